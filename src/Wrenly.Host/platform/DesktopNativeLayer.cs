using System.Globalization;
using System.Text.Json;
using Wrenly.Engine.Audio;
using Wrenly.Host.Bridges;

namespace Wrenly.Host.Platform;

/// <summary>What the desktop native layer takes from the app's settings.</summary>
public sealed class DesktopNativeOptions
{
    /// <summary>The distribution channel that "GetCurrChannel" answers.</summary>
    public string Channel { get; init; } = "desktop";

    /// <summary>Puts text on the system clipboard (the window's); null keeps it in <see cref="DesktopActivity.LastClipboardText"/> only.</summary>
    public Action<string>? SetClipboardText { get; init; }

    /// <summary>The XDG data folders whose applications/ entries count as installed packages.</summary>
    public IReadOnlyList<string>? ApplicationDataDirs { get; init; }

    /// <summary>The account name the login prompt offers.</summary>
    public string AccountName { get; init; } = Environment.UserName;

    /// <summary>The microphone the speech engine records from; null (or one that is not available) means none.</summary>
    public Func<Speech.ISpeechCapture?> SpeechCapture { get; init; } = static () => null;
}

/// <summary>The native layer of the desktop: an activity, a sound pool on the engine's audio and in-window permission questions.</summary>
public sealed class DesktopNativeLayer(World world, DesktopNativeOptions? options = null) : INativeLayer
{
    private readonly DesktopNativeOptions _options = options ?? new DesktopNativeOptions();
    private DesktopActivity? _activity;
    private DesktopPermissions? _permissions;

    public World World { get; } = world;

    public INativeActivity CurrentActivity() => _activity ??= new DesktopActivity(World, _options);

    public INativeSoundPool? CreateAudioCenter(int maxStreams, INativeActivity activity) => new DesktopAudioCenter(World, maxStreams);

    public INativePermissions Permissions => _permissions ??= new DesktopPermissions(World);

    /// <summary>Installs a desktop layer for <paramref name="world"/> and drops bridges made on an earlier one.</summary>
    public static DesktopNativeLayer Install(World world, DesktopNativeOptions? options = null)
    {
        var layer = new DesktopNativeLayer(world, options);
        NativeLayer.Current = layer;
        SDKInterface.Reset();
        AndroidPermissionsManager.Reset();
        // The desktop login answers on the iOS SDK's receiver, so it must be there to hear it.
        SDKIOSCallback.Instance();
        return layer;
    }
}

/// <summary>
/// The desktop activity. Its methods are looked up by name like the phone's: the channel, the media volume,
/// the installed applications, the clipboard, the back key (a "leave the app?" question) and a local login.
/// </summary>
public sealed class DesktopActivity : INativeActivity
{
    private readonly World _world;
    private readonly DesktopNativeOptions _options;
    private readonly DesktopApplications _apps;
    private readonly Dictionary<string, Func<object?[], object?>> _methods;

    public DesktopActivity(World world, DesktopNativeOptions options)
    {
        _world = world;
        _options = options;
        _apps = new DesktopApplications(options.ApplicationDataDirs);
        _methods = new Dictionary<string, Func<object?[], object?>>(StringComparer.Ordinal)
        {
            ["GetCurrChannel"] = _ => _options.Channel,
            ["GetStreamVolume"] = _ => _world.Audio.ListenerVolume,
            ["GetInstalledPackages"] = _ => _apps.ListJson(),
            ["GetInstalledPackageName"] = a => _apps.HandlerOf(Text(a, 0)),
            ["isIntentAvailable"] = a => _apps.HandlerOf(Text(a, 0)).Length > 0 ? "true" : "false",
            ["copyTextToClipboard"] = a => CopyText(Text(a, 0)),
            ["onBackPressed"] = _ => AskToLeave(),
            ["U3DLogin"] = _ => AskToLogIn(),
        };
        Speech = new Speech.DesktopSpeechEngine(world, options.SpeechCapture);
        Speech.Register((name, run) => _methods[name] = run);
    }

    /// <summary>The speech-evaluation engine behind "starRecord", "stopRecord", "startPlay", "stopPlay" and "deallocEngine".</summary>
    public Speech.DesktopSpeechEngine Speech { get; }

    public IEnumerable<string> MethodNames => _methods.Keys;

    public string? LastClipboardText { get; private set; }

    public object? Call(string method, object?[] args)
    {
        if (method is null || !_methods.TryGetValue(method, out var run))
            throw new NativeCallException($"the activity has no method \"{method}\"");
        return run(args ?? []);
    }

    private static string Text(object?[] args, int index)
    {
        if (index >= args.Length) throw new NativeCallException($"argument {index + 1} is missing");
        return args[index] switch
        {
            string s => s,
            null => throw new NativeCallException($"argument {index + 1} is nil, not a text"),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            var o => o.ToString() ?? "",
        };
    }

    private object? CopyText(string text)
    {
        LastClipboardText = text;
        _options.SetClipboardText?.Invoke(text);
        return null;
    }

    private object? AskToLeave()
    {
        var overlay = NativeOverlay.Ensure(_world);
        if (overlay.DialogOpen) return null;
        overlay.Ask("要离开吗？ Leave Wrenly?", "我们下次再玩！ See you next time!",
            "离开 Leave", () => NativeMessages.Post(SDKCallback.ObjectName, "OnExit", ""),
            "留下 Stay", null);
        return null;
    }

    private object? AskToLogIn()
    {
        var name = string.IsNullOrWhiteSpace(_options.AccountName) ? "Guest" : _options.AccountName;
        NativeOverlay.Ensure(_world).Ask("家长登录 Parent login", $"用 {name} 登录吗？ Log in as {name}?",
            "登录 Log in", () => NativeMessages.Post(SDKIOSCallback.ObjectName, "DDLLoginSucess", LoginJson(name)),
            "取消 Cancel", null);
        return null;
    }

    /// <summary>The account of a desktop login: a stable id for this user on this machine.</summary>
    public static string LoginJson(string name) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["uid"] = "desktop:" + name,
        ["name"] = name,
        ["channel"] = "desktop",
        ["isAdult"] = 1,
    });
}

/// <summary>
/// Short sounds on the engine's audio: loaded once from the packaged Sounds/ folder (or a full path), played on a
/// few sources of their own so that several sound at once; the oldest gives way when all are busy.
/// </summary>
public sealed class DesktopAudioCenter : INativeSoundPool
{
    public const string ObjectName = "AudioCenter";

    private readonly World _world;
    private readonly AudioSource[] _sources;
    private readonly double[] _started;
    private readonly Dictionary<int, AudioClip> _sounds = [];
    private int _nextId = 1;

    public DesktopAudioCenter(World world, int maxStreams)
    {
        _world = world;
        var go = world.Find(ObjectName) ?? world.CreateObject(ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        _sources = new AudioSource[Math.Max(1, maxStreams)];
        _started = new double[_sources.Length];
        for (var i = 0; i < _sources.Length; i++)
        {
            _sources[i] = go.AddComponent<AudioSource>();
            _sources[i].playOnAwake = false;
        }
    }

    public int Loaded => _sounds.Count;
    public int Playing => _sources.Count(s => s.isPlaying);

    public int loadSound(string soundName)
    {
        var clip = Load(soundName);
        if (clip is null)
        {
            Log.Warning("AudioCenter: no sound \"{0}\"", soundName);
            return 0;
        }
        var id = _nextId++;
        _sounds[id] = clip;
        return id;
    }

    private static readonly string[] SoundExtensions = [".mp3", ".wav", ".ogg"];

    private AudioClip? Load(string soundName)
    {
        if (string.IsNullOrWhiteSpace(soundName)) return null;
        var file = Path.IsPathRooted(soundName) ? (File.Exists(soundName) ? soundName : null) : Locate(soundName);
        if (file is null) return null;
        try { return AudioClipLoader.Load(File.ReadAllBytes(file), file); }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            Log.Warning("AudioCenter: \"{0}\" could not be read: {1}", soundName, e.Message);
            return null;
        }
    }

    // The name as given first, then the same sound in another format, all inside the packaged Sounds/ folder.
    private string? Locate(string soundName)
    {
        if (_world.Resources is not { } store) return null;
        var relative = "Sounds/" + soundName;
        try
        {
            if (store.Exists(relative)) return store.FullPath(relative);
            var stem = Path.ChangeExtension(relative, null);
            return SoundExtensions.Select(e => stem + e).Where(store.Exists).Select(store.FullPath).FirstOrDefault();
        }
        catch (ArgumentException)
        {
            return null; // a name that leaves the packaged folder
        }
    }

    public void playSound(int soundId, float volume)
    {
        if (!_sounds.TryGetValue(soundId, out var clip)) return;
        var slot = 0;
        for (var i = 0; i < _sources.Length; i++)
        {
            if (!_sources[i].isPlaying) { slot = i; break; }
            if (_started[i] < _started[slot]) slot = i;
        }
        var source = _sources[slot];
        source.Stop();
        source.clip = clip;
        source.volume = Math.Clamp(volume, 0f, 1f);
        source.Play();
        _started[slot] = _world.Time.UnscaledTime;
    }

    public void unloadSound(int soundId)
    {
        if (!_sounds.Remove(soundId, out var clip)) return;
        foreach (var s in _sources)
            if (ReferenceEquals(s.clip, clip)) { s.Stop(); s.clip = null; }
    }
}

/// <summary>Permission questions drawn in the window; a granted permission is remembered in the preferences.</summary>
public sealed class DesktopPermissions(World world) : INativePermissions
{
    public const string PrefPrefix = "com.moonharbor.wrenly_permission_";

    public bool IsPermissionGranted(INativeActivity activity, string permissionName) =>
        world.Prefs.GetInt(PrefPrefix + permissionName, 0) == 1;

    public void RequestPermissionAsync(INativeActivity activity, string[] permissionNames, AndroidPermissionCallback callback)
    {
        var pending = new Queue<string>(permissionNames ?? []);
        Next();

        void Next()
        {
            while (pending.Count > 0)
            {
                var name = pending.Dequeue();
                if (IsPermissionGranted(activity, name))
                {
                    callback.OnPermissionGranted(name);
                    continue;
                }
                var (title, body) = Question(name);
                NativeOverlay.Ensure(world).Ask(title, body,
                    "好的 Allow", () => { Remember(name); callback.OnPermissionGranted(name); Next(); },
                    "不要 Don't allow", () => { callback.OnPermissionDenied(name); Next(); });
                return;
            }
        }
    }

    private void Remember(string name)
    {
        world.Prefs.SetInt(PrefPrefix + name, 1);
        world.Prefs.Save();
    }

    private static (string Title, string Body) Question(string permissionName) => permissionName switch
    {
        AndroidPermissionsManager.Microphone => ("可以用麦克风吗？ May Wrenly listen?",
            "Wrenly 需要麦克风来听你说英语。 Wrenly uses the microphone to hear you speak English."),
        _ => ("可以吗？ May Wrenly do this?", permissionName),
    };

    public void ShowToast(INativeActivity activity, string message, int duration) => NativeOverlay.Ensure(world).Toast(message ?? "");
}
