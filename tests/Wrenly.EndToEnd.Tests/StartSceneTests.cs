using System.Numerics;
using Wrenly.Engine.UI;

namespace Wrenly.EndToEnd.Tests;

/// <summary>The start scene in-process and headless: the host starts Lua, the scripts build the home carousel.</summary>
[Collection(InProcessApp.Name)]
public class StartSceneTests
{
    private const string NoServer = "http://127.0.0.1:9";

    private static string Title(DemoApp demo, string item) => demo.Text(DemoApp.HomeCards + item + "/Face/Title");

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
