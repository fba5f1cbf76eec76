/*
 * Compares the progress screen with known records: SeedYesterday writes the files an earlier run
 * would leave, OpenProgress starts the app on them and lets the animations finish, and the tests
 * read the charts and texts. Seeding has to come before the app starts, since both use the same
 * data folder. Two tests then visit other screens and watch the figures follow. The last one draws
 * the app's latest frame in a real window and samples pixels, so it needs a display.
 */
using System.Numerics;
using Wrenly.Engine.Raylib;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Resources;
using Wrenly.Engine.Text;
using Wrenly.Engine.UI;
using Wrenly.Host.Platform;
using Wrenly.Host.Records;
using Wrenly.Host.UI;

namespace Wrenly.EndToEnd.Tests;

/// <summary>The progress screen for parents, drawn from what earlier runs stored and what this run does.</summary>
[Collection(InProcessApp.Name)]
public class ProgressScreenTests
{
    private const string Progress = "ProgressPanel/";
    private const string NoServer = "http://127.0.0.1:9";
    /// <summary>
    /// The colours expected for the first and second slice of the ring, Pictures and Reading.
    /// </summary>
    private static readonly Color32 Orange = new(0xf6, 0xa6, 0x23, 255), Blue = new(0x4f, 0xc3, 0xf7, 255);

    /// <summary>
    /// The day as one number, year then month then day, which serves both as the end of a
    /// preference key and as the day in the table.
    /// </summary>
    private static int Yesterday => int.Parse(DateTime.Now.AddDays(-1).ToString("yyyyMMdd"));

    /// <summary>What an earlier run left: yesterday 300 s of pictures and 100 s of reading, both first uses of the day.</summary>
    private static void SeedYesterday(string dataDir)
    {
        var prefs = new Preferences(Path.Combine(dataDir, Wrenly.App.WrenlyApp.PrefsFileName));
        // Seconds per activity, as name=value pairs with commas between them.
        prefs.SetString($"records.time.{Yesterday}", "Pictures=300.0,Reading=100.0");
        prefs.SetString($"records.press.{Yesterday}", "Pictures=4.0");
        prefs.Save();
        // The store is closed when this method returns, before the app opens the same one.
        using var db = RecordStore.Open(dataDir, JDBStat.DB_FOLDER, JDBStat.DB_ID);
        db.DeclareTable(JDBStatContent.Table);
        // The rows are stored for guest, the user that counts while nobody has logged in. Each row
        // is one activity used that day, and the two together become the two stars on the screen.
        Assert.True(db.Insert(JDBStatContent.Table, new JDBStatContent(Yesterday, "guest", "Pictures")).Ok);
        Assert.True(db.Insert(JDBStatContent.Table, new JDBStatContent(Yesterday, "guest", "Reading")).Ok);
    }

    /// <summary>
    /// A missing node and a missing component both end in an exception that names the path, which
    /// says more than a null reference further on.
    /// </summary>
    private static T Chart<T>(DemoApp demo, string path) where T : class =>
        demo.Find(Progress + path)?.GetComponent<T>() ?? throw new InvalidOperationException("no chart at " + path);

    /// <summary>
    /// The caller owns the returned app and must dispose it; anything to be seeded must be in the
    /// folder already.
    /// </summary>
    private static DemoApp OpenProgress(string dataDir)
    {
        var demo = DemoApp.Start(dataDir, "127.0.0.1:9", NoServer);
        demo.OpenFromHome("Progress");
        demo.RunUntil(() => demo.Shown("ProgressPanel"), "the progress screen");
        // The charts grow in for a second; the praise is typed one character every 0.05 s.
        demo.World.RunFrames(150);
        return demo;
    }

    [Fact]
    public void Opened_from_home_it_charts_the_stored_week_and_changes_with_what_the_child_does()
    {
        using var data = new TempDir();
        SeedYesterday(data.Path);
        using var demo = OpenProgress(data.Path);

        var ring = Chart<PieChart>(demo, "Week/Ring");
        Assert.Equal(["Pictures", "Reading"], ring.m_Data.Select(d => d.Text));
        // The ring holds plain seconds; only the labels turn them into minutes, so 300 reads as 5.
        Assert.Equal([300f, 100f], ring.m_Data.Select(d => d.Value));
        Assert.Equal(1, ring.m_fillAmount);
        Assert.StartsWith("看图片 Pictures · 5 分钟 min · 1 天 days", demo.Text(Progress + "Week/Legend1/Label"));
        Assert.False(demo.Shown(Progress + "Week/Legend3"));
        // 400 s are 6.67 minutes, shown as 7: the total is rounded, not cut off.
        Assert.Equal("一共 In all: 7 分钟 min", demo.Text(Progress + "Week/Note"));

        var half = Chart<HalfPieChart>(demo, "Today/Half");
        // The two values are activities done today and those left to the goal of three.
        // Yesterday's do not count, hence 0 and 3.
        Assert.Equal([0f, 3f], half.m_Data.Select(d => d.Value));
        Assert.Equal("0 / 3", demo.Text(Progress + "Today/Goal"));

        var radar = Chart<RadarChart>(demo, "Skills/Radar");
        Assert.Equal(["读 Reading", "听 Listening", "说 Speaking", "玩 Games", "词 Words"], radar.m_Indicators.Select(i => i.Text));
        // The values follow the order of the indicators. Reading has fed the first skill, and
        // Pictures the second and the last, with 0.2 each.
        Assert.Equal([0.2f, 0.2f, 0f, 0f, 0.2f], radar.m_Data);
        Assert.Equal("听 Listening", demo.Text(Progress + "Skills/Radar/Text1"));

        // A parent turns the radar: from the left of its centre a quarter turn over the top.
        var centre = demo.Find(Progress + "Skills/Radar")!.rectTransform!.WorldRect().center;
        demo.Pointer.Press(centre + new Vector2(-60, 0));
        // Six moves of 15 degrees on a circle of radius 60: the third is at about (-42, 42) and
        // the sixth at (0, 60), straight above the centre.
        for (var k = 1; k <= 6; k++)
            demo.Pointer.MoveTo(centre + 60 * new Vector2(-MathF.Cos(MathF.PI * k / 12), MathF.Sin(MathF.PI * k / 12)));
        demo.Pointer.Release().Idle();
        // The press, six moves, the release and one idle step make nine, so twelve frames play
        // them all.
        demo.World.RunFrames(12);
        Assert.Equal(-180, radar.m_Rotatioin, 1);
        // The labels are nodes of their own, so a right angle on the chart does not yet show that
        // they moved along with it.
        Assert.True(demo.Find(Progress + "Skills/Radar/Text0")!.transform.localPosition.X > 100, "the first label went round with its spoke");

        Assert.Equal("★ × 2", demo.Text(Progress + "Praise/Stars"));
        Assert.Equal("<color=#4a3426>好的开始，继续加油！A good start, keep going!</color>", demo.Text(Progress + "Praise/Words"));
        // The typing has ended, so the comparison above was with the whole sentence.
        Assert.False(demo.Find(Progress + "Praise/Words")!.GetComponent<TypewriterEffect>()!.isActive);

        // Ten seconds on the pictures screen today: more time, a first activity of the day, one more star.
        demo.Click(Progress + "Back");
        demo.OpenFromHome("Pictures");
        demo.RunUntil(() => demo.Shown("PicturesPanel"), "the pictures screen");
        demo.Clock.Advance(10);
        // Advancing the clock runs no frame by itself; this one lets the app notice the ten
        // seconds before the screen is left.
        demo.World.RunFrames(1);
        demo.Click("PicturesPanel/Back");
        demo.OpenFromHome("Progress");
        demo.World.RunFrames(150);

        // The chart objects were fetched on the first visit. They can be read again only because
        // the screen is refilled when reopened, not built anew.
        Assert.Equal("Pictures", ring.m_Data[0].Text);
        // 300 s from yesterday plus the 10 s skipped, with up to 2 s to spare for the frames that
        // ran while the pictures screen was open.
        Assert.InRange(ring.m_Data[0].Value, 310f, 312f);
        Assert.Equal([1f, 2f], half.m_Data.Select(d => d.Value));
        Assert.Equal("1 / 3", demo.Text(Progress + "Today/Goal"));
        // One more use of Pictures adds 0.2 to the second and the last skill and leaves the others
        // alone.
        Assert.Equal([0.2f, 0.4f, 0f, 0f, 0.4f], radar.m_Data);
        Assert.Equal("★ × 3", demo.Text(Progress + "Praise/Stars"));
    }

    [Fact]
    public void More_activities_than_the_goal_read_as_the_goal_met_with_the_count_said_beside_it()
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", NoServer);
        // Four different activities, one above the goal. Each name stands for both the home button
        // and, with Panel added, the screen it opens.
        foreach (var screen in new[] { "Pictures", "Book", "Cards", "Reading" })
        {
            demo.OpenFromHome(screen);
            demo.RunUntil(() => demo.Shown(screen + "Panel"), screen);
            demo.Clock.Advance(5);
            demo.World.RunFrames(1);
            demo.Click(screen + "Panel/Back");
        }
        demo.OpenFromHome("Progress");
        demo.RunUntil(() => demo.Shown("ProgressPanel"), "the progress screen");
        demo.World.RunFrames(150);

        // Never "4 / 3": the goal is full and ticked, and how many there were is said below.
        Assert.Equal("3 / 3 <color=#2e9e5b><b>✓</b></color>", demo.Text(Progress + "Today/Goal"));
        // Four done would leave -1 to go; the chart is given 3 and 0, so neither half leaves its
        // range.
        Assert.Equal([3f, 0f], Chart<HalfPieChart>(demo, "Today/Half").m_Data.Select(d => d.Value));
        Assert.Equal("目标完成！今天玩了 4 个活动\nGoal met: 4 activities today", demo.Text(Progress + "Today/GoalNote"));
        demo.AssertFits(Progress + "Today/GoalNote");
        demo.AssertFits(Progress + "Praise/Words");
    }

    [Fact]
    public void A_first_run_says_there_is_nothing_yet_instead_of_an_empty_ring()
    {
        using var data = new TempDir();
        using var demo = OpenProgress(data.Path);
        Assert.False(demo.Shown(Progress + "Week/Ring"));
        Assert.Contains("Nothing yet", demo.Text(Progress + "Week/Note"));
        // Looking at the progress screen is not an activity itself, so the stars stay at 0.
        Assert.Equal("★ × 0", demo.Text(Progress + "Praise/Stars"));
        Assert.Contains("Let's try an activity together!", demo.Text(Progress + "Praise/Words"));
    }

    [Fact]
    public void In_the_window_the_ring_shows_each_activity_in_its_colour_at_its_angles()
    {
        // Without a display the test fails with a hint instead of passing unseen.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them through ./test, which starts Xvfb");
        using var data = new TempDir();
        SeedYesterday(data.Path);
        using var demo = OpenProgress(data.Path);
        var rect = demo.Find(Progress + "Week/Ring")!.rectTransform!.WorldRect();
        // Taken after the frames in OpenProgress, so the ring has finished growing and the
        // rectangle above matches what is drawn.
        var frame = demo.World.LastFrame;

        // The frame the app built, drawn by the real backend in a window on the virtual display.
        var shot = Path.Combine(Environment.GetEnvironmentVariable("WRENLY_SHOT_DIR") ?? data.Path, "progress.png");
        // The labels hold Chinese text, so the window needs a font with those characters. The
        // screenshot must follow Render, and the file is decoded only after the window has closed.
        using (var window = new RaylibBackend { DefaultFont = SystemFonts.FindCjk() })
        {
            window.Open("Wrenly progress", frame.Width, frame.Height);
            window.Render(frame);
            window.SaveScreenshot(shot);
        }
        var picture = TextureLoader.Decode(File.ReadAllBytes(shot));

        // Pictures take 3/4 of the ring from the left end counter-clockwise (down, right, up); reading the rest.
        var centre = rect.center;
        // 78% of the outer radius lies within the coloured band, clear of the outer edge and of
        // the hole.
        var radius = rect.width / 2 * 0.78f;
        Color32 At(float degrees)
        {
            // Angles start at the right and run counter-clockwise, so 90 is up; world positions
            // serve directly as pixel positions.
            var a = degrees * MathF.PI / 180;
            var p = centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
            return picture.GetPixel((int)p.X, (int)p.Y);
        }
        // 300 of 400 s are 270 degrees: from 180 through 270 and 360 round to 90. The samples stay
        // 10 degrees clear of both borders, where the colours meet.
        foreach (var deg in new[] { 190f, 240f, 300f, 0f, 45f, 80f })
            AssertNear(Orange, At(deg), $"pictures at {deg}°");
        // The other 100 s fill the remaining quarter, from 90 to 180 degrees.
        foreach (var deg in new[] { 100f, 135f, 170f })
            AssertNear(Blue, At(deg), $"reading at {deg}°");
        // The centre of the ring is left empty: the card shows through.
        Assert.NotEqual(Orange, picture.GetPixel((int)centre.X, (int)centre.Y));

        // Multisampling: across the slanted outer edge some pixels blend the ring with the card behind it.
        Color32 Radial(float degrees, float r)
        {
            var a = degrees * MathF.PI / 180;
            var p = centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
            return picture.GetPixel((int)p.X, (int)p.Y);
        }
        // The colour behind the ring, read 20 pixels outside its edge in the middle of the angles
        // tested below.
        var card = Radial(30, rect.width / 2 + 20);
        var blended = 0;
        // 20 to 40 degrees lie well inside the orange slice, so a pixel here that is neither
        // orange nor card can only be a mix of the two.
        for (var deg = 20f; deg <= 40f; deg += 1f)
        {
            var c = Radial(deg, rect.width / 2 - 0.5f);
            // From 3 pixels inside the edge to 3 outside in half steps, 13 samples per angle.
            // Neighbouring samples may hit the same pixel, so the total is no exact count and only
            // has to be above zero.
            for (var r = rect.width / 2 - 3; r <= rect.width / 2 + 3; r += 0.5f)
            {
                c = Radial(deg, r);
                if (!Near(Orange, c) && !Near(card, c)) blended++;
            }
        }
        Assert.True(blended > 0, "the ring's edge is smoothed");
    }

    /// <summary>
    /// Each channel may differ by up to 6, so a red of 246 accepts 240 to 252; alpha is not
    /// compared.
    /// </summary>
    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.r - b.r) <= 6 && Math.Abs(a.g - b.g) <= 6 && Math.Abs(a.b - b.b) <= 6;

    private static void AssertNear(Color32 expected, Color32 actual, string what) =>
        Assert.True(Near(expected, actual), $"{what}: ({actual.r}, {actual.g}, {actual.b}), expected ({expected.r}, {expected.g}, {expected.b})");
}
