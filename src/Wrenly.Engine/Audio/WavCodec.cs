using System.Buffers.Binary;
using System.Text;

namespace Wrenly.Engine.Audio;

/// <summary>A RIFF WAVE file that cannot be decoded; the message says what is wrong.</summary>
public sealed class WavFormatException : IOException
{
    public WavFormatException(string message) : base(message) { }
}

/// <summary>Decoded sound: interleaved float samples, nominally in [-1, 1].</summary>
public sealed class WavData
{
    public WavData(float[] samples, int channels, int frequency, bool truncated = false)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not fill whole frames of {channels} channels", nameof(samples));
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        Truncated = truncated;
    }

    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    public int FrameCount => Samples.Length / Channels;
    public double LengthSeconds => (double)FrameCount / Frequency;

    /// <summary>The data chunk was cut short (an interrupted write); the whole frames present were decoded.</summary>
    public bool Truncated { get; }
}

/// <summary>
/// RIFF WAVE reading and 16-bit PCM writing.
/// Reading takes integer PCM of 8 (unsigned), 16, 24 or 32 bits and IEEE float of 32 or 64 bits, plain or
/// WAVE_FORMAT_EXTENSIBLE, any channel count; unknown chunks are skipped and odd-sized chunks padded.
/// Integer samples scale by 2^(bits-1) - 1, the factor the writer uses, so a 16-bit file survives
/// decode and encode unchanged; the most negative integer decodes as -1 (and so comes back as -32767).
/// A data chunk cut short is not an error: the whole frames present are returned, marked Truncated,
/// because a recording interrupted mid-write is still worth playing; a file without a format or data
/// chunk is an error.
/// </summary>
public static class WavCodec
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    public static WavData Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) throw new WavFormatException($"not a WAV file: {file.Length} bytes is shorter than the RIFF header");
        if (!file[..4].SequenceEqual("RIFF"u8)) throw new WavFormatException($"not a WAV file: starts with {Tag(file[..4])}, not \"RIFF\"");
        if (!file[8..12].SequenceEqual("WAVE"u8)) throw new WavFormatException($"not a WAV file: RIFF form is {Tag(file[8..12])}, not \"WAVE\"");

        // The RIFF size is often wrong in files written by streaming recorders; the chunks decide.
        int at = 12;
        Format? format = null;
        int dataAt = -1, dataLength = 0;
        bool truncated = false;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            int body = at + 8;
            long available = file.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size > available) throw new WavFormatException($"fmt chunk of {size} bytes at offset {at} runs past the end of the file");
                format = ReadFormat(file.Slice(body, (int)size), at);
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataAt = body;
                if (size > available) { truncated = true; dataLength = (int)available; }
                else dataLength = (int)size;
                if (format is not null) break; // the rest (LIST, id3 ...) is of no use
            }
            at = (int)Math.Min(file.Length, body + (long)size + (size & 1));
        }

        if (format is null) throw new WavFormatException("WAV file has no fmt chunk");
        if (dataAt < 0) throw new WavFormatException("WAV file has no data chunk");
        var f = format.Value;
        int frames = dataLength / f.BlockAlign;
        if (frames * f.BlockAlign != dataLength) truncated = true;
        var samples = new float[frames * f.Channels];
        ConvertSamples(file.Slice(dataAt, frames * f.BlockAlign), f, samples);
        return new WavData(samples, f.Channels, f.Frequency, truncated);
    }

    public static WavData DecodeFile(string path)
    {
        var bytes = File.ReadAllBytes(path);
        try { return Decode(bytes); }
        catch (WavFormatException e) { throw new WavFormatException($"{path}: {e.Message}"); }
    }

    /// <summary>
    /// A 16-bit PCM WAV file (44-byte header) of interleaved samples: each sample is clamped to [-1, 1],
    /// scaled by 32767 and rounded to nearest (halves to even); NaN is written as silence.
    /// </summary>
    public static byte[] EncodePcm16(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, ushort.MaxValue);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not fill whole frames of {channels} channels", nameof(samples));
        long byteRate = 2L * frequency * channels;
        if (byteRate > uint.MaxValue) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the byte rate does not fit a WAV header");
        long dataSize = 2L * samples.Length;
        if (dataSize > int.MaxValue - 44) throw new ArgumentException($"{samples.Length} samples are too many for one WAV file", nameof(samples));

        var o = new byte[44 + dataSize];
        var s = o.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], (int)(36 + dataSize));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)byteRate);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], (int)dataSize);
        var pcm = s[44..];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(2 * i)..], ToInt16(samples[i]));
        return o;
    }

    public static short ToInt16(float sample)
    {
        if (float.IsNaN(sample)) return 0;
        return (short)Math.Round(Math.Clamp(sample, -1f, 1f) * 32767.0, MidpointRounding.ToEven);
    }

    private readonly record struct Format(int Encoding, int Channels, int Frequency, int Bits, int BlockAlign);

    private static Format ReadFormat(ReadOnlySpan<byte> fmt, int at)
    {
        if (fmt.Length < 16) throw new WavFormatException($"fmt chunk at offset {at} is {fmt.Length} bytes, shorter than 16");
        int encoding = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint frequency = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (encoding == FormatExtensible)
        {
            if (fmt.Length < 40) throw new WavFormatException($"extensible fmt chunk at offset {at} is {fmt.Length} bytes, shorter than 40");
            encoding = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]); // first two bytes of the sub-format GUID
        }
        if (channels == 0) throw new WavFormatException("fmt chunk gives 0 channels");
        if (frequency is 0 or > int.MaxValue) throw new WavFormatException($"fmt chunk gives a sample rate of {frequency}");
        bool supported = (encoding, bits) is (FormatPcm, 8 or 16 or 24 or 32) or (FormatFloat, 32 or 64);
        if (!supported)
            throw new WavFormatException(encoding is FormatPcm or FormatFloat
                ? $"{bits}-bit {(encoding == FormatPcm ? "PCM" : "float")} samples are not supported"
                : $"sample encoding {encoding} is not supported (only PCM and IEEE float)");
        if (blockAlign != channels * (bits / 8))
            throw new WavFormatException($"fmt chunk block align {blockAlign} does not match {channels} channels of {bits} bits");
        return new Format(encoding, channels, (int)frequency, bits, blockAlign);
    }

    private static void ConvertSamples(ReadOnlySpan<byte> data, Format f, Span<float> output)
    {
        switch (f.Encoding, f.Bits)
        {
            case (FormatPcm, 8):
                for (int i = 0; i < output.Length; i++) output[i] = MathF.Max(-1f, (data[i] - 128) / 127f);
                break;
            case (FormatPcm, 16):
                for (int i = 0; i < output.Length; i++) output[i] = MathF.Max(-1f, BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]) / 32767f);
                break;
            case (FormatPcm, 24):
                for (int i = 0; i < output.Length; i++)
                {
                    int v = data[3 * i] | data[3 * i + 1] << 8 | (sbyte)data[3 * i + 2] << 16;
                    output[i] = MathF.Max(-1f, v / 8388607f);
                }
                break;
            case (FormatPcm, 32):
                for (int i = 0; i < output.Length; i++) output[i] = (float)Math.Max(-1.0, BinaryPrimitives.ReadInt32LittleEndian(data[(4 * i)..]) / 2147483647.0);
                break;
            case (FormatFloat, 32):
                for (int i = 0; i < output.Length; i++) output[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(4 * i)..]);
                break;
            default: // 64-bit float
                for (int i = 0; i < output.Length; i++) output[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(data[(8 * i)..]);
                break;
        }
    }

    private static string Tag(ReadOnlySpan<byte> tag)
    {
        foreach (byte b in tag)
            if (b < 0x20 || b > 0x7E) return "0x" + Convert.ToHexString(tag);
        return "\"" + Encoding.ASCII.GetString(tag) + "\"";
    }
}
