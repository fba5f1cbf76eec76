/*
 * Times two ways of hashing one generated file. Set-up writes the file once to a temporary folder
 * named after the process, both benchmarks take it by path and return the digest as text, and
 * clean-up deletes the folder.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Wrenly.Bench.Utilities;

/// <summary>md5file against the system's md5sum on the same 256 MiB file (warm page cache for both).</summary>
[MemoryDiagnoser]
public class Md5FileBenchmarks
{
    private const int FileSize = 256 << 20;
    private string _folder = "";
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "wrenly-bench-md5-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        _file = Path.Combine(_folder, "big.bin");
        var chunk = new byte[1 << 20];
        var rng = new Random(42);
        using var stream = File.Create(_file);
        // FileSize is a whole multiple of the chunk, so 256 passes of 1 MiB end exactly at 256
        // MiB.
        for (int written = 0; written < FileSize; written += chunk.Length)
        {
            rng.NextBytes(chunk);
            stream.Write(chunk);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public string Md5sum()
    {
        using var process = Process.Start(new ProcessStartInfo("md5sum", [_file]) { RedirectStandardOutput = true })!;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // md5sum prints the 32 hex digits before the file name, so the slice keeps just the
        // digest.
        return output[..32];
    }

    [Benchmark]
    public string Md5file() => Wrenly.Host.Utilities.Util.md5file(_file);
}
