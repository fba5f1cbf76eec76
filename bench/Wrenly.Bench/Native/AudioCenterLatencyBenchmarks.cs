/*
 * Measures the time from a play call to the first audible sample in the mixed output. Each
 * iteration silences both players and arms a detector that runs on the audio thread. A benchmark
 * then takes a timestamp, starts its sound and spins until the detector has stored the time of the
 * first loud sample. The two threads share only the static fields _heardAt and _armed.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Core;
using Wrenly.Engine.Raylib.Audio;
using Wrenly.Engine.Resources;
using Wrenly.Host.Platform;
using Wrenly.Tests.Shared;
using RL = Raylib_cs.Raylib;

namespace Wrenly.Bench.Native;

/// <summary>
/// From the play call to the first sample of the sound in the output mix: the native sound pool of the desktop
/// (engine sources on raylib streams) against raylib's own PlaySound of the same preloaded sound. Both are seen by
/// one mixed-output processor on the audio thread, on a PulseAudio of the benchmark's own (a null sink).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 40, invocationCount: 1)]
public unsafe class AudioCenterLatencyBenchmarks
{
    /// <summary>
    /// Stopwatch ticks of the first loud sample, with 0 meaning nothing heard yet. Static because
    /// an unmanaged callback has no instance to reach.
    /// </summary>
    private static long _heardAt;
    private static volatile bool _armed;

    private VirtualMicrophone _pulse = null!;
    private string _dir = "";
    private World _world = null!;
    private DesktopAudioCenter _pool = null!;
    private int _id;
    private Raylib_cs.Sound _sound;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Mixed(void* buffer, uint frames)
    {
        if (!_armed) return;
        var samples = (float*)buffer;
        // The buffer holds interleaved stereo floats, so 256 frames are 512 samples.
        for (var i = 0; i < frames * 2; i++)
        {
            if (MathF.Abs(samples[i]) < 1e-3f) continue;
            // Writes only while the value is still 0, so the first detection of an iteration
            // stands.
            Interlocked.CompareExchange(ref _heardAt, Stopwatch.GetTimestamp(), 0);
            _armed = false;
            return;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _pulse = new VirtualMicrophone();
        _dir = Directory.CreateTempSubdirectory("wrenly-bench-latency").FullName;
        Directory.CreateDirectory(Path.Combine(_dir, "Sounds"));
        var tone = new float[44100 / 5];
        // The phase offset of 1 makes the first sample 0.5 * sin(1), about 0.42, well over the
        // detector's 0.001 threshold; a sine from zero would start with a silent sample. The tone
        // lasts 8820 samples, or 200 ms.
        for (var i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 1000 * i / 44100f + 1f);
        var wav = Path.Combine(_dir, "Sounds", "tick.wav");
        File.WriteAllBytes(wav, WavCodec.EncodePcm16(tone, 1, 44100));

        _world = new World { Resources = new ResourceStore(_dir) };
        if (!RaylibAudio.Install(_world)) throw new InvalidOperationException("no audio output on the benchmark's PulseAudio");
        _pool = new DesktopAudioCenter(_world, 5);
        _id = _pool.loadSound("tick.wav");
        if (_id == 0) throw new InvalidOperationException("the sound pool did not load the tone");
        _sound = RL.LoadSound(wav);
        RL.AttachAudioMixedProcessor(&Mixed);
    }

    [IterationSetup]
    public void Quiet()
    {
        RL.StopSound(_sound);
        foreach (var v in _world.Audio.Voices.ToArray()) v.Source.Stop();
        _world.Tick();
        Thread.Sleep(150); // what was queued plays out before the next measurement
        // Cleared before arming: in the other order a detection in between would be erased with
        // the detector already disarmed, and the wait would time out.
        _heardAt = 0;
        _armed = true;
    }

    private static double WaitForSound(long start)
    {
        // Two seconds in Stopwatch ticks, so a sound that never arrives fails the run instead of
        // hanging it.
        var limit = start + Stopwatch.Frequency * 2;
        while (Volatile.Read(ref _heardAt) == 0)
        {
            if (Stopwatch.GetTimestamp() > limit) throw new TimeoutException("the sound never reached the output");
            Thread.SpinWait(20);
        }
        return (double)(_heardAt - start) / Stopwatch.Frequency;
    }

    [Benchmark(Baseline = true)]
    public double RaylibPlaySound()
    {
        var start = Stopwatch.GetTimestamp();
        RL.PlaySound(_sound);
        return WaitForSound(start);
    }

    /// <summary>
    /// The wait runs no world tick, so the sound has to start from playSound itself.
    /// </summary>
    [Benchmark]
    public double SoundPool()
    {
        var start = Stopwatch.GetTimestamp();
        _pool.playSound(_id, 1f);
        return WaitForSound(start);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Detached first, so the callback no longer runs while the sound and the world are torn
        // down.
        RL.DetachAudioMixedProcessor(&Mixed);
        RL.UnloadSound(_sound);
        _world.Dispose();
        _pulse.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
