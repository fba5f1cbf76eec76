/*
 * Drives KSCReader through a ReaderRig: a test loads a karaoke script with its sound, starts
 * playback or taps a sentence, and runs frames until a condition holds. Gaps and Pages are the
 * scripts, and Text reads back what a sentence shows, markup included. Results are taken from
 * curMode, the shown text and colours, the log, and the rig's counters WholeEnds and SentenceEnds.
 * The script has to be loaded and laid out before playback, since play and replay do nothing until
 * then. Frames run at 60 a second, so frame counts translate into seconds of audio.
 */
using System.Numerics;
using Wrenly.Host.Reading;
using static Wrenly.Host.Tests.Reading.KscParserTests;

namespace Wrenly.Host.Tests.Reading;

/// <summary>The reading display on the manual clock: layout, the word highlight, pages, pause, taps and the end callbacks.</summary>
public class KSCReaderTests
{
    // Two sentences with silent gaps between all words: Tom sat. / A cat ran.
    private const string Gaps = """
        karaoke.add(100, 400, '[<p><s>Tom ]', '300');
        karaoke.add(500, 800, '[sat. ]', '300');
        karaoke.add(1000, 1300, '[<s>A ]', '300');
        karaoke.add(1400, 1700, '[cat ]', '300');
        karaoke.add(1800, 2100, '[ran.]', '300');
        """;

    // Five lines at a view 400 wide (characters 10 px): a title, a paragraph that breaks once inside its second
    // sentence, a right-aligned line and a right-aligned line too wide for any leading space.
    private static readonly string Pages = string.Join('\n',
        "karaoke.add(0, 0, '[<p><s>Title]', '100');",
        "karaoke.add(200, 0, '[<p><s>aaaa ][bbbb ][<s>cccc ][dddd ][eeee ][ffff ][gggg ][hhhh ][iiii ]', '100,100,100,100,100,100,100,100,100');",
        "karaoke.add(1200, 0, '[<pr><s>The End]', '100');",
        $"karaoke.add(1400, 0, '[<pr><s>{new string('w', 45)}]', '100');");

    /// <summary>
    /// Needs a laid-out sentence, because box is null before that. A sentence broken over lines has
    /// one fragment per line, and 0 is its first.
    /// </summary>
    private static string Text(Sentence s, int fragment = 0) => s.fragments[fragment].box!.text;

    [Fact]
    public void Layout_runs_sentences_on_in_lines_breaks_full_lines_pushes_right_aligned_lines_and_cuts_pages()
    {
        using var rig = new ReaderRig(boldTitle: true);
        rig.Load(Pages);
        var r = rig.Reader;
        Assert.Empty(rig.Errors);
        Assert.True(r.isLoadOk);
        Assert.Equal(5, r.hlCount);
        Assert.Equal(40f, r.hlHeight);
        // Lines are 40 high and the view 100. The third line spans 80 to 120 and passes the edge,
        // so page two starts at 80 and ends at 180; the fifth spans 160 to 200 and starts page
        // three.
        Assert.Equal([0f, 80f, 160f], r.pageLineYs);
        Assert.Equal(200f, rig.Lines.rect.height);

        Assert.Equal("<b>Title</b>", Text(rig.Sentence(1)));
        Assert.Equal("aaaa bbbb ", Text(rig.Sentence(2)));
        var long_ = rig.Sentence(3);
        // The second sentence takes 10 characters, or 100 px, of the line. Six words of five
        // characters add 300 px and fill the 400 exactly, so "iiii " has to move down.
        Assert.Equal(["cccc dddd eeee ffff gggg hhhh ", "iiii "], long_.fragments.Select(f => f.box!.text));
        // A word moved by the break must point to its new fragment, or the highlight would look
        // for it on the old line.
        Assert.Same(long_.fragments[1], long_.fragments[1].words[0].belongToFrag);
        // Pieces of a paragraph share a line, one piece per sentence; the break starts a new line.
        var lineOf = (Sentence s, int f) => s.fragments[f].box!.transform.parent!.GetSiblingIndex();
        Assert.Equal([0, 1, 1, 2], new[] { lineOf(rig.Sentence(1), 0), lineOf(rig.Sentence(2), 0), lineOf(long_, 0), lineOf(long_, 1) });
        Assert.All(rig.Lines.gameObject.transform.GetChild(1).gameObject.GetComponentsInChildren<Wrenly.Engine.UI.Text>(), t => Assert.Equal("text", t.gameObject.name));
        // (400 - 70) / 10 = 33 spaces in front of "The End"; the wide line gets none.
        Assert.Equal(new string(' ', 33) + "The End", Text(rig.Sentence(4)));
        Assert.Equal(new string('w', 45), Text(rig.Sentence(5)));
    }

    /// <summary>
    /// In the first row two whole lines of 40 fit in 100, so pages advance by 80. In the second, 3
    /// x 40 = 120 fits in 200 and gives one page. In the third, page two begins at 100, a multiple
    /// of 50 but not of 60: the spacing is not added to the distance between line tops.
    /// </summary>
    [Theory]
    [InlineData(10, 40f, 0f, 100f, new[] { 0f, 80f, 160f, 240f, 320f })]
    [InlineData(3, 40f, 0f, 200f, new[] { 0f })]
    [InlineData(4, 50f, 10f, 100f, new[] { 0f, 100f })]
    public void A_page_begins_at_the_first_line_whose_lower_edge_would_fall_below_the_current_page(int lines, float height, float spacing, float view, float[] pages) =>
        Assert.Equal(pages, KSCReader.PageOffsets(lines, height, spacing, view));

    [Fact]
    public void Each_word_lights_up_on_the_first_frame_the_audio_reaches_it_and_never_before()
    {
        using var rig = new ReaderRig();
        rig.Load(Gaps);
        var r = rig.Reader;
        r.WordByWordReplay();
        Assert.Equal(ReadMode.WordByWordLock, r.curMode);
        Assert.True(rig.Voice.isPlaying);
        // Says in one assertion that play is hidden while pause and replay are shown.
        Assert.False(ReaderRig.Shown(r._playBtn) || !ReaderRig.Shown(r._pauseBtn) || !ReaderRig.Shown(r._replayBtn));

        // For each block, the time of the frame before it was first seen lit and of that frame
        // itself.
        var lit = new Dictionary<int, (float Before, float At)>();
        var last = 0f;
        var texts = new List<(float T, string S1, string S2)>();
        // Ends by itself when the audio has been heard and the mode falls back to None.
        while (r.curMode == ReadMode.WordByWordLock)
        {
            var t = r.ReadingTime; // what this frame's tick sees
            rig.World.RunFrames(1);
            if (r.curWBInWordByWord is { } wb)
            {
                Assert.True(t >= wb.beginS, $"block {wb.id} lit at {t} before its start {wb.beginS}");
                // TryAdd keeps the first sighting; later frames of the same block are ignored.
                lit.TryAdd(wb.id, (last, t));
            }
            texts.Add((t, Text(rig.Sentence(1)), Text(rig.Sentence(2))));
            last = t;
        }
        // The begin times of the five blocks in Gaps, in seconds; block ids count from 1.
        var starts = new[] { 0.1f, 0.5f, 1.0f, 1.4f, 1.8f };
        for (var k = 1; k <= 5; k++)
        {
            // The start must lie after the previous frame and not after this one, so a highlight
            // that is a single frame late fails too.
            Assert.True(lit[k].Before < starts[k - 1] && lit[k].At >= starts[k - 1], $"block {k}: lit at {lit[k].At}, a frame before was {lit[k].Before}");
        }

        // Takes the first sampled frame at or after t and returns the text of sentence 1 or, with
        // first false, of sentence 2.
        string At(float t, bool first) => texts.First(x => x.T >= t) is var x ? (first ? x.S1 : x.S2) : "";
        Assert.Equal("<color=#ff3333ff>Tom </color>sat. ", At(0.3f, true));
        Assert.Equal("<color=#ff3333ff>Tom </color>sat. ", At(0.45f, true)); // a gap inside the sentence keeps the red part
        Assert.Equal("<color=#ff3333ff>Tom sat. </color>", At(0.7f, true));
        Assert.Equal("Tom sat. ", At(0.9f, true));                           // the sentence ended: plain at once
        Assert.Equal("A cat ran.", At(0.9f, false));
        Assert.Equal("<color=#ff3333ff>A cat </color>ran.", At(1.75f, false));

        // The whole audio heard: one callback, the controls back, reading reset.
        Assert.Equal((1, 0), (rig.WholeEnds, rig.SentenceEnds));
        Assert.True(r.IsListenAll());
        Assert.Equal(ReadMode.None, r.curMode);
        Assert.Equal(["WordByWordLock: normal play end reset"], rig.Logged("normal play end reset"));
        Assert.True(ReaderRig.Shown(r._playBtn) && !ReaderRig.Shown(r._pauseBtn) && !ReaderRig.Shown(r._replayBtn));
        Assert.Equal("A cat ran.", Text(rig.Sentence(2)));
        Assert.False(rig.Voice.isPlaying);
        // More than three further seconds, in which the end must not be reported again.
        rig.World.RunFrames(200);
        Assert.Equal(1, rig.WholeEnds);
    }

    [Fact]
    public void Pause_holds_the_highlight_and_the_voice_and_play_goes_on_from_the_players_position()
    {
        using var rig = new ReaderRig();
        rig.Load(Gaps);
        var r = rig.Reader;
        r.WordByWordPlay(); // not paused: starts over
        rig.RunUntil(() => r.curWBInWordByWord is { id: 4 }, "cat spoken");
        r.WordByWordPause();
        Assert.Equal(ReadMode.WordByWordLockPause, r.curMode);
        Assert.True(ReaderRig.Shown(r._playBtn) && !ReaderRig.Shown(r._pauseBtn) && ReaderRig.Shown(r._replayBtn));
        // The shown text and the player's position are compared together after the pause.
        var held = (Text(rig.Sentence(2)), rig.Voice.time);
        // 300 frames are 5 s, twice the 2.5 s of audio, so a clock that went on during the pause
        // would have reached the end.
        rig.World.RunFrames(300);
        Assert.Equal(held, (Text(rig.Sentence(2)), rig.Voice.time));
        Assert.Equal(0, rig.WholeEnds);

        r.WordByWordPlay();
        Assert.Equal(ReadMode.WordByWordLock, r.curMode);
        Assert.True(rig.Voice.isPlaying);
        // Counts the frames from resuming to the end callback. Paused at 1.4 s, for instance, (2.5
        // - 1.4) x 60 = 66 frames remain, where a fresh start would take 150. The cap of 1000
        // keeps a missing callback from looping forever.
        var frames = 0;
        while (rig.WholeEnds == 0 && frames++ < 1000)
        {
            rig.World.RunFrames(1);
            if (r.curWBInWordByWord is { id: 5 }) Assert.True(r.ReadingTime >= 1.8f);
        }
        // What was left of the 2.5 s after the pause point, not the whole length again.
        Assert.InRange(frames, (int)((2.5f - held.Item2) * 60) - 2, (int)((2.5f - held.Item2) * 60) + 2);
        Assert.Equal(1, rig.WholeEnds);
    }

    [Fact]
    public void Replay_does_nothing_before_the_lesson_is_laid_out()
    {
        using var rig = new ReaderRig();
        // Called directly and with no frame run afterwards, so the layout has not happened yet.
        rig.Reader.LoadKSCAndMusicFile(Gaps, rig.AudioPath, null, null, null);
        rig.Reader.WordByWordReplay();
        rig.Reader.WordByWordPlay();
        Assert.Equal(ReadMode.None, rig.Reader.curMode);
        Assert.False(rig.Voice.isPlaying);
    }

    [Fact]
    public void A_tapped_sentence_plays_exactly_its_slice_once_and_turns_blue_when_heard_to_its_end()
    {
        using var rig = new ReaderRig();
        rig.Load(Gaps);
        var r = rig.Reader;
        var clip = r.audioClip!;
        // GetData fills interleaved values, so the array needs samples times channels.
        var all = new float[clip.samples * clip.channels];
        clip.GetData(all, 0);
        var s2 = rig.Sentence(2);
        Assert.Equal((1.0f, 2.1f), (R(s2.beginS), R(s2.endS)));

        var piece = s2.fragments[0].box!.gameObject;
        // The tap goes through the pointer at the centre of the drawn piece, so it also covers
        // finding the sentence from its widget.
        rig.Pointer.Click(piece.rectTransform!.WorldRect().center).Idle();
        rig.World.RunFrames(2);
        Assert.Equal(ReadMode.SingleSentence, r.curMode);
        Assert.Equal(r.colorRed, s2.fragments[0].box!.color);
        var shot = Assert.Single(rig.Voice.Voices);
        // The sentence is played as a one-shot from a clip of its own.
        Assert.True(shot.IsOneShot);
        Assert.Equal(("a", 2, ReaderRig.Rate), (shot.Clip.name, shot.Clip.channels, shot.Clip.frequency));
        // floor(1.0 / T * N) to ceil(2.1 / T * N), on whole stereo frames: 2 * 8000 values a second.
        Assert.Equal(all.AsSpan(16000, 33600 - 16000).ToArray(), shot.Clip.SampleData.ToArray());

        rig.RunUntil(() => r.curMode == ReadMode.None, "the sentence's end");
        Assert.Equal(1, rig.SentenceEnds);
        Assert.True(s2.isClicked);
        Assert.Equal(r.colorBlue, s2.fragments[0].box!.color);
        // Sentence 1 has not been heard yet.
        Assert.False(r.IsClickAllSentences());
        // Two more seconds, to catch a second callback or an end of the whole text reported by
        // mistake.
        rig.World.RunFrames(120);
        Assert.Equal((1, 0), (rig.SentenceEnds, rig.WholeEnds));

        // Heard sentences stay blue in a later word-by-word run (their plain text shows the widget colour).
        r.WordByWordReplay();
        rig.RunUntil(() => r.curWBInWordByWord is { id: 3 }, "A spoken");
        Assert.Equal(r.colorBlue, s2.fragments[0].box!.color);
        // The markup colours only the spoken part red; the rest takes the widget's blue.
        Assert.Equal("<color=#ff3333ff>A </color>cat ran.", Text(s2));
    }

    [Fact]
    public void Tapping_another_sentence_while_one_plays_cancels_the_first_which_stays_unheard()
    {
        using var rig = new ReaderRig();
        rig.Load(Gaps);
        var r = rig.Reader;
        r.ClickSentence(1);
        // 10 frames are about 0.17 s, shorter than the 0.7 s of sentence 1, so it is still playing
        // when the next tap comes.
        rig.World.RunFrames(10);
        r.ClickSentence(2);
        // The cancelled sentence goes back to black, because blue is kept for those heard to the
        // end.
        Assert.Equal(r.colorBlack, rig.Sentence(1).fragments[0].box!.color);
        Assert.Single(rig.Voice.Voices);
        rig.RunUntil(() => r.curMode == ReadMode.None, "sentence 2 heard");
        // Runs past the point where the cancelled sentence would have ended; its end must not be
        // counted.
        rig.World.RunFrames(120);
        Assert.Equal(1, rig.SentenceEnds);
        Assert.False(rig.Sentence(1).isClicked);
        Assert.True(rig.Sentence(2).isClicked);

        r.ClickSentence(1);
        rig.RunUntil(() => r.curMode == ReadMode.None, "sentence 1 heard");
        Assert.True(r.IsClickAllSentences());
        Assert.Equal(2, rig.SentenceEnds);

        // An unknown id starts no voice and is logged, while the mode still becomes
        // SingleSentence.
        r.ClickSentence(99);
        Assert.Equal(ReadMode.SingleSentence, r.curMode);
        Assert.Empty(rig.Voice.Voices);
        Assert.Contains("not found sentence, id :99", rig.Logged("not found sentence"));
    }

    [Fact]
    public void The_view_follows_the_spoken_line_page_by_page_and_a_drag_pauses_only_a_text_of_several_pages()
    {
        using var rig = new ReaderRig(seconds: 2f);
        rig.Load(Pages);
        var r = rig.Reader;
        // Scroll positions are compared relative to this start value.
        var top = rig.Lines.anchoredPosition.Y;
        r.WordByWordReplay();
        // Block 10 is "iiii ", the piece that was broken onto the third line, which opens page 1
        // at offset 80.
        rig.RunUntil(() => r.curWBInWordByWord is { id: 10 }, "the block on line 3");
        Assert.Equal((1, top + 80f), (r.curPageIdx, rig.Lines.anchoredPosition.Y));
        rig.RunUntil(() => r.curWBInWordByWord is { id: 11 }, "The End");
        // "The End" spans 120 to 160 and still fits into the page from 80 to 180, so the view does
        // not move.
        Assert.Equal(1, r.curPageIdx);
        rig.RunUntil(() => r.curWBInWordByWord is { id: 12 }, "the wide line");
        // Page 2 starts at 160, but the clamped scroll view keeps the 200-high content filling its 100-high viewport.
        Assert.Equal((2, top + 100f), (r.curPageIdx, rig.Lines.anchoredPosition.Y));

        r.WordByWordReplay();
        rig.RunUntil(() => r.curWBInWordByWord is { id: 10 }, "line 3 again");
        rig.Pointer.Drag(rig.ViewCentre, rig.ViewCentre + new Vector2(0, 40)).Idle();
        rig.World.RunFrames(8);
        Assert.Equal(ReadMode.WordByWordLockPause, r.curMode);
        Assert.Contains("to free", rig.Logged("to free"));
        Assert.True(ReaderRig.Shown(r._playBtn));
        // Moves the text away by hand, so that the position checked after play can only come from
        // the reader scrolling back to page 1.
        rig.Lines.anchoredPosition = new Vector2(0, top);
r.WordByWordPlay();
        Assert.Contains("to lock", rig.Logged("to lock"));
        Assert.Equal((1, top + 80f), (r.curPageIdx, rig.Lines.anchoredPosition.Y));

        // Gaps fits on one page: the drag is logged as well, but playback goes on without a pause.
        using var single = new ReaderRig();
        single.Load(Gaps);
        single.Reader.WordByWordReplay();
        single.RunUntil(() => single.Reader.curWBInWordByWord is { id: 2 }, "sat spoken");
        single.Pointer.Drag(single.ViewCentre, single.ViewCentre + new Vector2(0, 40)).Idle();
        single.World.RunFrames(8);
        Assert.Contains("to free", single.Logged("to free"));
        Assert.Equal(ReadMode.WordByWordLock, single.Reader.curMode);
        Assert.True(single.Voice.isPlaying);
    }

    /// <summary>
    /// Each row is a script and the exact message it must produce. The first opens a sentence
    /// outside a paragraph; the second has two blocks but only one duration.
    /// </summary>
    public static TheoryData<string, string> LoadFailures => new()
    {
        { "karaoke.add(0, 0, '[<s>a]', '1');", "单词块所属句子没有<p>标记, [a]" },
        { "karaoke.add(0, 0, '[a][b]', '1');", "单词块数量与各个块持续时间的数量不一致, [karaoke.add(0, 0, '[a][b]', '1');]" },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void A_bad_script_reaches_the_screen_hides_play_and_leaves_nothing_to_play(string script, string message)
    {
        using var rig = new ReaderRig();
        rig.Load(script);
        Assert.Equal([message], rig.Errors);
        Assert.Contains(rig.LogLines.Entries, e => e.Level == LogLevel.Error && e.Message == message);
        Assert.False(ReaderRig.Shown(rig.Reader._playBtn));
        Assert.False(rig.Reader.isLoadOk);
        // A rejected script leaves no line widgets behind.
        Assert.Equal(0, rig.Lines.childCount);
        rig.Reader.WordByWordReplay();
        Assert.Equal(ReadMode.None, rig.Reader.curMode);
    }

    [Fact]
    public void A_missing_sound_file_is_reported_to_the_screen()
    {
        using var rig = new ReaderRig();
        // Changed before Load, which then looks for a file that does not exist.
        rig.AudioPath += ".gone";
        rig.Load(Gaps);
        Assert.StartsWith("the lesson's sound cannot be played: " + rig.AudioPath, Assert.Single(rig.Errors));
        Assert.False(ReaderRig.Shown(rig.Reader._playBtn));
        Assert.False(rig.Reader.isLoadOk);
    }

    [Fact]
    public void Close_stops_the_voice_and_every_wait()
    {
        using var rig = new ReaderRig();
        rig.Load(Gaps);
        rig.Reader.WordByWordReplay();
        // Half a second in, so the voice and the waits of the run are still active when Close is
        // called.
        rig.World.RunFrames(30);
        rig.Reader.Close();
        Assert.Equal(ReadMode.None, rig.Reader.curMode);
        Assert.False(rig.Voice.isPlaying);
        // 5 s is longer than the audio, so a wait that survived Close would have raised the end
        // callback by now.
        rig.World.RunFrames(300);
        Assert.Equal(0, rig.WholeEnds);
        Assert.True(rig.Scroll.inertia);
    }
}
