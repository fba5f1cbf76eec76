using System.Numerics;
using Raylib_cs;
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Input;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Text;
using RlColor = Raylib_cs.Color;

namespace Wrenly.Engine.Raylib;

/// <summary>
/// The desktop window: raylib opens it, reads its input and draws the engine's draw lists.
/// raylib has one window per process and its GL context belongs to the thread that opened it, so
/// every call must come from that thread.
/// <para>
/// Winding: the engine's counter-clockwise triangles (y up) stay counter-clockwise on screen, because
/// raylib's projection flips y back; but a mirrored element (negative scale) turns clockwise. Back-face
/// culling is therefore switched off for the frame, the way UI is drawn everywhere, and indices are
/// sent in the order given.
/// </para>
/// </summary>
public sealed class RaylibBackend : IRenderBackend, IDisposable
{
    public const string NoDisplayMessage = "no display: set DISPLAY or run with --headless";

    private static RaylibBackend? _open;

    private readonly TextureCache _textures = new();
    private readonly FontCache _fonts = new();
    private readonly TextRenderer _text;
    private readonly List<TextRenderer.Plan> _plans = [];
    private int _thread;
    private int _frame;
    private int _appliedFps = int.MinValue;
    private bool _closed;
    private DrawList? _last;

    public RaylibBackend()
    {
        _text = new TextRenderer(_fonts);
    }

    public bool IsOpen { get; private set; }

    /// <summary>Draw static texts once into render textures and reuse them (on by default).</summary>
    public bool TextCaching { get => _text.Caching; set => _text.Caching = value; }

    /// <summary>Textures and cached texts not drawn for this many frames are released.</summary>
    public int EvictAfterFrames { get; set; } = 300;

    /// <summary>Font for texts whose metrics name no font file (default: the system's Chinese font).</summary>
    public FontSource? DefaultFont { get => _fonts.DefaultSource; set => _fonts.DefaultSource = value; }

    /// <summary>Frames drawn since the window opened.</summary>
    public int FrameCount => _frame;

    internal FontCache Fonts => _fonts;
    internal TextRenderer Text => _text;
    internal TextureCache Textures => _textures;

    /// <summary>
    /// Opens the window (resizable). Throws <see cref="InvalidOperationException"/> with
    /// <see cref="NoDisplayMessage"/> when there is no display to open it on.
    /// </summary>
    public void Open(string title, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(title);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        if (IsOpen) throw new InvalidOperationException("this window is already open");
        if (_closed) throw new InvalidOperationException("a closed window cannot be opened again; make a new backend");
        if (_open is not null) throw new InvalidOperationException("raylib allows one window per process and one is open");
        // Without a display raylib does not return from InitWindow: it crashes inside it.
        using (var display = DisplayProbe.Connect() ?? throw new InvalidOperationException(NoDisplayMessage))
        {
            RaylibLog.Quiet();
            Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib_cs.Raylib.InitWindow(width, height, title);
        }
        // Any other failure to make a window or GL context leaves it not ready, and the next GL call would crash.
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException(NoDisplayMessage);

        // Escape is a key the app handles (it is the back key), not a request to quit.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        IsOpen = true;
        _open = this;
        _thread = Environment.CurrentManagedThreadId;
        Log.Info("window open: {0}x{1} \"{2}\"", Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), title);
    }

    public bool CloseRequested => IsOpen ? Raylib_cs.Raylib.WindowShouldClose() : _closed;

    public int Width => IsOpen ? Raylib_cs.Raylib.GetScreenWidth() : 0;
    public int Height => IsOpen ? Raylib_cs.Raylib.GetScreenHeight() : 0;

    /// <summary>
    /// Reads the input raylib gathered at the end of the last frame. Also follows window resizes
    /// (into <paramref name="screen"/>) and the target frame rate (from it).
    /// </summary>
    public void PollInput(InputState input, Screen screen)
    {
        CheckOpen();
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        // A minimised window reports 0x0; keep the last real size.
        if (w > 0 && h > 0 && (w != screen.width || h != screen.height)) screen.SetSize(w, h);
        if (screen.targetFrameRate != _appliedFps)
        {
            _appliedFps = screen.targetFrameRate;
            Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, _appliedFps));
        }

        input.windowMinimized = Raylib_cs.Raylib.IsWindowMinimized();
        input.windowFocused = Raylib_cs.Raylib.IsWindowFocused();

        var m = Raylib_cs.Raylib.GetMousePosition();
        input.SetMousePosition(new Vector2(m.X, h - m.Y));
        input.SetButton(0, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetButton(1, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetButton(2, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(wheel);

        foreach (var (code, key) in KeyMap.Keys) input.SetKey(code, Raylib_cs.Raylib.IsKeyDown(key));

        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.AddText(char.ConvertFromUtf32(c));
        // Text fields read backspace and return from the typed string too.
        if (Pressed(KeyboardKey.Backspace)) input.AddText("\b");
        if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter)) input.AddText("\n");
    }

    private static bool Pressed(KeyboardKey k) => Raylib_cs.Raylib.IsKeyPressed(k) || Raylib_cs.Raylib.IsKeyPressedRepeat(k);

    public void Render(DrawList frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        CheckOpen();
        _frame++;
        Raylib_cs.Raylib.BeginDrawing();
        Draw(frame);
        Raylib_cs.Raylib.EndDrawing();
        _last = frame;
        if (_frame % 60 == 0) Evict();
    }

    /// <summary>
    /// Saves the last frame as a PNG (folders created). The frame is drawn again into the back buffer
    /// and read from there: after the buffer swap its contents are undefined in GL.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        CheckOpen();
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"screenshots are PNG files; \"{path}\" does not end in .png", nameof(path));
        if (_last is null) throw new InvalidOperationException("no frame has been rendered yet");

        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        Draw(_last);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib_cs.Raylib.ExportImage(image, full)) throw new IOException($"could not write the screenshot {full}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private void Draw(DrawList frame)
    {
        var commands = frame.Commands;
        float h = Raylib_cs.Raylib.GetScreenHeight();

        // Uploads, font growth and text textures first: they flush the batch and switch framebuffers,
        // which must not happen between scissored draws.
        _plans.Clear();
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var plan = default(TextRenderer.Plan);
            if (c.Kind == DrawKind.Text) plan = _text.Prepare(c, _frame);
            else if (c.Mesh is not null) _textures.Use(c.Texture, _frame);
            _plans.Add(plan);
        }
        _text.Commit();

        var cc = frame.ClearColor.To32();
        Raylib_cs.Raylib.ClearBackground(new RlColor(cc.r, cc.g, cc.b, cc.a));
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);

        Rect? clip = null;
        bool scissor = false;
        var blend = DrawBlend.Alpha;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (!(c.Alpha > 0)) continue;
            if (c.Clip != clip)
            {
                clip = c.Clip;
                if (scissor) Raylib_cs.Raylib.EndScissorMode();
                scissor = clip is not null;
                if (clip is Rect r) Scissor(r, h);
            }
            if (clip is { width: <= 0 } or { height: <= 0 }) continue;
            if (c.Blend != blend)
            {
                blend = c.Blend;
                Raylib_cs.Raylib.EndBlendMode();
                // Colours are premultiplied, so light adds as it is.
                Raylib_cs.Raylib.BeginBlendMode(blend == DrawBlend.Additive ? BlendMode.AddColors : BlendMode.AlphaPremultiply);
            }

            if (c.Kind == DrawKind.Text)
            {
                _text.Draw(c, _plans[i], h);
            }
            else if (c.Mesh is { } mesh)
            {
                var texture = _textures.Use(c.Texture, _frame);
                QuadBatch.Mesh(mesh, c.World, c.Alpha, texture, h, c.Tint);
                if (c.Fringe is { } fringe) QuadBatch.Mesh(fringe, c.World, c.Alpha, texture, h);
            }
        }
        if (scissor) Raylib_cs.Raylib.EndScissorMode();
        Raylib_cs.Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Scissor for a clip rectangle given y up; raylib takes its top-left corner, y down.</summary>
    private static void Scissor(Rect r, float windowHeight)
    {
        int x0 = (int)MathF.Round(r.xMin), x1 = (int)MathF.Round(r.xMax);
        int y0 = (int)MathF.Round(r.yMin), y1 = (int)MathF.Round(r.yMax);
        Raylib_cs.Raylib.BeginScissorMode(x0, (int)windowHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void Evict()
    {
        int oldest = _frame - EvictAfterFrames;
        _textures.Evict(oldest);
        _text.Evict(oldest);
    }

    /// <summary>Releases every texture and font and closes the window.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        CheckThread();
        _text.Clear();
        _textures.Clear();
        _fonts.Clear();
        Raylib_cs.Raylib.CloseWindow();
        IsOpen = false;
        _closed = true;
        _last = null;
        if (_open == this) _open = null;
    }

    public void Dispose() => Close();

    private void CheckOpen()
    {
        if (!IsOpen) throw new InvalidOperationException(_closed ? "the window is closed" : "the window is not open: call Open first");
        CheckThread();
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("raylib must be called from the thread that opened the window");
    }
}
