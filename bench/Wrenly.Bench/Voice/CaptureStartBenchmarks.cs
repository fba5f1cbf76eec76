using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wrenly.Engine.Audio.Capture;
using Wrenly.Tests.Shared;

namespace Wrenly.Bench.Voice;

/// <summary>
/// Start-to-first-sample of a recording on the virtual microphone (a private PulseAudio started here): the
/// engine's OpenAL capture (open, start, first sample in the clip) against parecord started on the same default
/// source until its first bytes arrive (process start included, as for any tool; --latency-msec=10 so that it
/// asks for small fragments, as the capture does).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 30)]
public class CaptureStartBenchmarks
{
    private VirtualMicrophone? _pulse;
    private Microphone? _mic;

    [GlobalSetup]
    public void Setup()
    {
        _pulse = new VirtualMicrophone();
        _mic = new Microphone();
        if (_mic.devices.Length == 0) throw new InvalidOperationException("the virtual microphone is not visible: " + _mic.LastError);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _mic?.Dispose();
        _pulse?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int Parecord()
    {
        using var p = _pulse!.Start("parecord", "--raw", "--latency-msec=10", "--format=s16le", "--rate=16000", "--channels=1");
        int first = p.StandardOutput.BaseStream.ReadByte();
        p.Kill();
        p.WaitForExit();
        if (first < 0) throw new InvalidOperationException("parecord gave no sound");
        return first;
    }

    [Benchmark]
    public int OpenAlCapture()
    {
        var clip = _mic!.Start(null, false, 2, 16000) ?? throw new InvalidOperationException(_mic.LastError);
        var sw = Stopwatch.StartNew();
        int position;
        while ((position = _mic.GetPosition(null)) <= 0)
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(5)) throw new InvalidOperationException("no first sample");
            Thread.SpinWait(100);
        }
        _mic.End(null);
        return position + clip.samples;
    }
}
