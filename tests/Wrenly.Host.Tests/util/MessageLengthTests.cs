/*
 * Checks Util.CalculateLengthOfMessage against two other sources of the same width: the font's
 * advances and the widget's own layout. The constructor gives each test its own world and label,
 * at size 24 with rich text off, and the tests then change that label to see the result follow.
 * The font is shared by the whole class because it is held in a static Lazy.
 */
using Wrenly.Engine.Text;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Host.Utilities;
using UIText = Wrenly.Engine.UI.Text;

namespace Wrenly.Host.Tests.Utilities;

/// <summary>Widths measured with the Chinese system font the app draws with.</summary>
public sealed class MessageLengthTests : IDisposable
{
    /// <summary>
    /// Loaded once, on first use; the Lazy also remembers a failed load, so without a CJK font each
    /// test here stops with the same install hint.
    /// </summary>
    private static readonly Lazy<FontMetrics> Font = new(() =>
        FontMetrics.Load(SystemFonts.FindCjk() ?? throw new InvalidOperationException("install fonts-wqy-microhei")));

    private readonly World _world = new(new ManualClock());
    private readonly UIText _text;

    public MessageLengthTests()
    {
        _text = _world.CreateObject("label", ui: true).AddComponent<UIText>();
        _text.font = Font.Value;
        _text.fontSize = 24;
        _text.supportRichText = false;
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("Hello")]
    [InlineData("你好，世界")]
    [InlineData("Mix 混合 words!")]
    public void Width_is_the_sum_of_the_font_advances_and_matches_the_layout(string words)
    {
        float expected = 0;
        foreach (var r in words.EnumerateRunes()) expected += Font.Value.Advance(r.Value, 24, bold: false);

        float width = Util.CalculateLengthOfMessage(_text, words);

        Assert.Equal(expected, width, 3);
        // A floor of 5 per UTF-16 unit, 25 for Hello, so that two equal but zero widths cannot
        // pass.
        Assert.True(width > words.Length * 5);
        _text.text = words;
        Assert.Equal(_text.preferredWidth, width, 2); // what the widget lays out is what was measured
    }

    [Fact]
    public void Size_and_style_come_from_the_widget()
    {
        const string words = "Read 读";
        float at24 = Util.CalculateLengthOfMessage(_text, words);
        _text.fontSize = 48;
        Assert.Equal(2 * at24, Util.CalculateLengthOfMessage(_text, words), 2);
        _text.fontStyle = FontStyle.Bold;
        // Bold widens each of the six runes, the space included, by BoldExtra on top of the
        // doubled width.
        Assert.Equal(2 * at24 + 6 * FontMetrics.BoldExtra(48), Util.CalculateLengthOfMessage(_text, words), 2);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("\n\t", 0)]
    public void Empty_text_and_control_characters_measure_nothing(string? words, float width) =>
        Assert.Equal(width, Util.CalculateLengthOfMessage(_text, words));

    [Fact]
    public void A_character_outside_the_basic_plane_counts_once()
    {
        // The face has no emoji: one missing glyph, measured as '?', not two halves of a surrogate pair.
        Assert.False(Font.Value.HasGlyph(0x1F600));
        Assert.Equal(Util.CalculateLengthOfMessage(_text, "?"), Util.CalculateLengthOfMessage(_text, "😀"), 3);
    }
}
