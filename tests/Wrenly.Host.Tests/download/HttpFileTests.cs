/*
 * Runs HttpFile against a local store that can be told to fail in a set way, one planned fault per
 * request in order. DownloadFile is the whole job with its retries, clean-up and list of verified
 * paths; DownloadFileOnce is a single attempt that returns an error code. A test serves bytes,
 * plans faults, downloads, then compares the file on disk, the requests the store saw, the
 * progress reports and the log. HttpFile's callback and verified list are static and the store is
 * shared, so they are reset around each test.
 */
using Wrenly.Host.Download;
using Wrenly.Host.Tests.Bootstrap;
using Wrenly.Host.Tests.Utilities;
using Wrenly.Tools.DevServer.Update;

namespace Wrenly.Host.Tests.Download;

[Collection(UpdateCollection.Name)]
public sealed class HttpFileTests : IDisposable
{
    private readonly UpdateServer _server;
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();
    private readonly List<(int Progress, string Path, string Speed, bool Finish)> _reports = [];

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one. The server
    /// outlives the test, which is why its store is emptied here. The lock keeps the list whole if
    /// a report comes from another thread.
    /// </summary>
    public HttpFileTests(UpdateServer server)
    {
        _server = server;
        server.Store.Reset();
        HttpFile.ClearDownOkList();
        HttpFile.m_progressNotify = (p, path, speed, finish) => { lock (_reports) _reports.Add((p, path, speed, finish)); };
    }

    public void Dispose()
    {
        // The callback is static and would otherwise go on adding to this finished test's list.
        HttpFile.m_progressNotify = null;
        HttpFile.ClearDownOkList();
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Puts seeded bytes in the store and returns what a download needs. The store is keyed by the
    /// path without "?v=1", so plans and request look-ups use "f/" + name. The "out" folder is not
    /// created here, so the download has to make it.
    /// </summary>
    private (string Url, string Save, string Md5, byte[] Data) Serve(string name, int length)
    {
        var data = UpdateServer.Bytes(length, name.Length);
        _server.Store.Put("f/" + name, data);
        return (_server.File("f/" + name) + "?v=1", Path.Combine(_dir.Path, "out", name), PackagedFixture.Md5(data), data);
    }

    [Fact]
    public void Full_buffers_report_42_85_100_then_ok()
    {
        var (url, save, md5, data) = Serve("twelve.bin", 12_000);

        Assert.True(HttpFile.DownloadFile(url, save, md5));

        // Reports follow each 5120-byte buffer, rounded down: 5120 of 12000 is 42, 10240 is 85,
        // and the last 1760 bytes give 100. The second 100 is the closing "ok", sent once the file
        // is accepted, and it alone has Finish set.
        Assert.Equal([42, 85, 100, 100], _reports.Select(r => r.Progress));
        Assert.Equal([false, false, false, true], _reports.Select(r => r.Finish));
        Assert.All(_reports.Take(3), r => Assert.Matches(@"^\d+\.\d\d kb/s$", r.Speed));
        Assert.Equal("ok", _reports[3].Speed);
        Assert.All(_reports, r => Assert.Equal(save, r.Path));
        Assert.Equal(data, File.ReadAllBytes(save));
    }

    [Fact]
    public void A_partial_file_is_resumed_with_a_range_and_progress_starts_after_it()
    {
        var (url, save, md5, data) = Serve("partial.bin", 12_000);
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        // The local part is a true prefix of the remote file. The MD5 is that of the whole file,
        // so Err.None means these 4000 bytes were counted in the hash along with the 8000 fetched.
        File.WriteAllBytes(save, data[..4000]);

        Assert.Equal(HttpFile.Err.None, HttpFile.DownloadFileOnce(url, save, md5));

        var request = Assert.Single(_server.Store.RequestsFor("f/partial.bin"));
        Assert.Equal("bytes=4000-", request.Range);
        Assert.Equal(206, request.Status);
        // 4000 + 5120 of 12000, then the rest.
        Assert.Equal([76, 100], _reports.Select(r => r.Progress));
        Assert.Equal(data, File.ReadAllBytes(save));
    }

    [Fact]
    public void A_cut_download_resumes_after_the_bytes_it_kept()
    {
        var (url, save, md5, data) = Serve("cut.bin", 12_000);
        _server.Store.Plan("f/cut.bin", StoreFault.CutAfter(4000));

        Assert.True(HttpFile.DownloadFile(url, save, md5));

        var requests = _server.Store.RequestsFor("f/cut.bin");
        // A null range is a plain request from the start. The second request begins at 4000
        // because that many bytes were kept from the first.
        Assert.Equal([null, "bytes=4000-"], requests.Select(r => r.Range));
        Assert.Equal(data, File.ReadAllBytes(save));
    }

    [Fact]
    public void A_server_that_ignores_ranges_gives_a_size_error_and_the_next_attempt_starts_from_zero()
    {
        var (url, save, md5, data) = Serve("norange.bin", 12_000);
        // The second plan answers the resume request with status 200 and the full 12000 bytes,
        // which do not fit after the 4000 already held. That is a size error, so the third request
        // carries no range and fetches the file afresh.
        _server.Store.Plan("f/norange.bin", StoreFault.CutAfter(4000), StoreFault.IgnoreRange);

        Assert.True(HttpFile.DownloadFile(url, save, md5));

        var requests = _server.Store.RequestsFor("f/norange.bin");
        Assert.Equal([null, "bytes=4000-", null], requests.Select(r => r.Range));
        Assert.Equal(200, requests[1].Status);
        Assert.Single(_log.Lines("http download file, url=" + url + ", size not right, retry", LogLevel.Warning));
        Assert.Equal(data, File.ReadAllBytes(save));
    }

    [Theory]
    [InlineData("out/cut.bin", false)]
    [InlineData("data/.update/res/files/cut.bin", true)]
    public void A_file_cut_three_times_is_removed_unless_an_update_resumes_it_later(string relative, bool kept)
    {
        // The save path that Serve offers is dropped, since the folder is what decides the outcome
        // here: a partial file under data/.update/res/files stays for a later update, one under
        // out does not.
        var (url, _, md5, _) = Serve("cut.bin", 12_000);
        var save = Path.Combine(_dir.Path, relative);
        _server.Store.Plan("f/cut.bin", StoreFault.CutAfter(100), StoreFault.CutAfter(100), StoreFault.CutAfter(100));

        Assert.False(HttpFile.DownloadFile(url, save, md5));

        Assert.Equal(kept, File.Exists(save));
        // Each attempt adds its 100 bytes to those already kept: 100, 200, 300.
        if (kept) Assert.Equal(300, new FileInfo(save).Length);
    }

    [Fact]
    public void A_wrong_md5_three_times_fails_after_three_downloads_and_leaves_no_file()
    {
        var (url, save, md5, _) = Serve("wrong.bin", 12_000);
        _server.Store.Plan("f/wrong.bin", StoreFault.WrongBytes, StoreFault.WrongBytes, StoreFault.WrongBytes);

        Assert.False(HttpFile.DownloadFile(url, save, md5));

        Assert.Equal(3, _server.Store.RequestsFor("f/wrong.bin").Count);
        // Wrong content cannot be resumed. The absence of a range on the second and third requests
        // shows that the bad bytes were not built upon.
        Assert.All(_server.Store.RequestsFor("f/wrong.bin"), r => Assert.Null(r.Range));
        Assert.Equal(3, _log.Lines("http download file, " + save + ", md5 is wrong, retry").Count);
        Assert.False(File.Exists(save));
        // A final failure is reported with progress 0 and Finish false, so a listener has to tell
        // it by the text in Speed.
        Assert.Equal((0, save, "失败", false), _reports[^1]);
    }

    [Fact]
    public void A_path_verified_in_this_run_is_not_fetched_again()
    {
        var (url, save, md5, _) = Serve("twice.bin", 3000);
        Assert.True(HttpFile.DownloadFile(url, save, md5));
        _reports.Clear();

        Assert.True(HttpFile.DownloadFile(url, save, md5));

        Assert.Single(_server.Store.RequestsFor("f/twice.bin"));
        // The path is already in the verified list, so the second call sends a single "ok" report
        // and makes no request.
        Assert.Equal([(100, save, "ok", true)], _reports);

        // Both traces of the first download go, the verified entry and the file itself, so the
        // third call must fetch again.
        HttpFile.ClearDownOkList();
        File.Delete(save);
        Assert.True(HttpFile.DownloadFile(url, save, md5));
        Assert.Equal(2, _server.Store.RequestsFor("f/twice.bin").Count);
    }

    /// <summary>
    /// The last column is true even for "closed", where no server answers: an attempt opens the
    /// save file before it has a response and leaves it there on failure. Removing it is up to
    /// DownloadFile. With "unopenable" there is never a file to leave.
    /// </summary>
    public static TheoryData<string, HttpFile.Err, bool> Failures => new()
    {
        // fault, result of one attempt, partial file kept
        { "404", HttpFile.Err.DownloadErr, true },
        { "500", HttpFile.Err.DownloadErr, true },
        { "cut", HttpFile.Err.DownloadErr, true },
        { "wrong", HttpFile.Err.FileMd5Err, true },
        { "closed", HttpFile.Err.DownloadErr, true },
        { "past-end", HttpFile.Err.FileSizeErr, true },
        { "unopenable", HttpFile.Err.FileOpenErr, false },
        { "no-length", HttpFile.Err.DownloadErr, true },
        { "false-length", HttpFile.Err.DownloadErr, true },
        { "over-the-limit", HttpFile.Err.FileSizeErr, true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void One_attempt_reports_each_failure_with_its_code(string fault, HttpFile.Err expected, bool fileExists)
    {
        var (url, save, md5, data) = Serve("fail-" + fault + ".bin", 9000);
        var path = "f/fail-" + fault + ".bin";
        switch (fault)
        {
            case "404": _server.Store.Plan(path, StoreFault.NotFound); break;
            case "500": _server.Store.Plan(path, StoreFault.ServerError); break;
            case "cut": _server.Store.Plan(path, StoreFault.CutAfter(100)); break;
            case "wrong": _server.Store.Plan(path, StoreFault.WrongBytes); break;
            case "closed": url = UpdateServer.ClosedUrl() + "/x.bin"; break;
            case "past-end":
                // A local file longer than the remote one: no range of it exists.
                Directory.CreateDirectory(Path.GetDirectoryName(save)!);
                // The local file has 9003 bytes against 9000 remote, so a resume would have to
                // start at 9003, past the end.
                File.WriteAllBytes(save, [.. data, 1, 2, 3]);
                break;
            case "unopenable":
                // The save path's folder is a file.
                File.WriteAllText(Path.Combine(_dir.Path, "blocker"), "");
                // A path below a regular file cannot be created, so the attempt fails at opening.
                save = Path.Combine(_dir.Path, "blocker", "x.bin");
                break;
            case "no-length": _server.Store.Plan(path, StoreFault.Endless); break;
            case "false-length": _server.Store.Plan(path, StoreFault.FalseLength(500)); break;
        }

        // The file has 9000 bytes, so a limit of 8999 is exceeded by just one. Other cases pass
        // null. The options apply to this one call and are undone before the file is examined.
        using (HostSetup.Apply(new HostOptions { MaxUpdateFileBytes = fault == "over-the-limit" ? 8999 : null }))
            Assert.Equal(expected, HttpFile.DownloadFileOnce(url, save, md5));
        Assert.Equal(fileExists, File.Exists(save));
        if (fault == "cut") Assert.Equal(100, new FileInfo(save).Length);
        // Nothing is read past what is announced, nor without an announced length.
        if (fault is "no-length" or "over-the-limit") Assert.Equal(0, new FileInfo(save).Length);
    }

    [Fact]
    public void A_file_of_many_blocks_cut_twice_is_resumed_and_hashed_whole_without_reading_it_again()
    {
        var (url, save, md5, data) = Serve("blocks.bin", 3 * 1024 * 1024 + 777);
        // Two cuts in 3146505 bytes make three requests. The exact resume points are not asserted,
        // only that each lies beyond the one before.
        _server.Store.Plan("f/blocks.bin", StoreFault.CutAfter(1_500_000), StoreFault.CutAfter(1_000_000));

        Assert.True(HttpFile.DownloadFile(url, save, md5));

        Assert.Equal(data, File.ReadAllBytes(save));
        // Each attempt goes on after what reached the disk (the cut's reset may drop bytes still in flight).
        var ranges = _server.Store.RequestsFor("f/blocks.bin").Select(r => r.Range).ToList();
        Assert.Equal(3, ranges.Count);
        Assert.Null(ranges[0]);
        // Drops the "bytes=" prefix and the closing dash, so "bytes=1500000-" becomes 1500000.
        var starts = ranges.Skip(1).Select(r => long.Parse(r!["bytes=".Length..^1])).ToList();
        Assert.True(starts[0] > 0 && starts[1] > starts[0], string.Join(", ", ranges));
        // Progress still comes after every 5120-byte chunk.
        Assert.True(_reports.Count(r => !r.Finish) >= data.Length / HttpFile.BYTE_BUF_LEN);
    }

    [Fact]
    public void A_full_disk_is_reported_not_retried_and_the_partial_file_removed()
    {
        var (url, save, md5, _) = Serve("full.bin", 300_000);
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        // Every write to /dev/full fails with "no space left on device"; the link stands for the file.
        File.CreateSymbolicLink(save, "/dev/full");

        Assert.False(HttpFile.DownloadFile(url, save, md5));

        Assert.True(HttpFile.IsDiskFull(save));
        Assert.Single(_log.Lines("no space left on the disk for " + save, LogLevel.Error));
        Assert.Single(_server.Store.RequestsFor("f/full.bin"));
        // File.Exists follows a link to its target, while LinkTarget looks at the link itself.
        // Both are needed to show that nothing is left at the save path. The next check makes sure
        // that the link was deleted and not the device behind it.
        Assert.False(File.Exists(save) || new FileInfo(save).LinkTarget is not null);
        Assert.True(File.Exists("/dev/full"));
    }

    [Fact]
    public void An_empty_file_is_complete_when_its_md5_matches()
    {
        var (url, save, md5, _) = Serve("empty.txt", 0);

        Assert.True(HttpFile.DownloadFile(url, save, md5));

        // Length throws when the file is missing, so this also proves that an empty file was
        // created.
        Assert.Equal(0, new FileInfo(save).Length);
    }
}
