/*
 * Turns the plain text of a lesson into a title, a picture name and paragraphs made of sentences
 * made of words. Parse walks the lines once, collects non-blank ones in a block and turns the
 * block into a paragraph at the next blank line.
 */
using System.Text.RegularExpressions;

namespace Wrenly.Tools.Lessons;

public enum ParagraphKind { Plain, Indented, RightAligned }

public sealed record LessonParagraph(ParagraphKind Kind, IReadOnlyList<IReadOnlyList<string>> Sentences);

/// <summary>
/// A lesson as its author writes it: the title on the first line, "picture: name", then paragraphs separated by
/// blank lines. A paragraph that starts with four spaces is indented; one that starts with "> " is set right.
/// </summary>
public sealed record LessonText(string Name, string Title, string Picture, IReadOnlyList<LessonParagraph> Paragraphs)
{
    /// <summary>
    /// The lookbehind consumes only the white space, so the end mark and a closing quote stay with
    /// their sentence: "Wait. Go!" gives "Wait." and "Go!".
    /// </summary>
    private static readonly Regex SentenceEnd = new(@"(?<=[.!?][""”]?)\s+", RegexOptions.CultureInvariant);

    public static LessonText Parse(string name, string text)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (lines.Length == 0 || lines[0].Trim().Length == 0) throw new FormatException($"{name}: the first line must be the title");
        var title = lines[0].Trim();
        var picture = name;
        // The title is also the first paragraph, kept as one sentence whatever marks it holds.
        var paragraphs = new List<LessonParagraph> { new(ParagraphKind.Plain, [Words(title)]) };
        var block = new List<string>();
        // The extra empty line closes the last paragraph when the text does not end with a blank
        // one.
        foreach (var line in lines.Skip(1).Append(""))
        {
            // Skipped without ending the current block; a later picture line replaces an earlier
            // one.
            if (line.StartsWith("picture:", StringComparison.Ordinal)) { picture = line["picture:".Length..].Trim(); continue; }
            if (line.Trim().Length > 0) { block.Add(line); continue; }
            if (block.Count == 0) continue;
            var first = block[0];
            var kind = first.StartsWith("    ", StringComparison.Ordinal) ? ParagraphKind.Indented
                : first.StartsWith("> ", StringComparison.Ordinal) ? ParagraphKind.RightAligned : ParagraphKind.Plain;
            // Trimming removes the indent, so the kind must be taken from the raw first line
            // beforehand.
            var joined = string.Join(' ', block.Select(l => l.Trim())).TrimStart('>').Trim();
            var sentences = SentenceEnd.Split(joined).Where(s => s.Length > 0).Select(Words).ToList();
            if (kind == ParagraphKind.RightAligned && sentences.Count != 1)
                throw new FormatException($"{name}: a right-aligned paragraph holds one sentence");
            paragraphs.Add(new LessonParagraph(kind, sentences));
            block.Clear();
        }
        return new LessonText(name, title, picture, paragraphs);
    }

    private static IReadOnlyList<string> Words(string sentence) =>
        sentence.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
