using System.Runtime.InteropServices;
using System.Numerics;
using Raylib_cs;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Text;

namespace Wrenly.Engine.Raylib;

/// <summary>One face as raylib gets it: standalone TTF bytes plus the vertical metrics stb_truetype uses.</summary>
internal sealed class RaylibFace
{
    public RaylibFace(string key, FontFace? face, byte[]? ttf)
    {
        Key = key;
        Face = face;
        Ttf = ttf;
    }

    public string Key { get; }
    /// <summary>Null for raylib's built-in bitmap font (no font file could be had).</summary>
    public FontFace? Face { get; }
    public byte[]? Ttf { get; }

    /// <summary>Baseline below the line top in pixels, truncated the way raylib offsets its glyphs.</summary>
    public int AscentPixels(int size, int builtInBaseSize) =>
        Face is null ? builtInBaseSize : (int)(Face.Ascender * (float)size / (Face.Ascender - Face.Descender));

    /// <summary>The codepoint drawn for <paramref name="codepoint"/>: itself when the face has it, '?' otherwise.</summary>
    public int Drawn(int codepoint) => Face is null || Face.HasGlyph(codepoint) ? codepoint : '?';
}

/// <summary>A raylib font of one face at one pixel size, holding exactly the codepoints asked for so far plus '?'.</summary>
internal sealed class LoadedFont
{
    private readonly Dictionary<int, int> _index = [];
    internal readonly HashSet<int> Pending = [];

    public LoadedFont(RaylibFace face, int size)
    {
        Face = face;
        Size = size;
    }

    public RaylibFace Face { get; }
    public int Size { get; }
    public Font Font { get; private set; }
    public bool BuiltIn { get; private set; }
    public int Loads { get; private set; }
    public int AscentPixels => Face.AscentPixels(Size, Font.BaseSize);
    /// <summary>Font pixels per pixel of <see cref="Size"/>: 1 for loaded faces, the ratio for the built-in bitmap font.</summary>
    public float PixelScale => BuiltIn ? Size / (float)Math.Max(1, Font.BaseSize) : 1f;
    public IReadOnlyCollection<int> Codepoints => _index.Keys;

    public bool TryGlyph(int codepoint, out int index) => _index.TryGetValue(codepoint, out index);

    /// <summary>Notes a codepoint the next commit must load; false when it is already there.</summary>
    public bool Need(int codepoint)
    {
        if (_index.ContainsKey(codepoint) || BuiltIn && Loads > 0) return false;
        return Pending.Add(codepoint);
    }

    internal unsafe void Load(Font font, bool builtIn)
    {
        Font = font;
        BuiltIn = builtIn;
        Loads++;
        _index.Clear();
        for (int i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, i);
        Pending.Clear();
    }
}

/// <summary>
/// Faces by key and raylib fonts per (face, pixel size). A font grows: when a text needs codepoints
/// it lacks, the size is reloaded with the union (raylib cannot add glyphs to a loaded font).
/// </summary>
internal sealed class FontCache
{
    private const int Fallback = '?';

    private readonly Dictionary<string, RaylibFace> _faces = [];
    private readonly Dictionary<(RaylibFace, int), LoadedFont> _fonts = [];
    private readonly List<LoadedFont> _pending = [];
    private readonly HashSet<string> _warned = [];
    private RaylibFace? _default;

    /// <summary>The face for texts whose metrics do not name a font file; found with <see cref="SystemFonts.FindCjk(string?)"/> when unset.</summary>
    public FontSource? DefaultSource { get; set; }

    public int Reloads { get; private set; }

    public RaylibFace FaceFor(IGlyphMetrics? metrics)
    {
        if (metrics is FontMetrics fm)
        {
            if (_faces.TryGetValue(fm.FaceKey, out var known)) return known;
            var source = SystemFonts.ParseOverride(fm.FaceKey);
            var face = source is null ? null : TryLoad(source);
            if (face is null) Warn(fm.FaceKey, $"font \"{fm.FaceKey}\" does not name a readable font file; texts in it use the default font");
            return _faces[fm.FaceKey] = face ?? Default();
        }
        return Default();
    }

    public LoadedFont Get(RaylibFace face, int size)
    {
        if (!_fonts.TryGetValue((face, size), out var font))
        {
            font = new LoadedFont(face, size);
            _fonts[(face, size)] = font;
            font.Need(Fallback);
        }
        if (font.Pending.Count > 0 && !_pending.Contains(font)) _pending.Add(font);
        return font;
    }

    /// <summary>Asks for every codepoint the layout draws (as the face maps them).</summary>
    public void Need(LoadedFont font, TextLayout layout)
    {
        bool any = false;
        foreach (var g in layout.Glyphs) any |= font.Need(font.Face.Drawn(g.Codepoint));
        if ((any || font.Pending.Count > 0) && !_pending.Contains(font)) _pending.Add(font);
    }

    /// <summary>Loads or reloads the fonts that were asked for codepoints they lack. Call before drawing with them.</summary>
    public void Commit()
    {
        if (_pending.Count == 0) return;
        // A reload frees the old atlas, which queued vertices may still sample.
        Rlgl.DrawRenderBatchActive();
        foreach (var font in _pending) Reload(font);
        _pending.Clear();
    }

    private void Reload(LoadedFont font)
    {
        if (font.Pending.Count == 0) return;
        var codepoints = font.Codepoints.Concat(font.Pending).Distinct().Order().ToArray();
        if (font.Loads > 0 && !font.BuiltIn) Raylib_cs.Raylib.UnloadFont(font.Font);
        if (font.Face.Ttf is null)
        {
            font.Load(Raylib_cs.Raylib.GetFontDefault(), builtIn: true);
            return;
        }
        if (LoadPremultiplied(font.Face.Ttf, font.Size, codepoints) is not { } loaded)
        {
            Warn(font.Face.Key, $"raylib could not load font \"{font.Face.Key}\" at {font.Size}px; drawing with its built-in font");
            font.Load(Raylib_cs.Raylib.GetFontDefault(), builtIn: true);
            return;
        }
        font.Load(loaded, builtIn: false);
        if (font.Loads > 1) Reloads++;
    }

    private const int GlyphPadding = 4; // what LoadFontFromMemory uses: room for bilinear sampling

    /// <summary>
    /// LoadFontFromMemory's steps (glyph bitmaps, atlas, texture) with the atlas premultiplied on the
    /// way, because the whole frame blends premultiplied. UnloadFont frees what this makes.
    /// </summary>
    private static unsafe Font? LoadPremultiplied(byte[] ttf, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            glyphs = Raylib_cs.Raylib.LoadFontData(data, ttf.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        var recs = PackAtlas(glyphs, codepoints.Length, out var pixels, out int width, out int height);
        Texture2D texture;
        fixed (byte* px = pixels)
        {
            var atlas = new Image { Data = px, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib_cs.Raylib.LoadTextureFromImage(atlas);
        }
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>
    /// Packs the glyph images in rows into one grey+alpha atlas, premultiplied (white glyphs: grey = coverage).
    /// raylib's own packer sizes its atlas by an estimate and leaves the rectangles of glyphs that do not fit
    /// unwritten, which turned a few short texts into garbage; this one always makes room.
    /// </summary>
    private static unsafe Rectangle* PackAtlas(GlyphInfo* glyphs, int count, out byte[] pixels, out int width, out int height)
    {
        const int p = GlyphPadding;
        long area = 0;
        int widest = 1;
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            area += (long)(img.Width + 2 * p) * (img.Height + 2 * p);
            widest = Math.Max(widest, img.Width + 2 * p);
        }
        width = Math.Max(widest, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, (int)Math.Ceiling(Math.Sqrt(area)))));
        width = Math.Min(width, Math.Max(widest, 4096));

        // Rectangles are freed by raylib's UnloadFont with free(): allocate them with malloc.
        var recs = (Rectangle*)NativeMemory.Alloc((nuint)Math.Max(1, count), (nuint)sizeof(Rectangle));
        int x = 0, y = 0, rowHeight = 0;
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            int cw = img.Width + 2 * p, ch = img.Height + 2 * p;
            if (x + cw > width) { x = 0; y += rowHeight; rowHeight = 0; }
            recs[i] = new Rectangle(x + p, y + p, img.Width, img.Height);
            x += cw;
            rowHeight = Math.Max(rowHeight, ch);
        }
        height = Math.Max(1, y + rowHeight);

        pixels = new byte[width * height * 2];
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) continue;
            var src = (byte*)img.Data;
            int ox = (int)recs[i].X, oy = (int)recs[i].Y;
            for (int row = 0; row < img.Height; row++)
                for (int col = 0; col < img.Width; col++)
                {
                    byte a = src[row * img.Width + col];
                    int at = ((oy + row) * width + ox + col) * 2;
                    pixels[at] = a;
                    pixels[at + 1] = a;
                }
        }
        return recs;
    }


    public void Clear()
    {
        foreach (var f in _fonts.Values)
            if (f.Loads > 0 && !f.BuiltIn) Raylib_cs.Raylib.UnloadFont(f.Font);
        _fonts.Clear();
        _pending.Clear();
    }

    internal LoadedFont? Find(RaylibFace face, int size) => _fonts.GetValueOrDefault((face, size));

    private RaylibFace Default()
    {
        if (_default is not null) return _default;
        var source = DefaultSource ?? SystemFonts.FindCjk();
        var face = source is null ? null : TryLoad(source);
        if (face is null) Warn("default", "no font file for the default font; drawing with raylib's built-in font (no Chinese)");
        return _default = face ?? new RaylibFace("built-in", null, null);
    }

    private RaylibFace? TryLoad(FontSource source)
    {
        var key = source.ToString();
        if (_faces.TryGetValue(key, out var known)) return known;
        try
        {
            var file = FontFile.Load(source.Path);
            var face = new RaylibFace(key, file.GetFace(source.Face), file.ExtractFace(source.Face));
            return _faces[key] = face;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            Warn(key, $"font {key} could not be read: {e.Message}");
            return null;
        }
    }

    private void Warn(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning("{0}", message);
    }
}
