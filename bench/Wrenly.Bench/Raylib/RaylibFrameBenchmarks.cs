/*
 * Times the backend's Render against a direct drawing of the same DrawList, so both benchmarks
 * share one window, one frame and one set of parameters. Setup opens the window, builds the chosen
 * scene in Texts or Widgets, renders it three times and then creates the direct drawer from that
 * frame and window. Text layout and picture filling happen in Setup, so the timed calls start from
 * finished layouts, meshes and pixels. Both builders fill a grid row by row from the top left,
 * with y pointing up.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Raylib;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Text;
using Wrenly.Engine.UI;

namespace Wrenly.Bench.Raylib;

/// <summary>
/// One frame drawn by the raylib backend into a 1280x720 window under Xvfb (Mesa llvmpipe):
/// 500 widgets (half images, half texts) and a screen of 200 static texts, with the text cache on
/// and off, against raylib drawing the same rectangles and texts itself (see DirectRaylib). Mean time per
/// operation is the frame time; 60 frames per second needs 16.7 ms or less.
/// Needs DISPLAY (run under Xvfb: Xvfb :77 -screen 0 1280x720x24 &amp; DISPLAY=:77 dotnet run ...).
/// </summary>
[MemoryDiagnoser]
public class RaylibFrameBenchmarks
{
    private const int Width = 1280, Height = 720;

    private RaylibBackend _window = null!;
    private DrawList _frame = null!;
    /// <summary>
    /// Frame is looked up here as a type or namespace, so the benchmark method of the same name
    /// does not hide it.
    /// </summary>
    private Frame.DirectRaylib _direct = null!;

    [Params("widgets500", "text200")]
    public string Scene { get; set; } = "";

    [Params(true, false)]
    public bool TextCaching { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        // Set before Open. Setup runs anew for each combination of parameters: two scenes times
        // two cache settings make four.
        _window = new RaylibBackend { TextCaching = TextCaching };
        _window.Open("bench", Width, Height);
        var source = SystemFonts.FindCjk(null, null, SystemFonts.CjkCandidates, out var why) ?? throw new InvalidOperationException(why);
        var font = FontMetrics.Load(source);
        // text200 makes 10 columns by 20 rows, cells of 128x36; any other name gives the widgets,
        // 25 by 20, cells of 51.2x36.
        _frame = Scene == "text200" ? Texts(font, 200, 10) : Widgets(font, 500, 25);
        // Warm the caches: textures uploaded, glyphs loaded, text textures drawn.
        for (int i = 0; i < 3; i++) _window.Render(_frame);
        _direct = new Frame.DirectRaylib(_frame, _window);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Built on the open window, so it is released before the window closes.
        _direct.Dispose();
        _window.Close();
    }

    [Benchmark]
    public void Frame() => _window.Render(_frame);

    [Benchmark(Baseline = true)]
    public void RaylibDirect() => _direct.Draw();

    private static readonly string[] Words = ["apple 苹果", "Lesson 12 第十二课", "Read aloud 朗读", "Good job! 真棒", "karaoke 卡拉OK", "cat 猫", "Start 开始", "Level 3 第三关"];

    private static DrawList Texts(FontMetrics font, int count, int columns)
    {
        var frame = new DrawList { Width = Width, Height = Height };
        // Rounds up, so that a partly filled last row still gets its height: 201 items in 10
        // columns need 21 rows.
        int rows = (count + columns - 1) / columns;
        float cw = Width / (float)columns, ch = Height / (float)rows;
        for (int i = 0; i < count; i++)
        {
            // y is the cell's bottom edge: in text200 item 0 lands at (0, 684) and item 199 at
            // (1152, 0).
            float x = i % columns * cw, y = Height - (i / columns + 1) * ch;
            frame.Commands.Add(Text(font, Words[i % Words.Length], 18, x + 4, y, cw - 8, ch));
        }
        return frame;
    }

    private static DrawList Widgets(FontMetrics font, int count, int columns)
    {
        var frame = new DrawList { Width = Width, Height = Height };
        var textures = Enumerable.Range(0, 10).Select(Picture).ToArray();
        int rows = (count + columns - 1) / columns;
        float cw = Width / (float)columns, ch = Height / (float)rows;
        for (int i = 0; i < count; i++)
        {
            float x = i % columns * cw, y = Height - (i / columns + 1) * ch;
            if (i % 2 == 0) frame.Commands.Add(Image(textures[i % textures.Length], x + 2, y + 2, x + cw - 2, y + ch - 2));
            else frame.Commands.Add(Text(font, Words[i % Words.Length], 12, x, y, cw, ch));
        }
        return frame;
    }

    private static DrawCommand Text(FontMetrics font, string text, int size, float x, float y, float w, float h)
    {
        var layout = new TextLayout();
        var settings = new TextSettings
        {
            Font = font, Size = size, Color = new Color32(240, 240, 240), RichText = true,
            Alignment = TextAnchor.MiddleLeft, HorizontalOverflow = HorizontalWrapMode.Wrap,
            VerticalOverflow = VerticalWrapMode.Truncate, LineSpacing = 1,
        };
        // The layout is made in a box at the origin; World then moves it to its cell.
        new TextGenerator().Populate(text, settings, new Rect(0, 0, w, h), layout);
        return new DrawCommand { Kind = DrawKind.Text, World = Matrix4x4.CreateTranslation(x, y, 0), Text = layout, Alpha = 1, Source = layout };
    }

    private static DrawCommand Image(Texture2D texture, float x0, float y0, float x1, float y1)
    {
        var white = new Color32(255, 255, 255);
        var mesh = new Mesh();
        mesh.Vertices.Add(new UIVertex(new Vector3(x0, y0, 0), white, new Vector2(0, 0)));
        mesh.Vertices.Add(new UIVertex(new Vector3(x0, y1, 0), white, new Vector2(0, 1)));
        mesh.Vertices.Add(new UIVertex(new Vector3(x1, y1, 0), white, new Vector2(1, 1)));
        mesh.Vertices.Add(new UIVertex(new Vector3(x1, y0, 0), white, new Vector2(1, 0)));
        // Two triangles sharing the diagonal from bottom left to top right, both counter-clockwise
        // with y up.
        mesh.Indices.AddRange([0, 3, 2, 2, 1, 0]);
        return new DrawCommand { Kind = DrawKind.Mesh, World = Matrix4x4.Identity, Mesh = mesh, Texture = texture, Alpha = 1 };
    }

    /// <summary>
    /// Seeds give different colours; red passes 255 and wraps in the byte cast (x 63, seed 9: 432
    /// becomes 176). Alpha is 0 on 8 of the 64 pixels in each row, which makes diagonal transparent
    /// stripes.
    /// </summary>
    private static Texture2D Picture(int seed)
    {
        var t = new Texture2D(64, 64, name: $"picture{seed}");
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
            t.SetPixel(x, y, new Color32((byte)(x * 4 + seed * 20), (byte)(y * 4), (byte)(seed * 25), (byte)((x + y) % 64 < 8 ? 0 : 255)));
        return t;
    }
}
