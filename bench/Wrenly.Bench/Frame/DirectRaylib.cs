/*
 * Converts one finished engine frame into a flat list of rectangles and strings, then replays that
 * list with plain raylib calls. The constructor does all the conversion, so Draw can be timed
 * without it. Fonts come from the backend, which therefore has to stay open as long as Draw is
 * called. The strings lie in unmanaged memory that this object owns until Dispose.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Wrenly.Engine.Raylib;
using Wrenly.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace Wrenly.Bench.Frame;

/// <summary>
/// The reference of the window frame benchmarks: raylib drawing the rectangles and texts of one engine frame
/// itself, one DrawRectangleRec or DrawTextEx each, with the same fonts (the backend's loaded atlases) and clips.
/// </summary>
internal sealed unsafe class DirectRaylib : IDisposable
{
    /// <summary>
    /// A Text of 0 marks a rectangle, and Font and Size are then unused. For a string, Rect holds
    /// only the top left corner and has no size.
    /// </summary>
    private readonly record struct Item(Rectangle Rect, Color Color, Font Font, nint Text, float Size, Rectangle? Clip);

    private readonly List<Item> _items = [];
    private readonly Color _clear;

    public int Count => _items.Count;

    /// <summary>What the frame drew, as plain rectangles and UTF-8 strings in screen pixels (y down).</summary>
    public DirectRaylib(DrawList frame, RaylibBackend backend)
    {
        var c = frame.ClearColor;
        _clear = new Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255);
        int h = frame.Height;
        foreach (var cmd in frame.Commands)
        {
            // The frame measures y upwards and raylib downwards, so the top edge is h - y -
            // height: in a frame 720 high, a clip at y 100 with height 50 starts at 570.
            Rectangle? clip = cmd.Clip is { } r ? new Rectangle(r.x, h - r.y - r.height, r.width, r.height) : null;
            if (cmd.Kind == DrawKind.Mesh && cmd.Mesh is { Vertices.Count: > 0 } mesh)
            {
                // The limits start reversed, so the first vertex replaces all four. The mesh is
                // reduced to the box around its transformed vertices.
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var v in mesh.Vertices)
                {
                    var p = Vector3.Transform(v.position, cmd.World);
                    x0 = Math.Min(x0, p.X); x1 = Math.Max(x1, p.X); y0 = Math.Min(y0, p.Y); y1 = Math.Max(y1, p.Y);
                }
                // One colour has to stand for the whole rectangle, so the first vertex gives it,
                // with its alpha scaled by that of the command.
                var col = mesh.Vertices[0].color;
                _items.Add(new Item(new Rectangle(x0, h - y1, x1 - x0, y1 - y0), new Color(col.r, col.g, col.b, (byte)(col.a * cmd.Alpha)), default, 0, 0, clip));
            }
            else if (cmd.Kind == DrawKind.Text && cmd.Text is { Glyphs.Count: > 0 } layout)
            {
                // The font is looked up by whole pixel size, while the item keeps the exact size
                // for drawing. A text without a loaded font is left out and is missing from Count
                // too.
                var loaded = backend.Fonts.Find(backend.Fonts.FaceFor(layout.Metrics), (int)Math.Round(layout.Size));
                if (loaded is null) continue;
                var text = new StringBuilder();
                foreach (var g in layout.Glyphs) text.Append(char.ConvertFromUtf32(g.Codepoint));
                // DrawTextEx reads up to a zero byte, so the terminator is part of the copied
                // bytes.
                var bytes = Encoding.UTF8.GetBytes(text.Append('\0').ToString());
                var utf8 = System.Runtime.InteropServices.Marshal.AllocHGlobal(bytes.Length);
                System.Runtime.InteropServices.Marshal.Copy(bytes, 0, utf8, bytes.Length);
                // With y upwards, MinX and MaxY are the top left corner of the text, which is the
                // point DrawTextEx starts from.
                var p = Vector3.Transform(new Vector3(layout.MinX, layout.MaxY, 0), cmd.World);
                var col = layout.Glyphs[0].Color;
                _items.Add(new Item(new Rectangle(p.X, h - p.Y, 0, 0), new Color(col.r, col.g, col.b, col.a), loaded.Font, utf8, layout.Size, clip));
            }
        }
    }

    public void Draw()
    {
        RL.BeginDrawing();
        RL.ClearBackground(_clear);
        Rectangle? clip = null;
        foreach (var d in _items)
        {
            // The scissor changes only where the clip differs from that of the item before, so a
            // run of items in one column shares a single Begin and End pair. The old scissor is
            // closed before a new one opens.
            if (!SameClip(d.Clip, clip))
            {
                if (clip is not null) RL.EndScissorMode();
                clip = d.Clip;
                if (clip is { } c) RL.BeginScissorMode((int)c.X, (int)c.Y, (int)c.Width, (int)c.Height);
            }
            if (d.Text == 0) RL.DrawRectangleRec(d.Rect, d.Color);
            else RL.DrawTextEx(d.Font, (sbyte*)d.Text, new Vector2(d.Rect.X, d.Rect.Y), d.Size, 0, d.Color);
        }
        if (clip is not null) RL.EndScissorMode();
        RL.EndDrawing();
    }

    // without boxing: Rectangle has no IEquatable, and Equals through object would allocate per item
    private static bool SameClip(Rectangle? a, Rectangle? b) =>
        a is { } x ? b is { } y && x.X == y.X && x.Y == y.Y && x.Width == y.Width && x.Height == y.Height : b is null;

    public void Dispose()
    {
        foreach (var d in _items)
            if (d.Text != 0) System.Runtime.InteropServices.Marshal.FreeHGlobal(d.Text);
        // With the list empty, a second Dispose frees nothing twice and Draw cannot reach a freed
        // string.
        _items.Clear();
    }
}
