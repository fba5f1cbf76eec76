using Wrenly.Engine.Rendering;
using Wrenly.Engine.Text;

namespace Wrenly.Engine.Raylib;

/// <summary>One glyph image placed in a text element's local space (y up), with its atlas rectangle.</summary>
internal struct GlyphQuad
{
    public float X0, Y0, X1, Y1;   // local, y up: (X0, Y0) is the lower-left corner
    public float U0, T0, U1, T1;   // atlas, T0 at the glyph's top row
    public Color32 Color;
}

/// <summary>Turns a layout's placed glyphs into quads of a loaded raylib font.</summary>
internal static class GlyphQuads
{
    /// <summary>
    /// Fills <paramref name="into"/>. The font is loaded at <c>font.Size</c> pixels for a layout of
    /// <c>layout.Size</c> units, so one font pixel is <c>layout.Size / font.Size</c> local units.
    /// Bold is the glyph drawn again at 1px steps across the extra width the metrics give it.
    /// </summary>
    public static unsafe void Build(TextLayout layout, LoadedFont font, List<GlyphQuad> into)
    {
        into.Clear();
        if (layout.Size <= 0 || font.Size <= 0) return;
        var f = font.Font;
        if (f.GlyphCount <= 0 || f.Texture.Id == 0) return;
        float unit = layout.Size / font.Size * font.PixelScale; // local units per atlas pixel
        float pad = f.GlyphPadding;
        float texW = f.Texture.Width, texH = f.Texture.Height;
        float ascent = font.AscentPixels * unit;
        float boldExtra = FontMetrics.BoldExtra(layout.Size);
        int boldSteps = Math.Max(1, (int)MathF.Ceiling(boldExtra * font.Size / layout.Size));

        foreach (var g in layout.Glyphs)
        {
            if (!font.TryGlyph(font.Face.Drawn(g.Codepoint), out int i) && !font.TryGlyph('?', out i)) continue;
            var info = f.Glyphs[i];
            var rec = f.Recs[i];
            if (rec.Width <= 0 || rec.Height <= 0) continue;

            var q = new GlyphQuad
            {
                X0 = g.X + (info.OffsetX - pad) * unit,
                Y1 = g.Baseline + ascent - (info.OffsetY - pad) * unit,
                U0 = (rec.X - pad) / texW,
                U1 = (rec.X + rec.Width + pad) / texW,
                T0 = (rec.Y - pad) / texH,
                T1 = (rec.Y + rec.Height + pad) / texH,
                Color = g.Color,
            };
            q.X1 = q.X0 + (rec.Width + 2 * pad) * unit;
            q.Y0 = q.Y1 - (rec.Height + 2 * pad) * unit;
            into.Add(q);
            if (!g.Bold) continue;
            for (int s = 1; s <= boldSteps; s++)
            {
                var b = q;
                float dx = boldExtra * s / boldSteps;
                b.X0 += dx;
                b.X1 += dx;
                into.Add(b);
            }
        }
    }
}
