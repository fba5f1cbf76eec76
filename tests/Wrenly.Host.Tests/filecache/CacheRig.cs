using Wrenly.Engine.Time;
using Wrenly.Engine.Web;
using Wrenly.Host.FileCache;
using Wrenly.Host.Net;
using Wrenly.Host.Platform;
using Wrenly.Tools.DevServer.Files;

namespace Wrenly.Host.Tests.FileCache;

/// <summary>The dev server's file store and form echo on a free loopback port.</summary>
public sealed class FileServer : IAsyncLifetime
{
    private readonly FileServices _services = new();

    public FaultSwitch Faults => _services.Faults;
    public FileStoreService Store => _services.Store;
    public FormEchoService Echo => _services.Echo;
    public string Url => _services.Url;

    public string File(string relative) => Url + "/files/" + relative;

    public Task InitializeAsync() => _services.StartAsync();
    public async Task DisposeAsync() => await _services.DisposeAsync();

    public static string ClosedUrl() => FileServices.ClosedUrl();
}

/// <summary>
/// A world on a manual clock with the cache manager (and the network manager) on its root object, and the
/// platform's folders in a fresh temporary folder. Everything stays on the test's thread: the world and its
/// request pump belong to it.
/// </summary>
public sealed class CacheRig : IDisposable
{
    private readonly IDisposable _host;

    public CacheRig()
    {
        Root = Path.Combine(Path.GetTempPath(), "wrenly-fc-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Root);
        _host = HostSetup.Apply(new HostOptions { Platform = PlatformDescription.Desktop(Root + "/app", Root + "/data") });
        Log.AddSink(Log_);
        World = new World(Clock);
        var go = World.CreateObject("GameManager");
        Cache = go.AddComponent<RemoteFileCacheMgr>();
        Network = go.AddComponent<NetworkManager>();
        Network.Session = new C();
        World.RunFrames(1);
    }

    public string Root { get; }
    public ManualClock Clock { get; } = new();
    public World World { get; }
    public RemoteFileCacheMgr Cache { get; }
    public NetworkManager Network { get; }
    public MemoryLogSink Log_ { get; } = new();

    public string DefaultFolder => Root + "/data/filecache/default";

    public WebRequests Requests => WebRequests.For(World);

    /// <summary>Lines logged at a level that contain the text.</summary>
    public List<string> Lines(LogLevel level, string text) =>
        Log_.Entries.Where(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal)).Select(e => e.Message).ToList();

    /// <summary>
    /// Runs frames until <paramref name="done"/>; before each frame it waits for the transfers in flight to end,
    /// so the manual clock never outruns the network.
    /// </summary>
    public void RunUntil(Func<bool> done, int maxFrames = 20000, bool waitForTransfers = true)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            if (waitForTransfers && !Requests.WhenTransfersEnded().Wait(TimeSpan.FromSeconds(30)))
                throw new Xunit.Sdk.XunitException("a transfer never ended");
            try { RemoteFileCacheMgr.LastImageWork.Wait(TimeSpan.FromSeconds(30)); }
            catch (AggregateException) { /* a broken picture: the routine reports it */ }
            World.RunFrames(1);
        }
        throw new Xunit.Sdk.XunitException($"not done after {maxFrames} frames");
    }

    /// <summary>Starts a loader routine on the cache manager and runs frames until it ends.</summary>
    public void Run(System.Collections.IEnumerator routine)
    {
        var r = Cache.StartCoroutine(routine);
        RunUntil(() => !r.IsRunning);
        Assert.Null(r.Fault);
    }

    public void Dispose()
    {
        World.Dispose();
        Log.RemoveSink(Log_);
        _host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
