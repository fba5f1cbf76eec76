using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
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
        var file = GC.AllocateUninitializedArray<byte>(FileSize(samples.Length));
        EncodeInto(samples, frames, channels, frequency, file);
        return file;
    }

    /// <summary>Bytes of the file for <paramref name="values"/> sample values.</summary>
    public static int FileSize(int values) => checked(HEADER_SIZE + 2 * values);

    /// <summary>Writes the whole file into <paramref name="file"/> (at least <see cref="FileSize"/> bytes); returns its length.</summary>
    public static int EncodeInto(ReadOnlySpan<float> samples, int frames, int channels, int frequency, Span<byte> file)
    {
        int size = FileSize(samples.Length);
        if (file.Length < size) throw new ArgumentException($"the file needs {size} bytes, not {file.Length}", nameof(file));
        WriteHeader(file, frames, channels, frequency);
        var data = MemoryMarshal.Cast<byte, short>(file.Slice(HEADER_SIZE, size - HEADER_SIZE));
        Normalise(samples, data);
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(data, data);
        return size;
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
        // Four running maxima keep the vector unit busy instead of waiting on one chain.
        const int W = 8;
        var m0 = Vector256.Create(MIN_PEAK);
        var m1 = m0; var m2 = m0; var m3 = m0;
        ref float at = ref MemoryMarshal.GetReference(samples);
        int i = 0;
        for (; i + 4 * W <= samples.Length; i += 4 * W)
        {
            m0 = Vector256.Max(m0, Vector256.LoadUnsafe(ref at, (nuint)i));
            m1 = Vector256.Max(m1, Vector256.LoadUnsafe(ref at, (nuint)(i + W)));
            m2 = Vector256.Max(m2, Vector256.LoadUnsafe(ref at, (nuint)(i + 2 * W)));
            m3 = Vector256.Max(m3, Vector256.LoadUnsafe(ref at, (nuint)(i + 3 * W)));
        }
        var max = Vector256.Max(Vector256.Max(m0, m1), Vector256.Max(m2, m3));
        float peak = MIN_PEAK;
        for (int k = 0; k < W; k++) peak = MathF.Max(peak, max[k]);
        for (; i < samples.Length; i++) peak = MathF.Max(peak, samples[i]);
        return peak;
    }

    /// <summary>s × 32767 / (peak × 1.2), clamped to ±32767, rounded half to even.</summary>
    public static void Normalise(ReadOnlySpan<float> samples, Span<short> pcm)
    {
        if (pcm.Length < samples.Length) throw new ArgumentException("the output is shorter than the samples", nameof(pcm));
        float divisor = Peak(samples) * HEADROOM;
        // Without AVX2 every sample takes the plain path below.
        int i = Avx2.IsSupported ? NormaliseAvx2(samples, pcm, divisor) : 0;
        for (; i < samples.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(samples[i] * 32767f / divisor, -32767f, 32767f), MidpointRounding.ToEven);
    }

    // cvtps2dq rounds in the default mode, to nearest with ties to even; the pack interleaves 128-bit lanes,
    // which one permute puts back in order.
    private static int NormaliseAvx2(ReadOnlySpan<float> samples, Span<short> pcm, float divisor)
    {
        var full = Vector256.Create(32767f);
        var d = Vector256.Create(divisor);
        var lo = Vector256.Create(-32767f);
        ref float src = ref MemoryMarshal.GetReference(samples);
        ref short dst = ref MemoryMarshal.GetReference(pcm);
        int i = 0;
        for (; i + 16 <= samples.Length; i += 16)
        {
            var a = Avx.ConvertToVector256Int32(Avx.Min(full, Avx.Max(lo, Avx.Divide(Avx.Multiply(Vector256.LoadUnsafe(ref src, (nuint)i), full), d))));
            var b = Avx.ConvertToVector256Int32(Avx.Min(full, Avx.Max(lo, Avx.Divide(Avx.Multiply(Vector256.LoadUnsafe(ref src, (nuint)(i + 8)), full), d))));
            var packed = Avx2.Permute4x64(Avx2.PackSignedSaturate(a, b).AsInt64(), 0b11_01_10_00).AsInt16();
            packed.StoreUnsafe(ref dst, (nuint)i);
        }
        return i;
    }
}
