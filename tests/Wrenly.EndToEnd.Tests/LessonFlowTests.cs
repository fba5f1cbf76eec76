/*
 * Walks whole lessons through the running demo app with a scripted pointer and checks that
 * reading, speaking, the song and the word game carry the lesson's word. Each test starts its own
 * DemoApp on a fresh temporary folder, so the records of one cannot count in another. A step's
 * panel is waited for with RunUntil before Next taps its button, and the last Next leads to the
 * stars on LessonPanel. State that the screen does not show is read from Lua globals through
 * DemoApp.LuaValue. Sound is played into the microphone in the first test alone; the others pass
 * each step with Next.
 */
using System.Numerics;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Resources;
using Wrenly.Engine.UI;
using Wrenly.Host.Reading;
using Wrenly.Host.Voice;

namespace Wrenly.EndToEnd.Tests;

/// <summary>A whole lesson walked with the scripted pointer, from today's card on home to the stars.</summary>
[Collection(InProcessApp.Name)]
public class LessonFlowTests(SpeakingRig rig) : IClassFixture<SpeakingRig>
{
    private const string Lesson = "LessonPanel/";
    private const string NoServer = "http://127.0.0.1:9";

    /// <summary>
    /// Gives the centre in world coordinates, which the pointer's drag takes. A missing object
    /// throws with its path, so a failed drag says which card or picture was not there.
    /// </summary>
    private static Vector2 Centre(DemoApp demo, string path) =>
        (demo.Find(path) ?? throw new InvalidOperationException("no " + path)).rectTransform!.WorldRect().center;

    /// <summary>
    /// Taps the lesson's Next button on a step's panel; "Reading" becomes
    /// "ReadingPanel/LessonNext". The button is asserted at once, without running frames, so the
    /// caller must first have waited for the panel.
    /// </summary>
    private static void Next(DemoApp demo, string from)
    {
        Assert.True(demo.Shown(from + "Panel/LessonNext"), "the lesson's Next button on " + from);
        var next = demo.Find(from + "Panel/LessonNext")!;
        var place = next.rectTransform!.WorldRect();
        // Nothing else a child taps or drags lies under it.
        var panel = demo.Find(from + "Panel")!;
        // Buttons and draggable objects are gathered separately because both take the pointer. An
        // object that is both comes twice, which does no more than repeat its name in the failure.
        var taps = panel.GetComponentsInChildren<Selectable>().Select(s => s.gameObject)
            .Concat(panel.GetComponentsInChildren<Wrenly.Host.UI.Effects.DragBase>().Select(d => d.gameObject));
        // The button is left out since it overlaps itself. Names are compared with an empty list
        // so that a failure prints what lies under it.
        Assert.Empty(taps.Where(go => go != next && go.rectTransform!.WorldRect().Overlaps(place)).Select(go => go.name));
        demo.Click(from + "Panel/LessonNext");
    }

    /// <summary>
    /// Drags a word's card onto the picture of the same word, so this is a right match. The frames
    /// run afterwards let the board react before the caller drags the next card.
    /// </summary>
    private static void Match(DemoApp demo, string word)
    {
        const string board = "WordMatchPanel/Board/";
        demo.Pointer.Drag(Centre(demo, board + "Card_" + word), Centre(demo, board + "Picture_" + word), steps: 10).Idle(2);
        demo.World.RunFrames(14);
    }

    // The story each lesson word is read in: the one whose sentences have it, else the first (the cat's).
    private static readonly Dictionary<string, string> StoryOf = new() { ["cat"] = "cat", ["sun"] = "cat", ["moon"] = "frog" };
    /// <summary>
    /// For example "moon" gives "frog", while "dog" has no entry and falls back to "cat".
    /// </summary>
    private static string StoryFor(string word) => StoryOf.GetValueOrDefault(word, "cat");

    /// <summary>
    /// Reads the dealt words in their Lua order by joining them with spaces, so a word must not
    /// hold a space itself. An empty deal would come back as one empty string, not as an empty
    /// array.
    /// </summary>
    private static string[] Dealt() => ((string)DemoApp.LuaValue("table.concat(WordMatchPanel.dealt, ' ')")!).Split(' ');

    /// <summary>
    /// A missing object, component or texture gives false instead of throwing, so this can be
    /// polled while the screen is still loading.
    /// </summary>
    private static bool HasPicture(DemoApp demo, string path) => demo.Find(path)?.GetComponent<RawImage>()?.texture is not null;

    [Fact]
    public void A_lesson_goes_through_the_word_reading_speaking_a_song_and_the_game_to_three_stars_in_the_records()
    {
        rig.Mic.PointAtSelf();
        // Declared before the demo, so it is disposed after it: the app is closed before its data
        // folder goes.
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", NoServer);
        // The expected word comes from home's first card and is not fixed here; the later checks
        // compare with it.
        var word = (string)DemoApp.LuaValue("HomePanel.Card(0).picture")!;

        // The picture and the word, said aloud.
        demo.OpenFromHome("Lesson");
        // The panel is tested first, so the picture is looked up once the panel is up. Waiting for
        // the texture, not just the panel, shows that the picture has loaded.
        demo.RunUntil(() => demo.Shown("LessonPanel") && demo.Find(Lesson + "Picture")!.GetComponent<RawImage>()!.texture is not null, "the lesson's picture");
        Assert.Equal("<b>" + word + "</b>", demo.Text(Lesson + "Word"));
        Assert.Equal("Sounds/Words/" + word, DemoApp.LuaValue("Sound.said"));
        // The audio source lies outside the canvas, so the canvas part of the path is swapped for
        // its own and the search starts from the world.
        var voice = demo.World.Find(DemoApp.Canvas.Replace("UITree/Canvas/", "Audio/Bgm"))!.GetComponent<AudioSource>()!;
        Assert.True(voice.playingOneShots > 0, "the word is heard");
        Assert.False(demo.Shown(Lesson + "Stars"));
        demo.Click(Lesson + "Go");

        // Reading with karaoke: the story plays and its words light up.
        demo.RunUntil(() => demo.Find("ReadingPanel/Book") is { } b && b.GetComponent<KSCReader>()!.isLoadOk, "the story");
        Assert.Equal(StoryFor(word), DemoApp.LuaValue("ReadingPanel.story"));
        var reader = demo.Find("ReadingPanel/Book")!.GetComponent<KSCReader>()!;
        demo.Click("ReadingPanel/Book/Play");
        // Waiting for the second word proves that the highlight moves on with the playback; a
        // first word lit at the start would not.
        demo.RunUntil(() => reader.curWBInWordByWord is { id: 2 }, "the second word lit");
        Next(demo, "Reading");

        // Back in the middle of a lesson comes to the lesson, which goes on where it was.
        demo.RunUntil(() => demo.Shown("SpeakingPanel"), "the speaking step");
        demo.Click("SpeakingPanel/Back");
        Assert.True(demo.Shown("LessonPanel"), "Back during a lesson returns to it");
        // The label still offers the speaking step, so leaving by Back neither finished it nor
        // began the lesson anew. The next tap on Go opens the same step again.
        Assert.Contains("Say", demo.Text(Lesson + "Go/Label"));
        demo.Click(Lesson + "Go");
        demo.RunUntil(() => demo.Shown("SpeakingPanel"), "the speaking step again");

        // Speaking with a score, on the lesson's word.
        demo.RunUntil(() => HasPicture(demo, "SpeakingPanel/Card/Picture"), "the word's picture");
        Assert.Equal(word, demo.Text("SpeakingPanel/Card/Word"));
        var manager = demo.Find("SpeakingPanel")!.GetComponent<MicroPhoneManager>()!;
        demo.Click("SpeakingPanel/btnRecord");
        // The wait for the player ends after ten seconds at most. Record is not tapped a second
        // time: the recording has to end by itself, which the next wait watches.
        using (var player = rig.Mic.Play(rig.Word)) player.WaitForExit(10_000);
        demo.RunUntil(() => !manager.IsRecording, "the end of the recording");
        // A score of any height will do, since the text is only searched for its unit.
        demo.RunUntil(() => demo.Text("SpeakingPanel/Score").Contains("分"), "the score");
        Next(demo, "Speaking");

        // A song, then the word game played to the end.
        demo.RunUntil(() => demo.Shown("VideoPanel") && demo.Find("VideoPanel/Screen/Picture")!.GetComponent<Wrenly.Engine.Video.MediaPlayer>()!.Texture is not null, "the song");
        Next(demo, "Video");
        demo.RunUntil(() => demo.Shown("WordMatchPanel/Board/Card_" + word), "the word game with the lesson's word");
        Assert.Equal(3, Dealt().Length);
        // Matching from the last dealt word to the first shows that the order of matching need not
        // follow the deal.
        foreach (var w in Dealt().Reverse()) Match(demo, w);
        demo.RunUntil(() => demo.Text("WordMatchPanel/Score/Count") == "3/3", "all three matched");
        Next(demo, "WordMatch");

        // The stars, kept in today's records.
        demo.RunUntil(() => demo.Shown(Lesson + "Stars"), "the stars");
        Assert.Equal("★★★", demo.Text(Lesson + "Stars/Row"));
        // The five steps are the word itself, reading, speaking, the song and the game.
        Assert.Contains("5 of 5 steps, 3 stars", demo.Text(Lesson + "Stars/Detail"));
        Assert.Contains("you learned " + word, demo.Text(Lesson + "Stars/Message"));
        Assert.False(demo.Shown("WordMatchPanel/LessonNext"), "no Next button outside a lesson");
        // A separate Preferences opened on the app's file, so the stars are looked for where a
        // later start would find them.
        var prefs = new Preferences(Path.Combine(data.Path, Wrenly.App.WrenlyApp.PrefsFileName));
        Assert.Equal("Lesson=3.0", prefs.GetString($"records.stars.{DateTime.Now:yyyyMMdd}", ""));
        var stat = Wrenly.Host.AppFacade.Instance.GetManager<Wrenly.Host.Records.JDBStat>("JDBStat")!;
        // The day is passed as a number made from its yyyyMMdd digits. The space before and the
        // line end after the name keep a longer name from matching.
        Assert.Contains(" Lesson\n", stat.GetLogsSince("guest", int.Parse(DateTime.Now.ToString("yyyyMMdd"))));

        // Home again: the bird cheers; the step screens open plainly, without the lesson's button.
        demo.Click(Lesson + "Stars/Home");
        Assert.True(demo.Shown("HomePanel"));
        // Lua numbers arrive as doubles in an object, so the expected value must be 1.0; an
        // integer 1 would not be equal.
        Assert.Equal(1.0, DemoApp.LuaValue("Mascot.cheers"));
        demo.OpenFromHome("WordMatch");
        Assert.False(demo.Shown("WordMatchPanel/LessonNext"));
        // The plain game has its own deal in a fixed order, so this also shows that the lesson's
        // word no longer steers it.
        Assert.Equal(["cat", "hen", "frog"], Dealt());
        demo.Click("WordMatchPanel/Back");
        Assert.True(demo.Shown("HomePanel"), "Back goes home outside a lesson");

        // The progress screen counts the lesson's stars.
        demo.OpenFromHome("Progress");
        demo.RunUntil(() => demo.Shown("ProgressPanel"), "the progress screen");
        var summaryStars = Convert.ToInt32(DemoApp.LuaValue("ProgressPanel.last.stars"));
        // A lower bound: the lesson gives three stars, and the summary may hold more.
        Assert.True(summaryStars >= 3, $"{summaryStars} stars on the progress screen");
    }

    /// <summary>
    /// Runs three lessons in one app, so a word or story left over from one would show in the next.
    /// Nothing is read, spoken or matched here; Next alone must carry the lesson to its stars.
    /// </summary>
    [Fact]
    public void Each_step_of_a_lesson_is_on_its_word_the_story_that_has_it_or_else_the_first()
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", NoServer);
        // Lesson cards in the order of the word list: 2 cat, 3 dog (in no story), 5 moon (in the frog's story).
        foreach (var (card, word) in new[] { ("Lesson5", "moon"), ("Lesson3", "dog"), ("Lesson2", "cat") })
        {
            demo.OpenFromHome(card);
            demo.RunUntil(() => demo.Shown("LessonPanel"), "the lesson on " + word);
            Assert.Equal("<b>" + word + "</b>", demo.Text(Lesson + "Word"));
            demo.Click(Lesson + "Go");

            demo.RunUntil(() => demo.Shown("ReadingPanel/Book"), "the story for " + word);
            Assert.Equal(StoryFor(word), DemoApp.LuaValue("ReadingPanel.story"));
            Next(demo, "Reading");

            demo.RunUntil(() => demo.Shown("SpeakingPanel") && HasPicture(demo, "SpeakingPanel/Card/Picture"), "speaking " + word);
            Assert.Equal(word, demo.Text("SpeakingPanel/Card/Word"));
            Next(demo, "Speaking");

            demo.RunUntil(() => demo.Shown("VideoPanel"), "the song");
            Next(demo, "Video");

            demo.RunUntil(() => demo.Shown("WordMatchPanel/Board/Card_" + word), "the game with " + word);
            Assert.Contains(word, Dealt());
            demo.RunUntil(() => HasPicture(demo, "WordMatchPanel/Board/Picture_" + word + "/Image"), "the picture of " + word);
            Next(demo, "WordMatch");

            demo.RunUntil(() => demo.Shown(Lesson + "Stars"), "the stars");
            Assert.Contains(word, demo.Text(Lesson + "Stars/Message"));
            demo.Click(Lesson + "Stars/Home");
            // The next round opens its card from home, so home must be back before the loop goes
            // on.
            demo.RunUntil(() => demo.Shown("HomePanel"), "home");
        }

        // Outside a lesson the screens have their own words again.
        demo.OpenFromHome("Speaking");
        demo.RunUntil(() => demo.Shown("SpeakingPanel"), "the speaking screen");
        // The last lesson was on "cat", so "apple" shows that the speaking screen has let go of
        // the lesson's word.
        Assert.Equal("apple", demo.Text("SpeakingPanel/Card/Word"));
    }

    [Fact]
    public void A_lesson_left_by_the_back_key_is_over_and_the_screens_it_used_open_plainly_from_home()
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", NoServer);
        demo.OpenFromHome("Lesson");
        demo.RunUntil(() => demo.Shown("LessonPanel"), "the lesson");
        // Calls the UI manager's Back directly instead of tapping a button on the screen. From the
        // lesson's own panel this ends the lesson, whereas Back on a step's panel returns to it.
        Wrenly.Host.LuaBridge.LuaScripts.UIManager.Back();
        demo.RunUntil(() => demo.Shown("HomePanel"), "home after the back key");
        // Lua nil arrives as null, so this says that no lesson is running. The checks on the
        // reading screen below depend on it.
        Assert.Null(DemoApp.LuaValue("LessonPanel.state"));

        demo.OpenFromHome("Reading");
        demo.RunUntil(() => demo.Shown("ReadingPanel"), "the reading screen");
        Assert.False(demo.Shown("ReadingPanel/LessonNext"), "no lesson runs, so no Next");
        demo.Click("ReadingPanel/Back");
        demo.RunUntil(() => demo.Shown("HomePanel"), "Back from reading comes home, not to the lesson");
    }
}
