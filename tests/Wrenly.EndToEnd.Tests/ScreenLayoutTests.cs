using System.Text.Json;
using System.Text.RegularExpressions;
using Wrenly.Tools.DevServer;
using Wrenly.Tools.DevServer.Files;

namespace Wrenly.EndToEnd.Tests;

/// <summary>
/// The app in a real window at three sizes, touring home and every screen once: what each screen lays out must
/// sit inside the window, no two tap targets may cover each other, and every text must fit its box. Read from
/// the laid-out rectangles the app writes, not from pixels.
/// </summary>
public partial class ScreenLayoutTests
{
    private const float Design = 1280, DesignHeight = 720, Slack = 0.5f;

    // The pictures screen's samples in grid order, its thumbnail square and the picture's top margin in its cell.
    private static readonly (int W, int H)[] Samples = [(640, 480), (800, 600), (1024, 768), (512, 512), (1280, 720), (960, 640), (400, 400), (300, 200)];
    private const float Square = 128, Margin = 10;

    private sealed record Node(string Path, float[] Rect, float[]? Clip, bool Tap, string? Text, bool Fits, int[]? Texture, bool Opaque);
    private sealed record Screen(string Name, float Scale, List<Node> Nodes);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public async Task Every_screen_fits_the_window_with_no_overlapping_taps_and_no_cut_text(int width, int height)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them through ./test, which starts Xvfb");
        await using var dev = await DevServerHost.StartAsync(0, [new FileStoreService(), new FormEchoService()]);
        using var data = new TempDir();
        var file = Path.Combine(data.Path, "layout.json");
        var (code, output) = await Task.Run(() => AppRun.Run(TimeSpan.FromSeconds(240),
            ["--size", $"{width}x{height}", "--layout-tour", file, "--app-dir", AppRun.AppDir, "--data-dir", data.Path,
             "--no-updates", "--dev-server", dev.BaseUrl, "--game-gateway", "127.0.0.1:9"]));
        Assert.True(code == 0, output);
        var screens = Read(file);

        Assert.Equal(["Home", .. ActivityPanels()], screens.Select(s => s.Name));
        var scale = MathF.Min(width / Design, height / DesignHeight);
        var problems = new List<string>();
        foreach (var screen in screens)
        {
            Assert.Equal(scale, screen.Scale, 3);
            problems.AddRange(Problems(screen, width, height));
        }
        Assert.True(problems.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", problems));

        ThumbnailsFillTheirSquares(screens.Single(s => s.Name == "Pictures"), scale);
    }

    private static IEnumerable<string> Problems(Screen screen, int width, int height)
    {
        var window = new[] { 0f, 0, width, height };
        // What a list has scrolled out of its window is not shown; what peeks into it is judged by its shown part.
        var shown = screen.Nodes.Select(n => (n, part: n.Clip is null ? n.Rect : Intersect(n.Rect, n.Clip)))
            .Where(x => x.part[2] > 0 && x.part[3] > 0).ToList();
        foreach (var (n, part) in shown)
        {
            // Backgrounds and decoration may bleed past the edge; words, pictures and buttons may not.
            var matters = n.Tap || !string.IsNullOrEmpty(n.Text) || n.Texture is not null;
            if (matters && !Inside(part, window)) yield return $"{screen.Name}: {Short(n.Path)} {Show(part)} is outside the window";
            if (!string.IsNullOrEmpty(n.Text) && !n.Fits) yield return $"{screen.Name}: {Short(n.Path)} does not fit its box {Show(n.Rect)}: \"{n.Text}\"";
        }
        var taps = shown.Where(x => x.n.Tap).ToList();
        for (var i = 0; i < taps.Count; i++)
            for (var j = i + 1; j < taps.Count; j++)
            {
                var (a, b) = (taps[i], taps[j]);
                // A button inside another tap target (a card's own button) is part of it.
                if (a.n.Path.StartsWith(b.n.Path + "/", StringComparison.Ordinal) || b.n.Path.StartsWith(a.n.Path + "/", StringComparison.Ordinal)) continue;
                var overlap = Intersect(a.part, b.part);
                if (overlap[2] > 1 && overlap[3] > 1) yield return $"{screen.Name}: {Short(a.n.Path)} {Show(a.part)} overlaps {Short(b.n.Path)} {Show(b.part)}";
            }
    }

    // The first visit shows each thumbnail at its reduced size, fitted into its square and centred in its cell,
    // with no see-through part that would make it look narrower or shifted.
    private static void ThumbnailsFillTheirSquares(Screen pictures, float scale)
    {
        for (var i = 0; i < Samples.Length; i++)
        {
            var cell = pictures.Nodes.Single(n => n.Path.EndsWith($"/Thumbnails/Grid/Cell{i + 1}", StringComparison.Ordinal));
            var picture = pictures.Nodes.Single(n => n.Path.EndsWith($"/Thumbnails/Grid/Cell{i + 1}/Picture", StringComparison.Ordinal));
            var (w, h) = Reduced(Samples[i].W, Samples[i].H);
            Assert.Equal([w, h], picture.Texture ?? []);
            Assert.True(picture.Opaque, $"thumbnail {i + 1} has see-through pixels");
            var fit = Square / MathF.Max(w, h);
            var r = picture.Rect;
            Assert.Equal(w * fit * scale, r[2], 0.6f);
            Assert.Equal(h * fit * scale, r[3], 0.6f);
            Assert.Equal(cell.Rect[0] + cell.Rect[2] / 2, r[0] + r[2] / 2, 0.6f);
            Assert.Equal(cell.Rect[1] + (Margin + (Square - h * fit) / 2) * scale, r[1], 0.6f);
        }
    }

    private static (int W, int H) Reduced(int w, int h)
    {
        if (w <= Square || h <= Square) return (w, h);
        while (w > Square) (w, h) = (w / 2, Math.Max(1, h / 2));
        return (w, h);
    }

    private static List<string> ActivityPanels() =>
        [.. PanelEntry().Matches(File.ReadAllText(Path.Combine(AppRun.Content, "Lua", "View", "Activities.lua"))).Select(m => m.Groups[1].Value)];

    [GeneratedRegex(@"\{\s*panel\s*=\s*""(\w+)""")]
    private static partial Regex PanelEntry();

    private static List<Screen> Read(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var screens = new List<Screen>();
        foreach (var s in doc.RootElement.GetProperty("screens").EnumerateArray())
        {
            var nodes = s.GetProperty("nodes").EnumerateArray().Select(n => new Node(
                n.GetProperty("path").GetString()!,
                Floats(n.GetProperty("rect")),
                n.TryGetProperty("clip", out var c) ? Floats(c) : null,
                n.TryGetProperty("tap", out var t) && t.GetBoolean(),
                n.TryGetProperty("text", out var x) ? x.GetString() : null,
                !n.TryGetProperty("fits", out var f) || f.GetBoolean(),
                n.TryGetProperty("texture", out var tex) ? [.. tex.EnumerateArray().Select(e => e.GetInt32())] : null,
                n.TryGetProperty("opaque", out var o) && o.GetBoolean())).ToList();
            screens.Add(new Screen(s.GetProperty("name").GetString()!, s.GetProperty("scale").GetSingle(), nodes));
        }
        return screens;
    }

    private static float[] Floats(JsonElement e) => [.. e.EnumerateArray().Select(v => v.GetSingle())];

    private static float[] Intersect(float[] a, float[] b)
    {
        float x0 = MathF.Max(a[0], b[0]), y0 = MathF.Max(a[1], b[1]);
        float x1 = MathF.Min(a[0] + a[2], b[0] + b[2]), y1 = MathF.Min(a[1] + a[3], b[1] + b[3]);
        return [x0, y0, x1 - x0, y1 - y0];
    }

    private static bool Inside(float[] r, float[] w) =>
        r[0] >= w[0] - Slack && r[1] >= w[1] - Slack && r[0] + r[2] <= w[0] + w[2] + Slack && r[1] + r[3] <= w[1] + w[3] + Slack;

    private static string Short(string path) => path.StartsWith(DemoApp.Canvas, StringComparison.Ordinal) ? path[DemoApp.Canvas.Length..] : path;

    private static string Show(float[] r) => $"[{r[0]:0.#}, {r[1]:0.#}, {r[2]:0.#} x {r[3]:0.#}]";
}
