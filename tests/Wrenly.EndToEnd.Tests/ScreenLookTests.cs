using System.Text.RegularExpressions;
using Wrenly.Engine.UI;
using Text = Wrenly.Engine.UI.Text;

namespace Wrenly.EndToEnd.Tests;

/// <summary>Every screen a child can open wears the shared look and keeps developer details off the screen.</summary>
[Collection(InProcessApp.Name)]
public partial class ScreenLookTests
{
    public static TheoryData<string, string> Screens => new()
    {
        { "Book", "book" }, { "Cards", "cards" }, { "Login", "key" }, { "Pictures", "picture" },
        { "Progress", "chart" }, { "Reading", "books" }, { "Records", "clipboard" }, { "Speaking", "microphone" },
        { "UIWebView", "globe" }, { "Video", "clapper" }, { "WordMatch", "" },
    };

    // An address, a port, an HTTP status, a reply time or a pixel size: what only a developer needs.
    [GeneratedRegex(@"\d{1,3}\.\d{1,3}\.\d{1,3}\.\d{1,3}|[a-z\]]:\d{2,5}\b|HTTP \d|\b\d+ ms\b|\d+×\d+|session|gateway", RegexOptions.IgnoreCase)]
    private static partial Regex DeveloperDetail();

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_has_the_light_palette_rounded_big_buttons_its_picture_and_no_developer_details(string screen, string picture)
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9");
        DemoApp.LuaValue($"UIManager.Open(\"{screen}\") or true");
        var path = screen + "Panel";
        demo.RunUntil(() => demo.Shown(path), screen);
        // the rounded shape and the picture come from the bundle "common" a few frames later
        demo.RunUntil(() => demo.Find(path + "/Back")!.GetComponent<Image>()!.sprite is not null, "the rounded Back button");
        var panel = demo.Find(path)!;

        Assert.Equal(Hex(DemoApp.LuaValue("Widgets.Background")), Hex(panel.GetComponent<Image>()!.color));
        foreach (var button in panel.GetComponentsInChildren<Button>())
        {
            if (button.GetComponent<LayoutElement>() is not null) continue;
            Assert.True(button.gameObject.rectTransform!.rect.height >= 64, $"{button.name} of {screen} is a big tap target");
            if (button.GetComponent<Image>() is { } img && img.sprite?.name == "ui_round")
                Assert.Equal(ImageType.Sliced, img.type);
        }
        var back = demo.Find(path + "/Back")!.GetComponent<Image>()!;
        Assert.Equal("ui_round", back.sprite!.name);

        if (picture != "")
        {
            demo.RunUntil(() => demo.Find(path + "/ScreenPicture")?.GetComponent<Image>()?.sprite is not null, "the screen's picture");
            Assert.Equal("emoji_" + picture, demo.Find(path + "/ScreenPicture")!.GetComponent<Image>()!.sprite!.name);
        }

        demo.World.RunFrames(30);
        foreach (var text in panel.GetComponentsInChildren<Text>())
            Assert.False(DeveloperDetail().IsMatch(text.text), $"{screen} shows a developer detail in {text.name}: {text.text}");
    }

    private static string Hex(object? colour) => colour switch
    {
        string s => s,
        Wrenly.Engine.Rendering.Color c => $"#{(int)MathF.Round(c.r * 255):x2}{(int)MathF.Round(c.g * 255):x2}{(int)MathF.Round(c.b * 255):x2}",
        _ => "?",
    };
}
