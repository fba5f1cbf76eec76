/*
 * Checks the text cache, which draws a text into a texture page once and then reuses it, against
 * text drawn glyph by glyph. The tests render draw lists and watch the Redraws counter, which goes
 * up when a text is drawn into its texture, along with the page and entry counts. The source
 * object passed with a command ties a text to its cache entry from frame to frame, so reusing one
 * source means the same text has changed, while a new source means another text. Light and
 * InkBounds compare screenshots where exact pixels may differ.
 */
using Wrenly.Engine.Core;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Text;
using static Wrenly.Engine.Raylib.Tests.DrawKit;

namespace Wrenly.Engine.Raylib.Tests;

[Collection(RaylibCollection.Name)]
public sealed class TextCacheTests
{
    private static DrawList TextFrame(TextLayout layout, object source, float alpha = 1)
    {
        var frame = Frame(400, 120);
        var c = TextCommand(layout, 20, 30, source);
        c.Alpha = alpha;
        frame.Commands.Add(c);
        return frame;
    }

    /// <summary>
    /// Sums red, green and blue over the whole shot and skips the fourth byte of each pixel, the
    /// alpha. The background counts too.
    /// </summary>
    private static long Light(Texture2D shot)
    {
        long sum = 0;
        for (int i = 0; i < shot.Pixels.Length; i += 4) sum += shot.Pixels[i] + shot.Pixels[i + 1] + shot.Pixels[i + 2];
        return sum;
    }

    /// <summary>
    /// The bounds are inclusive. A shot without ink gives an inverted box, with x0 and y0 at
    /// int.MaxValue and x1 and y1 at -1.
    /// </summary>
    private static (int x0, int y0, int x1, int y1) InkBounds(Texture2D shot)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < shot.height; y++)
        for (int x = 0; x < shot.width; x++)
        {
            if (Near(shot.GetPixel(x, y), Background, 60)) continue;
            x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
        }
        return (x0, y0, x1, y1);
    }

    [WindowFact]
    public void Cached_text_looks_like_text_drawn_glyph_by_glyph()
    {
        var layout = Layout("Reading 阅读 <color=#ff8000>karaoke</color> <b>bold</b>", CjkFont(), 22, 360, 60);
        var source = new object();
        Texture2D direct, cached;
        // The two windows live in separate blocks because a second one cannot open until the first
        // is disposed.
        using (var window = new RaylibBackend { TextCaching = false })
        {
            window.Open("text test", 400, 120);
            direct = Shoot(window, TextFrame(layout, source));
            // With caching off the text must appear without a single draw into a cache texture.
            Assert.Equal(0, window.Text.Redraws);
        }
        using (var window = new RaylibBackend())
        {
            window.Open("text test", 400, 120);
            cached = Shoot(window, TextFrame(layout, source));
            Assert.Equal(1, window.Text.Redraws);
        }

        // Snapping makes the cached glyphs crisper, so compare what resampling keeps: total light and where it is.
        long light = Light(direct);
        Assert.True(light > 100_000, $"light {light}");
        Assert.InRange(Light(cached), light * 0.95, light * 1.05);
        var (a, b) = (InkBounds(direct), InkBounds(cached));
        Assert.True(Math.Abs(a.x0 - b.x0) <= 1 && Math.Abs(a.x1 - b.x1) <= 1 && Math.Abs(a.y0 - b.y0) <= 1 && Math.Abs(a.y1 - b.y1) <= 1, $"ink bounds {a} vs {b}");
        // The orange run keeps its colour through the cache.
        Assert.Contains(Enumerable.Range(0, 400 * 120).Select(i => cached.GetPixel(i % 400, i / 400)), p => p.r > 200 && p.g is > 90 and < 170 && p.b < 40);
    }

    [WindowFact]
    public void Static_text_is_drawn_once_and_changing_text_waits_until_it_is_still()
    {
        using var window = new RaylibBackend();
        window.Open("text test", 400, 120);
        var font = CjkFont();
        var source = new object();
        var frame = TextFrame(Layout("static 静态", font, 20), source);

        // The first frame fills the cache and the other four reuse it.
        for (int i = 0; i < 5; i++) window.Render(frame);
        Assert.Equal(1, window.Text.Redraws);

        // Fading goes through the quad's colour, not through a redraw.
        frame.Commands[0] = frame.Commands[0] with { Alpha = 0.5f };
        window.Render(frame);
        Assert.Equal(1, window.Text.Redraws);

        // After a long still spell, a change is drawn into the texture at once.
        for (int i = 0; i < 20; i++) window.Render(frame);
        // A new layout with the same source counts as a change of that text, not as a second text.
        window.Render(TextFrame(Layout("changed once", font, 20), source));
        Assert.Equal(2, window.Text.Redraws);

        // A text that changes every frame is drawn glyph by glyph...
        for (int i = 0; i < 30; i++) window.Render(TextFrame(Layout($"count {i}", font, 20), source));
        Assert.Equal(2, window.Text.Redraws);
        // ...and cached again once it has held still.
        var still = TextFrame(Layout("count done", font, 20), source);
        // The changed text must hold still for StableFrames frames, during which it is still drawn
        // directly. The next frame is the one that caches it, taking Redraws from 2 to 3.
        for (int i = 0; i < window.Text.StableFrames; i++) window.Render(still);
        Assert.Equal(2, window.Text.Redraws);
        window.Render(still);
        Assert.Equal(3, window.Text.Redraws);
        // All these layouts shared one source, so they leave one entry however often the text
        // changed.
        Assert.Equal(1, window.Text.CachedCount);
    }

    [WindowFact]
    public void Many_texts_share_one_texture_page_and_all_show()
    {
        using var window = new RaylibBackend();
        window.Open("text test", 400, 300);
        var font = CjkFont();
        var frame = Frame(400, 300);
        // Six columns of 66 px and ten rows of 30 px. The last text, number 59, starts at (332,
        // 272) and its 60×20 box ends at (392, 292), still inside the window.
        for (int i = 0; i < 60; i++)
            frame.Commands.Add(TextCommand(Layout($"词 {i}", font, 14, 60, 20), i % 6 * 66 + 2, i / 6 * 30 + 2, new object()));
        var shot = Shoot(window, frame);
        Assert.Equal(60, window.Text.Redraws);
        Assert.Equal(1, window.Text.PageCount);
        for (int i = 0; i < 60; i++)
        {
            int x = i % 6 * 66 + 2, y = i / 6 * 30 + 2;
            // Boxes do not overlap, so ink in a box can only come from its own text. This catches
            // texts that were given a wrong place in the shared page.
            Assert.True(Ink(shot, x, y, x + 60, y + 20) > 20, $"text {i} at ({x},{y})");
        }
    }

    [WindowFact]
    public void Text_respects_the_clip_rectangle()
    {
        using var window = new RaylibBackend();
        window.Open("text test", 400, 120);
        var frame = Frame(400, 120);
        var layout = Layout("一二三四五六七八", CjkFont(), 30, 300, 40);
        // Eight full-width characters of size 30 need about 240 px, while the clip spans x from 20
        // to 110 and y from 40 to 80, so the text would run past it on the right if clipping
        // failed.
        frame.Commands.Add(TextCommand(layout, 20, 40, new object(), clip: new Rect(20, 40, 90, 40)));
        var shot = Shoot(window, frame);
        Assert.True(Ink(shot, 20, 40, 110, 80) > 100);
        Assert.Equal(0, Ink(shot, 110, 0, 400, 120) + Ink(shot, 0, 81, 400, 120) + Ink(shot, 0, 0, 400, 39));
    }
}
