using Wrenly.Engine.Web;
using Wrenly.Host.FileCache;
using Wrenly.Host.Tests.Download;
using Wrenly.Host.Tests.FileCache;
using Wrenly.Tools.DevServer.Update;

namespace Wrenly.Host.Tests.Bootstrap;

/// <summary>
/// Every download stops at its limit while it is read, whatever length the server announces or leaves out, and
/// a failed one leaves no file behind; one cache file is fetched once however many ask for it at the same time.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class BoundedDownloadTests(UpdateServer server) : IDisposable
{
    private const long Cap = 64 << 10;
    private readonly CacheRig _rig = Reset(server);

    private static CacheRig Reset(UpdateServer server)
    {
        server.Store.Reset();
        var rig = new CacheRig();
        rig.Cache.MAX_CACHE_FILE_BYTES = Cap;
        return rig;
    }

    public void Dispose()
    {
        server.Store.Release();
        _rig.Dispose();
    }

    /// <summary>The cache files on disk, temporary ones included.</summary>
    private List<string> CacheFiles() =>
        Directory.Exists(_rig.DefaultFolder) ? Directory.GetFiles(_rig.DefaultFolder, "*", SearchOption.AllDirectories).ToList() : [];

    public static TheoryData<string> Oversized => ["announced", "endless", "gzip-bomb"];

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_cache_file_past_its_limit_is_refused_while_it_is_read_and_nothing_is_kept(string kind)
    {
        var path = "big/" + kind + ".bin";
        switch (kind)
        {
            case "announced": server.Store.Put(path, UpdateServer.Bytes((int)Cap + 1)); break;
            case "endless": server.Store.Plan(path, StoreFault.Endless); break;
            case "gzip-bomb":
                server.Store.Plan(path, StoreFault.GzipBomb);
                // Room for the bomb's own bytes, far from what they inflate to.
                _rig.Cache.MAX_CACHE_FILE_BYTES = 1 << 20;
                break;
        }
        string? error = null;
        string? cached = null;

        _rig.Run(RemoteFileCacheMgr.PrepareFile(server.File(path), (_, p) => cached = p, u => error = u));

        if (kind == "gzip-bomb")
        {
            // Taken as sent: the compressed bytes, never inflated.
            Assert.NotNull(cached);
            Assert.True(new FileInfo(cached).Length < 1 << 20);
            return;
        }
        Assert.Null(cached);
        Assert.Equal(server.File(path), error);
        Assert.Single(_rig.Lines(LogLevel.Error, "larger than the limit of " + Cap + " bytes"));
        Assert.Empty(CacheFiles());
        // Not retried: the same answer would come again.
        Assert.Single(server.Store.RequestsFor(path));
    }

    [Fact]
    public void Requests_for_one_file_at_the_same_time_share_one_download()
    {
        server.Store.Put("pics/one.png", UpdateServer.Bytes(20000));
        server.Store.Plan("pics/one.png", StoreFault.Stall);
        var ok = new List<string>();
        var routines = Enumerable.Range(0, 5)
            .Select(_ => _rig.Cache.StartCoroutine(RemoteFileCacheMgr.PrepareFile(server.File("pics/one.png"), (u, _) => ok.Add(u), _ => Assert.Fail("no error expected"))))
            .ToList();
        Assert.True(SpinWait.SpinUntil(() => { _rig.World.RunFrames(1); return server.Store.Held == 1; }, TimeSpan.FromSeconds(10)));
        server.Store.Release();
        _rig.RunUntil(() => routines.All(r => !r.IsRunning));

        Assert.Equal(5, ok.Count);
        Assert.Single(server.Store.RequestsFor("pics/one.png"));
        Assert.Single(CacheFiles());
    }

    [Fact]
    public void A_timed_out_request_is_cancelled_and_the_server_sees_it_go()
    {
        server.Store.Plan("slow.txt", StoreFault.Stall);
        server.Store.Put("slow.txt", "late"u8.ToArray());
        using var request = WebRequest.Get(server.File("slow.txt"));
        request.timeout = 2;
        request.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => server.Store.Held == 1, TimeSpan.FromSeconds(10)));
        Assert.False(request.isDone);

        _rig.Clock.Advance(2.5);
        _rig.World.RunFrames(1);

        Assert.True(request.isDone);
        Assert.Equal("Request timeout", request.error);
        // The transfer is not left reading: the connection is closed and the store's wait ends.
        Assert.True(SpinWait.SpinUntil(() => server.Store.Held == 0, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_request_body_is_capped_while_it_is_read_and_a_file_download_leaves_no_part_behind()
    {
        server.Store.Plan("endless.bin", StoreFault.Endless);
        var target = Path.Combine(_rig.Root, "dl", "endless.bin");
        using var request = WebRequest.GetFile(server.File("endless.bin"), target);
        request.maxBytes = Cap;
        request.SendWebRequest();
        _rig.RunUntil(() => request.isDone);

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Contains("larger than the limit", request.error);
        Assert.InRange((long)request.downloadedBytes, Cap, Cap + (128 << 10));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }
}
