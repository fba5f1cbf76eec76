/*
 * Exercises the font parser against a real two-face collection and against deliberately altered
 * copies of it. Valid data is checked for metrics, glyph lookup and the byte layout of an
 * extracted face; altered data must fall back to another character map or raise
 * FontFormatException. FindRecord and Table locate a table through the font's directory so that
 * tests can edit bytes in place, and Patch overwrites one 32-bit value. The fixture's arrays are
 * shared between tests, so edits are made on clones or slices.
 */
using System.Buffers.Binary;
using Wrenly.Engine.Text;

namespace Wrenly.Engine.Tests.Text;

public class FontFileTests
{
    /// <summary>
    /// Mixes Latin, Chinese and full-width characters with code points that have no glyph, such as
    /// 0x1F600 and 0xE000, so comparisons cover the missing-glyph route too.
    /// </summary>
    private static readonly int[] Probe = ['A', 'i', 'W', ' ', '?', '0', '中', '文', '你', '好', '，', 0x1F600, 0xE000, 0x10FFFF];

    [Fact]
    public void Collection_lists_its_faces()
    {
        var font = FontFixture.Wqy;
        Assert.True(font.IsCollection);
        Assert.Equal(2, font.FaceCount);
        Assert.Equal(2, FontFile.ReadFaceCount(FontFixture.WqyPath));
        // Two faces make 0 and 1 the valid indices, so 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => font.GetFace(2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Extracted_face_is_a_standalone_font_with_the_same_metrics(int index)
    {
        var original = FontFixture.Wqy.GetFace(index);
        byte[] bytes = FontFixture.Wqy.ExtractFace(index);

        var single = new FontFile(bytes);
        Assert.False(single.IsCollection);
        Assert.Equal(1, single.FaceCount);
        var face = single.GetFace(0);
        Assert.Equal(
            (original.UnitsPerEm, original.Ascender, original.Descender, original.LineGap, original.GlyphCount, original.CharacterMap),
            (face.UnitsPerEm, face.Ascender, face.Descender, face.LineGap, face.GlyphCount, face.CharacterMap));
        foreach (int cp in Probe)
        {
            Assert.Equal(original.GlyphIndex(cp), face.GlyphIndex(cp));
            Assert.Equal(original.AdvanceWidth(cp), face.AdvanceWidth(cp));
        }
        // Extracting again from the standalone font changes nothing.
        Assert.Equal(bytes, single.ExtractFace(0));
    }

    [Fact]
    public void Extracted_face_has_a_sorted_aligned_directory_and_valid_checksums()
    {
        byte[] f = FontFixture.Face0Bytes;
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        int searchRange = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(6));
        // searchRange is 16 times the largest power of two not above the table count. With 10
        // tables it is 8 * 16 = 128: 8 <= 10 and 16 > 10 hold, and the range shift checked next is
        // 160 - 128 = 32.
        Assert.True(searchRange / 16 <= n && searchRange / 16 * 2 > n);
        Assert.Equal(n * 16 - searchRange, BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(10)));

        uint previous = 0, headAdjust = 0;
        // Table data starts right after the 12-byte header and the 16-byte records, and must
        // follow in directory order without gaps beyond padding.
        int expectedOffset = 12 + 16 * n;
        for (int i = 0; i < n; i++)
        {
            var rec = f.AsSpan(12 + 16 * i);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
            uint sum = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            // The strict comparison rejects duplicate tags as well as unsorted ones.
            Assert.True(tag > previous, "tables sorted by tag");
            Assert.Equal(expectedOffset, offset);
            Assert.Equal(0, offset % 4);
            var body = f.AsSpan(offset, length).ToArray();
            // Bytes 8 to 11 of 'head' hold the whole-file adjustment, which counts as zero in the
            // table's own checksum. The body is a copy, so clearing it leaves f intact for the
            // whole-file sum below.
            if (tag == FontBytes.MakeTag("head"))
            {
                headAdjust = BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(8));
                body.AsSpan(8, 4).Clear();
            }
            Assert.Equal(FontBytes.Checksum(body), sum);
            previous = tag;
            // Rounds the length up to a multiple of four, so a 54-byte table takes 56 bytes.
            expectedOffset += (length + 3) & ~3;
        }
        Assert.Equal(f.Length, expectedOffset);
        Assert.NotEqual(0u, headAdjust);
        // The adjustment in 'head' is chosen so that the whole file sums to this constant from the
        // font format; a change to any other single byte would break it.
        Assert.Equal(0xB1B0AFBAu, FontBytes.Checksum(f));
    }

    [Theory]
    [InlineData('A', true)]
    [InlineData('i', true)]
    [InlineData('?', true)]
    [InlineData('中', true)]
    [InlineData('文', true)]
    [InlineData(0x1F600, false)] // emoji: not in this font
    [InlineData(0xE000, false)] // private use
    [InlineData(-1, false)]
    public void Character_map_finds_latin_and_chinese(int codepoint, bool present)
    {
        var face = FontFixture.Wqy.GetFace(0);
        Assert.Equal(present, face.HasGlyph(codepoint));
        // Glyph 0 stands for a missing glyph, so HasGlyph must agree with a non-zero index, and -1
        // must give false instead of throwing.
        Assert.Equal(present, face.GlyphIndex(codepoint) != 0);
    }

    [Fact]
    public void Advances_are_positive_chinese_is_wider_than_i_and_missing_glyphs_measure_as_question_mark()
    {
        var face = FontFixture.Wqy.GetFace(0);
        Assert.StartsWith("3/", face.CharacterMap);
        int i = face.AdvanceWidth('i'), zhong = face.AdvanceWidth('中');
        Assert.True(i > 0);
        Assert.True(zhong > i);
        Assert.Equal(face.AdvanceWidth('中'), face.AdvanceWidth('文'));
        Assert.Equal(face.AdvanceWidth('?'), face.AdvanceWidth(0x1F600));
        // Glyph 0 has a different width from '?', which proves that the equality above comes from
        // substituting '?' and not from measuring glyph 0.
        Assert.NotEqual(face.GlyphAdvanceWidth(0), face.AdvanceWidth(0x1F600));

        var mono = FontFixture.Wqy.GetFace(1);
        Assert.Equal(mono.AdvanceWidth('i'), mono.AdvanceWidth('W'));
    }

    /// <summary>
    /// The rows hide the preferred maps until another is picked: 3/1 is taken ahead of 0/3, and 0/3
    /// is used once the other three are gone. The lookups must not depend on which map was chosen.
    /// </summary>
    [Theory]
    [InlineData(new[] { "3/10", "0/4" }, "3/1 format 4")]
    [InlineData(new[] { "3/10", "3/1" }, "0/4 format 12")]
    [InlineData(new[] { "3/10", "3/1", "0/4" }, "0/3 format 4")]
    public void Character_map_falls_back_and_formats_4_and_12_agree(string[] hidden, string expected)
    {
        // The font carries 3/10 and 0/4 as format 12 and 3/1 and 0/3 as format 4; hide some and compare.
        var full = FontFixture.Wqy.GetFace(0);
        byte[] f = (byte[])FontFixture.Face0Bytes.Clone();
        var (cmap, _) = Table(f, "cmap");
        // The 'cmap' table has its record count at byte 2 and 8-byte records from byte 4, starting
        // with platform and encoding.
        int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
        for (int i = 0; i < count; i++)
        {
            var rec = f.AsSpan(cmap + 4 + 8 * i);
            string id = $"{BinaryPrimitives.ReadUInt16BigEndian(rec)}/{BinaryPrimitives.ReadUInt16BigEndian(rec[2..])}";
            if (hidden.Contains(id)) BinaryPrimitives.WriteUInt16BigEndian(rec, 2); // ISO platform: not read
        }
        var face = new FontFile(f).GetFace(0);
        Assert.Equal(expected, face.CharacterMap);
        // Compares the whole 16-bit range; the message is formatted only on a mismatch.
        for (int cp = 0; cp <= 0xFFFF; cp++)
            if (face.GlyphIndex(cp) != full.GlyphIndex(cp)) Assert.Fail($"U+{cp:X4}: {face.GlyphIndex(cp)} vs {full.GlyphIndex(cp)}");
        Assert.False(face.HasGlyph(0x20000)); // beyond a BMP map
    }

    [Fact]
    public void Glyphs_past_the_long_metrics_share_the_last_advance()
    {
        byte[] f = (byte[])FontFixture.Face0Bytes.Clone();
        var (hhea, _) = Table(f, "hhea");
        // Byte 34 of 'hhea' holds the number of full metric entries. With 10, glyphs 0 to 9 keep
        // their own advance and later ones take that of glyph 9.
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(hhea + 34), 10);
        var full = FontFixture.Wqy.GetFace(0);
        var face = new FontFile(f).GetFace(0);
        Assert.Equal(full.GlyphAdvanceWidth(5), face.GlyphAdvanceWidth(5));
        Assert.Equal(full.GlyphAdvanceWidth(9), face.AdvanceWidth('中'));
        Assert.Equal(full.GlyphAdvanceWidth(9), face.GlyphAdvanceWidth(face.GlyphCount - 1));
        Assert.Equal(full.GlyphAdvanceWidth(0), face.GlyphAdvanceWidth(face.GlyphCount)); // out of range: the missing glyph
    }

    /// <summary>
    /// Each row holds a name, a factory and an expected message fragment; factories put off reading
    /// the font until the test runs. In a collection, byte 8 is the font count and byte 12 the
    /// first face's offset. In a standalone font the first record starts at 12, with its table's
    /// offset at 12 + 8 and length at 12 + 12. A tag of printable letters is quoted in the error,
    /// and another is shown in hex.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadFonts => new()
    {
        { "empty", () => [], "file header" },
        { "truncated collection header", () => FontFixture.Bytes[..10], "collection header" },
        { "truncated face directory", () => FontFixture.Bytes[..40], "table directory" },
        { "truncated standalone font", () => FontFixture.Face0Bytes[..(FontFixture.Face0Bytes.Length / 2)], "runs past the end" },
        { "wrong tag", () => Patch(FontFixture.Face0Bytes, 0, 0x4A554E4B), "'JUNK'" },
        { "binary tag", () => Patch(FontFixture.Face0Bytes, 0, 0x01020304), "0x01020304" },
        { "collection with no fonts", () => Patch(FontFixture.Bytes[..64], 8, 0), "holds no fonts" },
        { "collection claiming many fonts", () => Patch(FontFixture.Bytes[..64], 8, 1_000_000), "offsets of 1000000 fonts" },
        { "face offset out of range", () => Patch(FontFixture.Bytes, 12, 0x7FFF0000), "face 0 header" },
        { "table offset out of range", () => Patch(FontFixture.Face0Bytes, 12 + 8, 0x7FFF0000), "runs past the end" },
        { "table length out of range", () => Patch(FontFixture.Face0Bytes, 12 + 12, 0xFFFFFFF0), "runs past the end" },
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void Bad_bytes_raise_a_format_error_saying_what_is_wrong(string name, Func<byte[]> make, string expected)
    {
        // Construction and face lookup share the lambda because either step may be the one that
        // detects the damage.
        var e = Assert.Throws<FontFormatException>(() => new FontFile(make()).GetFace(0));
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{name}: {e.Message}");
    }

    [Fact]
    public void Missing_required_table_is_named()
    {
        // Rename 'hhea' in the directory to a tag no one reads.
        byte[] f = (byte[])FontFixture.Face0Bytes.Clone();
        int at = FindRecord(f, "hhea");
        // The new tag still sorts between 'hhea' and 'hmtx', so the directory stays ordered and
        // the absent table is the error reported.
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at), FontBytes.MakeTag("hhez"));
        var e = Assert.Throws<FontFormatException>(() => new FontFile(f).GetFace(0));
        Assert.Contains("no 'hhea' table", e.Message);
    }

    [Fact]
    public void Load_names_the_file_in_format_errors()
    {
        string path = Path.Combine(Path.GetTempPath(), $"pieces-bad-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, "not a font at all"u8.ToArray());
        try
        {
            var e = Assert.Throws<FontFormatException>(() => FontFile.Load(path));
            Assert.StartsWith(path + ": ", e.Message);
            Assert.Throws<FontFormatException>(() => FontFile.ReadFaceCount(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Damaged_tables_fail_only_with_format_errors()
    {
        // Truncations and byte flips inside the tables the parser reads: either a face comes back or a
        // FontFormatException; never an index or overflow error.
        byte[] good = FontFixture.Face0Bytes;
        // The fixed seed makes the sequence of damage repeat between runs on the same runtime, so
        // a failure can be replayed.
        var rng = new Random(1234);
        var targets = new[] { "head", "hhea", "maxp", "hmtx", "cmap" }.Select(t => Table(good, t)).ToArray();
        int failures = 0;
        for (int round = 0; round < 240; round++)
        {
            byte[] bad;
            // The first 40 rounds keep at most 331 bytes, cutting within the space of a header and
            // 20 directory records.
            if (round < 40)
                bad = good[..rng.Next(0, 12 + 16 * 20)];
            else
            {
                bad = (byte[])good.Clone();
                var (offset, length) = targets[round % targets.Length];
                // Damage stays within the first 64 bytes of a table, where header fields such as
                // counts and offsets sit.
                int span = Math.Min(length, 64);
                for (int k = 0; k < 4; k++) bad[offset + rng.Next(span)] = (byte)rng.Next(256);
                if (round % 3 == 0) BinaryPrimitives.WriteUInt32BigEndian(bad.AsSpan(offset + (rng.Next(span) & ~3)), 0xFFFFFFFF);
            }
            try
            {
                // An exception of another type is not caught below, so it fails the test; a parsed
                // face must also survive measuring the probes.
                var face = new FontFile(bad).GetFace(0);
                foreach (int cp in Probe) _ = face.AdvanceWidth(cp);
            }
            catch (FontFormatException) { failures++; }
        }
        // The bound equals the number of truncation rounds; later rounds may or may not yield a
        // usable face.
        Assert.True(failures >= 40, $"only {failures} damaged fonts were refused");
    }

    private static byte[] Patch(byte[] source, int at, uint value)
    {
        byte[] copy = (byte[])source.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>
    /// Returns the position of the directory record, not of the table, and throws when the tag is
    /// absent so that a test cannot edit the wrong bytes.
    /// </summary>
    private static int FindRecord(byte[] f, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < n; i++)
            if (BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(12 + 16 * i)) == FontBytes.MakeTag(tag)) return 12 + 16 * i;
        throw new InvalidOperationException(tag);
    }

    private static (int Offset, int Length) Table(byte[] f, string tag)
    {
        int rec = FindRecord(f, tag);
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 12)));
    }
}
