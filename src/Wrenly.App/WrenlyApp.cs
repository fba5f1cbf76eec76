using Wrenly.Engine.Audio;
using Wrenly.Engine.Chromium;
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Raylib;
using Wrenly.Engine.Raylib.Audio;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Resources;
using Wrenly.Engine.Resources.Bundles;
using Wrenly.Engine.Text;
using Wrenly.Engine.Time;
using Wrenly.Engine.Web;
using Wrenly.Engine.WebView;
using Wrenly.Host;
using Wrenly.Host.Bootstrap;
using Wrenly.Host.Bridges;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Net;
using Wrenly.Host.Platform;

namespace Wrenly.App;

/// <summary>Starts the engine on the desktop window or headless, builds the start scene and runs the frames.</summary>
public sealed class WrenlyApp : IDisposable
{
    public const string StartSceneTemplate = "Templates/StartScene";
    public const string LogFileName = "wrenly.log";
    public const string PrefsFileName = "prefs.json";

    /// <summary>Exit codes: 1 cannot start, 2 bad command line, 3 the data folder is in use, 4 the scripts failed to start.</summary>
    public const int ExitCannotStart = 1, ExitUsage = 2, ExitDataFolderInUse = 3, ExitScriptsFailed = 4;

    private readonly AppSettings _settings;
    private readonly RaylibBackend? _window;
    private readonly LogFileSink _logFile;
    private readonly DataFolderLock _lock;

    public WrenlyApp(AppSettings settings)
    {
        _settings = settings;
        _lock = DataFolderLock.TryTake(settings.DataDir) ?? throw new DataFolderInUseException(settings.DataDir);
        try
        {
            _logFile = new LogFileSink(Path.Combine(settings.DataDir, LogFileName));
            Log.AddSink(_logFile);
            RegisterLoaders();
            foreach (var key in settings.UnknownKeys)
                Log.Warning("{0}: \"{1}\" is not a setting and is ignored (see the README's Configuration)", AppSettings.FileName, key);

            var font = SystemFonts.FindCjk(settings.Font);
            // The font's tables are read while the window opens (about 30 ms of the start each); nothing else uses
            // the metrics before the window is up.
            var metrics = font is null ? null : Task.Run(() => FontMetrics.Load(font));
            if (font is null) Log.Warning("no Chinese font found: install fonts-wqy-microhei or fonts-noto-cjk, or set WRENLY_FONT; text uses a plain fallback");

            // A headless run of a fixed number of frames is deterministic: 1/60 s of game time per frame. So is a
            // window run that ends in a screenshot, which then shows what frame N shows whatever the display's speed.
            var fixedStep = (settings.Frames is not null && (settings.Headless || settings.Screenshot is not null)) || settings.LayoutTour is not null;
            IClock clock = fixedStep ? new ManualClock { FrameStep = 1.0 / 60.0 } : new RealClock();
            if (!settings.Headless)
            {
                _window = new RaylibBackend { DefaultFont = font };
                _window.Open("Wrenly", settings.Width, settings.Height);
            }
            if (metrics is not null)
            {
                var (used, usedSource) = ChineseOrFallback(metrics.GetAwaiter().GetResult(), font!);
                Wrenly.Engine.UI.Text.DefaultFont = used;
                if (_window is not null) _window.DefaultFont = usedSource;
            }
            World = new World(clock, _window);
            World.Screen.SetSize(settings.Width, settings.Height);
            World.Screen.targetFrameRate = 60;
            World.Prefs = new Preferences(Path.Combine(settings.DataDir, PrefsFileName));
            World.Resources = new ResourceStore(settings.PackagedDir);
            if (_window is not null) RaylibAudio.Install(World);
            AppFacade.Reset();
            HostSetup.Apply(HostOptionsFor(settings, World.Quit, _window is not null ? RaylibClipboard.SetClipboardText : null));
            DevServices.Use(settings);
            DesktopNativeLayer.Install(World, new DesktopNativeOptions
            {
                Channel = settings.Channel,
                SetClipboardText = _window is not null ? RaylibClipboard.SetClipboardText : null,
                SpeechCapture = () => new Wrenly.Host.Platform.Speech.MicrophoneCapture(World),
            });
            // The browser starts with the first web page; its pictures are drawn inside our window in either mode.
            WebPages.Provider = _webPages = new ChromiumPages(new ChromiumOptions
            {
                ExecutablePath = string.IsNullOrEmpty(settings.Chromium) ? null : settings.Chromium,
                Headless = true,
            });
            if (settings.NativeStdin) StartNativeStdin();
            StartDevTools(settings);
        }
        catch
        {
            // a start that fails half-way lets go of the folder for the next one
            if (_logFile is not null)
            {
                Log.RemoveSink(_logFile);
                _logFile.Dispose();
            }
            _window?.Dispose();
            _lock.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The app's texts are Chinese and English: a chosen font without Chinese glyphs is replaced by the system's
    /// Chinese font, with a warning, rather than showing empty boxes to a child.
    /// </summary>
    private static (FontMetrics, FontSource) ChineseOrFallback(FontMetrics chosen, FontSource source)
    {
        if (chosen.HasGlyph('中') && chosen.HasGlyph('文')) return (chosen, source);
        var fallback = SystemFonts.FindCjk(null, null, SystemFonts.CjkCandidates, out _);
        if (fallback is null || fallback == source)
        {
            Log.Warning("the font {0} has no Chinese glyphs and no Chinese font is installed (fonts-wqy-microhei): Chinese text shows as boxes", source);
            return (chosen, source);
        }
        Log.Warning("the font {0} has no Chinese glyphs; using {1} instead", source, fallback);
        return (FontMetrics.Load(fallback), fallback);
    }

    /// <summary>
    /// The developer overlay is always there, hidden until F12; --dev shows it at once and reloads the source tree's
    /// scripts and templates when they change. An installed app has no source tree, so nothing is watched there.
    /// </summary>
    private void StartDevTools(AppSettings settings)
    {
        var overlay = DevOverlayView.Ensure(World);
        if (!settings.Dev) return;
        overlay.Visible = true;
        if (HotReload.FindContent(settings.DevSource, settings.AppDir) is { } content) HotReload.Start(World, content);
        else Log.Warning("--dev: no source tree with content/Lua/Main.lua found {0}; the scripts will not reload",
            settings.DevSource.Length > 0 ? "in " + settings.DevSource : "above " + settings.AppDir + " (give it with --dev-source DIR)");
    }

    /// <summary>Lines of standard input become native messages, as the phone's native layer would send them.</summary>
    private static void StartNativeStdin()
    {
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = Console.In.ReadLine()) is not null)
            {
                if (line.Trim().Length == 0) continue;
                if (NativeMessages.Parse(line.Trim()) is { } m) NativeMessages.Post(m.Receiver, m.Method, m.Text);
                else Log.Warning("native message \"{0}\" is not RECEIVER.METHOD[=TEXT]", line);
            }
        }) { IsBackground = true, Name = "native stdin" };
        reader.Start();
    }

    /// <summary>The host's settings for this desktop run: its folders, services and addresses.</summary>
    public static HostOptions HostOptionsFor(AppSettings settings, Action quit, Action<string>? setClipboardText)
    {
        IPlatformServices services = new DesktopPlatformServices
        {
            Reachability = !settings.NetAvailable ? NetworkReachability.NotReachable
                : settings.IsWifi ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.ReachableViaCarrierDataNetwork,
            QuitAction = quit,
        };
        if (setClipboardText is not null) services = new ClipboardPlatformServices(services, setClipboardText);
        return new HostOptions
        {
            // The app folder's StreamingAssets/ is the packaged resources folder (Util.AppContentPath).
            Platform = PlatformDescription.Desktop(settings.AppDir, settings.DataDir),
            Services = services,
            VersionCheckUrls = [settings.VersionServer],
            TestVersionCheckUrls = [settings.VersionServer],
            WebUrl = settings.ResourceStore,
            ManifestPublicKeyPem = settings.ManifestPublicKey.Length > 0
                ? ManifestSignature.ReadKeySetting(settings.ManifestPublicKey) : ManifestSignature.DevPublicKey,
            AllowUnsignedManifests = settings.AllowUnsignedStore,
            MaxManifestBytes = settings.MaxManifestBytes,
            MaxUpdateFileBytes = settings.MaxUpdateFileBytes,
            MaxCacheFileBytes = settings.MaxCacheFileBytes,
            MaxRequestBytes = settings.MaxRequestBytes,
            // Load has checked the gateway's form; the scripts join the two halves again.
            GameGateway = HostPort.TryParse(settings.GameGateway, out var gateway) ? gateway : new HostPort("", 0),
            RsaPublicKeyPem = settings.RsaPublicKeyPem ?? NetConfig.DefaultRsaPublicKey,
            LuaMemoryLimitBytes = settings.LuaMemoryLimitMb * 1024L * 1024,
            LuaPersistentDataPath = settings.DataDir,
            // Scripts come from the script packages that first-run extraction puts into the data folder.
            LuaSearchPaths = [],
            LuaTypes = [(typeof(DevServices), LuaExposure.LuaFramework)],
        };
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
            return ExitUsage;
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
        catch (DataFolderInUseException e)
        {
            Log.Error(e.Message);
            return ExitDataFolderInUse;
        }
        catch (Exception e) when (e is TemplateException or InvalidOperationException or IOException)
        {
            Log.Error("wrenly cannot start: {0}", e.Message);
            return ExitCannotStart;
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
        var messagesSent = _settings.NativeMessages.Count == 0;
        var times = new StartFrames();
        // With a screenshot as well, the tour saves each screen beside it: shot.png becomes shot-Home.png and so on.
        Action<string>? shoot = _settings.Screenshot is { } tourShot && _window is not null
            ? screen => _window.SaveScreenshot(Path.ChangeExtension(tourShot, null) + "-" + screen + ".png")
            : null;
        var tour = _settings.LayoutTour is { } tourFile ? new ScreenTour(World, tourFile, shoot) : null;
        while (!World.QuitRequested && (_settings.Frames is not { } max || frames < max))
        {
            if (!messagesSent && GameManager.initialize)
            {
                // Given on the command line: delivered once the scripts can take them.
                foreach (var (receiver, method, text) in _settings.NativeMessages) NativeMessages.Post(receiver, method, text);
                messagesSent = true;
            }
            if (World.Clock is ManualClock manual)
            {
                // A fixed-step run never outruns its own file reads (a lesson's sound decodes on a worker).
                WebRequests.For(World).WhenLocalReadsEnded().Wait(TimeSpan.FromSeconds(10));
                manual.Advance(manual.FrameStep);
            }
            tour?.Step();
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
        // the scripts failed to start: the window said so, and the exit code says so too
        return GameManager.StartFailure is null ? 0 : ExitScriptsFailed;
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
        ResourceStore.RegisterLoader([".png", ".jpg", ".jpeg"], static (bytes, path) => TextureLoader.Decode(bytes, Path.GetFileNameWithoutExtension(path)));
        ResourceStore.RegisterLoader([".wav", ".mp3", ".ogg"], static (bytes, path) => AudioClipLoader.Load(bytes, path));
        AssetDecoders.Register(AssetKind.Texture, static (bytes, file) => TextureLoader.Decode(bytes, Path.GetFileNameWithoutExtension(file)));
    }

    private readonly ChromiumPages? _webPages;

    public void Dispose()
    {
        // The scene goes first: its components (hit sounds, receivers) still talk to the native layer as they end.
        World.Dispose();
        NativeMessages.Clear();
        if (NativeLayer.Current is DesktopNativeLayer layer && ReferenceEquals(layer.World, World)) NativeLayer.Current = null;
        SDKInterface.Reset();
        if (ReferenceEquals(WebPages.Provider, _webPages)) WebPages.Provider = null;
        _webPages?.Dispose();
        AppFacade.Reset();
        _window?.Dispose();
        Log.RemoveSink(_logFile);
        _logFile.Dispose();
        _lock.Dispose();
    }
}

/// <summary>Another app runs on the same data folder.</summary>
public sealed class DataFolderInUseException(string dataDir)
    : IOException($"Wrenly is already open on the data folder {dataDir}. Close the other Wrenly first, then start it again " +
                  "(or give this one a folder of its own with --data-dir).");
