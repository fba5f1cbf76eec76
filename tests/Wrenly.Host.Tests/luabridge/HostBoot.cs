/*
 * Boots a host for a test and takes it down again. The constructor clears the facade, writes the
 * scripts into a temporary folder, applies host options pointing there, and builds an inactive
 * start scene; Start then activates the scene and runs frames so that the Lua side comes up. The
 * facade and the options are static, so one instance must be disposed before another is made.
 * Dispose undoes the steps and deletes the folder.
 */
using Wrenly.Engine.Resources;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Platform;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Tests.LuaBridge;

/// <summary>
/// A headless host on a manual clock: a start scene with Main, a data folder and a script folder of its own,
/// and the host log captured.
/// </summary>
public sealed class HostBoot : IDisposable
{
    private readonly IDisposable _host;

    /// <summary>
    /// Pass start: false to prepare something between construction and start-up, then call Start.
    /// The settings callback runs while Main is still inactive.
    /// </summary>
    public HostBoot(Action<Main>? settings = null, IDictionary<string, string>? scripts = null, bool start = true)
    {
        AppFacade.Reset();
        Dir = Directory.CreateTempSubdirectory("wrenly-host").FullName;
        Directory.CreateDirectory(Path.Combine(Dir, "data"));
        var lua = Path.Combine(Dir, "Lua");
        // The caller's scripts come after the defaults, and Last picks the later entry of a group,
        // so a script with the same path replaces the default one.
        foreach (var (name, code) in DefaultScripts.Concat(scripts ?? new Dictionary<string, string>()).GroupBy(p => p.Key).Select(g => g.Last()))
        {
            var file = Path.Combine(lua, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, code);
        }
        // Has to precede the scene, whose start-up reads these paths.
        _host = HostSetup.Apply(new HostOptions
        {
            Platform = PlatformDescription.Desktop(Path.Combine(Dir, "app"), Path.Combine(Dir, "data")),
            LuaSearchPaths = [lua],
        });
        Log.AddSink(Logs);

        Clock = new ManualClock { FrameStep = 0.1 };
        World = new World(Clock) { Resources = new ResourceStore(Dir) };
        World.Prefs = new Preferences(Path.Combine(Dir, "prefs.json"));
        Root = new GameObject("GameManager");
        // Must come before Main is added, or Main would begin its start-up before UITree and the
        // caller's settings are in place.
        Root.SetActive(false);
        var uiTree = World.CreateObject("UITree", Root.transform, ui: true);
        var canvas = World.CreateObject("Canvas", uiTree.transform, ui: true);
        canvas.AddComponent<Canvas>();
        World.CreateObject("GlobalBkg", canvas.transform, ui: true);
        Main = Root.AddComponent<Main>();
        Main.UITree = uiTree.transform;
        settings?.Invoke(Main);
        if (start) Start();
    }

    /// <summary>
    /// The least set of modules for start-up. Main.lua creates calls first, because the functions
    /// here append to it.
    /// </summary>
    public static readonly Dictionary<string, string> DefaultScripts = new()
    {
        ["Main.lua"] = "calls = {} require 'Logic/UIManager' function Main() table.insert(calls, 'Main') end",
        ["Logic/Game.lua"] = "Game = {} function Game.OnInit() table.insert(calls, 'Game.OnInit') end " +
                             "function Game.SetRecorderRoot(r) table.insert(calls, 'Game.SetRecorderRoot') end",
        ["Logic/Network.lua"] = "Network = {} function Network.Start() table.insert(calls, 'Network.Start') end function Network.Unload() end",
        ["Logic/luaSDKInterface.lua"] = "luaSDKInterface = {} function luaSDKInterface.SetTraditionalChinese(f) table.insert(calls, 'SetTraditionalChinese ' .. tostring(f)) end",
        ["Logic/UIManager.lua"] = "",
    };

    public string Dir { get; }
    public ManualClock Clock { get; }
    public World World { get; }
    public GameObject Root { get; }
    public Main Main { get; }
    public MemoryLogSink Logs { get; } = new();

    /// <summary>
    /// Looked up anew at each use, so it reflects the present facade and can be null when no such
    /// manager is registered.
    /// </summary>
    public LuaManager? LuaManager => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
    public GameManager? GameManager => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);

    /// <summary>Activates the start scene and runs frames until the scripts have been handed the scene.</summary>
    public void Start(int frames = 3)
    {
        // Start-up needs resources: without a packaged folder of its own, a complete extracted copy stands in.
        if (!File.Exists(Util.AppContentPath() + "files.txt"))
            Bootstrap.PackagedFixture.WriteExtractedCopy(Util.DataPath, Main.ClientPlartformVersion);
        Root.SetActive(true);
        World.RunFrames(frames);
    }

    /// <summary>The global "calls" list that the default scripts append to.</summary>
    public string[] LuaCalls()
    {
        // Removing empty entries makes an empty list come back as an empty array and not as one
        // empty string.
        var r = LuaManager!.Lua!.DoString("return table.concat(calls, '|')");
        return ((string)r[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// The world goes first, while the options are still in force. The static initialize flag is
    /// cleared so that the next host starts afresh, and the old settings return before the folder
    /// is deleted.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(Logs);
        World.Dispose();
        AppFacade.Reset();
        GameManager.initialize = false;
        _host.Dispose();
        // A file still in use must not fail a test that has already passed, so an IOException only
        // leaves the temporary folder behind.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
