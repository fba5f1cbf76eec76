namespace Wrenly.Engine.Text;

/// <summary>
/// Glyph advances of a font, in pixels at a pixel size (the line height). Layout measures with this,
/// and the renderer draws with the same face, so measured widths match drawn widths.
/// </summary>
public interface IGlyphMetrics
{
    /// <summary>Identifies the face for caches (e.g. file path and face index).</summary>
    string FaceKey { get; }
    float Advance(int codepoint, float size, bool bold);
    float LineHeight(float size);
    /// <summary>Distance from the top of a line to its baseline.</summary>
    float Ascent(float size);
    bool HasGlyph(int codepoint);
}
