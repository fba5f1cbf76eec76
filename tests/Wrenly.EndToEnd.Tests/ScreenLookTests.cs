/*
 * Opens the demo's screens in process and checks their look from live components: colours,
 * sprites, button sizes and texts. One theory runs the same checks over a table of screens, while
 * home and the picture book have tests of their own. Expected colours are read from the Lua
 * Widgets table and compared as hex text, so a palette change there needs no edit here. Sprites
 * and pages arrive some frames after a screen opens, so each test waits for them before it
 * asserts.
 */
using System.Text.RegularExpressions;
using Wrenly.Engine.UI;
using Text = Wrenly.Engine.UI.Text;

namespace Wrenly.EndToEnd.Tests;

/// <summary>Every screen a child can open wears the shared look and keeps developer details off the screen.</summary>
[Collection(InProcessApp.Name)]
public partial class ScreenLookTests
{
    /// <summary>
    /// Each row is a screen name, which gives the panel path when "Panel" is added, and the
    /// picture's sprite name without its "emoji_" prefix. An empty picture, as for WordMatch, skips
    /// the picture check.
    /// </summary>
    public static TheoryData<string, string> Screens => new()
    {
        { "Book", "book" }, { "Cards", "cards" }, { "Login", "key" }, { "Pictures", "picture" },
        { "Progress", "chart" }, { "Reading", "books" }, { "Records", "clipboard" }, { "Speaking", "microphone" },
        { "UIWebView", "globe" }, { "Video", "clapper" }, { "WordMatch", "" }, { "Lesson", "glowing_star" },
        { "Parent", "hug" },
    };

    // An address, a port, an HTTP status, a reply time or a pixel size: what only a developer needs.
    [GeneratedRegex(@"\d{1,3}\.\d{1,3}\.\d{1,3}\.\d{1,3}|[a-z\]]:\d{2,5}\b|HTTP \d|\b\d+ ms\b|\d+×\d+|session|gateway", RegexOptions.IgnoreCase)]
    private static partial Regex DeveloperDetail();

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_has_the_light_palette_rounded_big_buttons_its_picture_and_no_developer_details(string screen, string picture)
    {
        using var data = new TempDir();
        // The loopback addresses given here would match DeveloperDetail, so a panel that printed
        // one of them would fail the text check at the end.
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9");
        // Opens the screen through Lua instead of a home card, so screens are tested without
        // depending on the carousel. "or true" gives the expression a value even if Open returns
        // nil.
        DemoApp.LuaValue($"UIManager.Open(\"{screen}\") or true");
        var path = screen + "Panel";
        demo.RunUntil(() => demo.Shown(path), screen);
        // the rounded shape and the picture come from the bundle "common" a few frames later
        demo.RunUntil(() => demo.Find(path + "/Back")!.GetComponent<Image>()!.sprite is not null, "the rounded Back button");
        var panel = demo.Find(path)!;

        Assert.Equal(Hex(DemoApp.LuaValue("Widgets.Background")), Hex(panel.GetComponent<Image>()!.color));
        foreach (var button in panel.GetComponentsInChildren<Button>())
        {
            // Buttons with a LayoutElement are left out of both the height and the sprite checks.
            if (button.GetComponent<LayoutElement>() is not null) continue;
            Assert.True(button.gameObject.rectTransform!.rect.height >= 64, $"{button.name} of {screen} is a big tap target");
            // Slicing keeps the rounded corners from stretching with the button. Buttons with
            // another sprite, or none, are not held to it.
            if (button.GetComponent<Image>() is { } img && img.sprite?.name == "ui_round")
                Assert.Equal(ImageType.Sliced, img.type);
        }
        var back = demo.Find(path + "/Back")!.GetComponent<Image>()!;
        Assert.Equal("ui_round", back.sprite!.name);

        if (picture != "")
        {
            // The chain of null checks keeps the wait going while the object, its Image or its
            // sprite is still missing.
            demo.RunUntil(() => demo.Find(path + "/ScreenPicture")?.GetComponent<Image>()?.sprite is not null, "the screen's picture");
            Assert.Equal("emoji_" + picture, demo.Find(path + "/ScreenPicture")!.GetComponent<Image>()!.sprite!.name);
        }

        // Gives texts that are filled in after opening 30 frames to appear, since they are scanned
        // just once.
        demo.World.RunFrames(30);
        foreach (var text in panel.GetComponentsInChildren<Text>())
            Assert.False(DeveloperDetail().IsMatch(text.text), $"{screen} shows a developer detail in {text.name}: {text.text}");
    }

    [Fact]
    public void Home_invites_a_child_with_a_big_picture_card_in_the_middle_smaller_ones_beside_it_and_the_bird_clear_of_them()
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9");
        var centre = demo.Find(demo.CentredCard())!;
        demo.RunUntil(() => centre.transform.Find("Face")!.GetComponent<Image>()!.sprite is not null, "the rounded card");
        demo.World.RunFrames(30);
        var home = demo.Find("HomePanel")!;
        Assert.Equal(Hex(DemoApp.LuaValue("Widgets.Background")), Hex(home.GetComponent<Image>()!.color));
        var screen = home.rectTransform!.WorldRect();
        var big = Face(centre);
        // On a panel 720 units high this allows a middle card face from 288 to about 367 units.
        Assert.InRange(big.height / screen.height, 0.4f, 0.51f);

        var bird = demo.Find("HomePanel/Mascot")!.rectTransform!.WorldRect();
        var cards = demo.Find("HomePanel/HomeCarousel/Cards")!.transform;
        var seen = 0;
        for (var i = 0; i < cards.childCount; i++)
        {
            var card = cards.GetChild(i).gameObject;
            // Inactive cards and those whose face lies outside the home panel are not judged, as a
            // child does not see them.
            if (!card.activeInHierarchy) continue;
            var face = Face(card);
            if (!face.Overlaps(screen)) continue;
            seen++;
            Assert.StartsWith("emoji_", card.transform.Find("Face/Picture")!.GetComponent<RawImage>()!.texture!.name);
            Assert.NotEqual("", card.transform.Find("Face/Title")!.GetComponent<Text>()!.text);
            Assert.Equal("ui_round", card.transform.Find("Face")!.GetComponent<Image>()!.sprite!.name);
            Assert.False(face.Overlaps(bird), $"the bird covers {card.name}");
            // With a middle face 320 units high, a neighbour must stay under 240.
            if (card != centre) Assert.True(face.height < 0.75f * big.height, $"{card.name} beside the middle is clearly smaller");
        }
        // Without this count the loop could pass after skipping every card.
        Assert.True(seen >= 2, "the middle card and at least one beside it are on screen");
        foreach (var arrow in new[] { "Previous", "Next" })
        {
            var r = demo.Find("HomePanel/" + arrow)!.rectTransform!.WorldRect();
            Assert.True(r.width >= 64 && r.height >= 64, $"{arrow} is a big tap target");
            Assert.False(r.Overlaps(bird), $"the bird covers {arrow}");
        }
    }

    [Fact]
    public void The_books_page_dots_are_finger_sized_taps_that_turn_the_page_and_a_disabled_arrow_fades_its_label_too()
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9");
        DemoApp.LuaValue("UIManager.Open(\"Book\") or true");
        // The pattern also fails on null, so the wait covers both a missing Dots object and one
        // whose dots are not all created yet.
        demo.RunUntil(() => demo.Find("BookPanel/Dots") is { transform.childCount: 12 }, "the picture book's pages");
        demo.World.RunFrames(5);
        var dots = demo.Find("BookPanel/Dots")!.transform;
        for (var i = 0; i < dots.childCount; i++)
        {
            var dot = dots.GetChild(i).gameObject;
            var r = dot.rectTransform!.WorldRect();
            Assert.True(r.width >= 64 && r.height >= 64, $"dot {i} is {r.width}x{r.height}");
            // The dot object itself is the tap area and Ring is a smaller child, so the target can
            // be finger-sized while the mark looks small.
            Assert.True(dot.transform.Find("Ring")!.gameObject.rectTransform!.WorldRect().width < r.width, "the dot inside stays small");
        }
        // On the first page there is no page before: that arrow and its label both look disabled.
        Assert.Equal(Hex(DemoApp.LuaValue("Widgets.DisabledText")), Hex(demo.Find("BookPanel/Previous/Label")!.GetComponent<Text>()!.color));
        Assert.Equal(Hex(DemoApp.LuaValue("Widgets.DarkText")), Hex(demo.Find("BookPanel/Next/Label")!.GetComponent<Text>()!.color));
        // A tap on the third dot turns to the third page.
        demo.Click("BookPanel/Dots/" + dots.GetChild(2).name);
        // Leaves 60 frames for the page turn before the number is read. Child index 2 is the third
        // dot, hence page 3 of 12.
        demo.World.RunFrames(60);
        Assert.Equal("第 3 页 / 共 12 页 · Page 3 of 12", demo.Text("BookPanel/PageNumber"));
        // The same label had the disabled colour on page 1; now that there is a page before, it
        // must have changed back.
        Assert.Equal(Hex(DemoApp.LuaValue("Widgets.DarkText")), Hex(demo.Find("BookPanel/Previous/Label")!.GetComponent<Text>()!.color));
    }

    /// <summary>
    /// Measures the card's Face child, not the card object's own rectangle, so size and overlap
    /// checks use the same shape.
    /// </summary>
    private static Wrenly.Engine.Core.Rect Face(Wrenly.Engine.Core.GameObject card) =>
        card.transform.Find("Face")!.gameObject.rectTransform!.WorldRect();

    /// <summary>
    /// Brings Lua strings and engine colours to one form. A string passes unchanged, so the Lua
    /// side must use lowercase "#rrggbb" to match. A channel of 0.2 becomes 51 and prints as 33;
    /// alpha is not included.
    /// </summary>
    private static string Hex(object? colour) => colour switch
    {
        string s => s,
        Wrenly.Engine.Rendering.Color c => $"#{(int)MathF.Round(c.r * 255):x2}{(int)MathF.Round(c.g * 255):x2}{(int)MathF.Round(c.b * 255):x2}",
        _ => "?",
    };
}
