using System.Numerics;
using Raylib_cs;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Text;

namespace Wrenly.Engine.Raylib;

/// <summary>
/// Draws text commands. Glyph quads are slow in software GL, so a text whose picture stays the same
/// is drawn once into a region of a shared render texture (one region per text element, keyed by the
/// layout key, face and pixel size) and then shown as a single quad. A text that keeps changing is drawn glyph by glyph until it
/// has been still for <see cref="StableFrames"/> frames, so it does not pay for a texture every frame.
/// </summary>
internal sealed class TextRenderer(FontCache fonts)
{
    private const int MaxPixelSize = 512;

    internal enum Mode { Skip, Direct, Cached }

    internal struct Plan
    {
        public Mode Mode;
        public LoadedFont? Font;
        public Entry? Entry;
    }

    internal sealed class Entry
    {
        public long Key;
        public RaylibFace? Face;
        public int Size;
        public int LastChange;
        public int LastUsed;
        public bool Volatile;
        public bool TooLarge;
        public bool Empty;
        public TextAtlas.Region? Region;
        public bool Valid; // the texture shows (Key, Face, Size)
        public float X0, Y0, X1, Y1;
        public TextLayout? Layout;
        public LoadedFont? Font;
    }

    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly TextAtlas _atlas = new();
    private readonly List<Entry> _toRender = [];
    private readonly List<GlyphQuad> _quads = [];

    public bool Caching { get; set; } = true;
    public int StableFrames { get; set; } = 10;
    public int CachedCount => _entries.Count;
    public int PageCount => _atlas.PageCount;
    /// <summary>Render-texture redraws since start-up (tests and benchmarks read it).</summary>
    public int Redraws { get; private set; }

    /// <summary>Decides how a text command is drawn this frame and asks the font cache for its codepoints.</summary>
    public Plan Prepare(in DrawCommand c, int frame)
    {
        var layout = c.Text;
        if (layout is null || layout.Glyphs.Count == 0 || layout.Size <= 0 || !(c.Alpha > 0)) return default;
        float scale = PixelScale(c.World);
        if (!(scale > 0) || float.IsInfinity(scale)) return default;
        int size = Math.Clamp((int)MathF.Round(layout.Size * scale), 1, MaxPixelSize);
        var face = fonts.FaceFor(layout.Metrics);
        var font = fonts.Get(face, size);

        if (!Caching)
        {
            fonts.Need(font, layout);
            return new Plan { Mode = Mode.Direct, Font = font };
        }

        var source = c.Source ?? layout;
        if (!_entries.TryGetValue(source, out var e))
        {
            e = new Entry { Key = layout.Key, Face = face, Size = size, LastChange = frame };
            _entries[source] = e;
        }
        else if (e.Key != layout.Key || e.Face != face || e.Size != size)
        {
            e.Volatile = frame - e.LastChange < StableFrames;
            e.Key = layout.Key;
            e.Face = face;
            e.Size = size;
            e.LastChange = frame;
            e.Valid = false;
            e.TooLarge = false;
        }
        e.LastUsed = frame;

        if (e.Valid) return e.Empty ? default : new Plan { Mode = Mode.Cached, Font = font, Entry = e };
        fonts.Need(font, layout);
        if (e.TooLarge || e.Volatile && frame - e.LastChange < StableFrames)
            return new Plan { Mode = Mode.Direct, Font = font };
        e.Volatile = false;
        e.Layout = layout;
        e.Font = font;
        _toRender.Add(e);
        return new Plan { Mode = Mode.Cached, Font = font, Entry = e };
    }

    /// <summary>Loads missing glyphs and redraws stale text textures. Call after every Prepare and before any drawing.</summary>
    public void Commit()
    {
        fonts.Commit();
        if (_toRender.Count == 0) return;
        // Every picture is placed first; then each page is drawn into once.
        foreach (var e in _toRender) Place(e);
        foreach (var group in _toRender.Where(e => e.Region is not null).GroupBy(e => e.Region!.Value.Page))
        {
            Raylib_cs.Raylib.BeginTextureMode(group.Key.Target);
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            foreach (var e in group) RenderInto(e);
            Raylib_cs.Raylib.EndBlendMode();
            Raylib_cs.Raylib.EndTextureMode();
        }
        foreach (var e in _toRender) { e.Layout = null; e.Font = null; }
        _toRender.Clear();
    }

    public void Draw(in DrawCommand c, in Plan plan, float windowHeight)
    {
        switch (plan.Mode)
        {
            case Mode.Cached when plan.Entry is { Valid: true, Empty: false, Region: { } region } e:
                DrawTarget(e, region, c.World, c.Alpha, windowHeight);
                break;
            case Mode.Cached when plan.Entry is { Valid: false }:
            case Mode.Direct:
                GlyphQuads.Build(c.Text!, plan.Font!, _quads);
                DrawGlyphs(_quads, plan.Font!.Font.Texture.Id, c.World, c.Alpha, windowHeight);
                break;
        }
    }

    /// <summary>Screen pixels per local unit along the text's vertical axis.</summary>
    internal static float PixelScale(in Matrix4x4 m) => new Vector2(m.M21, m.M22).Length();

    private static void DrawGlyphs(List<GlyphQuad> quads, uint texture, in Matrix4x4 world, float alpha, float h)
    {
        if (quads.Count == 0) return;
        QuadBatch.Begin(texture, quads.Count);
        foreach (var q in quads)
        {
            var c = Premultiplied.Of(q.Color, alpha);
            QuadBatch.Quad(
                Corner(q.X0, q.Y1, q.U0, q.T0, world, h),
                Corner(q.X0, q.Y0, q.U0, q.T1, world, h),
                Corner(q.X1, q.Y0, q.U1, q.T1, world, h),
                Corner(q.X1, q.Y1, q.U1, q.T0, world, h),
                c);
        }
        QuadBatch.End();
    }

    private static QuadBatch.Corner Corner(float x, float y, float u, float t, in Matrix4x4 world, float h)
    {
        var p = Vector2.Transform(new Vector2(x, y), world);
        return new QuadBatch.Corner(p.X, h - p.Y, u, t);
    }

    private void Place(Entry e)
    {
        GlyphQuads.Build(e.Layout!, e.Font!, _quads);
        e.Valid = true;
        e.Empty = _quads.Count == 0;
        if (e.Region is { } old)
        {
            _atlas.Free(old, e);
            e.Region = null;
        }
        if (e.Empty) return;

        Bounds(_quads, out float bx0, out float by0, out float bx1, out float by1);
        float sp = e.Font!.Size / e.Layout!.Size; // texture pixels per local unit
        int w = (int)MathF.Ceiling((bx1 - bx0) * sp) + 2;
        int h = (int)MathF.Ceiling((by1 - by0) * sp) + 2;
        e.Region = _atlas.Allocate(w, h, e, u => Evicted((Entry)u));
        if (e.Region is null)
        {
            e.TooLarge = true;
            e.Valid = false;
            return;
        }
        e.X0 = bx0 - 1 / sp;
        e.X1 = e.X0 + w / sp;
        e.Y1 = by1 + 1 / sp;
        e.Y0 = e.Y1 - h / sp;
    }

    private static void Evicted(Entry e)
    {
        e.Region = null;
        e.Valid = false;
    }

    private void RenderInto(Entry e)
    {
        // Evicted again by a later placement in the same frame: it draws glyph by glyph this time.
        if (e.Region is not { } r || !e.Valid) return;
        var layout = e.Layout!;
        var font = e.Font!;
        GlyphQuads.Build(layout, font, _quads);
        Bounds(_quads, out float bx0, out _, out _, out float by1);
        float sp = font.Size / layout.Size;

        // The scissor (which flushes what was queued for the previous text) keeps the clear to this region.
        Raylib_cs.Raylib.BeginScissorMode(r.X, r.Y, r.W, r.H);
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib_cs.Raylib.EndScissorMode();
        QuadBatch.Begin(font.Font.Texture.Id, _quads.Count);
        foreach (var q in _quads)
        {
            // Whole-pixel glyph origins keep the atlas pixels one to one.
            float x0 = r.X + MathF.Round((q.X0 - bx0) * sp) + 1, y0 = r.Y + MathF.Round((by1 - q.Y1) * sp) + 1;
            float x1 = x0 + (q.X1 - q.X0) * sp, y1 = y0 + (q.Y1 - q.Y0) * sp;
            QuadBatch.Quad(new(x0, y0, q.U0, q.T0), new(x0, y1, q.U0, q.T1), new(x1, y1, q.U1, q.T1), new(x1, y0, q.U1, q.T0), Premultiplied.Of(q.Color, 1f));
        }
        QuadBatch.End();
        Redraws++;
    }

    private static void Bounds(List<GlyphQuad> quads, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.MaxValue;
        x1 = y1 = float.MinValue;
        foreach (var q in quads)
        {
            x0 = MathF.Min(x0, q.X0); y0 = MathF.Min(y0, q.Y0);
            x1 = MathF.Max(x1, q.X1); y1 = MathF.Max(y1, q.Y1);
        }
    }

    private static void DrawTarget(Entry e, TextAtlas.Region r, in Matrix4x4 world, float alpha, float h)
    {
        // Page rows are stored bottom up (render textures come out upside down): raylib's y maps to 1 - t.
        const float size = TextAtlas.PageSize;
        float u0 = r.X / size, u1 = (r.X + r.W) / size;
        float tTop = 1 - r.Y / size, tBottom = 1 - (r.Y + r.H) / size;
        var tl = Corner(e.X0, e.Y1, u0, tTop, world, h);
        var bl = Corner(e.X0, e.Y0, u0, tBottom, world, h);
        var br = Corner(e.X1, e.Y0, u1, tBottom, world, h);
        var tr = Corner(e.X1, e.Y1, u1, tTop, world, h);
        if (world.M12 == 0 && world.M21 == 0)
        {
            // Unrotated: land on whole pixels so the cached picture is not resampled.
            float dx = MathF.Round(tl.X) - tl.X, dy = MathF.Round(tl.Y) - tl.Y;
            tl.X += dx; bl.X += dx; br.X += dx; tr.X += dx;
            tl.Y += dy; bl.Y += dy; br.Y += dy; tr.Y += dy;
        }
        var a = (byte)Math.Clamp((int)MathF.Round(255 * alpha), 0, 255);
        QuadBatch.Begin(r.Page.Target.Texture.Id, 1);
        QuadBatch.Quad(tl, bl, br, tr, new Color32(a, a, a, a));
        QuadBatch.End();
    }

    /// <summary>Drops cached pictures of texts not drawn since <paramref name="oldestKept"/>.</summary>
    public void Evict(int oldestKept)
    {
        List<object>? gone = null;
        foreach (var (key, e) in _entries)
        {
            if (e.LastUsed >= oldestKept) continue;
            if (e.Region is { } r) _atlas.Free(r, e);
            (gone ??= []).Add(key);
        }
        if (gone is not null) foreach (var k in gone) _entries.Remove(k);
    }

    public void Clear()
    {
        _atlas.Clear();
        _entries.Clear();
        _toRender.Clear();
    }
}
