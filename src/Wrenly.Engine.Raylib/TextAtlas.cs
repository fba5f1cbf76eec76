using Raylib_cs;

namespace Wrenly.Engine.Raylib;

/// <summary>
/// Render-texture pages that cached texts are drawn into, packed in shelves. Sharing a few pages
/// instead of one texture per text lets consecutive texts go out in one draw call; under llvmpipe a
/// draw call costs about as much as a few hundred glyph quads.
/// </summary>
internal sealed class TextAtlas
{
    public const int PageSize = 1024;
    private const int MaxPages = 16;

    internal sealed class Page
    {
        public RenderTexture2D Target;
        public readonly List<(int Y, int Height, int X)> Shelves = [];
        public int Bottom;
        public readonly HashSet<object> Users = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>A rectangle of a page, in raylib's y-down pixels of the page.</summary>
    internal readonly record struct Region(Page Page, int X, int Y, int W, int H);

    private readonly List<Page> _pages = [];

    public int PageCount => _pages.Count;

    /// <summary>
    /// Finds room for a w x h picture for <paramref name="user"/>. When every page is full, the page with the
    /// fewest users is emptied and the users it held are handed to <paramref name="evicted"/> (they draw again later).
    /// </summary>
    public Region? Allocate(int w, int h, object user, Action<object> evicted)
    {
        if (w <= 0 || h <= 0 || w > PageSize || h > PageSize) return null;
        foreach (var page in _pages)
            if (TryPlace(page, w, h) is { } r) return Take(r, user);
        if (_pages.Count < MaxPages)
        {
            var page = NewPage();
            return Take(TryPlace(page, w, h)!.Value, user);
        }
        var victim = _pages.MinBy(p => p.Users.Count)!;
        foreach (var u in victim.Users) evicted(u);
        Reset(victim);
        return Take(TryPlace(victim, w, h)!.Value, user);
    }

    public void Free(Region region, object user)
    {
        var page = region.Page;
        if (page.Users.Remove(user) && page.Users.Count == 0) Reset(page);
    }

    public void Clear()
    {
        foreach (var p in _pages) Raylib_cs.Raylib.UnloadRenderTexture(p.Target);
        _pages.Clear();
    }

    private static Region Take(Region r, object user)
    {
        r.Page.Users.Add(user);
        return r;
    }

    private static Region? TryPlace(Page page, int w, int h)
    {
        for (int i = 0; i < page.Shelves.Count; i++)
        {
            var (y, height, x) = page.Shelves[i];
            // A shelf takes pictures up to its height, but not ones so much smaller that most of it goes to waste.
            if (h > height || h < height * 2 / 3 || x + w > PageSize) continue;
            page.Shelves[i] = (y, height, x + w);
            return new Region(page, x, y, w, h);
        }
        if (page.Bottom + h > PageSize) return null;
        page.Shelves.Add((page.Bottom, h, w));
        var region = new Region(page, 0, page.Bottom, w, h);
        page.Bottom += h;
        return region;
    }

    private Page NewPage()
    {
        var page = new Page { Target = Raylib_cs.Raylib.LoadRenderTexture(PageSize, PageSize) };
        if (page.Target.Id == 0) throw new InvalidOperationException("could not make a render texture for cached text");
        Raylib_cs.Raylib.SetTextureFilter(page.Target.Texture, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(page.Target.Texture, TextureWrap.Clamp);
        _pages.Add(page);
        return page;
    }

    private static void Reset(Page page)
    {
        page.Shelves.Clear();
        page.Bottom = 0;
        page.Users.Clear();
    }
}
