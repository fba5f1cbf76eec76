/*
 * Holds colours as floats for arithmetic and as bytes for vertices and pixels, with To32 and
 * ToColor converting between them. Float channels are not limited on construction or
 * multiplication; only To32 clamps them. TryParseHtml reads text into the float form.
 */
using System.Globalization;

namespace Wrenly.Engine.Rendering;

/// <summary>A colour with float channels in [0, 1].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { a = alpha };
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color Lerp(Color x, Color y, float t)
    {
        // Keeps the result between x and y: a t of 1.5 returns y.
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public Color32 To32() => new(To8(r), To8(g), To8(b), To8(a));
    /// <summary>
    /// Clamping comes before the cast so out-of-range values saturate instead of wrapping: 1.2
    /// becomes 306, then 255.
    /// </summary>
    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Parses "#rgb", "#rrggbb", "#rrggbbaa" or a few colour names, as rich-text tags use them.</summary>
    public static bool TryParseHtml(string s, out Color c)
    {
        // A failed parse therefore leaves white in c.
        c = white;
        s = s.Trim().Trim('"', '\'');
        switch (s.ToLowerInvariant())
        {
            case "white": c = white; return true;
            case "black": c = black; return true;
            case "red": c = red; return true;
            // Tag names have their own values here: green is half as bright as the green field,
            // and yellow differs from its field too.
            case "green": c = new(0, 0.5f, 0); return true;
            case "blue": c = blue; return true;
            case "yellow": c = new(1, 1, 0); return true;
            case "orange": c = new(1, 0.647f, 0); return true;
            case "grey" or "gray": c = gray; return true;
        }
        if (!s.StartsWith('#')) return false;
        var hex = s[1..];
        // Doubles each digit, so "f80" becomes "ff8800"; four digits carry alpha as well.
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(ch => new string(ch, 2)));
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Appends full alpha so both lengths unpack alike: ff8800 becomes ff8800ff.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}

public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
