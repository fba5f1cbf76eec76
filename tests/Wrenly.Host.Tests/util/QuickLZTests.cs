/*
 * Fixes the byte format that QuickLZ.Compress writes and Decompress reads. A stream starts with a
 * flag byte and two sizes, the whole stream's and the data's, in one byte each (3-byte header) or
 * four bytes each (9-byte header). The data follows either stored as it is or as literals and
 * matches steered by 32-bit control words. RoundTrip serves the encoder tests, hand-made byte
 * arrays hold the layout in place independently of the encoder, and bad or damaged streams must
 * end in InvalidDataException when they cannot be decoded.
 */
using System.Text;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Tests.Utilities;

/// <summary>
/// In the flag byte, bit 0 means compressed and bit 1 means the long header, so 0x44 and 0x46 are
/// stored streams, 0x45 and 0x47 compressed ones.
/// </summary>
public class QuickLZTests
{
    // "abc" + a 9-byte match of hash("abc") = 0x457 + "WXYZ": control word 0x80000008 (item 3 is the match).
    private static readonly byte[] ShortMatchStream =
        [0x45, 16, 16, 0x08, 0x00, 0x00, 0x80, (byte)'a', (byte)'b', (byte)'c', 0x77, 0x45, (byte)'W', (byte)'X', (byte)'Y', (byte)'Z'];

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Also holds both size fields to the real lengths, then returns the packed bytes so that
    /// callers can look at the header and the size.
    /// </summary>
    private static byte[] RoundTrip(byte[] data)
    {
        byte[] packed = QuickLZ.Compress(data);
        Assert.Equal(packed.Length, QuickLZ.SizeCompressed(packed));
        Assert.Equal(data.Length, QuickLZ.SizeDecompressed(packed));
        Assert.Equal(data, QuickLZ.Decompress(packed));
        return packed;
    }

    /// <summary>
    /// The size counts characters, not bytes: the Chinese words take three bytes per character, so
    /// the result has at least that many bytes. The fixed seed gives the same text on repeated
    /// calls.
    /// </summary>
    private static byte[] Text(int size)
    {
        var words = new[] { "reading", "lesson", "karaoke", "the", "cat", "sat", "on", "a", "mat", "小猫", "阅读", "\n" };
        var rng = new Random(7);
        var sb = new StringBuilder();
        while (sb.Length < size) sb.Append(words[rng.Next(words.Length)]).Append(' ');
        return Utf8(sb.ToString(0, size));
    }

    [Fact]
    public void Empty_and_tiny_inputs_become_stored_streams()
    {
        Assert.Equal(new byte[] { 0x44, 3, 0 }, RoundTrip([]));
        Assert.Equal(new byte[] { 0x44, 4, 1, 0x2A }, RoundTrip([0x2A]));
        Assert.Equal(new byte[] { 0x44, 5, 2, (byte)'a', (byte)'b' }, RoundTrip(Utf8("ab")));
    }

    [Fact]
    public void Every_length_around_the_header_switch_and_the_tail_round_trips()
    {
        byte[] pattern = Text(600);
        for (int n = 0; n <= 600; n++)
        {
            // The slice may cut a Chinese character in half, which does no harm because only bytes
            // are compared. Lengths up to 215 take the short header, from 216 on the long one.
            byte[] packed = RoundTrip(pattern[..n]);
            Assert.Equal(n < 216 ? 0 : 2, packed[0] & 2);
        }
    }

    [Fact]
    public void Incompressible_input_is_stored_with_a_long_header()
    {
        var data = new byte[100_000];
        new Random(3).NextBytes(data);
        byte[] packed = RoundTrip(data);
        Assert.Equal(0x46, packed[0]);
        Assert.Equal(data.Length + 9, packed.Length);
    }

    [Fact]
    public void Repetitive_input_shrinks_to_a_small_fraction()
    {
        byte[] runs = RoundTrip(new byte[1 << 20]);
        Assert.Equal(0x47, runs[0]);
        // With its length in one byte a match covers at most 255 bytes, so 1 MiB needs about 4,100
        // three-byte tokens plus control words, near 13,000 bytes.
        Assert.True(runs.Length < 16_000, $"{runs.Length} bytes");

        byte[] phrase = Utf8(string.Concat(Enumerable.Repeat("the cat sat on the mat. ", 5000)));
        Assert.True(RoundTrip(phrase).Length < phrase.Length / 20);
    }

    [Fact]
    public void Large_text_and_Chinese_text_round_trip()
    {
        byte[] text = Text(3 << 20);
        Assert.True(RoundTrip(text).Length < text.Length * 3 / 4);

        string chinese = string.Concat(Enumerable.Repeat("小朋友们好，今天我们一起读一个关于月亮和星星的故事。", 300));
        byte[] packed = RoundTrip(Utf8(chinese));
        Assert.Equal(chinese, Encoding.UTF8.GetString(QuickLZ.Decompress(packed)));
        Assert.Equal(0x45, RoundTrip(Utf8("月亮月亮月亮月亮月亮月亮月亮月亮月亮"))[0]);
    }

    [Fact]
    public void Hand_made_stored_streams_of_both_header_sizes_decode()
    {
        Assert.Equal(Utf8("abc"), QuickLZ.Decompress([0x44, 6, 3, .. Utf8("abc")]));
        Assert.Equal(Utf8("abc"), QuickLZ.Decompress([0x46, 12, 0, 0, 0, 3, 0, 0, 0, .. Utf8("abc")]));
    }

    [Fact]
    public void Hand_made_compressed_stream_with_a_short_match_is_what_the_encoder_writes()
    {
        // The token bytes 0x77 0x45 read as 0x4577: the low nibble 7 plus 2 gives length 9, and
        // the upper 12 bits are the hash 0x457.
        byte[] data = Utf8("abcabcabcabcWXYZ");
        Assert.Equal(data, QuickLZ.Decompress(ShortMatchStream));
        Assert.Equal(ShortMatchStream, QuickLZ.Compress(data));
    }

    [Fact]
    public void A_run_of_one_byte_is_coded_as_a_match_three_bytes_back()
    {
        // hash("aaa") = 0x777; the encoder sees the run one byte back, the decoder's table three bytes back.
        byte[] stream = [0x45, 16, 20, 0x08, 0x00, 0x00, 0x80, .. Utf8("aaa"), 0x7B, 0x77, .. Utf8("aaaa")];
        // Three literals, a match of 0xB + 2 = 13 bytes and four literals make 20.
        byte[] data = Utf8(new string('a', 20));
        Assert.Equal(stream, QuickLZ.Compress(data));
        Assert.Equal(data, QuickLZ.Decompress(stream));
    }

    [Fact]
    public void Hand_made_long_header_stream_with_a_three_byte_match_decodes()
    {
        // 20-byte match: low nibble 0, the length in the third byte.
        byte[] stream = [0x47, 23, 0, 0, 0, 27, 0, 0, 0, 0x08, 0x00, 0x00, 0x80, .. Utf8("abc"), 0x70, 0x45, 20, .. Utf8("WXYZ")];
        Assert.Equal(Utf8("abc" + "abcabcabcabcabcabcab" + "WXYZ"), QuickLZ.Decompress(stream));
    }

    /// <summary>
    /// Each row pairs a stream with a part of the expected message. "hello, world" gets past the
    /// flag byte (h is 0x68) and fails because e states 101 bytes for a stream of 12. Rows built
    /// from ShortMatchStream keep its valid payload and change one thing: with a stated size of 10,
    /// three literals and the 9-byte match already reach 12.
    /// </summary>
    public static TheoryData<byte[], string> BadStreams => new()
    {
        { Array.Empty<byte>(), "too few" },
        { new byte[] { 0x44, 3 }, "too few" },
        { new byte[] { 0x00, 3, 0 }, "bad header byte 0x00" },
        { new byte[] { 0xC4, 3, 0 }, "bad header byte 0xC4" },
        { new byte[] { 0x40, 3, 0 }, "bad header byte 0x40" },
        { Encoding.ASCII.GetBytes("hello, world"), "header states" },
        { new byte[] { 0x44, 7, 3, 1, 2, 3 }, "header states 7 bytes but the stream has 6" },
        { new byte[] { 0x44, 6, 4, 1, 2, 3 }, "stored stream of 6 bytes cannot hold 4 bytes" },
        { new byte[] { 0x46, 12, 0, 0, 0, 3, 0, 0, 0x80, 1, 2, 3 }, "out of range" },
        { (byte[])[0x4D, 16, 16, .. ShortMatchStream[3..]], "level 3 streams are not supported" },
        { (byte[])[0x55, 16, 16, .. ShortMatchStream[3..]], "streaming buffer" },
        { new byte[] { 0x47, 13, 0, 0, 0, 0, 0, 0, 1, 0x08, 0, 0, 0x80 }, "cannot hold" },
        { new byte[] { 0x45, 9, 7, 0x01, 0, 0, 0x80, 0x71, 0x45 }, "points before the start" },
        { (byte[])[0x45, 16, 10, .. ShortMatchStream[3..]], "runs past the stated size 10" },
        { (byte[])[0x45, 15, 16, .. ShortMatchStream[3..^1]], "data ends before" },
        { (byte[])[0x45, 16, 16, 0x08, 0, 0, 0x00, .. ShortMatchStream[7..]], "lacks its end marker" },
        { new byte[] { 0x45, 11, 8, 0x08, 0, 0, 0x80, 1, 2, 3, 0x00 }, "data ends before" },
    };

    [Theory, MemberData(nameof(BadStreams))]
    public void Streams_that_are_not_QuickLZ_data_raise_a_clear_error(byte[] stream, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => QuickLZ.Decompress(stream));
        Assert.StartsWith("QuickLZ: not a valid stream: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Damaged_streams_fail_cleanly_or_decode_to_the_stated_size()
    {
        var rng = new Random(11);
        byte[] text = Text(5000);
        byte[] original = QuickLZ.Compress(text);
        for (int round = 0; round < 5000; round++)
        {
            byte[] damaged = (byte[])original.Clone();
            // Overwrites one to three bytes past the 9-byte header, so the stated sizes stay
            // intact. Exceptions of other types are not caught below and fail the test.
            for (int k = rng.Next(1, 4); k > 0; k--)
                damaged[rng.Next(9, damaged.Length)] = (byte)rng.Next(256);
            try
            {
                Assert.Equal(text.Length, QuickLZ.Decompress(damaged).Length);
            }
            catch (InvalidDataException)
            {
            }
        }
    }
}
