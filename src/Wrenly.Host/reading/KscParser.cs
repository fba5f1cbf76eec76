using System.Globalization;
using System.Text.RegularExpressions;

namespace Wrenly.Host.Reading;

/// <summary>How a parse ended.</summary>
public enum KscParseResult
{
    /// <summary>Everything was built and numbered.</summary>
    Ok,
    /// <summary>A bad line or a misplaced mark: reported, nothing may be laid out.</summary>
    Stopped,
    /// <summary>An unexpected failure while building: reported, and what was built may still be laid out.</summary>
    Partial,
}

/// <summary>
/// Reads a KSC reading script ("karaoke.add(start, end, '[blocks]', 'durations');" lines) into an
/// <see cref="Article"/>. Plain logic: it needs no engine.
/// </summary>
public sealed class KscParser
{
    public const string ENTRY_KEY = "karaoke.add";

    public const string ERR_LINE_PARTS = "行应该包含4大块数据, [{0}]";
    public const string ERR_BLOCK_COUNT = "单词块数量与各个块持续时间的数量不一致, [{0}]";
    public const string ERR_FORMAT = "格式错误, 行[{0}], err: {1}";
    public const string ERR_PARAGRAPH_WITHOUT_S = "段落开始必须要有<s>标记, [{0}]";
    public const string ERR_SENTENCE_WITHOUT_P = "单词块所属句子没有<p>标记, [{0}]";
    public const string ERR_BLOCK_WITHOUT_S = "单词块所属句子没有<s>标记, [{0}]";
    public const string ERR_BUILD = "load kscContent error: {0}";

    public const string MARK_P = "<p>";
    public const string MARK_PR = "<pr>";
    public const string MARK_S = "<s>";
    public const string MARK_I = "<i>";
    public const string MARK_E = "<e>";
    public const string INDENT = "    ";

    // ECMAScript keeps \d to ASCII digits; '.' after "karaoke" is any character, as written.
    private static readonly Regex EntryPattern =
        new(@"^karaoke.add\((\d+), (\d+), '(.*)', '(.*)'\);$", RegexOptions.ECMAScript | RegexOptions.Compiled);
    private static readonly char[] BlockCuts = ['[', ']'];

    /// <summary>The lines of a text: ends at LF, CR or CR LF, marks dropped, a last unterminated line kept.</summary>
    public static IEnumerable<string> ReadLines(string content)
    {
        using var reader = new StringReader(content);
        while (reader.ReadLine() is { } line) yield return line;
    }

    /// <summary>True when the line is an entry in the exact form the script requires (the regular expression itself).</summary>
    public static bool IsEntry(string line) => EntryPattern.IsMatch(line);

    /// <summary>
    /// Fills <paramref name="article"/> from <paramref name="content"/>. Every error is reported once through
    /// <paramref name="onErr"/>; <paramref name="head"/> becomes the first block (unchanged without one).
    /// </summary>
    public KscParseResult Parse(string content, float totalS, Article article, Action<string> onErr, ref WordBlock? head)
    {
        ArgumentNullException.ThrowIfNull(article);
        ArgumentNullException.ThrowIfNull(onErr);
        var blocks = new List<WordBlock>();
        foreach (var line in ReadLines(content ?? ""))
        {
            if (!line.Contains(ENTRY_KEY, StringComparison.Ordinal)) continue;
            if (ReadEntry(line, blocks) is { } err)
            {
                onErr(err);
                return KscParseResult.Stopped;
            }
        }

        article.paragraphs.Clear();
        article.totalS = totalS;
        try
        {
            if (!Build(blocks, article, onErr, ref head)) return KscParseResult.Stopped;
            Number(article);
            return KscParseResult.Ok;
        }
        catch (Exception e)
        {
            onErr(string.Format(CultureInfo.InvariantCulture, ERR_BUILD, e.Message));
            return KscParseResult.Partial;
        }
    }

    // Appends the line's blocks (their raw text in word); returns the error text when the line is bad. Works on
    // spans of the line: only the blocks' own texts become strings.
    private static string? ReadEntry(string line, List<WordBlock> blocks)
    {
        if (!MatchEntry(line, out var startMs, out var textPart, out var durationPart)) return Format(ERR_LINE_PARTS, line);
        try
        {
            float t = ReadInt(line.AsSpan(startMs.Start, startMs.Length)) / 1000f;
            // Doubled quotes become single ones piece by piece: brackets are not quotes, so the cuts fall alike.
            var text = line.AsSpan(textPart.Start, textPart.Length);
            var durations = line.AsSpan(durationPart.Start, durationPart.Length);
            if (CountPieces(text) != durations.Count(',') + 1) return Format(ERR_BLOCK_COUNT, line);
            var id = blocks.Count;
            int pieceStart = 0;
            for (var i = 0; i <= text.Length; i++)
            {
                if (i < text.Length && text[i] != '[' && text[i] != ']') continue;
                if (i > pieceStart)
                {
                    var comma = durations.IndexOf(',');
                    var item = comma < 0 ? durations : durations[..comma];
                    durations = comma < 0 ? default : durations[(comma + 1)..];
                    float d = ReadInt(item) / 1000f;
                    var piece = text[pieceStart..i];
                    var word = piece.Contains("''", StringComparison.Ordinal) ? piece.ToString().Replace("''", "'", StringComparison.Ordinal) : piece.ToString();
                    blocks.Add(new WordBlock { id = ++id, word = word, beginS = t, durationS = d });
                    t += d;
                }
                pieceStart = i + 1;
            }
            return null;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return Format(ERR_FORMAT, line, e.Message);
        }
    }

    /// <summary>A part of a line: where it starts and how long it is.</summary>
    internal readonly record struct Part(int Start, int Length);

    /// <summary>
    /// The entry pattern matched by hand in one pass, without backtracking: "karaoke", any one character,
    /// "add(", ASCII digits, ", ", digits, ", '", the text, "', '", the durations, "');" at the end. As the
    /// pattern's first "(.*)" is greedy, the text runs to the last "', '" before the end.
    /// </summary>
    internal static bool MatchEntry(string line, out Part start, out Part text, out Part durations)
    {
        start = text = durations = default;
        const string tail = "');";
        if (line.Length < 12 || !line.StartsWith("karaoke", StringComparison.Ordinal) || string.CompareOrdinal(line, 8, "add(", 0, 4) != 0) return false;
        var at = 12;
        if (!Digits(line, ref at, out var first) || !Literal(line, ref at, ", ") || !Digits(line, ref at, out _) || !Literal(line, ref at, ", '"))
            return false;
        if (!line.EndsWith(tail, StringComparison.Ordinal) || line.Length - tail.Length < at) return false;
        var cut = line.AsSpan(at, line.Length - tail.Length - at).LastIndexOf("', '", StringComparison.Ordinal);
        if (cut < 0) return false;
        start = first;
        text = new Part(at, cut);
        durations = new Part(at + cut + 4, line.Length - tail.Length - (at + cut + 4));
        return true;
    }

    private static bool Digits(string line, ref int at, out Part part)
    {
        var from = at;
        while (at < line.Length && char.IsAsciiDigit(line[at])) at++;
        part = new Part(from, at - from);
        return at > from;
    }

    private static bool Literal(string line, ref int at, string literal)
    {
        if (string.CompareOrdinal(line, at, literal, 0, literal.Length) != 0 || line.Length - at < literal.Length) return false;
        at += literal.Length;
        return true;
    }

    // Non-empty pieces between the '[' and ']' cuts.
    private static int CountPieces(ReadOnlySpan<char> text)
    {
        int n = 0, pieceStart = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '[' && text[i] != ']') continue;
            if (i > pieceStart) n++;
            pieceStart = i + 1;
        }
        return n;
    }

    private static int ReadInt(ReadOnlySpan<char> s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static bool Build(List<WordBlock> blocks, Article article, Action<string> onErr, ref WordBlock? head)
    {
        Paragraph? paragraph = null;
        Sentence? sentence = null;
        WordBlock? previous = null;
        foreach (var wb in blocks)
        {
            if (previous is null) head = wb;
            else previous.nextWB = wb;
            previous = wb;

            var text = wb.word;
            bool opensParagraph = false, opensSentence = false, indent = false, ends = false;
            // Most blocks carry no mark at all.
            if (text.Contains('<'))
            {
                if (Take(ref text, MARK_P)) opensParagraph = true;
                else if (Take(ref text, MARK_PR))
                {
                    wb.isAlignRightLine = true;
                    opensParagraph = true;
                }
                opensSentence = Take(ref text, MARK_S);
                indent = Take(ref text, MARK_I);
                ends = Take(ref text, MARK_E);
            }

            if (opensParagraph)
            {
                if (!opensSentence)
                {
                    onErr(Format(ERR_PARAGRAPH_WITHOUT_S, text));
                    return false;
                }
                (paragraph, sentence) = NewParagraph(article);
            }
            else if (opensSentence)
            {
                if (paragraph is null)
                {
                    onErr(Format(ERR_SENTENCE_WITHOUT_P, text));
                    return false;
                }
                sentence = new Sentence();
                paragraph.sentences.Add(sentence);
            }

            if (indent) text = INDENT + text;
            wb.word = text;
            if (sentence is null)
            {
                onErr(Format(ERR_BLOCK_WITHOUT_S, text));
                return false;
            }
            if (sentence.fragments.Count == 0) sentence.fragments.Add(new Fragment(sentence));
            sentence.fragments[0].words.Add(wb);

            if (ends) (paragraph, sentence) = NewParagraph(article);
        }
        return true;
    }

    private static (Paragraph, Sentence) NewParagraph(Article article)
    {
        var p = new Paragraph();
        article.paragraphs.Add(p);
        var s = new Sentence();
        p.sentences.Add(s);
        return (p, s);
    }

    private static void Number(Article article)
    {
        var id = 0;
        foreach (var p in article.paragraphs)
            foreach (var s in p.sentences)
            {
                s.FillBeginEndS();
                s.id = ++id;
            }
    }

    // Removes every occurrence of the mark; true when there was one.
    private static bool Take(ref string text, string mark)
    {
        if (!text.Contains(mark, StringComparison.Ordinal)) return false;
        text = text.Replace(mark, "", StringComparison.Ordinal);
        return true;
    }

    private static string Format(string pattern, params object[] args) => string.Format(CultureInfo.InvariantCulture, pattern, args);
}
