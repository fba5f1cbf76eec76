/*
 * Checks the conversion from font units to pixels, where a size spans ascender to descender and
 * the scale is size / (Ascender - Descender). The tests derive expected values from the raw face
 * and compare them with FontMetrics, then cover bold text, string measuring, loading by path and
 * face, and refused sizes.
 */
using Wrenly.Engine.Text;

namespace Wrenly.Engine.Tests.Text;

public class FontMetricsTests
{
    private static readonly FontMetrics Metrics = new(FontFixture.Wqy.GetFace(0), "wqy:0");

    [Theory]
    [InlineData(16f)]
    [InlineData(32f)]
    [InlineData(47.5f)]
    public void Size_is_the_ascender_to_descender_span_in_pixels(float size)
    {
        var face = Metrics.Face;
        Assert.Equal(size, Metrics.Ascent(size) + Metrics.Descent(size), 3);
        // The line gap comes on top of the size, so a font with a gap has lines taller than the
        // size.
        Assert.Equal(size * (face.Ascender - face.Descender + face.LineGap) / (face.Ascender - face.Descender), Metrics.LineHeight(size), 3);
        Assert.Equal(face.AdvanceWidth('中') * size / (face.Ascender - face.Descender), Metrics.Advance('中', size), 4);
    }

    [Theory]
    [InlineData(8f, 1f)] // at least one pixel
    [InlineData(16f, 1f)]
    [InlineData(32f, 2f)]
    [InlineData(40f, 2.5f)]
    public void Bold_adds_a_sixteenth_of_the_size_per_glyph(float size, float extra)
    {
        // The extra is size / 16 with a floor of one pixel: 8 / 16 = 0.5 becomes 1, while 40 / 16
        // stays 2.5.
        Assert.Equal(extra, FontMetrics.BoldExtra(size));
        Assert.Equal(Metrics.Advance('A', size) + extra, Metrics.Advance('A', size, bold: true), 4);
        Assert.Equal(Metrics.Measure("中文", size) + 2 * extra, Metrics.Measure("中文", size, bold: true), 3);
    }

    [Fact]
    public void Measure_sums_advances_and_measures_missing_glyphs_as_question_mark()
    {
        const float size = 24f;
        float expected = Metrics.Advance('中', size) + Metrics.Advance('文', size) + Metrics.Advance('a', size) + Metrics.Advance('?', size);
        Assert.Equal(expected, Metrics.Measure("中文a\U0001F600", size), 3); // the emoji is one rune, no glyph
        // Tab and carriage return add no width.
        Assert.Equal(Metrics.Measure("ab", size), Metrics.Measure("a\tb\r", size), 4);
        Assert.Equal(0f, Metrics.Measure("", size));
        Assert.Equal(0f, Metrics.Measure("中文", 0f));
        Assert.True(Metrics.Advance('中', size) > Metrics.Advance('i', size));
    }

    [Fact]
    public void Load_reads_the_face_a_source_names()
    {
        IGlyphMetrics m = FontMetrics.Load(new FontSource(FontFixture.WqyPath, 1));
        Assert.Equal(FontFixture.WqyPath + ":1", m.FaceKey);
        Assert.Equal(m.Advance('i', 20f, false), m.Advance('W', 20f, false)); // the Mono face
        Assert.True(m.HasGlyph('中'));
        var e = Assert.Throws<FontFormatException>(() => FontMetrics.Load(new FontSource(FontFixture.WqyPath, 2)));
        Assert.Contains("face 2 asked for, the file has 2", e.Message);
    }

    /// <summary>
    /// NaN fails ordered comparisons, so a bare "size &lt; 0" test would let it through. Zero is
    /// accepted, as the measuring test shows.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_sizes_are_refused(float size)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Metrics.Advance('a', size));
    }
}
