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
        var screens = await Tour(width, height);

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

    // Tours already taken in this run, by window size: a check that compares two sizes reuses them.
    private static readonly Dictionary<(int, int), List<Screen>> Tours = [];

    private static async Task<List<Screen>> Tour(int width, int height)
    {
        if (Tours.TryGetValue((width, height), out var known)) return known;
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them through ./test, which starts Xvfb");
        await using var dev = await DevServerHost.StartAsync(0, [new FileStoreService(), new FormEchoService()]);
        using var data = new TempDir();
        var file = Path.Combine(data.Path, "layout.json");
        var (code, output) = await Task.Run(() => AppRun.Run(TimeSpan.FromSeconds(240),
            ["--size", $"{width}x{height}", "--layout-tour", file, "--app-dir", AppRun.AppDir, "--data-dir", data.Path,
             "--no-updates", "--dev-server", dev.BaseUrl, "--game-gateway", "127.0.0.1:9"]));
        Assert.True(code == 0, output);
        return Tours[(width, height)] = Read(file);
    }

    // What stays at the top of a screen in a taller window: the title row, Back, the screen's picture, the game's
    // score ring; the word game's grass stays on the window's bottom edge.
    private static readonly HashSet<string> TopRow = ["Back", "Title", "Subtitle", "Song", "ScreenPicture", "WordMatch/Score"];
    private static readonly HashSet<string> BottomEdge = ["Grass", "GrassRight"];
    // Screens laid out on their own terms (the carousel home, the lesson and the parents' corner).
    private static readonly HashSet<string> OwnLayout = ["Home", "Lesson", "Parent"];

    [Fact]
    public async Task In_a_taller_window_the_title_row_stays_at_the_top_and_the_screen_below_it_sits_in_the_middle()
    {
        // 1280x960 is laid out at scale 1 with 240 more rows than the design: half of them go above the blocks.
        var design = (await Tour(1280, 720)).ToDictionary(s => s.Name);
        var problems = new List<string>();
        foreach (var tall in await Tour(1280, 960))
        {
            if (OwnLayout.Contains(tall.Name)) continue;
            // Nodes of the same path (a story's lines) are paired in the order they were written.
            var before = design[tall.Name].Nodes.GroupBy(n => n.Path).ToDictionary(g => g.Key, g => g.ToList());
            var seen = new Dictionary<string, int>();
            foreach (var n in tall.Nodes)
            {
                var nth = seen[n.Path] = seen.GetValueOrDefault(n.Path, -1) + 1;
                var parts = Short(n.Path).Split('/');
                if (!(n.Tap || !string.IsNullOrEmpty(n.Text) || n.Texture is not null) || parts.Length < 2 || parts[0] != tall.Name + "Panel"
                    || !before.TryGetValue(n.Path, out var same) || nth >= same.Count) continue;
                var b = same[nth];
                var top = TopRow.Contains(parts[1]) || TopRow.Contains(tall.Name + "/" + parts[1]);
                var expected = top ? 0 : BottomEdge.Contains(parts[1]) ? 240 : 120;
                var moved = n.Rect[1] - b.Rect[1];
                if (MathF.Abs(moved - expected) > 1) problems.Add($"{tall.Name}: {Short(n.Path)} moved {moved:0.#} rows down, not {expected}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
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
