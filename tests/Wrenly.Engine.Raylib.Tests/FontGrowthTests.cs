/*
 * Checks how glyph fonts are loaded on demand in a real window. A face is looked up from glyph
 * metrics, a font is taken per face and size, Need records the codepoints a layout uses, and
 * Commit brings the font up to date with them. The assertions read the font after Commit, since
 * that is when the requested glyphs are expected to be there.
 */
using static Wrenly.Engine.Raylib.Tests.DrawKit;

namespace Wrenly.Engine.Raylib.Tests;

[Collection(RaylibCollection.Name)]
public sealed class FontGrowthTests
{
    [WindowFact]
    public void A_size_loads_exactly_the_needed_codepoints_and_grows_by_reloading_with_the_union()
    {
        using var window = new RaylibBackend();
        window.Open("font test", 100, 100);
        var metrics = CjkFont();
        var fonts = window.Fonts;
        var face = fonts.FaceFor(metrics);
        Assert.NotNull(face.Face);

        var font = fonts.Get(face, 20);
        fonts.Need(font, Layout("AB A", metrics, 20));
        fonts.Commit();
        Assert.Equal(['?', 'A', 'B'], font.Codepoints.Order());
        Assert.Equal(1, font.Loads);

        fonts.Need(font, Layout("BA", metrics, 20));
        fonts.Commit();
        // B and A are already loaded, so this Commit must not reload.
        Assert.Equal(1, font.Loads);

        fonts.Need(font, Layout("中A", metrics, 20));
        fonts.Commit();
        Assert.Equal(['?', 'A', 'B', '中'], font.Codepoints.Order());
        // One new ideograph costs one reload, and A and B must survive it even though B is not in
        // the latest text.
        Assert.Equal(2, font.Loads);
        Assert.Equal(4, font.Font.GlyphCount);

        // Another size is its own font and starts from what it needs.
        var other = fonts.Get(face, 32);
        fonts.Need(other, Layout("B", metrics, 32));
        fonts.Commit();
        Assert.Equal(['?', 'B'], other.Codepoints.Order());
        Assert.Same(font, fonts.Find(face, 20));
    }

    [WindowTheory]
    [InlineData("解压 3/8", 26)]
    [InlineData("W", 80)]
    [InlineData("一起学英语 Let's learn English together 首次运行需要解压资源", 24)]
    public unsafe void Every_glyph_of_a_loaded_font_lies_inside_its_atlas(string text, int size)
    {
        using var window = new RaylibBackend();
        window.Open("font test", 100, 100);
        var metrics = CjkFont();
        var fonts = window.Fonts;
        var font = fonts.Get(fonts.FaceFor(metrics), size);
        fonts.Need(font, Layout(text, metrics, size));
        fonts.Commit();
        var f = font.Font;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var r = f.Recs[i];
            // Glyphs of zero size pass, and a rectangle may end exactly on the atlas edge.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Width >= 0 && r.Height >= 0
                        && r.X + r.Width <= f.Texture.Width && r.Y + r.Height <= f.Texture.Height,
                $"glyph U+{f.Glyphs[i].Value:X4} at ({r.X}, {r.Y}) {r.Width}x{r.Height} is outside the {f.Texture.Width}x{f.Texture.Height} atlas");
        }
    }

    [WindowFact]
    public void A_codepoint_the_face_lacks_is_drawn_as_the_question_mark()
    {
        using var window = new RaylibBackend();
        window.Open("font test", 100, 100);
        var metrics = CjkFont();
        const int missing = 0x1F996; // a dinosaur emoji, not in the CJK faces
        Assert.False(metrics.HasGlyph(missing));
        var fonts = window.Fonts;
        var font = fonts.Get(fonts.FaceFor(metrics), 20);
        // The codepoint lies above U+FFFF, so it takes a surrogate pair in the string. Layout must
        // treat the pair as one missing glyph, not two.
        fonts.Need(font, Layout(char.ConvertFromUtf32(missing) + "x", metrics, 20));
        fonts.Commit();
        Assert.Equal(['?', 'x'], font.Codepoints.Order());
    }

    [WindowFact]
    public void Texts_without_a_font_file_use_the_default_font()
    {
        using var window = new RaylibBackend();
        window.Open("font test", 100, 100);
        var face = window.Fonts.FaceFor(Wrenly.Engine.Text.FallbackGlyphMetrics.Instance);
        Assert.NotNull(face.Face);
        // Metrics without a font file must resolve to the very face object that CjkFont gives, not
        // a second copy of it.
        Assert.Same(face, window.Fonts.FaceFor(CjkFont()));
    }
}
