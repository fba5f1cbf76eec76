using System.Text;

namespace Wrenly.Engine.Text;

/// <summary>
/// Pixel metrics of a face at a font "size". The size is what the renderer loads the font with
/// (raylib's LoadFontEx fontSize), which stb_truetype turns into
/// <c>scale = size / (ascender - descender)</c>: the ascender-to-descender span is exactly size pixels,
/// and the line gap comes on top of it. <see cref="ScaleFor"/> is the one place this rule lives.
/// </summary>
public sealed class FontMetrics : IGlyphMetrics
{
    /// <param name="faceKey">Names the face for caches, e.g. "path:face".</param>
    public FontMetrics(FontFace face, string faceKey)
    {
        ArgumentNullException.ThrowIfNull(face);
        ArgumentNullException.ThrowIfNull(faceKey);
        Face = face;
        FaceKey = faceKey;
    }

    /// <summary>Reads the file and measures the face it names; the key is "path:face".</summary>
    public static FontMetrics Load(FontSource source)
    {
        var file = FontFile.Load(source.Path);
        if ((uint)source.Face >= (uint)file.FaceCount)
            throw new FontFormatException($"{source.Path}: face {source.Face} asked for, the file has {file.FaceCount}");
        return new FontMetrics(file.GetFace(source.Face), source.ToString());
    }

    public FontFace Face { get; }
    public string FaceKey { get; }

    public bool HasGlyph(int codepoint) => Face.HasGlyph(codepoint);

    /// <summary>Pixels per font unit at a size (stbtt_ScaleForPixelHeight).</summary>
    public static float ScaleFor(FontFace face, float size)
    {
        if (!(size >= 0) || float.IsInfinity(size)) throw new ArgumentOutOfRangeException(nameof(size), size, "font size must be a finite number of pixels, 0 or more");
        return size / (face.Ascender - face.Descender);
    }

    /// <summary>
    /// Bold is drawn by the renderer as the glyph stroked again at small offsets, which makes each glyph
    /// this much wider: size / 16, at least one pixel.
    /// </summary>
    public static float BoldExtra(float size) => MathF.Max(1f, size / 16f);

    public float Scale(float size) => ScaleFor(Face, size);

    public float Ascent(float size) => Face.Ascender * Scale(size);

    /// <summary>Depth below the baseline, as a positive number of pixels.</summary>
    public float Descent(float size) => -Face.Descender * Scale(size);

    /// <summary>Baseline-to-baseline distance: size plus the scaled line gap.</summary>
    public float LineHeight(float size) => (Face.Ascender - Face.Descender + Face.LineGap) * Scale(size);

    /// <summary>
    /// Advance in pixels, unrounded (raylib truncates advances at the size it loaded, so a renderer that
    /// wants to match these widths places glyphs by them). A codepoint the face lacks measures as '?'.
    /// </summary>
    public float Advance(int codepoint, float size, bool bold = false)
    {
        float px = Face.AdvanceWidth(codepoint) * Scale(size);
        return bold && size > 0 ? px + BoldExtra(size) : px;
    }

    /// <summary>
    /// Sum of the advances of a single line of text; control characters (below U+0020) add nothing, and
    /// a lone surrogate measures as a missing glyph.
    /// </summary>
    public float Measure(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        float scale = Scale(size);
        long units = 0;
        int glyphs = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 0x20) continue;
            units += Face.AdvanceWidth(rune.Value);
            glyphs++;
        }
        float px = units * scale;
        return bold && size > 0 ? px + glyphs * BoldExtra(size) : px;
    }
}
