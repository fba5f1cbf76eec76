/*
 * Checks WavCodec from both sides: floats encoded to 16-bit PCM files, and WAV bytes decoded to
 * interleaved floats. The encoder tests compare the header and rounding with hand-computed
 * numbers, and the round trip feeds the encoder's output to the decoder. The other decoder tests
 * do not rely on the encoder. They assemble their input with Riff, which wraps chunks in a
 * container, and Fmt, which builds the format chunk body, so that chunk order, padding and header
 * fields can be set freely, including to values a decoder must reject.
 */
using System.Buffers.Binary;
using System.Text;
using Wrenly.Engine.Audio;

namespace Wrenly.Engine.Tests.Audio;

public class WavCodecTests
{
    [Theory]
    [InlineData(1, 16000)]
    [InlineData(2, 44100)]
    [InlineData(6, 48000)]
    public void Pcm16_round_trips(int channels, int frequency)
    {
        // Seeding with the channel count gives each case the same samples on every run.
        var rng = new Random(channels);
        var samples = new float[channels * 257];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(rng.NextDouble() * 2 - 1);
        // Both ends of the range are planted by hand, because random values cannot be relied on to
        // hit them.
        samples[0] = 1f;
        samples[1] = -1f;

        byte[] file = WavCodec.EncodePcm16(samples, channels, frequency);
        var wav = WavCodec.Decode(file);

        Assert.Equal((channels, frequency, 257, false), (wav.Channels, wav.Frequency, wav.FrameCount, wav.Truncated));
        Assert.Equal(257.0 / frequency, wav.LengthSeconds, 9);
        // Rounding to the nearest of the steps 1/32767 apart moves a sample by at most half a
        // step, which is the tolerance here.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], wav.Samples[i], 0.5f / 32767);
        // A decoded sample is already a whole number of steps, so encoding it again must give
        // identical bytes and repeated saves do not drift.
        Assert.Equal(file, WavCodec.EncodePcm16(wav.Samples, channels, frequency));
    }

    [Fact]
    public void Pcm16_header_is_the_canonical_44_bytes()
    {
        // Four samples in two channels make two frames of 4 bytes each, hence 8 bytes of data
        // after the header.
        byte[] f = WavCodec.EncodePcm16([0f, 0.5f, -0.5f, 1f], channels: 2, frequency: 22050);
        Assert.Equal(44 + 8, f.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(f, 0, 4));
        // The RIFF size leaves out its own id and size fields, so a 52-byte file states 44.
        Assert.Equal(f.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(f, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(24)));
        // Bytes per second is the rate times the 4-byte frame: 22050 * 4 = 88200.
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(28)));
        Assert.Equal(4, BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(f, 36, 4));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(40)));
        // Half scale is 0.5 * 32767 = 16383.5, a tie that must land on 16384, and on -16384 for
        // the negative sample.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767 }, Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(44 + 2 * i))));
    }

    /// <summary>
    /// The scale is 32767 on both sides of zero, so anything below -1 stops at -32767 and not at
    /// -32768. NaN has no nearest value and must come out as silence.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 32767)]
    [InlineData(-2f, -32767)]
    [InlineData(0.5f, 16384)] // 16383.5
    [InlineData(-0.5f, -16384)]
    [InlineData(0.25f, 8192)] // 8191.75
    [InlineData(1e-5f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.NegativeInfinity, -32767)]
    public void Encoding_clamps_and_rounds_to_nearest(float sample, short expected)
    {
        Assert.Equal(expected, WavCodec.ToInt16(sample));
    }

    [Fact]
    public void Unknown_chunks_are_skipped_with_their_odd_padding()
    {
        // The odd bodies of 5, 3 and 1 bytes each bring a pad byte that their size field does not
        // count. A decoder that ignored it would look for the next chunk id one byte early and
        // miss the data chunk. The chunk after the data must not be taken for truncation either.
        byte[] file = Riff(
            ("fmt ", Fmt(1, 1, 8000, 16)),
            ("LIST", "INFOx"u8.ToArray()), // 5 bytes, padded to 6
            ("junk", [1, 2, 3]),
            ("data", Pcm16(1000, -1000, 32767)),
            ("id3 ", [9]));
        var wav = WavCodec.Decode(file);
        Assert.Equal(new[] { 1000 / 32767f, -1000 / 32767f, 1f }, wav.Samples);
        Assert.False(wav.Truncated);
    }

    [Fact]
    public void Data_before_format_is_decoded()
    {
        // The samples cannot be interpreted until the format is known, so the decoder has to
        // locate both chunks before it converts. Four values in two channels give 2 frames.
        var wav = WavCodec.Decode(Riff(("data", Pcm16(1, 2, 3, 4)), ("fmt ", Fmt(1, 2, 11025, 16))));
        Assert.Equal((2, 11025, 2), (wav.Channels, wav.Frequency, wav.FrameCount));
    }

    [Fact]
    public void A_truncated_data_chunk_decodes_the_whole_frames_present()
    {
        // Stereo 16-bit claiming 4 frames; the file stops 1.5 frames in.
        byte[] full = Riff(("fmt ", Fmt(1, 2, 8000, 16)), ("data", Pcm16(100, 200, 300, 400, 500, 600, 700, 800)));
        // The 44 bytes are 12 of RIFF header, 24 of fmt chunk and 8 of data chunk header. Of the 6
        // data bytes left, one 4-byte frame is whole and the remaining half is dropped.
        var wav = WavCodec.Decode(full.AsSpan(0, 44 + 6));
        Assert.True(wav.Truncated);
        Assert.Equal(new[] { 100 / 32767f, 200 / 32767f }, wav.Samples);

        // A RIFF size larger than the file (a recorder that never fixed its header) is fine by itself.
        BinaryPrimitives.WriteInt32LittleEndian(full.AsSpan(4), 1 << 30);
        // The slice above left the full array intact, so its data chunk is complete. Truncated
        // therefore depends on the data chunk's size and not on the RIFF size.
        Assert.False(WavCodec.Decode(full).Truncated);
    }

    /// <summary>
    /// Each row gives the encoding tag, the bits, one sample in little-endian bytes and the
    /// expected float. 8-bit samples are unsigned around 0x80, so 0xFF is 127 / 127 = 1 and 0x00 is
    /// -128 / 127, which needs the clamp. Wider integers are signed and divided by their largest
    /// positive value.
    /// </summary>
    public static TheoryData<int, int, byte[], float> SampleFormats => new()
    {
        { 1, 8, [0xFF], 1f },
        { 1, 8, [0x80], 0f },
        { 1, 8, [0x00], -1f }, // the most negative value is clamped to -1
        { 1, 16, [0x00, 0x80], -1f },
        { 1, 32, [0x00, 0x00, 0x00, 0x80], -1f },
        { 1, 16, [0x00, 0xC0], -16384 / 32767f },
        { 1, 24, [0xFF, 0xFF, 0x7F], 1f },
        { 1, 24, [0x00, 0x00, 0xC0], -4194304 / 8388607f },
        { 1, 32, [0x00, 0x00, 0x00, 0x40], (float)(1073741824 / 2147483647.0) },
        { 3, 32, BitConverter.GetBytes(-0.25f), -0.25f },
        { 3, 64, BitConverter.GetBytes(0.125), 0.125f },
        { 0xFFFE, 16, [0xFF, 0x7F], 1f }, // extensible, PCM sub-format
    };

    [Theory]
    [MemberData(nameof(SampleFormats))]
    public void Sample_formats_decode_to_floats(int encoding, int bits, byte[] sample, float expected)
    {
        var wav = WavCodec.Decode(Riff(("fmt ", Fmt(encoding, 1, 8000, bits)), ("data", sample)));
        // Six decimals are enough to tell the 16-bit result -16384 / 32767, about -0.500015, from
        // -0.5.
        Assert.Equal(expected, Assert.Single(wav.Samples), 6);
    }

    [Fact]
    public void Channels_stay_interleaved()
    {
        // A frame is 3 channels of 4 bytes, so 24 bytes hold 2 frames. Float samples need no
        // scaling, which allows the exact comparison below.
        var wav = WavCodec.Decode(Riff(("fmt ", Fmt(3, 3, 8000, 32)), ("data", Floats(0.1f, 0.2f, 0.3f, -0.1f, -0.2f, -0.3f))));
        Assert.Equal((3, 2), (wav.Channels, wav.FrameCount));
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, -0.1f, -0.2f, -0.3f }, wav.Samples);
    }

    /// <summary>
    /// Each row pairs a broken file with a fragment its error message must contain. The inputs keep
    /// the parts checked earlier valid so that the intended check is reached: the "RIFX" file has
    /// the full 12 header bytes, and the one cut at 30 holds 10 of the 16 format bytes.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadFiles => new()
    {
        { "empty", () => [], "shorter than the RIFF header" },
        { "not riff", () => "RIFX\0\0\0\0WAVE"u8.ToArray(), "starts with \"RIFX\"" },
        { "not wave", () => "RIFF\0\0\0\0AVI "u8.ToArray(), "RIFF form is \"AVI \"" },
        { "no fmt", () => Riff(("data", [0, 0])), "no fmt chunk" },
        { "no data", () => Riff(("fmt ", Fmt(1, 1, 8000, 16))), "no data chunk" },
        { "short fmt", () => Riff(("fmt ", new byte[10]), ("data", [0, 0])), "shorter than 16" },
        { "fmt past end", () => Riff(("fmt ", Fmt(1, 1, 8000, 16)))[..30], "runs past the end" },
        { "no channels", () => Riff(("fmt ", Fmt(1, 0, 8000, 16)), ("data", [0, 0])), "0 channels" },
        { "no rate", () => Riff(("fmt ", Fmt(1, 1, 0, 16)), ("data", [0, 0])), "sample rate of 0" },
        { "adpcm", () => Riff(("fmt ", Fmt(2, 1, 8000, 4)), ("data", [0, 0])), "sample encoding 2 is not supported" },
        { "12-bit", () => Riff(("fmt ", Fmt(1, 1, 8000, 12)), ("data", [0, 0])), "12-bit PCM samples are not supported" },
        { "16-bit float", () => Riff(("fmt ", Fmt(3, 1, 8000, 16)), ("data", [0, 0])), "16-bit float samples are not supported" },
        { "block align", () => Riff(("fmt ", Fmt(1, 2, 8000, 16, blockAlign: 2)), ("data", [0, 0])), "block align 2 does not match 2 channels of 16 bits" },
        { "short extensible", () => Riff(("fmt ", Fmt(0xFFFE, 1, 8000, 16)[..16]), ("data", [0, 0])), "shorter than 40" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_raise_a_format_error_saying_what_is_wrong(string name, Func<byte[]> make, string expected)
    {
        // Assert.Throws accepts this exact type and no other, so an index or range error escaping
        // from the parser fails the case.
        var e = Assert.Throws<WavFormatException>(() => WavCodec.Decode(make()));
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{name}: {e.Message}");
    }

    [Fact]
    public void Encoder_refuses_partial_frames()
    {
        // Three samples cannot fill stereo frames. Because the exception type must match exactly,
        // this refusal stays distinct from the out-of-range one for zero channels.
        Assert.Throws<ArgumentException>(() => WavCodec.EncodePcm16([0f, 0f, 0f], 2, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => WavCodec.EncodePcm16([], 0, 8000));
    }

    /// <summary>
    /// Builds a RIFF file from the chunks in the order given. Each size field holds the unpadded
    /// body length, while the pad byte after an odd body still counts towards the file size.
    /// </summary>
    private static byte[] Riff(params (string Id, byte[] Body)[] chunks)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // A placeholder, overwritten below once the total length is known.
        w.Write(0);
        w.Write("WAVE"u8);
        foreach (var (id, body) in chunks)
        {
            w.Write(Encoding.ASCII.GetBytes(id));
            w.Write(body.Length);
            w.Write(body);
            if (body.Length % 2 == 1) w.Write((byte)0);
        }
        w.Flush();
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Builds a 16-byte format body, or 40 bytes for 0xFFFE, which adds 2 + 2 + 4 + 16. Passing
    /// blockAlign overrides the computed frame size, to forge a header that contradicts itself; the
    /// byte rate follows the override.
    /// </summary>
    private static byte[] Fmt(int encoding, int channels, int rate, int bits, int? blockAlign = null)
    {
        int align = blockAlign ?? channels * bits / 8;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)encoding);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * align);
        w.Write((ushort)align);
        w.Write((ushort)bits);
        if (encoding == 0xFFFE)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0);
            // The Guid's first field is 1, the same tag as plain PCM, and ToByteArray writes it
            // low byte first, as the file format expects.
            w.Write(new Guid("00000001-0000-0010-8000-00aa00389b71").ToByteArray());
        }
        w.Flush();
        return ms.ToArray();
    }

    private static byte[] Pcm16(params short[] values) => values.SelectMany(v => BitConverter.GetBytes(v)).ToArray();
    private static byte[] Floats(params float[] values) => values.SelectMany(v => BitConverter.GetBytes(v)).ToArray();
}
