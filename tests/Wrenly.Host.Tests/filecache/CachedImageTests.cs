/*
 * Runs the real picture-loading path against a local file server and checks what reaches the
 * callbacks, the cache folder and the log. The picture tests put bytes in the server's store under
 * a fresh GUID name, so hit counts and cache paths do not mix although the server is shared. Load
 * then drives RemoteFileCacheMgr.LoadImage through the rig and collects both callbacks, while
 * CachePath predicts where the original lands on disk. A reduced copy sits beside that original,
 * under its path plus "_" and the level's number. The last test calls MipChain directly, with no
 * server or cache.
 */
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Web;
using Wrenly.Host.FileCache;
using Wrenly.Host.Tests.Utilities;
using Wrenly.Tools.DevServer.Files;

namespace Wrenly.Host.Tests.FileCache;

[Collection(UtilStatics.Name)]
public sealed class CachedImageTests(FileServer server) : IClassFixture<FileServer>, IDisposable
{
    // The classic 1x1 GIF89a.
    private static readonly byte[] Gif = Convert.FromHexString("47494638396101000100800000FFFFFF00000021F90401000000002C00000000010001000002024401003B");

    /// <summary>
    /// xunit builds a new instance of this class for every test, so the rig and its log start
    /// fresh, while the server is shared by the whole class.
    /// </summary>
    private readonly CacheRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Collects into lists rather than single values, so a test can tell one callback from two or
    /// none. The lists are read as soon as Run returns, so the load must have ended by then.
    /// </summary>
    private (List<Texture2D> Got, List<string> Errors) Load(string url, ImageResolutionLevel lv)
    {
        var got = new List<Texture2D>();
        var errors = new List<string>();
        _rig.Run(RemoteFileCacheMgr.LoadImage(url, got.Add, errors.Add, lv));
        return (got, errors);
    }

    /// <summary>
    /// The cache drops scheme and host from a URL, and "/files/" is the server's own path prefix.
    /// The name given to the store is therefore the right argument; query and level suffixes are
    /// added by the caller.
    /// </summary>
    private string CachePath(string relative) => _rig.DefaultFolder + "/files/" + relative;

    [Fact]
    public void A_reduced_copy_is_made_from_mip_level_k_cached_as_JPEG_and_read_on_later_calls()
    {
        string name = $"img/{Guid.NewGuid():N}.png";
        server.Store.Put(name, SampleMedia.Png(1000, 800));
        string url = server.File(name), P = CachePath(name), S = P + "_256";

        var (first, errors) = Load(url, ImageResolutionLevel.L256);
        var t = Assert.Single(first);
        Assert.Empty(errors);
        // The width is halved until it is no more than 256: 1000 -> 500 -> 250 is two halvings,
        // and 800 -> 400 -> 200 follows.
        Assert.Equal((250, 200), (t.width, t.height));       // k = 2
        // The first call shows what every later call will: the cached JPEG's opaque picture, not the original's see-through one.
        Assert.All(Enumerable.Range(0, t.Pixels.Length / 4), i => Assert.Equal(255, t.Pixels[i * 4 + 3]));
        Assert.True(File.Exists(S));
        // The path still contains ".png", so only the leading bytes can show that the copy was
        // stored as JPEG.
        Assert.Equal([0xFF, 0xD8, 0xFF], File.ReadAllBytes(S)[..3]);
        Assert.Single(_rig.Lines(LogLevel.Info, "gen and cache smaller image, [" + S + "]"));

        // Equal pixels alone would not show where the second picture came from; the "use cached
        // smaller image" line does.
        var (later, _) = Load(url, ImageResolutionLevel.L256);
        var t2 = Assert.Single(later);
        Assert.Equal((250, 200), (t2.width, t2.height));
        Assert.Equal(t.Pixels, t2.Pixels);
        Assert.Single(_rig.Lines(LogLevel.Info, "use cached smaller image, [" + S + "]"));
        // The colours of the copy follow the original's ramp (JPEG at quality 75 stays close).
        var original = TextureDecoders.Decode(File.ReadAllBytes(P));
        // Two halvings make a scale of 4, so (200, 100) in the copy matches (800, 400) in the
        // original. The margin of 12 allows for averaging and JPEG loss.
        Assert.InRange(Math.Abs(t2.GetPixel(200, 100).r - original.GetPixel(800, 400).r), 0, 12);
        Assert.Equal(1, server.Store.Hits(name));
    }

    /// <summary>
    /// Both sides must be strictly larger than the level. 1024x1100 at 1024 stays whole because its
    /// width only equals the level, and 300x100 at 128 because its height is below it. 1025x1030 is
    /// halved once, and the odd column is lost: 1025 / 2 = 512.
    /// </summary>
    [Theory]
    [InlineData(1024, 1100, ImageResolutionLevel.L1024, 1024, 1100, false)]
    [InlineData(1025, 1030, ImageResolutionLevel.L1024, 512, 515, true)]
    [InlineData(300, 100, ImageResolutionLevel.L128, 300, 100, false)]
    [InlineData(300, 200, ImageResolutionLevel.L128, 75, 50, true)]      // 300 -> 150 -> 75: k = 2
    public void Only_a_picture_larger_than_the_level_both_ways_is_reduced(int w, int h, ImageResolutionLevel lv, int gotW, int gotH, bool copy)
    {
        string name = $"img/{Guid.NewGuid():N}.png";
        server.Store.Put(name, SampleMedia.Png(w, h));
        var (got, _) = Load(server.File(name), lv);
        var t = Assert.Single(got);
        Assert.Equal((gotW, gotH), (t.width, t.height));
        // A picture that is not reduced leaves no level file, so later loads have just the
        // original to read.
        Assert.Equal(copy, File.Exists(CachePath(name) + "_" + (int)lv));
    }

    [Fact]
    public void The_extension_is_read_from_the_cache_path_with_its_query_suffix_cut()
    {
        string name = $"img/{Guid.NewGuid():N}.PNG";
        server.Store.Put(name, SampleMedia.Png(600, 400));
        // "?v=2" becomes "_v=2" in the cache path, which then ends in ".PNG_v=2". Unless that
        // suffix is cut and the case lowered, the format check would not recognise a PNG.
        var (got, errors) = Load(server.File(name + "?v=2"), ImageResolutionLevel.L256);
        Assert.Empty(errors);
        Assert.Equal(150, Assert.Single(got).width);
        // The query suffix comes first and the level suffix last.
        Assert.True(File.Exists(CachePath(name) + "_v=2_256"));
        Assert.Equal("png", RemoteFileCacheMgr.ImageExtension("/c/a.PNG_v=2"));
        Assert.Equal("jpeg", RemoteFileCacheMgr.ImageExtension("/c/a.b.JPEG"));
    }

    [Fact]
    public void A_gif_is_refused_for_reduction_but_left_to_the_decoder_at_full_size()
    {
        string name = $"img/{Guid.NewGuid():N}.gif";
        server.Store.Put(name, Gif);
        string url = server.File(name);

        // The refusal comes after the download, so the original is already cached. That is why the
        // full-size load below logs a cached original.
        var (reduced, errors) = Load(url, ImageResolutionLevel.L64);
        Assert.Empty(reduced);
        Assert.Equal([url], errors);
        Assert.Single(_rig.Lines(LogLevel.Error, "image format is not supported: gif"));

        var (full, none) = Load(url, ImageResolutionLevel.LOrigin);
        Assert.Empty(none);
        Assert.Equal((1, 1), (Assert.Single(full).width, full[0].height));
        Assert.Single(_rig.Lines(LogLevel.Info, "use cached original image, [" + CachePath(name) + "]"));
    }

    [Fact]
    public void A_broken_picture_is_logged_and_calls_nothing()
    {
        string name = $"img/{Guid.NewGuid():N}.png";
        server.Store.Put(name, "not a picture"u8.ToArray());
        // The download succeeds and the failure comes at decoding. That path reports through the
        // log alone, unlike the refused GIF, which calls the error callback.
        var (got, errors) = Load(server.File(name), ImageResolutionLevel.L256);
        Assert.Empty(got);
        Assert.Empty(errors);
        Assert.Single(_rig.Lines(LogLevel.Error, "fail to LoadImage: [" + CachePath(name) + "]"));
        Assert.True(File.Exists(CachePath(name)));            // the broken original stays
        Assert.False(File.Exists(CachePath(name) + "_256"));
    }

    [Fact]
    public void Mip_levels_average_two_by_two_blocks_and_drop_an_odd_edge()
    {
        // 3x2: the third column is dropped; level 2 of a 3x2 picture is 1x1 (averaging a side of 1 with itself).
        byte[] px =
        [
            0, 0, 0, 0,      100, 100, 100, 100,   255, 255, 255, 255,
            200, 200, 200, 200, 50, 50, 50, 50,    255, 255, 255, 255,
        ];
        // The 2 added before dividing rounds to nearest: 350 / 4 is 87.5 and gives 88. Alpha is
        // averaged like the colours.
        var half = MipChain.Halve(px, 3, 2, out int w, out int h);
        Assert.Equal((1, 1), (w, h));
        Assert.Equal([88, 88, 88, 88], half);   // (0 + 100 + 200 + 50 + 2) / 4
        // Sizes are halved k times and rounded down, 3000 / 16 = 187.5 -> 187, and a side does not
        // go below 1, however high the level.
        Assert.Equal((250, 187), MipChain.SizeOf(4000, 3000, 4));
        Assert.Equal((1, 1), MipChain.SizeOf(2, 1, 5));
    }
}
