using BenchmarkDotNet.Attributes;
using Wrenly.Engine.Audio;
using Wrenly.Host.Voice;

namespace Wrenly.Bench.Voice;

/// <summary>
/// A 60-second recording at 16 kHz turned into its normalised WAV file (peak pass, scale, clamp, round) against a
/// plain copy of the same number of bytes between two arrays that already exist. EncodeInto is what the recorder
/// does (its file array is kept between recordings); Encode makes a new array each time.
/// </summary>
[MemoryDiagnoser]
public class WavConversionBenchmarks
{
    private AudioClip _clip = null!;
    private byte[] _from = [];
    private byte[] _to = [];

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(18);
        var samples = new float[60 * 16000];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(0.4 * Math.Sin(i * 0.07) + 0.05 * (rng.NextDouble() - 0.5));
        _clip = AudioClip.FromSamples("minute", samples, 1, 16000);
        _from = new byte[RecordingWav.HEADER_SIZE + 2 * samples.Length];
        rng.NextBytes(_from);
        _to = new byte[_from.Length];
    }

    [Benchmark(Baseline = true)]
    public int Memcpy()
    {
        _from.AsSpan().CopyTo(_to);
        return _to[^1];
    }

    [Benchmark]
    public int Encode() => RecordingWav.Encode(_clip).Length;

    [Benchmark]
    public int EncodeInto() => RecordingWav.EncodeInto(_clip.SampleData, _clip.samples, 1, 16000, _to);
}
