using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.Raylib;

/// <summary>
/// The frame blends premultiplied (one, 1 - src alpha) throughout: images, glyphs and cached text
/// textures then mix in one batch without blend switches (each switch flushes raylib's batch), and
/// text drawn into a texture shows exactly as if drawn straight onto the screen.
/// </summary>
internal static class Premultiplied
{
    public static void InPlace(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }

    public static void Copy(ReadOnlySpan<byte> rgba, Span<byte> into)
    {
        rgba.CopyTo(into);
        InPlace(into[..rgba.Length]);
    }

    /// <summary>A straight colour, its alpha times <paramref name="alpha"/>, premultiplied.</summary>
    public static Color32 Of(Color32 c, float alpha)
    {
        int a = alpha >= 1f ? c.a : Math.Clamp((int)MathF.Round(c.a * alpha), 0, 255);
        if (a == 255) return c;
        return new Color32((byte)((c.r * a + 127) / 255), (byte)((c.g * a + 127) / 255), (byte)((c.b * a + 127) / 255), (byte)a);
    }
}
