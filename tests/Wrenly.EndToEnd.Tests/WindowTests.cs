using Wrenly.Engine.Raylib;
using Wrenly.Engine.Rendering;

namespace Wrenly.EndToEnd.Tests;

/// <summary>The real window under the virtual display: the start scene is drawn where its template puts it.</summary>
public class WindowTests
{
    // Runs the app in a window on a fresh data folder for some frames and reads back its last frame.
    private static Texture2D Screenshot(int frames, params string[] more)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them through ./test, which starts Xvfb");
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, "shots", "window.png");
        var (code, output) = AppRun.Run(TimeSpan.FromSeconds(120),
            ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot,
             "--app-dir", AppRun.AppDir, "--data-dir", data.Path, "--no-updates", .. more]);
        Assert.True(code == 0, output);
        var picture = TextureLoader.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (picture.width, picture.height));
        return picture;
    }

    [Fact]
    public void Screenshot_of_the_start_scene_shows_the_widgets()
    {
        var picture = Screenshot(120);

        // Points in window pixels, y down from the top, well inside each widget and away from its text.
        AssertColour(picture, 640, 700, 0xff, 0xf4, 0xe3, "the light background");
        // Today's lesson, the big sunny card in the middle (its face fades in as it settles).
        Assert.True(Count(picture, 510, 165, 770, 178, c => c.r > 230 && c.g is > 180 and < 225 && c.b < 140) > 3000, "today's lesson card");
        AssertColour(picture, 240, 598, 0xf7, 0x93, 0x1e, "previous arrow");
        AssertColour(picture, 1040, 598, 0xf7, 0x93, 0x1e, "next arrow");
        AssertColour(picture, 640, 128, 0xff, 0xf4, 0xe3, "the gap above the cards");

        // Texts are dark brown ink on the light page inside their boxes.
        Assert.True(CountInk(picture, 265, 20, 1015, 80) > 2000, "title text is drawn");
        // Every text is drawn on the first run too, when fonts grow while the extraction scene is shown.
        Assert.True(CountInk(picture, 380, 85, 900, 112) > 300, "subtitle is drawn");
        Assert.True(CountInk(picture, 420, 615, 860, 655) > 300, "the caption under the cards is drawn");
        Assert.True(CountInk(picture, 510, 370, 770, 430) > 400, "the big card's title is drawn");
        // The side card beside it is smaller: its top edge is lower than the big card's.
        AssertColour(picture, 970, 170, 0xff, 0xf4, 0xe3, "above the smaller side card");
    }

    [Fact]
    public void Screenshot_of_a_story_being_read_shows_the_spoken_words_red_and_the_rest_grey()
    {
        // A screenshot run keeps 1/60 s per frame: at frame 680 the voice is about 11 s in, inside the story's
        // fourth sentence ("It likes to sleep in the sun.", 9.2 s to 13.2 s), which starts on the second line.
        var picture = Screenshot(680, "--open", "Reading");

        AssertColour(picture, 400, 570, 0xff, 0xfd, 0xf5, "book page");
        // The second line: the spoken words are red (#ff3333), the words already read and not yet read grey (#666666).
        var red = Count(picture, 418, 190, 1230, 245, c => c.r > 200 && c.g < 110 && c.b < 110);
        var grey = Count(picture, 418, 190, 1230, 245, c => Math.Abs(c.r - 0x66) < 24 && Math.Abs(c.g - 0x66) < 24 && Math.Abs(c.b - 0x66) < 24);
        Assert.True(red > 150, $"spoken words are red ({red} red pixels)");
        // "Tom has a cat. The cat is black." before them stays grey, whatever the spoken word is.
        Assert.True(grey > 1000, $"the rest of the line is grey ({grey} grey, {red} red pixels)");
        // Nothing else on the page is red: the other lines are plain.
        Assert.Equal(0, Count(picture, 418, 110, 1230, 160, c => c.r > 200 && c.g < 110 && c.b < 110));
        Assert.Equal(0, Count(picture, 418, 350, 1230, 570, c => c.r > 200 && c.g < 110 && c.b < 110));
    }

    private static void AssertColour(Texture2D t, int x, int yDown, int r, int g, int b, string what)
    {
        var c = t.GetPixel(x, t.height - 1 - yDown);
        var ok = Math.Abs(c.r - r) <= 3 && Math.Abs(c.g - g) <= 3 && Math.Abs(c.b - b) <= 3;
        Assert.True(ok, $"{what} at ({x}, {yDown}) is ({c.r}, {c.g}, {c.b}), expected ({r}, {g}, {b})");
    }

    private static int CountDark(Texture2D t, int x0, int y0Down, int x1, int y1Down) =>
        Count(t, x0, y0Down, x1, y1Down, c => c.r < 120 && c.g < 100 && c.b < 60);

    // Type on the light page: far darker than the page and the pastel cards.
    private static int CountInk(Texture2D t, int x0, int y0Down, int x1, int y1Down) =>
        Count(t, x0, y0Down, x1, y1Down, c => c.r < 180 && c.g < 150 && c.b < 130);

    private static int CountLight(Texture2D t, int x0, int y0Down, int x1, int y1Down) =>
        Count(t, x0, y0Down, x1, y1Down, c => c.r > 200 && c.g > 200 && c.b > 200);

    private static int Count(Texture2D t, int x0, int y0Down, int x1, int y1Down, Func<Color32, bool> match)
    {
        var n = 0;
        for (var y = y0Down; y < y1Down; y++)
            for (var x = x0; x < x1; x++)
            {
                var c = t.GetPixel(x, t.height - 1 - y);
                if (match(c)) n++;
            }
        return n;
    }
}
