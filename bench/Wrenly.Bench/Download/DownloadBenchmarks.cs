using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wrenly.Engine.Diagnostics;
using Wrenly.Host.Download;
using Wrenly.Tools.DevServer;
using Wrenly.Tools.DevServer.Update;

namespace Wrenly.Bench.Download;

/// <summary>
/// One 256 MiB file from the local resource store (a folder on disk, served by Kestrel on loopback): curl into a
/// file (the baseline), the worker's verified download in its 5120-byte chunks with a progress report after each
/// (MD5 of the finished file included, hashed while it is written), the same with 80 KiB chunks to show what the
/// small chunks cost, the MD5 pass alone, and md5sum of the same file (the second reference: the goal is at least
/// 0.9× of the slower of curl and md5sum).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DownloadBenchmarks
{
    private const int Size = 256 * 1024 * 1024;
    private string _root = "";
    private string _url = "";
    private string _md5 = "";
    private string _save = "";
    private string _source = "";
    private long _reports;
    private DevServerHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _root = Path.Combine(Path.GetTempPath(), "wrenly-bench-download-" + Environment.ProcessId);
        var file = Path.Combine(_root, "store", "1", "StreamingAssets", "big.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var data = new byte[Size];
        new Random(7).NextBytes(data);
        File.WriteAllBytes(file, data);
        _source = file;
        _md5 = Convert.ToHexStringLower(MD5.HashData(data));
        _host = DevServerHost.StartAsync(0, [new ResourceStoreService(Path.Combine(_root, "store"))]).GetAwaiter().GetResult();
        _url = _host.BaseUrl + "/1/StreamingAssets/big.bin?v=1";
        _save = Path.Combine(_root, "out", "big.bin");
        HttpFile.m_progressNotify = (_, _, _, _) => _reports++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HttpFile.m_progressNotify = null;
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
        Log.Enabled = true;
    }

    [IterationSetup]
    public void Fresh()
    {
        HttpFile.ClearDownOkList();
        if (File.Exists(_save)) File.Delete(_save);
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_save)!);
        using var p = Process.Start(new ProcessStartInfo("curl", ["-s", "-o", _save, _url]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed with " + p.ExitCode);
        return p.ExitCode;
    }

    [Benchmark]
    public bool HttpFile5120() => Check(HttpFile.DownloadFile(_url, _save, _md5, CancellationToken.None));

    [Benchmark]
    public bool HttpFile80K() => Check(HttpFile.DownloadFile(_url, _save, _md5, CancellationToken.None, 80 * 1024));

    [Benchmark]
    public string Md5Only() => Wrenly.Host.Utilities.Util.md5file(_source);

    /// <summary>The second reference: the verified download cannot be faster than hashing the bytes once.</summary>
    [Benchmark]
    public int Md5sum()
    {
        using var p = Process.Start(new ProcessStartInfo("md5sum", [_source]) { UseShellExecute = false, RedirectStandardOutput = true })!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("md5sum failed with " + p.ExitCode);
        return p.ExitCode;
    }

    private static bool Check(bool ok) => ok ? ok : throw new InvalidOperationException("the download failed");
}
