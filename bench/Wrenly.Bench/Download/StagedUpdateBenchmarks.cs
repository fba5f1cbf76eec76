using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wrenly.Engine.Diagnostics;
using Wrenly.Host.Bootstrap;
using Wrenly.Host.Download;
using Wrenly.Host.Utilities;
using Wrenly.Tools.DevServer;
using Wrenly.Tools.DevServer.Update;

namespace Wrenly.Bench.Download;

/// <summary>
/// An update of 200 changed files, 50 MiB in all, from the resource store on loopback. InPlace is the update as it
/// was (each installed file compared, deleted and downloaded over); Staged is the update as it is now (compared,
/// downloaded into the staging folder, then swapped in with the journal). The ratio Staged / InPlace is the cost of
/// never leaving a half-updated folder; the goal is at most 1.1.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class StagedUpdateBenchmarks
{
    private const int Files = 200;
    private const int Size = 50 * 1024 * 1024 / Files;
    private string _root = "";
    private string _data = "";
    private string _base = "";
    private byte[] _manifest = [];
    private readonly List<(string Rel, string Md5)> _entries = [];
    private readonly List<byte[]> _old = [];
    private DevServerHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _root = Path.Combine(Path.GetTempPath(), "wrenly-bench-staged-" + Environment.ProcessId);
        var store = Path.Combine(_root, "store", "2", "StreamingAssets");
        var rng = new Random(3);
        var manifest = new StringBuilder();
        for (var i = 0; i < Files; i++)
        {
            var rel = $"lua/pack{i:000}.abpak";
            var data = new byte[Size];
            rng.NextBytes(data);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(store, rel))!);
            File.WriteAllBytes(Path.Combine(store, rel), data);
            var md5 = Convert.ToHexStringLower(MD5.HashData(data));
            _entries.Add((rel, md5));
            manifest.Append(rel).Append('|').Append(md5).Append('\n');
            var old = new byte[Size];
            rng.NextBytes(old);
            _old.Add(old);
        }
        _manifest = Encoding.UTF8.GetBytes(manifest.ToString());
        _host = DevServerHost.StartAsync(0, [new ResourceStoreService(Path.Combine(_root, "store"))]).GetAwaiter().GetResult();
        _base = _host.BaseUrl + "/2/StreamingAssets/";
        _data = Path.Combine(_root, "data") + "/";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
        Log.Enabled = true;
    }

    /// <summary>The installed copy of the old version, every file different from the store's.</summary>
    [IterationSetup]
    public void Installed()
    {
        HttpFile.ClearDownOkList();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
        for (var i = 0; i < Files; i++)
        {
            var path = _data + _entries[i].Rel;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, _old[i]);
        }
    }

    [Benchmark(Baseline = true)]
    public int InPlace()
    {
        File.WriteAllBytes(_data + ResourceManifest.FileName, _manifest);
        var n = 0;
        foreach (var (rel, md5) in _entries)
        {
            var local = _data + rel;
            if (File.Exists(local) && Util.md5file(local) == md5) continue;
            File.Delete(local);
            if (!HttpFile.DownloadFile(_base + rel + "?v=1", local, md5, CancellationToken.None)) throw new InvalidOperationException(rel);
            n++;
        }
        return n;
    }

    [Benchmark]
    public int Staged()
    {
        var stage = StagedUpdate.ForResources(_data);
        var plan = new ManifestCheck.Plan();
        foreach (var (rel, md5) in _entries) ManifestCheck.QueueIfChanged(rel + "|" + md5, stage, _base, "1", plan);
        foreach (var (url, local, md5) in plan.Queue)
            if (!HttpFile.DownloadFile(url, local, md5, CancellationToken.None)) throw new InvalidOperationException(url);
        stage.Commit(plan.Changed, _manifest, 2, null);
        return plan.Changed.Count;
    }
}

/// <summary>
/// The signature check of a 2,000-line manifest against the download of that manifest from the store on loopback;
/// the ratio Verify / Download is the share the check adds to fetching the manifest.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ManifestSignatureBenchmarks
{
    private byte[] _manifest = [];
    private byte[] _signature = [];
    private string _url = "";
    private DevServerHost _host = null!;
    private readonly HttpClient _client = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        var text = new StringBuilder();
        for (var i = 0; i < 2000; i++)
            text.Append($"lua/module{i:0000}/part.abpak|").Append(Convert.ToHexStringLower(MD5.HashData(BitConverter.GetBytes(i)))).Append('\n');
        _manifest = Encoding.UTF8.GetBytes(text.ToString());
        var store = new ResourceStoreService();
        store.Put("1/StreamingAssets/files.txt", _manifest);
        _signature = Encoding.ASCII.GetBytes(ResourceStoreService.Sign(_manifest, ResourceStoreService.DevSigningKey));
        _host = DevServerHost.StartAsync(0, [store]).GetAwaiter().GetResult();
        _url = _host.BaseUrl + "/1/StreamingAssets/files.txt?v=1";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Log.Enabled = true;
    }

    [Benchmark(Baseline = true)]
    public int Download() => _client.GetByteArrayAsync(_url).GetAwaiter().GetResult().Length;

    [Benchmark]
    public bool Verify() => ManifestSignature.Verify(_manifest, _signature, UpdateSettings.ManifestPublicKey)
        ? true : throw new InvalidOperationException("the signature does not verify");
}
