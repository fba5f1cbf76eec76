/*
 * Drives the demo's reading screen from opening a story to leaving it, once with the app inside
 * the test and once as a headless run judged by its exit code and log lines. The first test steps
 * frames with RunUntil until the KSCReader reaches a state, then compares the reader with the
 * texts, colours and buttons on the panel. Its stages build on each other: the whole story is
 * heard first, then single sentences, then another story is opened and left.
 */
using Wrenly.Engine.Audio;
using Wrenly.Engine.UI;
using Wrenly.Host.Reading;

namespace Wrenly.EndToEnd.Tests;

/// <summary>The demo's reading screen, opened from home, reading a packed lesson on the manual clock.</summary>
[Collection(InProcessApp.Name)]
public class ReadingScreenTests
{
    private const string Book = "ReadingPanel/Book";

    /// <summary>
    /// Looks the reader up afresh on each call, since choosing another lesson puts a different
    /// reader at the same path. The book must already exist, so waits check Find first.
    /// </summary>
    private static KSCReader Reader(DemoApp demo) => demo.Find(Book)!.GetComponent<KSCReader>()!;

    [Fact]
    public void A_story_opens_from_home_reads_aloud_with_its_words_lit_and_a_tapped_sentence_turns_blue()
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9");
        demo.OpenFromHome("Reading");
        demo.RunUntil(() => demo.Find(Book) is not null && Reader(demo).isLoadOk, "the first story laid out");
        var reader = Reader(demo);
        Assert.Equal("<b>The Cat and the Hat </b>", reader.article.paragraphs[0].sentences[0].fragments[0].box!.text);
        demo.RunUntil(() => demo.Text("ReadingPanel/Side/Heard") == "听过的句子 Sentences heard: <b>0 / 9</b>", "the count of sentences heard");
        demo.RunUntil(() => demo.Find("ReadingPanel/Side/Picture")!.GetComponent<RawImage>()!.texture is not null, "the story's picture");

        demo.Click(Book + "/Play");
        Assert.Equal(ReadMode.WordByWordLock, reader.curMode);
        Assert.True(demo.Shown(Book + "/Pause") && !demo.Shown(Book + "/Play"));
        // At word 2 the red tag covers "The Cat ", the words up to and including the current one,
        // and "and the Hat " stays plain.
        demo.RunUntil(() => reader.curWBInWordByWord is { id: 2 }, "the second word spoken");
        Assert.Equal("<b><color=#ff3333ff>The Cat </color>and the Hat </b>", reader.article.paragraphs[0].sentences[0].fragments[0].box!.text);
        var voice = reader.audioSource!;
        Assert.True(voice.isPlaying);
        Assert.True(reader.ReadingTime >= reader.curWBInWordByWord!.beginS);

        demo.RunUntil(() => reader.curMode == ReadMode.None, "the end of the story");
        Assert.True(reader.IsListenAll());
        Assert.True(demo.Shown(Book + "/Play"));

        // A tap on sentence 2 ("Tom has a cat.") plays it alone; heard to its end, it turns blue.
        var tom = reader.GetSentence(2)!;
        // This goes through the pointer at the piece's centre, so hit testing is covered too; the
        // loop further down calls ClickSentence directly.
        Tap(demo, tom.fragments[0].box!.gameObject);
        Assert.Equal(ReadMode.SingleSentence, reader.curMode);
        Assert.Equal(1, voice.playingOneShots);
        Assert.Equal(reader.colorRed, tom.fragments[0].box!.color);
        demo.RunUntil(() => reader.curMode == ReadMode.None, "the sentence heard");
        Assert.Equal(reader.colorBlue, tom.fragments[0].box!.color);
        // The count was 0 before the story was played through and is 1 here, so hearing the whole
        // story added nothing to it.
        Assert.StartsWith("听过的句子 Sentences heard: <b>1 / 9</b>", demo.Text("ReadingPanel/Side/Heard"));
        Assert.False(demo.Shown("ReadingPanel/Side/WellDone"));

        // The query skips sentence 2, already clicked above, and sentences with no fragments.
        // Waiting for mode None lets each sentence end before the next is clicked.
        foreach (var s in reader.article.paragraphs.SelectMany(p => p.sentences).Where(s => s.fragments.Count > 0 && !s.isClicked))
        {
            reader.ClickSentence(s.id);
            demo.RunUntil(() => reader.curMode == ReadMode.None, "sentence " + s.id);
        }
        demo.RunUntil(() => demo.Shown("ReadingPanel/Side/WellDone"), "well done");
        Assert.True(reader.IsClickAllSentences());

        // Another story is a fresh book; Back goes home with the sound stopped.
        demo.Click("ReadingPanel/Side/Lessons/Lesson3");
        // The old reader is loaded too, so without the comparison with it this wait could end
        // before the new book is there.
        demo.RunUntil(() => demo.Find(Book) is { } b && b.GetComponent<KSCReader>() is { isLoadOk: true } r && r != reader, "the third story");
        var frog = Reader(demo);
        Assert.Equal("<b>Fred the Frog </b>", frog.article.paragraphs[0].sentences[0].fragments[0].box!.text);
        demo.Click(Book + "/Play");
        Assert.True(frog.audioSource!.isPlaying);
        demo.Click("ReadingPanel/Back");
        Assert.True(demo.Shown("HomePanel"));
        Assert.False(frog.audioSource.isPlaying);
    }

    [Fact]
    public void A_headless_run_that_opens_the_reading_screen_reads_the_first_story_to_its_end()
    {
        using var data = new TempDir();
        // The story is about 31 s long: 2000 frames of 1/60 s hear it all.
        var (code, output) = AppRun.Run(TimeSpan.FromSeconds(120),
            "--headless", "--frames", "2000", "--open", "Reading", "--app-dir", AppRun.AppDir, "--data-dir", data.Path, "--no-updates");
        Assert.True(code == 0, output);
        // Keeps the log lines about reading and cuts each one through its first "] ", so the
        // prefix does not enter the comparison. TrimEnd drops a trailing carriage return.
        var lines = output.Split('\n').Where(l => l.Contains("read mode", StringComparison.Ordinal) || l.Contains("reading:", StringComparison.Ordinal)
            || l.Contains("normal play end", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..].TrimEnd()).ToList();
        // Comparing whole lists also checks the order and that no further mode change was logged.
        Assert.Equal(["read mode None -> WordByWordLock", "WordByWordLock: normal play end reset", "reading: the whole story was heard: cat",
            "read mode WordByWordLock -> None"], lines);
    }

    // A press on a sentence piece, like a child's finger.
    private static void Tap(DemoApp demo, Wrenly.Engine.Core.GameObject piece)
    {
        // The three frames let the press take effect, because the caller checks the reader's mode
        // straight afterwards without waiting.
        demo.Pointer.Click(piece.rectTransform!.WorldRect().center).Idle();
        demo.World.RunFrames(3);
    }
}
