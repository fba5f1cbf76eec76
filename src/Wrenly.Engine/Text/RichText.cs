using System.Text;
using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.Text;

/// <summary>One character to lay out: its codepoint, where it came from in the source string, and its style.</summary>
public readonly record struct StyledChar(int Codepoint, int CharIndex, Color32 Color, bool Bold);

/// <summary>
/// The rich-text tags a text widget understands: &lt;color=#rrggbb[aa]&gt; or &lt;color=name&gt; … &lt;/color&gt;
/// and &lt;b&gt; … &lt;/b&gt;, nested. A tag takes effect only when it is well formed and closed in order;
/// anything else (unknown tags, bad colours, unclosed or stray tags) is shown as it is written.
/// </summary>
public static class RichText
{
    private enum Kind { Color, Bold }

    private readonly record struct Tag(int Start, int End, Kind Kind, bool Close, Color32 Color);

    [ThreadStatic] private static List<Tag>? _tags;
    [ThreadStatic] private static List<int>? _stack;
    [ThreadStatic] private static List<Color32>? _colors;

    /// <summary>Turns text into styled characters; with <paramref name="rich"/> off every character is literal.</summary>
    public static void Parse(string text, Color32 baseColor, bool baseBold, bool rich, List<StyledChar> into)
    {
        into.Clear();
        if (!rich || text.IndexOf('<') < 0)
        {
            AddPlain(text, 0, text.Length, baseColor, baseBold, into);
            return;
        }

        var tags = _tags ??= [];
        tags.Clear();
        FindTags(text, tags);
        var valid = MatchPairs(tags);

        var colors = _colors ??= [];
        colors.Clear();
        var bold = 0;
        var pos = 0;
        for (var t = 0; t < tags.Count; t++)
        {
            if (!valid[t]) continue;
            var tag = tags[t];
            AddPlain(text, pos, tag.Start, colors.Count > 0 ? colors[^1] : baseColor, baseBold || bold > 0, into);
            pos = tag.End;
            switch (tag.Kind, tag.Close)
            {
                case (Kind.Color, false): colors.Add(tag.Color); break;
                case (Kind.Color, true): colors.RemoveAt(colors.Count - 1); break;
                case (Kind.Bold, false): bold++; break;
                case (Kind.Bold, true): bold--; break;
            }
        }
        AddPlain(text, pos, text.Length, colors.Count > 0 ? colors[^1] : baseColor, baseBold || bold > 0, into);
    }

    /// <summary>The text as it is shown, without the tags that take effect.</summary>
    public static string Strip(string text)
    {
        var chars = new List<StyledChar>();
        Parse(text, default, false, true, chars);
        var sb = new StringBuilder(chars.Count);
        foreach (var c in chars) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    private static void AddPlain(string text, int from, int to, Color32 color, bool bold, List<StyledChar> into)
    {
        for (var i = from; i < to; i++)
        {
            int cp = text[i];
            var start = i;
            if (char.IsHighSurrogate(text[i]) && i + 1 < to && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(text[i])) cp = 0xFFFD;
            into.Add(new StyledChar(cp, start, color, bold));
        }
    }

    private static void FindTags(string s, List<Tag> tags)
    {
        for (var i = s.IndexOf('<'); i >= 0 && i < s.Length; i = s.IndexOf('<', i + 1))
        {
            var close = s.IndexOf('>', i + 1);
            if (close < 0) return;
            var next = s.IndexOf('<', i + 1);
            if (next >= 0 && next < close) continue; // "<<b>": only the inner one can be a tag
            var body = s.AsSpan(i + 1, close - i - 1);
            if (body.Equals("b", StringComparison.Ordinal)) tags.Add(new Tag(i, close + 1, Kind.Bold, false, default));
            else if (body.Equals("/b", StringComparison.Ordinal)) tags.Add(new Tag(i, close + 1, Kind.Bold, true, default));
            else if (body.Equals("/color", StringComparison.Ordinal)) tags.Add(new Tag(i, close + 1, Kind.Color, true, default));
            else if (body.StartsWith("color=", StringComparison.Ordinal) && Color.TryParseHtml(body[6..].ToString(), out var c))
                tags.Add(new Tag(i, close + 1, Kind.Color, false, c.To32()));
            else continue;
            i = close;
        }
    }

    /// <summary>Marks the tags that open and close in proper nesting; the rest stay literal.</summary>
    private static bool[] MatchPairs(List<Tag> tags)
    {
        var valid = new bool[tags.Count];
        var stack = _stack ??= [];
        stack.Clear();
        for (var t = 0; t < tags.Count; t++)
        {
            if (!tags[t].Close) { stack.Add(t); continue; }
            var k = stack.Count - 1;
            while (k >= 0 && tags[stack[k]].Kind != tags[t].Kind) k--;
            if (k < 0) continue;
            valid[stack[k]] = true;
            valid[t] = true;
            // Tags opened inside and left open are crossed by this close: they stay literal.
            stack.RemoveRange(k, stack.Count - k);
        }
        return valid;
    }
}
