/*
 * Checks the file cache from URL to disk: how a cache path is built, when a file is downloaded or
 * reused, and how failures, retries and clearing behave. Most tests run one of
 * RemoteFileCacheMgr's loading routines to its end through the rig, then compare the callback with
 * files, log lines and the count of requests sent. Modules map a key found in the URL to a folder,
 * and a URL without such a key goes to the default folder. The rig is new for every test, but the
 * server is shared, so tests use file names of their own. Time is read from the rig's clock.
 */
using Wrenly.Host.FileCache;
using Wrenly.Host.Tests.Utilities;
using Wrenly.Host.Utilities;
using Wrenly.Lua;

namespace Wrenly.Host.Tests.FileCache;

[Collection(UtilStatics.Name)]
public sealed class RemoteFileCacheTests(FileServer server) : IClassFixture<FileServer>, IDisposable
{
    private readonly CacheRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Where a module's files are expected; module folders sit side by side below the data folder.
    /// </summary>
    private string Module(string folder) => _rig.Root + "/data/filecache/" + folder;

    /// <summary>
    /// The path keeps its slashes, "?" becomes "_", and "/", ":" and "*" inside the query become
    /// "_" too, so a query cannot add folders. "=" stays. Different queries give different files,
    /// so v=1 and v=2 are cached apart. Keys match as plain text: "pic" also catches "/pictures/".
    /// </summary>
    public static TheoryData<string, string, string> Paths => new()
    {
        // url, folder ("" = default), path inside it
        { "http://a.com/lesson/7/pic.png?v=3", "lessons", "/lesson/7/pic.png_v=3" },
        { "https://b.org:8443/lesson/7/pic.png?v=3", "lessons", "/lesson/7/pic.png_v=3" },   // another host, same file
        { "http://a.com/x/a.png?v=1", "", "/x/a.png_v=1" },
        { "http://a.com/x/a.png?v=2", "", "/x/a.png_v=2" },
        { "http://a.com/x/a.png?p=a/b:c*d", "", "/x/a.png_p=a_b_c_d" },
        { "http://a.com/x/a.png", "", "/x/a.png" },
        { "http://a.com/pic/lesson/1.png", "lessons", "/pic/lesson/1.png" },   // both keys: the first one added wins
        { "http://a.com/pictures/p.png", "pics", "/pictures/p.png" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_cache_path_drops_scheme_and_host_keeps_the_query_and_follows_the_first_module_key(string url, string folder, string rest)
    {
        // The order matters: "/pic/lesson/1.png" contains both keys and goes to "lessons" because
        // that key was added first.
        _rig.Cache.AddModule("lesson", "lessons");
        _rig.Cache.AddModule("pic", "pics");
        string expected = (folder.Length == 0 ? _rig.DefaultFolder : Module(folder)) + rest;
        Assert.Equal(expected, _rig.Cache.getCacheFilePathFromUrl(url));
    }

    [Fact]
    public void Module_folders_are_made_looked_up_exactly_and_an_added_key_keeps_its_place()
    {
        _rig.Cache.AddModule("lesson", "lessons");
        _rig.Cache.AddModule("pic", "pics");
        // Adding a key again changes its folder but not its place in the search order, so "lesson"
        // is still tried before "pic".
        _rig.Cache.AddModule("lesson", "lessons2");
        Assert.True(Directory.Exists(Module("lessons2")));
        Assert.Equal(["lesson", "pic"], _rig.Cache.MODULE_CACHE_FILE_FOLDERS.Keys);
        Assert.Equal(Module("lessons2"), _rig.Cache.GetCachePath("lesson"));
        // Keys are case-sensitive, and an unknown key falls back to the default folder instead of
        // failing.
        Assert.Equal(_rig.DefaultFolder, _rig.Cache.GetCachePath("Lesson"));
        Assert.Single(_rig.Lines(LogLevel.Info, "RemoteFileCacheMgr add module cache folder: " + Module("pics")));
        Assert.Single(_rig.Lines(LogLevel.Info, "RemoteFileCacheMgr default cache folder: " + _rig.DefaultFolder));
    }

    [Fact]
    public void A_local_url_is_read_from_the_data_folder_and_copied_into_the_cache()
    {
        string local = Util.DataPath + "lesson/a.bin";
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.WriteAllBytes(local, [1, 2, 3]);
        _rig.Cache.AddModule("lesson", "lessons");

        const string url = "file://./lesson/a.bin";
        string rewritten = RemoteFileCacheMgr.CheckLocalFileUrl(url);
        Assert.Equal("file://" + Util.DataPath + "lesson/a.bin", rewritten);
        // The key text of a local URL is "/" + the URL after its first 10 characters.
        string expected = Module("lessons") + "/" + rewritten[10..];

        (string, string)? ok = null;
        _rig.Run(RemoteFileCacheMgr.PrepareFile(url, (u, p) => ok = (u, p), _ => Assert.Fail("no error expected")));
        Assert.Equal((url, expected), ok);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(expected));
        Assert.Equal(expected, _rig.Cache.GetCachedFilePath(url));
        Assert.Equal("file:/x", RemoteFileCacheMgr.CheckLocalFileUrl("file:/x"));
    }

    /// <summary>
    /// The first two climb with ".." and the third has no scheme to parse. They share one outcome:
    /// the error callback with the given URL, a log line and nothing written.
    /// </summary>
    [Theory]
    [InlineData("file://./../../../../../../etc/passwd")]
    [InlineData("file:///../../../../etc/passwd")]
    [InlineData("not a url")]
    public void Urls_that_would_leave_the_cache_folder_or_cannot_be_parsed_are_refused_without_a_request(string url)
    {
        string? error = null;
        _rig.Run(RemoteFileCacheMgr.PrepareFile(url, (_, _) => Assert.Fail("refused url was cached"), u => error = u));
        Assert.Equal(url, error);
        // A URL with no cached file gives an empty string, not null, so callers test for "".
        Assert.Equal("", _rig.Cache.GetCachedFilePath(url));
        Assert.Equal(0, _rig.Requests.Sent);
        Assert.NotEmpty(_rig.Lines(LogLevel.Error, "RemoteFileCacheMgr: "));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_rig.DefaultFolder));
    }

    [Fact]
    public void A_cached_file_is_served_again_without_any_request()
    {
        server.Store.Put("bin/once.bin", [4, 5, 6]);
        var url = server.File("bin/once.bin");
        var got = new List<byte[]>();
        _rig.Run(RemoteFileCacheMgr.LoadBinFile(url, got.Add, _ => Assert.Fail("no error expected")));
        // Reading the cached file also counts as a request, so Sent alone does not show a
        // download. The server's hit count does.
        int sent = _rig.Requests.Sent;
        _rig.Run(RemoteFileCacheMgr.LoadBinFile(url, got.Add, _ => Assert.Fail("no error expected")));

        Assert.Equal([[4, 5, 6], [4, 5, 6]], got);
        Assert.Equal(1, server.Store.Hits("bin/once.bin"));
        Assert.Equal(sent + 1, _rig.Requests.Sent);   // the second call only read the local file
        string path = _rig.DefaultFolder + "/files/bin/once.bin";
        Assert.Single(_rig.Lines(LogLevel.Info, "downloadFile: use cache file, [" + path + "]"));
        Assert.Single(_rig.Lines(LogLevel.Info, "download file ok, [" + url + "]"));
        Assert.Single(_rig.Lines(LogLevel.Info, "cache file ok, [" + path + "]"));
        // Only the finished file is in the folder: the temporary one was moved into place.
        Assert.Equal(["once.bin"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void An_unreachable_server_is_tried_ten_times_one_real_second_apart()
    {
        string url = FileServer.ClosedUrl() + "/files/ten.bin";
        string? error = null;
        double start = _rig.Clock.Now;
        double? failedAt = null;
        _rig.Run(RemoteFileCacheMgr.LoadBinFile(url, _ => Assert.Fail("nothing to load"), u => { error = u; failedAt = _rig.Clock.Now; }));

        Assert.Equal(url, error);
        // No retry count is set here, so 10 attempts is the default.
        Assert.Equal(10, _rig.Requests.Sent);
        // Only an attempt that will be followed by another logs "wait to retry". The tenth logs
        // the final error instead, hence 9 lines and 1.
        Assert.Equal(9, _rig.Lines(LogLevel.Info, $"RemoteFileCacheMgr: fail to download file [{url}], wait to retry, error: Cannot connect to destination host").Count);
        Assert.Single(_rig.Lines(LogLevel.Info, "RemoteFileCacheMgr: file download error: Cannot connect to destination host"));
        // Nine pauses of one second each, plus a frame or two per attempt.
        Assert.InRange(failedAt!.Value - start, 9.0, 9.5);
    }

    [Fact]
    public void An_error_status_is_not_retried()
    {
        string url = server.File("missing.bin?fault=404");
        string? error = null;
        _rig.Run(RemoteFileCacheMgr.LoadBinFile(url, _ => Assert.Fail("nothing to load"), u => error = u));
        Assert.Equal(url, error);
        // The server did answer, so one attempt settles it; the retries above are for a server
        // that cannot be reached.
        Assert.Equal(1, _rig.Requests.Sent);
        var line = Assert.Single(_rig.Lines(LogLevel.Error, $"RemoteFileCacheMgr: fail to download file [{url}], responseCode: "));
        Assert.EndsWith("responseCode: 404", line);
    }

    /// <summary>
    /// The number counts attempts in total, not extra tries after the first. With 1 there is a
    /// single attempt, no pause and one error call. With 0 nothing is sent and neither callback
    /// runs.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(0, 0, false)]
    public void The_retry_count_sets_the_attempts(int retries, int attempts, bool errorCalled)
    {
        _rig.Cache.SetDownloadErrRetryCnt(retries);
        string url = FileServer.ClosedUrl() + "/files/few.bin";
        int errors = 0;
        double start = _rig.Clock.Now;
        _rig.Run(RemoteFileCacheMgr.LoadBinFile(url, _ => Assert.Fail("nothing to load"), _ => errors++));
        Assert.Equal(attempts, _rig.Requests.Sent);
        Assert.Equal(errorCalled ? 1 : 0, errors);
        Assert.Empty(_rig.Lines(LogLevel.Info, "wait to retry"));
        Assert.True(_rig.Clock.Now - start < 0.5, "no pause expected");
    }

    [Fact]
    public void Clear_empties_the_folder_and_keeps_it_and_IsAllClear_tells()
    {
        File.WriteAllText(_rig.DefaultFolder + "/top.txt", "x");
        Directory.CreateDirectory(_rig.DefaultFolder + "/a/b");
        File.WriteAllText(_rig.DefaultFolder + "/a/b/deep.txt", "y");
        // "never-added" is no module key, so it stands for the default folder in this test, and
        // the files made above count against it.
        Assert.False(_rig.Cache.IsAllClear("never-added"));

        using var lua = new LuaState();
        var onClearOk = (LuaFunction)lua.DoString("return function() cleared = (cleared or 0) + 1 end")[0]!;
        _rig.Cache.Clear("never-added", onClearOk);
        // Clearing an already empty folder with no callback must pass quietly.
        _rig.Cache.Clear("never-added", null);

        // Lua numbers come back as doubles, hence 1.0. The value also shows that the callback ran
        // once.
        Assert.Equal(1.0, lua["cleared"]);
        Assert.True(Directory.Exists(_rig.DefaultFolder));
        Assert.True(_rig.Cache.IsAllClear("never-added"));
        // The path is logged once over both calls, since the second Clear finds nothing left to
        // delete.
        Assert.Single(_rig.Lines(LogLevel.Info, "delete cache file: " + _rig.DefaultFolder + "/a/b/deep.txt"));
        Assert.Single(_rig.Lines(LogLevel.Info, "delete cache folder: " + _rig.DefaultFolder + "/a/b"));
    }

    [Fact]
    public void A_second_manager_stays_idle_and_the_first_keeps_serving()
    {
        var second = _rig.World.CreateObject("Other").AddComponent<RemoteFileCacheMgr>();
        // The new component needs a frame to start up, notice the running manager and log its
        // refusal.
        _rig.World.RunFrames(1);
        Assert.Single(_rig.Lines(LogLevel.Error, "one RemoteFileCacheMgr already has been running, this one will stop"));
        Assert.Same(_rig.Cache, RemoteFileCacheMgr.Instance);
        Assert.NotSame(second, RemoteFileCacheMgr.Instance);
    }

    [Fact]
    public void Sounds_load_from_the_cache_and_bad_sound_data_calls_the_error_callback()
    {
        var clips = new List<Wrenly.Engine.Audio.AudioClip>();
        _rig.Run(RemoteFileCacheMgr.LoadAudio(server.File("sample/tone.wav"), clips.Add, _ => Assert.Fail("no error expected"), Wrenly.Engine.Audio.AudioType.WAV));
        Assert.Equal(16000, Assert.Single(clips).frequency);

        // Three bytes download without trouble but are no sound. Unlike a broken picture, which is
        // only logged, this failure also reaches the error callback with the URL.
        server.Store.Put("bad.wav", [1, 2, 3]);
        string? error = null;
        _rig.Run(RemoteFileCacheMgr.LoadAudio(server.File("bad.wav"), clips.Add, u => error = u, Wrenly.Engine.Audio.AudioType.WAV));
        Assert.Equal(server.File("bad.wav"), error);
        Assert.Single(_rig.Lines(LogLevel.Error, "get local file [" + _rig.DefaultFolder + "/files/bad.wav], err: "));
    }
}
