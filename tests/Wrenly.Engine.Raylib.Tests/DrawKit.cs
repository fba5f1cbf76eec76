using System.Numerics;
using StbImageWriteSharp;
using Wrenly.Engine.Core;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Text;
using Wrenly.Engine.UI;

namespace Wrenly.Engine.Raylib.Tests;

/// <summary>Hand-built draw commands and the pictures the tests check.</summary>
internal static class DrawKit
{
    public static readonly Color32 Background = new(0, 0, 0);

    public static DrawList Frame(int width, int height) => new() { Width = width, Height = height, ClearColor = Color.black };

    /// <summary>A quad covering (x0, y0)-(x1, y1) in screen pixels, y up, UVs over the whole texture.</summary>
    public static DrawCommand Quad(float x0, float y0, float x1, float y1, Color32 color, Texture2D? texture = null, Rect? clip = null, Matrix4x4? world = null)
    {
        var mesh = new Mesh();
        mesh.Vertices.Add(new UIVertex(new Vector3(x0, y0, 0), color, new Vector2(0, 0)));
        mesh.Vertices.Add(new UIVertex(new Vector3(x0, y1, 0), color, new Vector2(0, 1)));
        mesh.Vertices.Add(new UIVertex(new Vector3(x1, y1, 0), color, new Vector2(1, 1)));
        mesh.Vertices.Add(new UIVertex(new Vector3(x1, y0, 0), color, new Vector2(1, 0)));
        // Counter-clockwise with y up, the way the engine builds quads.
        mesh.Indices.AddRange([0, 3, 2, 2, 1, 0]);
        return new DrawCommand { Kind = DrawKind.Mesh, World = world ?? Matrix4x4.Identity, Mesh = mesh, Texture = texture, Alpha = 1, Clip = clip };
    }

    public static FontMetrics CjkFont()
    {
        var source = SystemFonts.FindCjk(null, null, SystemFonts.CjkCandidates, out var why)
            ?? throw new InvalidOperationException(why);
        return FontMetrics.Load(source);
    }

    /// <summary>A text laid out in a local rectangle of <paramref name="width"/> x <paramref name="height"/> at (0, 0).</summary>
    public static TextLayout Layout(string text, IGlyphMetrics font, int size, float width = 400, float height = 100, Color32? color = null)
    {
        var layout = new TextLayout();
        var settings = new TextSettings
        {
            Font = font,
            Size = size,
            Color = color ?? new Color32(255, 255, 255),
            RichText = true,
            Alignment = TextAnchor.UpperLeft,
            HorizontalOverflow = HorizontalWrapMode.Wrap,
            VerticalOverflow = VerticalWrapMode.Overflow,
            LineSpacing = 1,
        };
        new TextGenerator().Populate(text, settings, new Rect(0, 0, width, height), layout);
        return layout;
    }

    public static DrawCommand TextCommand(TextLayout layout, float x, float y, object? source = null, Rect? clip = null) =>
        new() { Kind = DrawKind.Text, World = Matrix4x4.CreateTranslation(x, y, 0), Text = layout, Alpha = 1, Source = source, Clip = clip };

    /// <summary>A PNG of <paramref name="texture"/>'s pixels (written by stb, not by raylib).</summary>
    public static byte[] Png(Texture2D texture)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.width, texture.height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] Jpeg(Texture2D texture, int quality = 95)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(texture.Pixels, texture.width, texture.height, ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }

    /// <summary>The texture's quadrants as seen upright: top-left green, top-right blue, bottom-left yellow, bottom-right magenta.</summary>
    public static Texture2D Quadrants(int size = 2)
    {
        var t = new Texture2D(size, size);
        int half = size / 2;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            bool top = y >= half, left = x < half;
            t.SetPixel(x, y, (top, left) switch
            {
                (true, true) => new Color32(0, 255, 0),
                (true, false) => new Color32(0, 0, 255),
                (false, true) => new Color32(255, 255, 0),
                _ => new Color32(255, 0, 255),
            });
        }
        return t;
    }

    public static bool Near(Color32 a, Color32 b, int tolerance = 8) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    /// <summary>Pixels in the screen rectangle (y up) that differ from the background.</summary>
    public static int Ink(Texture2D shot, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
            if (!Near(shot.GetPixel(x, y), Background, 24)) n++;
        return n;
    }

    /// <summary>Renders one frame, saves the screenshot under a fresh nested folder and decodes it.</summary>
    public static Texture2D Shoot(RaylibBackend window, DrawList frame)
    {
        window.Render(frame);
        var path = Path.Combine(Path.GetTempPath(), "wrenly-raylib-tests", Guid.NewGuid().ToString("N"), "shots", "frame.png");
        try
        {
            window.SaveScreenshot(path);
            return TextureLoader.Decode(File.ReadAllBytes(path), "screenshot");
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, recursive: true);
        }
    }
}
