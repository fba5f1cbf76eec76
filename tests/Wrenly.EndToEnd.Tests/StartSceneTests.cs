using System.Numerics;
using Wrenly.App;
using Wrenly.Engine.UI;

namespace Wrenly.EndToEnd.Tests;

/// <summary>The start scene in-process and headless: the host starts Lua, the scripts build the home carousel.</summary>
[Collection(InProcessApp.Name)]
public class StartSceneTests
{
    private const string NoServer = "http://127.0.0.1:9";

    private static string Title(DemoApp demo, string item) => demo.Text(DemoApp.HomeCards + item + "/Face/Title");

    [Fact]
    public void The_unpacking_screen_stays_until_the_home_screen_is_drawn_over_it()
    {
        using var data = new TempDir();
        var settings = AppSettings.Load(["--headless", "--frames", "1", "--app-dir", AppRun.AppDir, "--data-dir", data.Path, "--no-updates"]);
        using var app = new WrenlyApp(settings);
        app.BuildStartScene();
        var canvas = app.World.Find("GameManager/UITree/Canvas")!.transform;
        // What each frame leaves on the canvas besides its background.
        var frames = new List<string>();
        for (var i = 0; i < 300 && (frames.Count < 3 || frames[^3] != "HomePanel"); i++)
        {
            app.World.RunFrames(1);
            var shown = Enumerable.Range(0, canvas.childCount).Select(canvas.GetChild)
                .Where(t => t.gameObject.activeSelf && t.name != "GlobalBkg").Select(t => t.name);
            frames.Add(string.Join("+", shown));
        }
        var first = frames.FindIndex(f => f.Length > 0);
        var home = frames.FindIndex(f => f.Contains("HomePanel", StringComparison.Ordinal));
        Assert.True(first >= 0 && home > first, string.Join(" | ", frames));
        Assert.All(frames[first..], f => Assert.NotEqual("", f));
        // Drawn once together, the home screen over the unpacking screen; then only the home screen.
        Assert.Equal("HomePanel", frames[^1]);
        Assert.StartsWith("SceneExtractResource", frames[first], StringComparison.Ordinal);
    }

    [Fact]
    public void Home_is_a_carousel_of_cards_that_open_their_screens()
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", NoServer);
        Assert.True(Wrenly.Host.GameManager.initialize);
        // Today's lesson first, then every other screen of the app, then one card per lesson word; a few objects show them.
        Assert.Equal("Lesson", DemoApp.LuaValue("Activities[1].panel"));
        var screens = Convert.ToInt32(DemoApp.LuaValue("#Activities"));
        Assert.Equal(screens + 12, Convert.ToInt32(DemoApp.LuaValue("HomePanel.listed")));
        Assert.True(demo.Find("HomePanel/HomeCarousel/Cards")!.transform.childCount <= 9);
        Assert.Equal("<b>今日课程 Today's lesson</b>", Title(demo, "Item_0"));
        Assert.Equal(DemoApp.HomeCards + "Item_0", demo.CentredCard());
        Assert.True(demo.Shown("HomePanel/Mascot"), "the bird stays on home");

        // A tap on the card beside the middle one slides it to the middle and opens nothing.
        var first = (string)DemoApp.LuaValue("Activities[2].panel")!;
        Assert.Equal("<b>" + DemoApp.LuaValue("Activities[2].title") + "</b>", Title(demo, "Item_1"));
        var side = demo.Find(DemoApp.HomeCards + "Item_1")!;
        demo.World.RunFrames(5);
        var face = side.transform.Find("Face")!;
        var small = face.localScale.X;
        demo.Click(DemoApp.HomeCards + "Item_1");
        demo.World.RunFrames(90);
        Assert.Equal(DemoApp.HomeCards + "Item_1", demo.CentredCard());
        Assert.True(demo.Shown("HomePanel"));
        Assert.True(small < 0.8f && face.localScale.X > 0.99f, $"the centred card is the big one ({small} -> {face.localScale.X})");
        var centre = demo.Find("HomePanel/HomeCarousel/Centre")!.rectTransform!.WorldRect().center;
        Assert.True(Math.Abs(side.rectTransform!.WorldRect().center.X - centre.X) < 2, "the card stopped in the middle");

        // A tap on the big card opens its screen; Back comes home to the same card.
        demo.Click(DemoApp.HomeCards + "Item_1");
        demo.RunUntil(() => demo.Shown(first + "Panel"), "the first screen");
        Assert.False(demo.Shown("HomePanel"));
        Wrenly.Host.Utilities.Util.CallMethod("UIManager", "Back");
        demo.World.RunFrames(3);
        Assert.True(demo.Shown("HomePanel"));
        Assert.Equal(DemoApp.HomeCards + "Item_1", demo.CentredCard());

        // A drag to the left moves the carousel on by cards; the arrows move one card.
        var view = demo.Find("HomePanel/HomeCarousel")!.rectTransform!.WorldRect().center;
        demo.Pointer.Drag(view, view - new Vector2(700, 0), steps: 8).Idle();
        demo.World.RunFrames(90);
        var afterDrag = Convert.ToInt32(DemoApp.LuaValue("Carousel.Centre('HomeCarousel')"));
        Assert.True(afterDrag >= 2, $"the drag moved the middle to card {afterDrag}");
        demo.Click("HomePanel/Previous");
        demo.World.RunFrames(60);
        Assert.Equal(afterDrag - 1, Convert.ToInt32(DemoApp.LuaValue("Carousel.Centre('HomeCarousel')")));
        Assert.Equal("<b>" + DemoApp.LuaValue($"HomePanel.Card({afterDrag - 1}).title") + "</b>", demo.Text(demo.CentredCard() + "/Face/Title"));
    }

    [Theory]
    [InlineData("Parent", "ParentPanel")]
    [InlineData("Lesson", "LessonPanel")]
    [InlineData("Pictures", "PicturesPanel")]
    public void The_helper_brings_a_far_card_to_the_middle_and_opens_it(string card, string panel)
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", NoServer);
        demo.OpenFromHome(card);
        demo.RunUntil(() => demo.Shown(panel), panel);
        Assert.False(demo.Shown("HomePanel"));
    }
}
