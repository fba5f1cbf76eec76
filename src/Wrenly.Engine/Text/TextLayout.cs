using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.Text;

/// <summary>A placed glyph: pen position on the baseline, in the text element's local space (y up).</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Baseline, float Advance, Color32 Color, bool Bold, int CharIndex);

/// <summary>
/// The laid-out form of a text element: glyphs with positions, the font and size they use, and a key
/// that changes whenever anything that affects the picture changes (backends cache drawn text by it).
/// </summary>
public sealed class TextLayout
{
    public readonly List<PlacedGlyph> Glyphs = [];
    public IGlyphMetrics? Metrics;
    /// <summary>The size the glyphs are set at: the text's own, or smaller when it was shrunk to fit.</summary>
    public float Size;
    /// <summary>Bounds of the laid-out text in local space.</summary>
    public float MinX, MinY, MaxX, MaxY;
    public int LineCount;
    /// <summary>Whether every line shows and no word is split across lines.</summary>
    public bool Fits = true;
    public long Key;

    public float Width => MaxX - MinX;
    public float Height => MaxY - MinY;
}
