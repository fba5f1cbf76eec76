/*
 * Checks text layout on three levels: TextGenerator breaking, aligning and shrinking lines,
 * RichText turning tags into styled characters, and the Text widget on top of both. Layout tests
 * go through Lay, which fills a new TextLayout from Settings, and Lines, which turns the placed
 * glyphs back into strings. Expected numbers come from the fallback metrics, whose glyph widths
 * are fixed fractions of the font size, so changing those metrics or the size of 20 changes nearly
 * all of them. Only the widget tests need a UiScene.
 */
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Text;
using Wrenly.Engine.UI;
using UIText = Wrenly.Engine.UI.Text;

namespace Wrenly.Engine.Tests.UI;

public class TextTests
{
    private static readonly Color32 White = new(255, 255, 255);

    private static TextSettings Settings(TextAnchor align = TextAnchor.UpperLeft, bool rich = true) => new()
    {
        Font = FallbackGlyphMetrics.Instance,
        Size = 20, // 10 px per Latin letter, 20 px per CJK character, 20 px lines, ascent 16
        Color = White,
        RichText = rich,
        Alignment = align,
        HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Overflow,
        LineSpacing = 1,
    };

    /// <summary>
    /// Rebuilds the lines from glyph positions: glyphs with the same baseline are joined in the
    /// order they were placed. Blanks have no glyph, so "hello big" comes back as "hellobig".
    /// </summary>
    private static List<string> Lines(TextLayout l)
    {
        // Y points up, so the highest baseline is the first line; the reversed comparer puts it
        // first.
        var lines = new SortedDictionary<float, string>(Comparer<float>.Create((a, b) => b.CompareTo(a)));
        foreach (var g in l.Glyphs)
            lines[g.Baseline] = (lines.TryGetValue(g.Baseline, out var s) ? s : "") + char.ConvertFromUtf32(g.Codepoint);
        return [.. lines.Values];
    }

    /// <summary>
    /// The rectangle runs from -height up to 0, so its top edge is at 0 and baselines are negative:
    /// the first one is -16 at size 20. The default height of 1000 keeps it from limiting the
    /// wrapping tests.
    /// </summary>
    private static TextLayout Lay(string text, float width, TextSettings? s = null, float height = 1000)
    {
        var layout = new TextLayout();
        new TextGenerator().Populate(text, s ?? Settings(), new Rect(0, -height, width, height), layout);
        return layout;
    }

    /// <summary>
    /// At width 100, "hello big" takes 50 + 10 + 30 = 90 and "world" no longer fits. In the comma
    /// case three characters fill 60, but the comma may not start a line, so the character before
    /// it moves down too. No-break spaces make the last text a single word 130 wide, which is then
    /// cut after 8 characters, at 80.
    /// </summary>
    [Theory]
    [InlineData("hello big world", 100, new[] { "hellobig", "world" })]
    [InlineData("hello big world", 55, new[] { "hello", "big", "world" })]
    [InlineData("abcdefghijkl", 50, new[] { "abcde", "fghij", "kl" })] // a word longer than the line breaks inside
    [InlineData("我们一起学习英语", 60, new[] { "我们一", "起学习", "英语" })]
    [InlineData("我爱你，中国", 60, new[] { "我爱", "你，中", "国" })] // a comma stays with the character before it
    [InlineData("read 我们 now", 80, new[] { "read我", "们now" })]
    [InlineData("line one\nline two", 1000, new[] { "lineone", "linetwo" })]
    [InlineData("no\u00a0break\u00a0here", 80, new[] { "no\u00a0break", "\u00a0here" })]
    public void Wraps_at_spaces_and_between_cjk_characters(string text, float width, string[] expected)
    {
        // Blanks (spaces, no-break spaces) take room but place no glyph.
        var glyphs = expected.Select(e => e.Replace(" ", "").Replace("\u00a0", ""));
        Assert.Equal(glyphs, Lines(Lay(text, width)));
    }

    /// <summary>
    /// The text is 40 wide and 20 high in a box of 100 x 100. Centred it starts at (100 - 40) / 2 =
    /// 30, on the right at 60. In the middle its top is at -40, which puts the baseline 16 lower,
    /// at -56.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, -16)]
    [InlineData(TextAnchor.UpperCenter, 30, -16)]
    [InlineData(TextAnchor.MiddleRight, 60, -50 - 16 + 10)]
    [InlineData(TextAnchor.LowerCenter, 30, -100 + 20 - 16)]
    public void Alignment_places_the_lines_in_the_rectangle(TextAnchor anchor, float firstX, float baseline)
    {
        var l = Lay("abcd", 100, Settings(anchor), height: 100);
        Assert.Equal(firstX, l.Glyphs[0].X, 3);
        Assert.Equal(baseline, l.Glyphs[0].Baseline, 3);
        Assert.Equal(firstX, l.MinX, 3);
        Assert.Equal(firstX + 40, l.MaxX, 3);
    }

    [Fact]
    public void Truncate_drops_the_lines_that_do_not_fit()
    {
        var s = Settings() with { VerticalOverflow = VerticalWrapMode.Truncate };
        // Each word is 30 wide, so every line holds one. Three lines need 60 and the box has 45,
        // which leaves room for two whole lines.
        var l = Lay("aaa bbb ccc", 35, s, height: 45);
        Assert.Equal(2, l.LineCount);
        Assert.Equal(new[] { "aaa", "bbb" }, Lines(l));
    }

    /// <summary>
    /// Sizes go by whole steps here: "wonderful" has 9 letters, 58.5 wide at 13 but 63 at 14, over
    /// the 60 allowed. The Chinese text at 10 sets 6 characters per line, two lines of 10 in a
    /// height of 20; at 11 two lines would need 22. The last text needs 60 at the minimum of 10, so
    /// it stays there and reports that it does not fit.
    /// </summary>
    [Theory]
    // text, box, the largest size that fits (letters are size/2 wide, lines size high), whether it fits at all
    [InlineData("hello wonderful world", 60, 1000, VerticalWrapMode.Overflow, 13, true)] // "wonderful" must not split
    [InlineData("aaa bbb ccc", 35, 45, VerticalWrapMode.Truncate, 15, true)]             // three lines of 15 fill 45
    [InlineData("我们一起学习英语", 60, 20, VerticalWrapMode.Truncate, 10, true)]           // Chinese breaks between characters
    [InlineData("short", 100, 20, VerticalWrapMode.Truncate, 20, true)]                   // fits: keeps its size
    [InlineData("abcdefghijkl", 50, 1000, VerticalWrapMode.Overflow, 10, false)]         // too long even at the smallest
    public void A_text_that_would_lose_lines_or_split_a_word_shrinks(string text, float width, float height,
        VerticalWrapMode vertical, float size, bool fits)
    {
        var s = Settings() with { VerticalOverflow = vertical, MinSize = 10 };
        var l = Lay(text, width, s, height);
        Assert.Equal((size, fits), (l.Size, l.Fits));
        // The joined lines must give the whole text without its spaces, which proves that no line
        // was dropped.
        if (fits) Assert.Equal(text.Replace(" ", ""), string.Concat(Lines(l)));
        // Each line has to be a whole word or two neighbours, so a piece of a split word fails.
        // Texts without spaces are left out, as they may break between characters.
        if (fits && text.Contains(' ')) Assert.All(Lines(l), line => Assert.Contains(line, text.Split(' ').Concat(Pairs(text))));
    }

    // Neighbouring words joined without their space, as Lines() shows a line of two words.
    private static IEnumerable<string> Pairs(string text)
    {
        var words = text.Split(' ');
        for (var i = 0; i + 1 < words.Length; i++) yield return words[i] + words[i + 1];
    }

    [Fact]
    public void Widget_shrinks_to_half_its_size_by_default_and_keeps_its_size_when_asked()
    {
        using var s = new UiScene();
        var t = s.Add<UIText>("t", size: new(100, 20));
        t.fontSize = 20;
        t.text = "a kind long message"; // 190 wide at 20; at 10 it is one line of 95
        // No frame has run since the text was set, so the size and the fit must be up to date as
        // soon as they are read.
        Assert.Equal(10, t.shownFontSize);
        Assert.True(t.fits);
        // At 20 the text wraps into three lines, 60 high in a box of 20, so it keeps its size but
        // no longer fits.
        t.shrinkToFit = false;
        Assert.Equal(20, t.shownFontSize);
        Assert.False(t.fits);
    }

    /// <summary>
    /// The innermost open tag decides the colour, and closing it brings back the outer one: z is
    /// red again after the green y. Six digits mean full opacity, eight carry their own alpha.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>red</color> plain", "red", "ff0000ff")]
    [InlineData("<color=red>x<color=#00ff0080>y</color>z</color>", "y", "00ff0080")]
    [InlineData("<color=red>x<color=#00ff0080>y</color>z</color>", "z", "ff0000ff")]
    [InlineData("<color=#ff3333ff>hi</color>", "hi", "ff3333ff")]
    public void Colour_tags_colour_their_text(string text, string part, string rgba)
    {
        var chars = new List<StyledChar>();
        RichText.Parse(text, White, false, true, chars);
        var shown = string.Concat(chars.Select(c => (char)c.Codepoint));
        // The index in the string also serves for the list, because each character here is a
        // single UTF-16 unit.
        var at = shown.IndexOf(part, StringComparison.Ordinal);
        Assert.True(at >= 0, shown);
        Assert.True(Color.TryParseHtml("#" + rgba, out var want));
        Assert.Equal(want.To32(), chars[at].Color);
    }

    /// <summary>
    /// The mask has one sign per shown character. A tag counts only when it is known, readable and
    /// properly closed; otherwise it stays as text. In the crossed case the bold pair closes first,
    /// so both colour tags are shown: 12 bold characters, then the 8 of the closing tag.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> not", "bold not", "bbbb----")]
    [InlineData("<b>a<b>b</b>c</b>d", "abcd", "bbb-")]
    [InlineData("<i>x</i>", "<i>x</i>", "--------")]
    [InlineData("<b>open", "<b>open", "-------")]
    [InlineData("stray</b>", "stray</b>", "---------")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>", "---------------------")]
    [InlineData("a < b > c", "a < b > c", "---------")]
    [InlineData("<b><color=red>x</b></color>", "<color=red>x</color>", "bbbbbbbbbbbb--------")]
    public void Bold_and_broken_tags(string text, string shown, string boldMask)
    {
        var chars = new List<StyledChar>();
        RichText.Parse(text, White, false, true, chars);
        Assert.Equal(shown, string.Concat(chars.Select(c => (char)c.Codepoint)));
        Assert.Equal(boldMask, string.Concat(chars.Select(c => c.Bold ? 'b' : '-')));
        // Strip must agree with Parse on which tags are real, broken ones included.
        Assert.Equal(shown, RichText.Strip(text));
    }

    [Fact]
    public void Rich_text_off_shows_tags_as_written()
    {
        var chars = new List<StyledChar>();
        // The fourth argument switches tags on or off; with false all 8 characters of the string
        // are kept.
        RichText.Parse("<b>x</b>", White, false, false, chars);
        Assert.Equal(8, chars.Count);
    }

    [Fact]
    public void Widget_measures_preferred_size_and_keeps_its_key_while_the_picture_stays()
    {
        using var s = new UiScene();
        var t = s.Add<UIText>("t", size: new(100, 100));
        t.fontSize = 20;
        t.text = "<b>ab</b> cd";
        // bold adds max(1, 20/16) = 1.25 per glyph
        Assert.Equal(2 * 11.25f + 10 + 20, t.preferredWidth, 3);
        Assert.Equal(20, t.preferredHeight, 3);

        var key = t.GetLayout().Key;
        t.rectTransform.anchoredPosition = new(5, 5); // moving does not change the picture
        t.text = "<b>ab</b> cd";
        s.Frames();
        Assert.Equal(key, t.GetLayout().Key);

        t.color = Color.red;
        Assert.NotEqual(key, t.GetLayout().Key);
        // Going back to white gives the first key again, so the key follows from the content and
        // is not a counter of changes.
        t.color = Color.white;
        Assert.Equal(key, t.GetLayout().Key);
        t.text = "ab cd";
        Assert.NotEqual(key, t.GetLayout().Key);
    }

    [Fact]
    public void Texts_without_a_font_use_the_default_font()
    {
        using var s = new UiScene();
        var t = s.Add<UIText>("t");
        Assert.Same(UIText.DefaultFont, t.font);
        // The widget reports the default font, while the layout here measures with the fallback
        // metrics.
        Assert.Same(FallbackGlyphMetrics.Instance, t.GetLayout().Metrics);
    }
}
