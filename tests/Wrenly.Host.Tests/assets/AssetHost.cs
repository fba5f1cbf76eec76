/*
 * Sets up a host world over a temporary data folder, with a resource manager and optionally Lua,
 * for the asset tests. Construction writes the bundles to disk, and a test that loads them calls
 * Init first, which reads the manifest and runs frames until the loader answers. The facade and
 * the shared LuaBehaviour state are static, so they are reset both on construction and on
 * disposal.
 */
using Wrenly.Engine.Time;
using Wrenly.Host.Assets;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Platform;
using Wrenly.Host.Tests.Bootstrap;
using Wrenly.Host.Utilities;
using Wrenly.Lua;

namespace Wrenly.Host.Tests.Assets;

/// <summary>A world with a "GameManager" root carrying the bundle loader (and, when asked, Lua) over a data folder of bundles.</summary>
public sealed class AssetHost : IDisposable
{
    private readonly IDisposable _host;

    public AssetHost(bool lua = false, params PackagedFixture.Bundle[] bundles)
    {
        AppFacade.Reset();
        LuaBehaviour.ResetShared();
        Dir = Directory.CreateTempSubdirectory("wrenly-assets").FullName;
        // Comes before the uses of Util.DataPath, which depends on the platform description
        // applied here.
        _host = HostSetup.Apply(new HostOptions { Platform = PlatformDescription.Desktop(Path.Combine(Dir, "app"), Path.Combine(Dir, "data")) });
        Directory.CreateDirectory(Util.DataPath);
        PackagedFixture.WriteBundles(Util.DataPath, bundles);
        Log.AddSink(Logs);
        // Clock and Logs are property initialisers, which run before the constructor body, so both
        // exist by now.
        World = new World(Clock);
        Root = new GameObject("GameManager");
        Res = Root.AddComponent<ResourceManager>();
        AppFacade.Instance.AddManager(ManagerName.Resource, Res);
        if (lua)
        {
            LuaMgr = Root.AddComponent<LuaManager>();
            AppFacade.Instance.AddManager(ManagerName.Lua, LuaMgr);
        }
    }

    public string Dir { get; }
    public ManualClock Clock { get; } = new() { FrameStep = 0.1 };
    public World World { get; }
    public GameObject Root { get; }
    public ResourceManager Res { get; }
    public LuaManager? LuaMgr { get; }
    /// <summary>
    /// Needs a host made with lua: true; otherwise LuaMgr is null and this throws.
    /// </summary>
    public LuaState Lua => LuaMgr!.Lua!;
    public MemoryLogSink Logs { get; } = new();

    /// <summary>Initialises the loader from the manifest bundle and runs frames until it has answered.</summary>
    public AssetHost Init()
    {
        var done = false;
        // Both callbacks end the wait, so a failed start is reported at once with the log messages
        // instead of running out of frames.
        Res.Initialize("StreamingAssets", () => done = true, () => done = true);
        RunUntil(() => done);
        Assert.True(Res.Initialized, string.Join("\n", Logs.Entries.Select(e => e.Message)));
        return this;
    }

    /// <summary>Runs frames until the condition holds; a bounded count of frames, never wall-clock time.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 100)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) World.RunFrames(1);
        Assert.True(condition(), "the condition did not hold within " + maxFrames + " frames");
    }

    public int LogCount(string text) => Logs.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The code is put after "return", so it must be an expression such as "function(go) end".
    /// </summary>
    public LuaFunction Function(string code) => (LuaFunction)Lua.DoString("return " + code)[0]!;

    public void Dispose()
    {
        Log.RemoveSink(Logs);
        LuaBehaviour.ResetShared();
        // The world goes before the facade and the host setup, so destroy handlers still find the
        // managers.
        World.Dispose();
        AppFacade.Reset();
        _host.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
