using Wrenly.Engine.Audio;
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Raylib;
using Wrenly.Engine.Raylib.Audio;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Resources;
using Wrenly.Engine.Resources.Bundles;
using Wrenly.Engine.Text;
using Wrenly.Engine.Time;
using Wrenly.Host;
using Wrenly.Host.Luabridge;
using Wrenly.Host.Utilities;

namespace Wrenly.App;

/// <summary>Starts the engine on the desktop window or headless, builds the start scene and runs the frames.</summary>
public sealed class WrenlyApp : IDisposable
{
    public const string StartSceneTemplate = "Templates/StartScene";
    public const string LogFileName = "wrenly.log";
    public const string PrefsFileName = "prefs.json";

    private readonly AppSettings _settings;
    private readonly RaylibBackend? _window;
    private readonly LogFileSink _logFile;

    public WrenlyApp(AppSettings settings)
    {
        _settings = settings;
        Directory.CreateDirectory(settings.DataDir);
        _logFile = new LogFileSink(Path.Combine(settings.DataDir, LogFileName));
        Log.AddSink(_logFile);
        RegisterLoaders();

        var font = SystemFonts.FindCjk(settings.Font);
        // The font's tables are read while the window opens (about 30 ms of the start each); nothing else uses
        // the metrics before the window is up.
        var metrics = font is null ? null : Task.Run(() => FontMetrics.Load(font));
        if (font is null) Log.Warning("no Chinese font found: install fonts-wqy-microhei or fonts-noto-cjk, or set WRENLY_FONT; text uses a plain fallback");

        // A headless run of a fixed number of frames is deterministic: 1/60 s of game time per frame.
        IClock clock = settings.Headless && settings.Frames is not null ? new ManualClock { FrameStep = 1.0 / 60.0 } : new RealClock();
        if (!settings.Headless)
        {
            _window = new RaylibBackend { DefaultFont = font };
            _window.Open("Wrenly", settings.Width, settings.Height);
        }
        if (metrics is not null) Wrenly.Engine.UI.Text.DefaultFont = metrics.GetAwaiter().GetResult();
        World = new World(clock, _window);
        World.Screen.SetSize(settings.Width, settings.Height);
        World.Screen.targetFrameRate = 60;
        World.Prefs = new Preferences(Path.Combine(settings.DataDir, PrefsFileName));
        World.Resources = new ResourceStore(settings.PackagedDir);
        if (_window is not null) RaylibAudio.Install(World);
        ConfigureHost(settings);
        if (_window is not null) Util.Services = new ClipboardPlatformServices(Util.Services, RaylibClipboard.SetClipboardText);
    }

    /// <summary>Points the host's folder rules, services and addresses at this desktop run.</summary>
    private static void ConfigureHost(AppSettings settings)
    {
        AppFacade.Reset();
        // The app folder's StreamingAssets/ is the packaged resources folder (Util.AppContentPath).
        Util.Platform = PlatformDescription.Desktop(settings.AppDir, settings.DataDir);
        Util.Services = new DesktopPlatformServices
        {
            Reachability = !settings.NetAvailable ? NetworkReachability.NotReachable
                : settings.IsWifi ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.ReachableViaCarrierDataNetwork,
        };
        AppConst.VERSION_CHECK_URL = [settings.VersionServer];
        AppConst.TEST_VERSION_CHECK_URL = [settings.VersionServer];
        AppConst.WebUrl = settings.ResourceStore;
        // Load has checked the gateway's form; the scripts join the two halves again.
        (AppConst.SocketAddress, AppConst.SocketPort) = AppSettings.SplitHostPort(settings.GameGateway) ?? ("", 0);
        DevServices.DevServer = settings.DevServer.TrimEnd('/');
        DevServices.LogUpload = settings.LogUploadUrl;
        if (!LuaExposure.Extra.Contains((typeof(DevServices), LuaExposure.LuaFramework)))
            LuaExposure.Extra.Add((typeof(DevServices), LuaExposure.LuaFramework));
        LuaConst.PersistentDataPath = settings.DataDir;
        // Scripts come from the script packages that first-run extraction puts into the data folder.
        LuaManager.ExtraSearchPaths.Clear();
    }

    public World World { get; }

    public static int Main(string[] args)
    {
        // before anything else: LuaJIT's compiler needs the library mapped where machine code has room
        Wrenly.Lua.Native.LuaJitPreload.EnsureAtStart();
        AppSettings settings;
        try { settings = AppSettings.Load(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("wrenly: " + e.Message);
            Console.Error.WriteLine(AppSettings.Usage);
            return 2;
        }
        if (settings.ShowHelp)
        {
            Console.WriteLine(AppSettings.Usage);
            return 0;
        }
        try
        {
            using var app = new WrenlyApp(settings);
            app.BuildStartScene();
            return app.Run();
        }
        catch (Exception e) when (e is TemplateException or InvalidOperationException or IOException)
        {
            Log.Error("wrenly cannot start: {0}", e.Message);
            return 1;
        }
    }

    /// <summary>The start scene: built from its template in the packaged resources.</summary>
    public GameObject BuildStartScene()
    {
        var store = World.Resources!;
        var template = store.Load<Template>(StartSceneTemplate)
                       ?? throw new InvalidOperationException($"the packaged folder {store.Root} has no {StartSceneTemplate}.json (pack content/ into it with tools/Wrenly.Pack)");
        var root = template.Instantiate(World, null, store);
        EngineObject.DontDestroyOnLoad(root);
        // The start scene asks for the version check; the desktop setting can keep the app offline.
        if (root.GetComponent<Main>() is { } main) main.isUpdateMode = main.isUpdateMode && _settings.Updates;
        return root;
    }

    /// <summary>Runs until the window closes, the app quits or the frame count is reached; returns the exit code.</summary>
    public int Run()
    {
        var frames = 0;
        var next = World.Clock.Now;
        var times = new StartFrames();
        while (!World.QuitRequested && (_settings.Frames is not { } max || frames < max))
        {
            if (World.Clock is ManualClock manual) manual.Advance(manual.FrameStep);
            times.Begin();
            World.Tick();
            times.End();
            if (frames++ == 0) LogFirstFrame();
            if (_window is null && World.Clock is RealClock)
            {
                // Headless on the real clock: keep the target frame rate instead of spinning (the window paces itself).
                next += 1.0 / Math.Max(1, World.Screen.targetFrameRate);
                var wait = next - World.Clock.Now;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                else next = World.Clock.Now;
            }
        }
        times.Report(frames);
        if (_settings.Screenshot is { } shot)
        {
            _window!.SaveScreenshot(shot);
            Log.Info("screenshot written to {0}", shot);
        }
        return 0;
    }

    // The start-time measurement (scripts/start-time) reads this line; the process start includes a restart for
    // the LuaJIT preload when there was one.
    private static void LogFirstFrame()
    {
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Log.Info("first frame drawn, {0} ms after the process started", (int)since.TotalMilliseconds);
    }

    private static void RegisterLoaders()
    {
        ComponentTypes.Register(typeof(WrenlyApp).Assembly);
        ComponentTypes.Register(typeof(AppFacade).Assembly);
        RaylibAudioDecoders.Register();
        ResourceStore.RegisterLoader([".png", ".jpg", ".jpeg"], static (bytes, path) => TextureLoader.Decode(bytes, Path.GetFileNameWithoutExtension(path)));
        ResourceStore.RegisterLoader([".wav", ".mp3", ".ogg"], static (bytes, path) => AudioClipLoader.Load(bytes, path));
        AssetDecoders.Register(AssetKind.Texture, static (bytes, file) => TextureLoader.Decode(bytes, Path.GetFileNameWithoutExtension(file)));
    }

    public void Dispose()
    {
        World.Dispose();
        AppFacade.Reset();
        _window?.Dispose();
        Log.RemoveSink(_logFile);
        _logFile.Dispose();
    }
}
