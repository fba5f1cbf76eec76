using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Wrenly.Engine.Audio;

namespace Wrenly.Host.Voice;

/// <summary>
/// A recording as a 16-bit PCM WAV file with its level normalised: the largest sample (signed, at least
/// <see cref="MIN_PEAK"/>) lands at 1/<see cref="HEADROOM"/> of full scale, everything is clamped to ±32767 and
/// rounded half to even.
/// </summary>
public static class RecordingWav
{
    public const int HEADER_SIZE = 44;
    public const float MIN_PEAK = 0.05f;
    public const float HEADROOM = 1.2f;

    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Encode(clip.SampleData, clip.samples, clip.channels, clip.frequency);
    }

    /// <summary>
    /// The file for <paramref name="frames"/> sample frames of <paramref name="channels"/> channels; the sizes in
    /// the header count each frame once, as the players that read these recordings expect of mono files.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int frames, int channels, int frequency)
    {
        var file = new byte[HEADER_SIZE + 2 * samples.Length];
        WriteHeader(file, frames, channels, frequency);
        Normalise(samples, MemoryMarshal.Cast<byte, short>(file.AsSpan(HEADER_SIZE)));
        if (!BitConverter.IsLittleEndian)
        {
            var data = MemoryMarshal.Cast<byte, short>(file.AsSpan(HEADER_SIZE));
            BinaryPrimitives.ReverseEndianness(data, data);
        }
        return file;
    }

    public static void WriteHeader(Span<byte> h, int frames, int channels, int frequency)
    {
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + 2 * frames);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], frequency * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], 2 * frames);
    }

    /// <summary>The signed maximum, but at least <see cref="MIN_PEAK"/>.</summary>
    public static float Peak(ReadOnlySpan<float> samples)
    {
        var max = Vector256.Create(MIN_PEAK);
        int i = 0;
        for (; i + Vector256<float>.Count <= samples.Length; i += Vector256<float>.Count)
            max = Vector256.Max(max, Vector256.Create(samples.Slice(i, Vector256<float>.Count)));
        float peak = MIN_PEAK;
        for (int k = 0; k < Vector256<float>.Count; k++) peak = MathF.Max(peak, max[k]);
        for (; i < samples.Length; i++) peak = MathF.Max(peak, samples[i]);
        return peak;
    }

    /// <summary>s × 32767 / (peak × 1.2), clamped to ±32767, rounded half to even.</summary>
    public static void Normalise(ReadOnlySpan<float> samples, Span<short> pcm)
    {
        if (pcm.Length < samples.Length) throw new ArgumentException("the output is shorter than the samples", nameof(pcm));
        float divisor = Peak(samples) * HEADROOM;
        var full = Vector256.Create(32767f);
        var vDivisor = Vector256.Create(divisor);
        var lo = Vector256.Create(-32767f);
        var hi = Vector256.Create(32767f);
        const int Step = 2 * 8; // two float vectors make one vector of shorts
        int i = 0;
        for (; i + Step <= samples.Length; i += Step)
        {
            var a = Vector256.ConvertToInt32(Vector256.Round(Vector256.Min(hi, Vector256.Max(lo, Vector256.Create(samples.Slice(i, 8)) * full / vDivisor))));
            var b = Vector256.ConvertToInt32(Vector256.Round(Vector256.Min(hi, Vector256.Max(lo, Vector256.Create(samples.Slice(i + 8, 8)) * full / vDivisor))));
            Vector256.Narrow(a, b).CopyTo(pcm.Slice(i, Step));
        }
        for (; i < samples.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(samples[i] * 32767f / divisor, -32767f, 32767f), MidpointRounding.ToEven);
    }
}
