namespace Wrenly.Engine.Text;

/// <summary>
/// Metrics of one face of a font file, in font units: the vertical metrics from 'hhea' (the ones
/// stb_truetype, and so raylib, uses), the character map and the horizontal advances from 'hmtx'.
/// </summary>
public sealed class FontFace
{
    private const int QuestionMark = '?';

    private readonly FontCmap _cmap;
    private readonly ushort[] _advances; // one per long horizontal metric
    private readonly int _fallbackGlyph;

    internal FontFace(byte[] data, FontTables tables, int index)
    {
        Index = index;
        IsCff = tables.SfntVersion == FontTables.CffVersion;
        var span = data.AsSpan();

        var head = tables.Require("head", index, 54);
        string where = $"face {index} table 'head'";
        if (FontBytes.U32(span, head.Offset + 12, where) != 0x5F0F3CF5)
            throw new FontFormatException($"{where}: wrong magic number, not a font header");
        UnitsPerEm = FontBytes.U16(span, head.Offset + 18, where);
        if (UnitsPerEm is < 16 or > 16384)
            throw new FontFormatException($"{where}: unitsPerEm {UnitsPerEm} is outside 16..16384");

        var maxp = tables.Require("maxp", index, 6);
        GlyphCount = FontBytes.U16(span, maxp.Offset + 4, $"face {index} table 'maxp'");
        if (GlyphCount == 0) throw new FontFormatException($"face {index} table 'maxp': the font has no glyphs");

        var hhea = tables.Require("hhea", index, 36);
        where = $"face {index} table 'hhea'";
        Ascender = FontBytes.S16(span, hhea.Offset + 4, where);
        Descender = FontBytes.S16(span, hhea.Offset + 6, where);
        LineGap = FontBytes.S16(span, hhea.Offset + 8, where);
        int longMetrics = FontBytes.U16(span, hhea.Offset + 34, where);
        if (longMetrics == 0) throw new FontFormatException($"{where}: numberOfHMetrics is 0");
        if (Ascender - Descender <= 0)
            throw new FontFormatException($"{where}: ascender {Ascender} is not above descender {Descender}");

        // Glyphs past the long metrics have only a left side bearing and share the last advance.
        longMetrics = Math.Min(longMetrics, GlyphCount);
        var hmtx = tables.Require("hmtx", index, 4 * longMetrics);
        _advances = new ushort[longMetrics];
        for (int i = 0; i < longMetrics; i++)
            _advances[i] = FontBytes.U16(span, hmtx.Offset + 4L * i, $"face {index} table 'hmtx'");

        _cmap = FontCmap.Read(data, tables.Require("cmap", index, 4), index);
        _fallbackGlyph = GlyphIndex(QuestionMark);
    }

    public int Index { get; }

    /// <summary>True for CFF outlines ('OTTO'); raylib's loader reads both kinds from a ".ttf" memory buffer.</summary>
    public bool IsCff { get; }

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative below the baseline, as stored.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }

    internal string CharacterMap => _cmap.Description;

    /// <summary>Glyph index for a codepoint, 0 when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        int g = _cmap.Lookup(codepoint);
        return g < GlyphCount ? g : 0;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    public int GlyphAdvanceWidth(int glyph)
    {
        if ((uint)glyph >= (uint)GlyphCount) glyph = 0;
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    /// <summary>Advance in font units; a codepoint the face lacks measures as '?' (as the renderer draws it).</summary>
    public int AdvanceWidth(int codepoint)
    {
        int g = GlyphIndex(codepoint);
        return GlyphAdvanceWidth(g != 0 ? g : _fallbackGlyph);
    }
}
