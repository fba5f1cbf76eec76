/*
 * Plays a whole word game through the running app, with the scripted pointer and stepped frames in
 * place of a person. Small helpers turn object paths into world positions, drag a word card onto a
 * picture and tell whether a card rests on a given place. The test uses them in sequence on one
 * app and one temporary data folder: a wrong match, three right ones, a try at moving a matched
 * card, then the way home and on to the progress screen. Later steps build on the state left by
 * earlier ones, so their order matters.
 */
using System.Numerics;
using Wrenly.Engine.Particles;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Resources;
using Wrenly.Engine.UI;
using Wrenly.Host.UI;
using Wrenly.Host.UI.Effects;

namespace Wrenly.EndToEnd.Tests;

/// <summary>The word game played from the home screen with the scripted pointer, to the end.</summary>
[Collection(InProcessApp.Name)]
public class WordMatchTests
{
    private const string Game = "WordMatchPanel/";

    /// <summary>
    /// A missing object throws with its path, so a failed lookup names what was sought.
    /// </summary>
    private static Vector2 Centre(DemoApp demo, string path) =>
        (demo.Find(path) ?? throw new InvalidOperationException("no " + path)).rectTransform!.WorldRect().center;

    /// <summary>
    /// The frames run here let the pointer play its ten steps and two idle ones, so that the drop
    /// has happened before the caller looks at the message.
    /// </summary>
    private static void DragCard(DemoApp demo, string word, string onto)
    {
        demo.Pointer.Drag(Centre(demo, Game + "Board/Card_" + word), Centre(demo, Game + "Board/Picture_" + onto), steps: 10).Idle(2);
        demo.World.RunFrames(14);
    }

    /// <summary>
    /// Comparing centres works even when card and place differ in size; half a unit absorbs
    /// rounding.
    /// </summary>
    private static bool Landed(DemoApp demo, string word, string place) =>
        Vector2.Distance(Centre(demo, Game + "Board/Card_" + word), Centre(demo, Game + "Board/" + place)) < 0.5f;

    [Fact]
    public void A_wrong_picture_sends_the_card_home_and_matching_every_word_fills_the_ring_and_brings_the_stars()
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9");
        demo.OpenFromHome("WordMatch");
        demo.RunUntil(() => demo.Shown(Game + "Board/Card_cat"), "the word game");
        Assert.Equal("0/3", demo.Text(Game + "Score/Count"));
        demo.World.RunFrames(10);
        Assert.False(demo.Shown(Game + "Cheer/Stars"), "no stars before a game is won");
        var ring = demo.Find(Game + "Score/Ring")!.GetComponent<MeshFilter>()!;

        DragCard(demo, "cat", "hen");
        Assert.Contains("再试试 Try again", demo.Text(Game + "Message"));
        demo.RunUntil(() => Landed(demo, "cat", "Home_cat"), "the cat card back home");
        Assert.Equal("0/3", demo.Text(Game + "Score/Count"));

        var trail = demo.Find(Game + "Board/Trail_frog")!.GetComponent<MotionTrail>()!;
        DragCard(demo, "frog", "frog");
        Assert.Contains("对了！frog 是 青蛙", demo.Text(Game + "Message"));
        // This has to be checked before waiting for the score, because the trail is off again once
        // the card has landed.
        Assert.True(trail.isTrailStart && trail.trailDataList.Count >= 2, "a trail follows the flying card");
        Assert.True(trail.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount >= 4);
        demo.RunUntil(() => demo.Text(Game + "Score/Count") == "1/3", "the first point");
        Assert.True(Landed(demo, "frog", "Slot_frog"));
        Assert.False(trail.isTrailStart);
        var third = ring.sharedMesh!.vertices[0];
        // The first vertex follows the end of the filled arc at radius 62: one of three is 120
        // degrees, so X is cos(120°) * 62 = -31, and at three of three it is back at 62.
        Assert.Equal(MathF.Cos(MathF.PI * 2 / 3) * 62, third.X, 0.01f);   // a third of the ring

        DragCard(demo, "cat", "cat");
        DragCard(demo, "hen", "hen");
        demo.RunUntil(() => demo.Text(Game + "Score/Count") == "3/3", "all three matched");
        Assert.Contains("太棒了", demo.Text(Game + "Message"));
        Assert.Contains("Well done", demo.Text(Game + "Message"));
        Assert.True(demo.Find(Game + "Cheer/Stars")!.GetComponent<ParticleSystem>()!.particleCount > 0, "stars fly");
        Assert.Equal(62, ring.sharedMesh!.vertices[0].X, 0.01f);

        // A matched card stays on its place.
        demo.Pointer.Drag(Centre(demo, Game + "Board/Card_cat"), Centre(demo, Game + "Board/Home_cat")).Idle(2);
        demo.World.RunFrames(12);
        Assert.True(Landed(demo, "cat", "Slot_cat"));

        demo.Click(Game + "Back");
        Assert.True(demo.Shown("HomePanel/HomeCarousel"));
        // A new reader on the same data folder shows that the press reached the file, under a key
        // ending in today's local date.
        var prefs = new Preferences(Path.Combine(data.Path, Wrenly.App.WrenlyApp.PrefsFileName));
        var presses = prefs.GetString($"records.press.{DateTime.Now:yyyyMMdd}", "");
        Assert.Contains("WordMatch=", presses);

        // The time played shows on the parents' progress screen.
        demo.OpenFromHome("Progress");
        demo.RunUntil(() => demo.Shown("ProgressPanel"), "the progress screen");
        demo.World.RunFrames(150);
        var week = demo.Find("ProgressPanel/Week/Ring")!.GetComponent<PieChart>()!;
        Assert.Contains("WordMatch", week.m_Data.Select(d => d.Text));
    }
}
