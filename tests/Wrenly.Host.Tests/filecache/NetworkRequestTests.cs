/*
 * Sends the network manager's requests to a local server and checks what comes back through script
 * callbacks. Keep builds a Lua function that stores its arguments in a global, and Called and Got
 * read that global, so a test starts a request, advances frames with RunUntil and then inspects
 * the result. The server's echo endpoint shows what was really sent, its store counts downloads,
 * and its faults hold a response back. The batch tests use C# callbacks instead and record every
 * call as a short string, so that order and arguments are compared together.
 */
using System.Security.Cryptography;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Web;
using Wrenly.Host.FileCache;
using Wrenly.Host.Tests.Utilities;
using Wrenly.Lua;
using Wrenly.Tools.DevServer.Files;

namespace Wrenly.Host.Tests.FileCache;

/// <summary>The network manager's requests, with real Lua functions as callbacks.</summary>
[Collection(UtilStatics.Name)]
public sealed class NetworkRequestTests(FileServer server) : IClassFixture<FileServer>, IDisposable
{
    private readonly CacheRig _rig = new();
    /// <summary>
    /// A fresh state for every test, so no global left by an earlier callback can look like a new
    /// call.
    /// </summary>
    private readonly LuaState _lua = new();

    public void Dispose()
    {
        // The server outlives the test, so responses it still holds are let go first. The Lua
        // state goes last, because pending requests may still hold its functions as callbacks.
        server.Faults.Release();
        _rig.Dispose();
        _lua.Dispose();
    }

    /// <summary>A Lua function that stores its arguments in the global table <paramref name="name"/>.</summary>
    private LuaFunction Keep(string name) =>
        (LuaFunction)_lua.DoString($"return function(...) {name} = {{ n = select('#', ...), ... }} end")[0]!;

    /// <summary>
    /// Lua counts from 1, so i = 1 is the callback's first argument. Check Called first: indexing a
    /// global that is still nil raises a Lua error.
    /// </summary>
    private object? Got(string name, int i = 1) => _lua.DoString($"return {name}[{i}]")[0];

    /// <summary>
    /// A callback run with no arguments, or just nil, still leaves a table and so counts as called.
    /// Nothing clears the global, so a second request in the same test needs new names such as
    /// "ok2".
    /// </summary>
    private bool Called(string name) => _lua[name] is not null;

    /// <summary>
    /// Null and "" both mean no Cookie header at all, rather than an empty session. The token is
    /// sent as it is: the space and semicolon in "a b;c" are not escaped.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("abc123", "session=abc123")]
    [InlineData("a b;c", "session=a b;c")]
    public void Get_sends_the_session_cookie_only_for_a_token(string? token, string? cookie)
    {
        _rig.Network.Get(server.Url + "/echo", Keep("ok"), Keep("err"), token);
        // Waiting for either callback lets a failed request end the wait, so the next assertion
        // reports it.
        _rig.RunUntil(() => Called("ok") || Called("err"));
        Assert.False(Called("err"));
        var request = Assert.IsType<WebRequest>(Got("ok"));
        Assert.Equal(200, request.responseCode);
        Assert.Contains("\"method\": \"GET\"", request.downloadHandler.text);
        Assert.Equal(cookie, server.Echo.Last!.Headers.GetValueOrDefault("Cookie"));
        Assert.True(request.isDone);
    }

    [Fact]
    public void Post_with_mismatched_keys_and_values_raises_at_once_to_the_script_and_sends_nothing()
    {
        // The echo record is shared by the class, so it is emptied here; the check on Seen below
        // would otherwise find requests of other tests.
        server.Echo.Reset();
        _lua.RegisterType<Wrenly.Host.Net.NetworkManager>();
        _lua["mgr"] = _rig.Network;
        _lua["url"] = server.Url + "/echo";
        // pcall turns an exception raised inside the call into ok = false plus a message. It shows
        // that the error comes during Post itself and not later through a callback.
        var result = _lua.DoString("""
            local ok, e = pcall(function() mgr:Post(url, {"a", "b"}, {"1", "2", "3"}, nil, nil) end)
            return ok, e
            """);
        Assert.Equal(false, result[0]);
        Assert.Contains("keys length(2) != valuse length(3)", (string)result[1]!);

        var e = Assert.Throws<ArgumentException>(() => _rig.Network.Post(server.Url + "/echo", ["a"], [], null, null));
        Assert.Equal("keys length(1) != valuse length(0)", e.Message);
        // Gives a wrongly queued request two frames to go out before the counts are checked.
        _rig.World.RunFrames(2);
        Assert.Empty(server.Echo.Seen);
        Assert.Equal(0, _rig.Requests.Sent);
    }

    [Fact]
    public void Post_sends_one_field_per_key_in_order_and_an_error_status_reaches_actionErr_with_its_code()
    {
        // The repeated key "z" shows that fields are kept as an ordered list; a dictionary would
        // merge the two. The non-ASCII value checks that text survives the form encoding.
        _rig.Network.Post(server.Url + "/echo", ["z", "a", "z"], ["1", "二", "3"], Keep("ok"), Keep("err"));
        _rig.RunUntil(() => Called("ok"));
        Assert.Equal([new("z", "1"), new("a", "二"), new("z", "3")], server.Echo.Last!.Fields);

        _rig.Network.Post(server.Url + "/echo?status=500", ["k"], ["v"], Keep("ok2"), Keep("err2"));
        _rig.RunUntil(() => Called("err2"));
        Assert.False(Called("ok2"));
        // With a status the text is the code, a comma and the error. The refused connection
        // further down has no status, so its message stands alone without a code.
        Assert.StartsWith("500, ", (string)Got("err2")!);
        Assert.Equal("500, HTTP/1.1 500 Internal Server Error", Got("err2"));

        _rig.Network.Get(FileServer.ClosedUrl() + "/x", Keep("ok3"), Keep("err3"), "");
        _rig.RunUntil(() => Called("err3"));
        Assert.Equal("Cannot connect to destination host", Got("err3"));
    }

    [Fact]
    public void UploadFile_sends_the_recording_as_ossfile_and_a_missing_file_as_an_empty_part()
    {
        var wav = Path.Combine(_rig.Root, "rec.wav");
        File.WriteAllBytes(wav, SampleMedia.ToneWav(0.1));
        _rig.Network.UploadFile(server.Url + "/echo", wav, Keep("ok"), Keep("err"));
        _rig.RunUntil(() => Called("ok"));
        var seen = server.Echo.Last!;
        var part = Assert.Single(seen.Files);
        var bytes = File.ReadAllBytes(wav);
        // The part's file name is fixed: "rec.wav" on disk is sent as "audiofile.wav". Length and
        // MD5 together show that the content arrived unchanged.
        Assert.Equal(new EchoedFile("ossfile", "audiofile.wav", "audio/wav", bytes.Length, Convert.ToHexStringLower(MD5.HashData(bytes))), part);
        Assert.Equal("application/json", seen.Headers["Accept"]);

        // A missing recording does not stop the request. The server still receives the part with
        // length 0, the success callback runs, and the log warning is the sign that something was
        // absent.
        _rig.Network.UploadFile(server.Url + "/echo", Path.Combine(_rig.Root, "none.wav"), Keep("ok2"), Keep("err2"));
        _rig.RunUntil(() => Called("ok2"));
        Assert.Equal(0, Assert.Single(server.Echo.Last!.Files).Length);
        Assert.Single(_rig.Lines(LogLevel.Warning, "none.wav], the part \"ossfile\" is sent empty"));
    }

    [Fact]
    public void The_request_time_out_applies_to_later_gets_but_an_upload_has_none()
    {
        // Must come before the Get, since the limit applies to requests started after it.
        _rig.Network.SetRequestTimeOutS(3);
        _rig.Network.Get(server.Url + "/echo?fault=slow", Keep("ok"), Keep("err"), "");
        _rig.Network.UploadFile(server.Url + "/echo?fault=slow", "", Keep("upOk"), Keep("upErr"));
        double start = _rig.Clock.Now;
        // The server holds both responses until Release, so waiting for transfers would not end.
        // Here the rig's clock has to run on without them.
        _rig.RunUntil(() => Called("err"), waitForTransfers: false);
        Assert.Equal("Request timeout", Got("err"));
        Assert.InRange(_rig.Clock.Now - start, 3.0, 3.1);

        // 6000 frames in 100 seconds is 60 frames a second, far beyond the 3 second limit, and the
        // upload is still pending. Once released it ends in success, which shows that it was
        // waiting and had not been dropped.
        _rig.World.RunFrames(6000);   // 100 s
        Assert.False(Called("upOk") || Called("upErr"));
        server.Faults.Release();
        _rig.RunUntil(() => Called("upOk"));
    }

    [Fact]
    public void DownloadFile_reports_every_outcome_through_actionResult()
    {
        var target = Path.Combine(_rig.Root, "dl", "tone.wav");
        // There is a single callback, which receives the request object whatever the outcome. The
        // receiver has to look at result or responseCode to tell a saved file from a 404.
        _rig.Network.DownloadFile(server.File("sample/tone.wav"), target, Keep("ok"));
        _rig.RunUntil(() => Called("ok"));
        Assert.Equal(WebRequestResult.Success, Assert.IsType<WebRequest>(Got("ok")).result);
        Assert.Equal(SampleMedia.ToneWav(), File.ReadAllBytes(target));

        _rig.Network.DownloadFile(server.File("none.wav"), target, Keep("missing"));
        _rig.RunUntil(() => Called("missing"));
        Assert.Equal(404, Assert.IsType<WebRequest>(Got("missing")).responseCode);
    }

    [Fact]
    public void Cache_requests_hand_bytes_pictures_and_errors_to_Lua()
    {
        server.Store.Put("bin/three.bin", [4, 5, 6]);
        _rig.Network.GetBinFile(server.File("bin/three.bin"), Keep("bin"), Keep("binErr"));
        _rig.RunUntil(() => Called("bin"));
        // The bytes arrive in Lua as a string with one character per byte, so 4, 5, 6 become three
        // control characters.
        Assert.Equal("\u0004\u0005\u0006", Got("bin"));

        _rig.Network.GetTexture(server.File("sample/600x300.png"), ImageResolutionLevel.L128, Keep("tex"), Keep("texErr"));
        _rig.RunUntil(() => Called("tex"));
        // 600 -> 300 -> 150 -> 75: three halvings bring the width under 128.
        Assert.Equal(75, Assert.IsType<Texture2D>(Got("tex")).width);

        var missing = server.File("none.png");
        _rig.Network.GetTexture(missing, ImageResolutionLevel.LOrigin, Keep("tex2"), Keep("texErr2"));
        _rig.Network.GetAudioClip(server.File("none.wav"), Keep("clip"), Keep("clipErr"), Wrenly.Engine.Audio.AudioType.WAV);
        _rig.RunUntil(() => Called("texErr2") && Called("clipErr"));
        // Cache errors hand back the requested URL, whereas Get and Post hand back an error text.
        Assert.Equal(missing, Got("texErr2"));
        Assert.False(Called("tex2") || Called("clip"));
    }

    /// <summary>
    /// The returned list keeps growing as later frames run the callbacks. In "one(n,ok,total)", n
    /// is how often the finished URL occurs in the batch, ok the entries done so far, and total the
    /// entries that are not blank.
    /// </summary>
    private List<string> Batch(string?[] urls)
    {
        var calls = new List<string>();
        _rig.Network.PrepareFiles(urls,
            (n, ok, total) => calls.Add($"one({n},{ok},{total})"),
            total => calls.Add($"ok({total})"),
            (url, ok) => calls.Add($"error({url[(url.LastIndexOf('/') + 1)..]},{ok})"));
        return calls;
    }

    /// <summary>
    /// Puts a file in the cache before a batch starts, and fails the test if it cannot, so the
    /// batch is not judged on a bad setup.
    /// </summary>
    private void Cache(string url) => _rig.Run(RemoteFileCacheMgr.PrepareFile(url, null, _ => Assert.Fail("cannot cache " + url)));

    /// <summary>
    /// The batch is a, a, b without the blank, so total is 3. With a cached, it finishes first and
    /// counts twice: ok goes 2, then 3. With b cached, ok goes 1, then 3.
    /// </summary>
    [Theory]
    [InlineData("a", "one(2,2,3) one(1,3,3) ok(3)")]
    [InlineData("b", "one(1,1,3) one(2,3,3) ok(3)")]
    public void PrepareFiles_counts_duplicates_skips_blanks_and_reports_in_completion_order(string first, string expected)
    {
        string tag = Guid.NewGuid().ToString("N")[..8];
        server.Store.Put($"batch/{tag}/a.bin", [1]);
        server.Store.Put($"batch/{tag}/b.bin", [2]);
        string a = server.File($"batch/{tag}/a.bin"), b = server.File($"batch/{tag}/b.bin");
        // The one already cached succeeds at once; the other needs the network.
        Cache(first == "a" ? a : b);

        var calls = Batch([a, a, "  ", b]);
        _rig.RunUntil(() => calls.Contains("ok(3)"));
        // A few more frames would bring out a late or repeated callback after "ok(3)".
        _rig.World.RunFrames(3);
        Assert.Equal(expected, string.Join(" ", calls));
        // One hit, although a is listed twice: the duplicates share one download.
        Assert.Equal(1, server.Store.Hits($"batch/{tag}/a.bin"));
    }

    [Fact]
    public void PrepareFiles_with_only_blanks_is_done_at_once_and_the_first_failure_silences_the_batch()
    {
        // No frame runs before the check, so the final callback must come during the call itself.
        // Null counts as blank.
        Assert.Equal(["ok(0)"], Batch(["", "   ", null]));
        Assert.Equal(["ok(0)"], Batch([]));

        string tag = Guid.NewGuid().ToString("N")[..8];
        server.Store.Put($"batch/{tag}/a.bin", [1]);
        string a = server.File($"batch/{tag}/a.bin");
        Cache(a);
        var calls = Batch([a, server.File($"batch/{tag}/x.bin"), server.File($"batch/{tag}/y.bin"), a]);
        // Waiting until nothing is in flight lets both x and y fail; stopping at the first error
        // would not show that the second one is silent.
        _rig.RunUntil(() => _rig.Requests.InFlight == 0 && calls.Count >= 2);
        _rig.World.RunFrames(3);
        Assert.Equal("one(2,2,4)", calls[0]);
        // Either missing file may fail first, so both names are accepted. The 2 is the number of
        // entries done by then, both of them a.
        Assert.Matches(@"^error\([xy]\.bin,2\)$", Assert.Single(calls.Skip(1)));
    }
}
