using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;

namespace Wrenly.Engine.Text;

/// <summary>Everything that decides how a text is laid out.</summary>
public struct TextSettings
{
    public IGlyphMetrics Font;
    public float Size;
    public Color32 Color;
    public bool Bold;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public float LineSpacing;
    /// <summary>Smallest size a wrapped text may shrink to so that it fits its rectangle; 0 keeps the size.</summary>
    public float MinSize;
}

/// <summary>
/// Lays text out in a rectangle: rich-text styling, line breaks at spaces and between CJK characters
/// (a word longer than the line breaks between letters), alignment, truncation. With a minimum size, a text
/// that would lose lines or split a word is set smaller, down to that size. Widths are sums of the font's
/// glyph advances, so what is measured is what the renderer draws.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<StyledChar> _chars = [];
    private readonly List<float> _advances = [];
    private readonly List<Line> _lines = [];
    private bool _splitWord;

    private readonly record struct Line(int Start, int End, float Width);

    /// <summary>Height of <paramref name="lines"/> lines: the first full, each further one a spaced step.</summary>
    public static float BlockHeight(int lines, float lineHeight, float spacing) =>
        lines <= 0 ? 0f : lineHeight + (lines - 1) * lineHeight * spacing;

    /// <summary>Width of the widest line with no wrapping (trailing spaces not counted).</summary>
    public float PreferredWidth(string text, in TextSettings s)
    {
        Prepare(text, s);
        BreakLines(float.PositiveInfinity);
        var w = 0f;
        foreach (var l in _lines) w = MathF.Max(w, l.Width);
        return w;
    }

    /// <summary>Height of all lines when wrapped at <paramref name="width"/> (or unwrapped with overflow).</summary>
    public float PreferredHeight(string text, in TextSettings s, float width)
    {
        Prepare(text, s);
        BreakLines(s.HorizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity);
        return BlockHeight(_lines.Count, s.Font.LineHeight(s.Size), s.LineSpacing);
    }

    /// <summary>Fills <paramref name="into"/> with the glyphs of the text placed in <paramref name="rect"/> (local space).</summary>
    public void Populate(string text, in TextSettings settings, Rect rect, TextLayout into)
    {
        var s = settings;
        RichText.Parse(text, s.Color, s.Bold, s.RichText, _chars);
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var fits = LayOut(s, s.Size, rect);
        if (!fits && wrap && s.MinSize > 0 && s.MinSize < s.Size)
        {
            // The largest whole size that fits; the smallest allowed when none does.
            int lo = (int)MathF.Ceiling(s.MinSize), hi = (int)MathF.Ceiling(s.Size) - 1, best = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                if (LayOut(s, mid, rect)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            s.Size = best;
            fits = LayOut(s, best, rect);
        }

        var lh = s.Font.LineHeight(s.Size);
        var step = lh * s.LineSpacing;
        var count = _lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
            while (count > 0 && BlockHeight(count, lh, s.LineSpacing) > rect.height + 0.01f) count--;

        var blockH = BlockHeight(count, lh, s.LineSpacing);
        var top = rect.yMax - (rect.height - blockH) * s.Alignment.Vertical();
        var ascent = s.Font.Ascent(s.Size);
        var hAlign = s.Alignment.Horizontal();

        into.Glyphs.Clear();
        into.Metrics = s.Font;
        into.Size = s.Size;
        into.LineCount = count;
        into.Fits = fits;
        float minX = float.MaxValue, maxX = float.MinValue;
        for (var li = 0; li < count; li++)
        {
            var line = _lines[li];
            var x = rect.xMin + (rect.width - line.Width) * hAlign;
            var baseline = top - ascent - li * step;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x + line.Width);
            for (var i = line.Start; i < line.End; i++)
            {
                var c = _chars[i];
                var adv = _advances[i];
                if (!IsBlank(c.Codepoint)) into.Glyphs.Add(new PlacedGlyph(c.Codepoint, x, baseline, adv, c.Color, c.Bold, c.CharIndex));
                x += adv;
            }
        }
        if (count == 0)
        {
            into.MinX = into.MaxX = rect.xMin + rect.width * hAlign;
            into.MinY = into.MaxY = top;
        }
        else
        {
            into.MinX = minX;
            into.MaxX = maxX;
            into.MaxY = top;
            into.MinY = top - blockH;
        }
        into.Key = KeyOf(into);
    }

    private void Prepare(string text, in TextSettings s)
    {
        RichText.Parse(text, s.Color, s.Bold, s.RichText, _chars);
        Measure(s, s.Size);
    }

    private void Measure(in TextSettings s, float size)
    {
        _advances.Clear();
        foreach (var c in _chars)
            _advances.Add(c.Codepoint is '\n' or '\r' ? 0f : s.Font.Advance(c.Codepoint, size, c.Bold));
    }

    /// <summary>Breaks the parsed text at <paramref name="size"/>; true when every line shows and no word is split.</summary>
    private bool LayOut(in TextSettings s, float size, Rect rect)
    {
        Measure(s, size);
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        BreakLines(wrap ? rect.width : float.PositiveInfinity);
        if (_splitWord) return false;
        return s.VerticalOverflow != VerticalWrapMode.Truncate
               || BlockHeight(_lines.Count, s.Font.LineHeight(size), s.LineSpacing) <= rect.height + 0.01f;
    }

    private void BreakLines(float maxWidth)
    {
        _lines.Clear();
        _splitWord = false;
        var start = 0;
        for (var i = 0; i <= _chars.Count; i++)
        {
            if (i < _chars.Count && _chars[i].Codepoint != '\n') continue;
            WrapParagraph(start, i, maxWidth);
            start = i + 1;
        }
    }

    private void WrapParagraph(int from, int to, float maxWidth)
    {
        var lineStart = from;
        var width = 0f;
        var breakAt = -1;
        for (var i = from; i < to; i++)
        {
            var cp = _chars[i].Codepoint;
            if (i > lineStart && CanBreakBefore(_chars[i - 1].Codepoint, cp)) breakAt = i;
            var adv = _advances[i];
            // Spaces may hang past the edge; anything else that does not fit starts a new line.
            if (!IsSpace(cp) && i > lineStart && width + adv > maxWidth + 0.01f)
            {
                var end = breakAt > lineStart ? breakAt : i;
                if (breakAt <= lineStart) _splitWord = true;
                AddLine(lineStart, end);
                lineStart = end;
                breakAt = -1;
                width = 0f;
                for (var k = lineStart; k < i; k++) width += _advances[k];
            }
            width += adv;
        }
        AddLine(lineStart, to);
    }

    private void AddLine(int start, int end)
    {
        var trimmed = end;
        while (trimmed > start && (IsSpace(_chars[trimmed - 1].Codepoint) || _chars[trimmed - 1].Codepoint == '\r')) trimmed--;
        var w = 0f;
        for (var i = start; i < trimmed; i++) w += _advances[i];
        _lines.Add(new Line(start, end, w));
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;
    private static bool IsBlank(int cp) => cp <= ' ' || cp is 0xA0 or 0x3000;

    private static bool CanBreakBefore(int prev, int cur)
    {
        if (IsSpace(cur)) return false;
        if (IsSpace(prev)) return true;
        if (!IsWide(prev) && !IsWide(cur)) return false;
        // Keep closing punctuation with what it closes, and opening punctuation with what it opens.
        return !IsClosingPunct(cur) && !IsOpeningPunct(prev);
    }

    private static bool IsClosingPunct(int cp) => cp is '，' or '。' or '！' or '？' or '；' or '：' or '、' or '）' or '」' or '』' or '》' or '〉' or '】' or '”' or '’'
        or ',' or '.' or '!' or '?' or ';' or ':' or ')';

    private static bool IsOpeningPunct(int cp) => cp is '（' or '「' or '『' or '《' or '〈' or '【' or '“' or '‘';

    /// <summary>CJK ideographs, kana, hangul and full-width forms: one size wide, breakable on either side.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
        or >= 0x2E80 and <= 0xA4CF
        or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFF60
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x20000 and <= 0x3FFFD;

    private static long KeyOf(TextLayout l)
    {
        // Same picture, same key: hash what is drawn, not the inputs.
        var h = new HashCode();
        h.Add(l.Metrics?.FaceKey);
        h.Add(l.Size);
        var h2 = 1469598103934665603L;
        foreach (var g in l.Glyphs)
        {
            h2 = (h2 ^ g.Codepoint) * 1099511628211L;
            h2 = (h2 ^ BitConverter.SingleToInt32Bits(g.X)) * 1099511628211L;
            h2 = (h2 ^ BitConverter.SingleToInt32Bits(g.Baseline)) * 1099511628211L;
            h2 = (h2 ^ (g.Color.r | g.Color.g << 8 | g.Color.b << 16 | g.Color.a << 24)) * 1099511628211L;
            h2 = (h2 ^ (g.Bold ? 1 : 0)) * 1099511628211L;
        }
        return h2 ^ ((long)h.ToHashCode() << 32) ^ l.Glyphs.Count;
    }
}
