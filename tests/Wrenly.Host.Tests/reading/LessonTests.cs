/*
 * Checks lessons at both ends: the finished scripts and tracks in the content folder, and a small
 * lesson made afresh by LessonText and LessonWriter in a temporary folder. Both kinds go through
 * the same Parse helper, with the length of the loaded audio as total time, so script and sound
 * are judged together. The second check also measures the loudness of the samples around each
 * word's start.
 */
using System.Reflection;
using Wrenly.Engine.Audio;
using Wrenly.Host.Reading;
using Wrenly.Tools.Lessons;

namespace Wrenly.Host.Tests.Reading;

/// <summary>The lessons of the demo and the tool that makes them with the espeak-ng voice and lame.</summary>
public class LessonTests
{
    /// <summary>
    /// The path comes from assembly metadata stored under the key RepoRoot; without that entry
    /// First throws and the test fails.
    /// </summary>
    private static string RepoRoot() =>
        typeof(LessonTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!;

    private static (Article Article, WordBlock? Head, List<string> Errors) Parse(string script, float totalS)
    {
        var article = new Article();
        var errors = new List<string>();
        WordBlock? head = null;
        new KscParser().Parse(script, totalS, article, errors.Add, ref head);
        return (article, head, errors);
    }

    private static IEnumerable<WordBlock> Chain(WordBlock? head)
    {
        for (var wb = head; wb is not null; wb = wb.nextWB) yield return wb;
    }

    [Fact]
    public void Every_demo_lesson_parses_and_its_words_lie_inside_its_spoken_track()
    {
        var folder = Path.Combine(RepoRoot(), "content", "Lessons");
        var scripts = Directory.GetFiles(folder, "*.ksc");
        Assert.True(scripts.Length >= 3, "three lessons or more");
        var marks = new HashSet<string>();
        foreach (var ksc in scripts)
        {
            var clip = AudioClipLoader.LoadFile(Path.ChangeExtension(ksc, ".mp3"));
            Assert.Equal((1, Wrenly.Tools.Lessons.Voice.Rate), (clip.channels, clip.frequency));
            var text = File.ReadAllText(ksc);
            var (article, head, errors) = Parse(text, clip.length);
            Assert.Empty(errors);
            Assert.InRange(article.paragraphs.Count, 3, 5);
            var blocks = Chain(head).ToList();
            // A word may end exactly with the clip but not after it, which catches a script whose
            // times belong to a longer track.
            Assert.All(blocks, b => Assert.True(b.beginS >= 0 && b.beginS + b.durationS <= clip.length, $"{ksc}: {b} outside {clip.length} s"));
            foreach (var m in new[] { "<i>", "<pr>" }) if (text.Contains(m, StringComparison.Ordinal)) marks.Add(m);
        }
        // The set can hold two marks at most, so this asks that each occurs in at least one
        // lesson, not in each lesson.
        Assert.Equal(2, marks.Count);
    }

    [Fact]
    public void The_tool_times_every_word_to_where_it_is_heard_in_the_encoded_track()
    {
        var work = Directory.CreateTempSubdirectory("wrenly-lesson-test-");
        try
        {
            // The first line becomes the title and is also read aloud as the first paragraph.
            // Blank lines part the paragraphs, and a leading '>' aligns one to the right.
            var lesson = LessonText.Parse("pond", "A Pond\npicture: frog\n\nThe frog is green. It can swim!\n\n> The End\n");
            Assert.Equal([ParagraphKind.Plain, ParagraphKind.Plain, ParagraphKind.RightAligned], lesson.Paragraphs.Select(p => p.Kind));
            LessonWriter.Write(lesson, new Wrenly.Tools.Lessons.Voice(work.FullName), work.FullName, work.FullName, work.FullName);

            var clip = AudioClipLoader.LoadFile(Path.Combine(work.FullName, "pond.mp3"));
            var samples = new float[clip.samples];
            clip.GetData(samples, 0);
            var (article, head, errors) = Parse(File.ReadAllText(Path.Combine(work.FullName, "pond.ksc")), clip.length);
            Assert.Empty(errors);
            Assert.Equal(["A ", "Pond ", "The ", "frog ", "is ", "green. ", "It ", "can ", "swim! ", "The ", "End "], Chain(head).Select(b => b.word));
            Assert.True(Chain(head).ElementAt(9).isAlignRightLine); // "The End": the first block carries the mark
            // One sentence for the title, two for the middle paragraph and one for the ending.
            Assert.Equal(4, article.paragraphs.SelectMany(p => p.sentences).Count());

            // Each word starts when its voice starts: quiet for 40 ms before the start, sound within 40 ms after
            // (quiet sounds like the "f" of frog included).
            static float Loudest(float[] s, double from, double to) =>
                s.AsSpan((int)(from * Wrenly.Tools.Lessons.Voice.Rate), (int)((to - from) * Wrenly.Tools.Lessons.Voice.Rate)).ToArray().Max(MathF.Abs);
            foreach (var b in Chain(head))
            {
                // The quiet window stops 5 ms early to leave slack for the onset. It also needs 40
                // ms of track before the first word, since a negative start would make AsSpan
                // throw. Seconds times Voice.Rate is the sample index only for one channel.
                Assert.True(Loudest(samples, b.beginS - 0.04, b.beginS - 0.005) < 0.01f, $"{b}: quiet before");
                Assert.True(Loudest(samples, b.beginS, b.beginS + 0.04) > 0.02f, $"{b}: heard at once");
            }
            Assert.True(File.Exists(Path.Combine(work.FullName, "pond.png")));
        }
        finally { work.Delete(recursive: true); }
    }

    [Fact]
    public void A_lesson_text_without_a_title_or_with_a_right_aligned_paragraph_of_two_sentences_is_refused()
    {
        Assert.Throws<FormatException>(() => LessonText.Parse("x", "\nSome text."));
        // The '>' paragraph is refused for its second sentence; the title here is present.
        Assert.Throws<FormatException>(() => LessonText.Parse("x", "Title\n\n> One. Two."));
    }
}
