namespace Wrenly.Engine.Text;

/// <summary>
/// Glyph metrics for when no font file is at hand (headless runs, machines without the CJK font):
/// wide characters are one size across, everything else half a size, and a line is one size high.
/// </summary>
public sealed class FallbackGlyphMetrics : IGlyphMetrics
{
    public static FallbackGlyphMetrics Instance { get; } = new();

    public string FaceKey => "fallback";

    public float Advance(int codepoint, float size, bool bold)
    {
        if (codepoint < 0x20) return 0f;
        var w = TextGenerator.IsWide(codepoint) ? size : size * 0.5f;
        return bold && size > 0 ? w + MathF.Max(1f, size / 16f) : w;
    }

    public float LineHeight(float size) => size;
    public float Ascent(float size) => size * 0.8f;
    public bool HasGlyph(int codepoint) => true;
}
