using BenchmarkDotNet.Attributes;
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Time;
using Wrenly.Engine.Web;
using Wrenly.Host;
using Wrenly.Host.FileCache;
using Wrenly.Host.Platform;

namespace Wrenly.Bench.FileCache;

/// <summary>
/// Serving a file that is already cached: the LoadBinFile routine from the call to its callback (cache look-up,
/// a "file://" read on the thread pool, publication on the main thread, one frame at least), on an empty world,
/// against File.ReadAllBytes of the same file on the calling thread.
/// </summary>
[MemoryDiagnoser]
public class CachedFileBenchmarks
{
    private const string Url = "http://cdn.example/lesson/7/cached.bin?v=1";
    private string _root = "";
    private World _world = null!;
    private RemoteFileCacheMgr _cache = null!;
    private IDisposable _host = null!;

    [Params(4 * 1024, 256 * 1024)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _root = Path.Combine(Path.GetTempPath(), "wrenly-bench-cache-" + Environment.ProcessId);
        _host = HostSetup.Apply(new HostOptions { Platform = PlatformDescription.Desktop(_root + "/app", _root + "/data") });
        _world = new World(new ManualClock());
        _cache = _world.CreateObject("GameManager").AddComponent<RemoteFileCacheMgr>();
        _world.RunFrames(1);
        string path = _cache.getCacheFilePathFromUrl(Url);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[Size]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _host.Dispose();
        Log.Enabled = true;
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int ReadAllBytes() => File.ReadAllBytes(_cache.getCacheFilePathFromUrl(Url)).Length;

    [Benchmark]
    public int LoadCachedBinFile()
    {
        int got = -1;
        var routine = _cache.StartCoroutine(RemoteFileCacheMgr.LoadBinFile(Url, b => got = b.Length, _ => got = -2));
        var pump = WebRequests.For(_world);
        while (routine.IsRunning)
        {
            pump.WhenTransfersEnded().Wait();
            _world.RunFrames(1);
        }
        if (got != Size) throw new InvalidOperationException("cached file not served");
        return got;
    }
}
