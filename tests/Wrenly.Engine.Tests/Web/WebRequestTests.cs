/*
 * Exercises web requests against a dev server: publishing on the main thread, error kinds,
 * time-outs, file downloads, local files and decoding handlers. A transfer runs on a worker, and
 * its result becomes visible only when the world's pump runs on the thread that owns the world.
 * Most tests go through Run, which sends, blocks until the transfer task ends and pumps once;
 * tests about the state in between take these steps by hand. The server and its store are shared
 * between tests, so stored files have distinct names.
 */
using System.Collections;
using System.Text.Json;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Time;
using Wrenly.Engine.Web;
using Wrenly.Tools.DevServer.Files;

namespace Wrenly.Engine.Tests.Web;

/// <summary>
/// The collection hands the same running server to each test, while xUnit makes a new instance of
/// this class per test, so the world and the temp folder list are not shared.
/// </summary>
[Collection(WebCollection.Name)]
public sealed class WebRequestTests(WebServer server) : IDisposable
{
    private readonly World _world = new(new ManualClock());
    private readonly List<string> _temp = [];

    public void Dispose()
    {
        _world.Dispose();
        foreach (var t in _temp)
        {
            // A folder that is still in use must not turn a passed test into a failed one, so an
            // IOException is ignored.
            try { Directory.Delete(t, recursive: true); } catch (IOException) { }
        }
    }

    private WebRequests Pump => WebRequests.For(_world);

    /// <summary>Sends, waits for the worker to end (no frames pass), then publishes on this thread.</summary>
    private WebRequest Run(WebRequest r)
    {
        // The order matters: Transfer is waited for only after sending, and pumping before it has
        // ended would leave isDone false.
        r.SendWebRequest();
        Block.Until(r.Transfer);
        Pump.Pump();
        Assert.True(r.isDone);
        return r;
    }

    private string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "wrenly-web-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        _temp.Add(d);
        return d;
    }

    [Fact]
    public void A_finished_request_shows_nothing_until_the_main_thread_pumps()
    {
        server.Store.Put("hello.txt", "héllo"u8.ToArray());
        using var r = WebRequest.Get(server.Url + "/files/hello.txt");
        var completions = 0;
        r.completed += _ => completions++;
        r.SendWebRequest();
        Block.Until(r.Transfer);

        // The transfer has ended here, yet each visible property still has its value from before
        // the answer.
        Assert.False(r.isDone);
        Assert.Equal(WebRequestResult.InProgress, r.result);
        Assert.Null(r.downloadHandler.text);
        Assert.Equal(0, r.responseCode);

        // Another thread may not publish.
        var offThread = Block.Result(Task.Run(() => Record.Exception(() => Pump.Pump())));
        Assert.Contains("thread", Assert.IsType<InvalidOperationException>(offThread).Message);
        Assert.False(r.isDone);

        Pump.Pump();
        Assert.True(r.isDone);
        Assert.Equal(1, completions);
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(200, r.responseCode);
        Assert.Null(r.error);
        Assert.Equal("héllo", r.downloadHandler.text);
        // The text has five characters but six bytes, since é takes two in UTF-8, so text and data
        // check decoding and raw bytes separately.
        Assert.Equal("héllo"u8.ToArray(), r.downloadHandler.data);
        Assert.Equal(1f, r.downloadProgress);
        Assert.Equal(0, Pump.InFlight);
    }

    [Fact]
    public void A_routine_waiting_for_a_request_goes_on_in_the_frame_its_answer_is_published()
    {
        server.Store.Put("routine.txt", "ok"u8.ToArray());
        var log = new List<string>();
        var host = new GameObject("h").AddComponent<Pumping>();
        IEnumerator Body(bool selfPumping)
        {
            // The using sits inside the iterator, so the request is disposed when the routine runs
            // to its end, after the log line has read the text.
            using var r = WebRequest.Get(server.Url + "/files/routine.txt").SendWebRequest();
            if (selfPumping) yield return WebRequests.WaitFor(r);
            else yield return r;
            log.Add($"{selfPumping}:{r.downloadHandler.text}@{_world.Time.FrameCount}");
        }
        foreach (var selfPumping in new[] { false, true })
        {
            host.StartCoroutine(Body(selfPumping));
            // The body has run to its first yield inside StartCoroutine, so its transfer is
            // already counted here. Waiting without running frames keeps the frame number fixed
            // until the answer is ready to publish.
            Block.Until(Pump.WhenTransfersEnded());
            int frame = _world.Time.FrameCount;
            _world.RunFrames(1);
            Assert.Equal($"{selfPumping}:ok@{frame + 1}", log[^1]);
        }
    }

    /// <summary>Pumps in Update, where the frame loop will pump before routines resume.</summary>
    private sealed class Pumping : Behaviour
    {
        protected internal override void Update() => WebRequests.Pump(World.Current);
    }

    [Fact]
    public void A_multipart_post_sends_fields_in_order_and_the_file_part_with_its_headers()
    {
        var form = new WebForm();
        // "b" is added before "a" so that a form which sorted its fields would fail, and the
        // non-Latin value shows that text survives the encoding.
        form.AddField("b", "2");
        form.AddField("a", "一");
        form.AddBinaryData("ossfile", [1, 2, 3], "audiofile.wav", "audio/wav");
        using var r = new WebRequest(server.Url + "/echo", "POST", new DownloadHandlerBuffer(), form);
        r.SetRequestHeader("Accept", "application/json");
        r.SetRequestHeader("Cookie", "session=abc");
        Run(r);

        Assert.Equal(WebRequestResult.Success, r.result);
        using var echo = JsonDocument.Parse(r.downloadHandler.text!);
        var fields = echo.RootElement.GetProperty("fields").EnumerateArray().Select(f => (f.GetProperty("name").GetString(), f.GetProperty("value").GetString())).ToList();
        Assert.Equal([("b", "2"), ("a", "一")], fields);
        // The file part is read from the server object in this process, not from the JSON answer.
        // Last holds this test's form because tests of one xUnit collection do not run at the same
        // time.
        var file = Assert.Single(server.Echo.Last!.Files);
        Assert.Equal(new EchoedFile("ossfile", "audiofile.wav", "audio/wav", 3, "5289df737df57326fcdd22597afb1fac"), file);
        Assert.Equal("application/json", server.Echo.Last.Headers["Accept"]);
        Assert.Equal("session=abc", server.Echo.Last.Headers["Cookie"]);
    }

    /// <summary>
    /// The fault value in the query makes the server answer with that status whatever the path, so
    /// any.txt need not exist in the store.
    /// </summary>
    [Theory]
    [InlineData("404", 404, "HTTP/1.1 404 Not Found")]
    [InlineData("500", 500, "HTTP/1.1 500 Internal Server Error")]
    public void An_error_status_is_a_protocol_error_that_keeps_the_body(string fault, long code, string error)
    {
        using var r = Run(WebRequest.Get(server.Url + "/files/any.txt?fault=" + fault));
        Assert.Equal(WebRequestResult.ProtocolError, r.result);
        Assert.True(r.isHttpError);
        Assert.False(r.isNetworkError);
        Assert.Equal(code, r.responseCode);
        Assert.Equal(error, r.error);
        Assert.Contains("fault switch", r.downloadHandler.text);
    }

    [Fact]
    public void Unreachable_servers_are_connection_errors()
    {
        using var refused = Run(WebRequest.Get(WebServer.ClosedUrl() + "/x"));
        Assert.Equal(WebRequestResult.ConnectionError, refused.result);
        Assert.Equal("Cannot connect to destination host", refused.error);
        // No HTTP answer arrived, so the code stays 0; this tells a connection error from a
        // protocol error, which carries the status.
        Assert.Equal(0, refused.responseCode);

        // Here the server does accept requests but the fault breaks the exchange. The error text
        // is only required to exist, as its wording is not fixed by this test.
        using var cut = Run(WebRequest.Get(server.Url + "/files/x?fault=unreachable"));
        Assert.Equal(WebRequestResult.ConnectionError, cut.result);
        Assert.NotNull(cut.error);

        // A malformed address is reported through the result like other failures; neither Get nor
        // SendWebRequest throws, or Run would not return.
        using var bad = Run(WebRequest.Get("not a url"));
        Assert.Equal(WebRequestResult.ConnectionError, bad.result);
        Assert.StartsWith("Invalid URL", bad.error);
    }

    [Fact]
    public void The_time_out_is_counted_on_the_engine_clock_and_ends_the_request()
    {
        var clock = (ManualClock)_world.Clock;
        using var r = WebRequest.Get(server.Url + "/files/slow.txt?fault=slow");
        r.timeout = 2;
        r.SendWebRequest();
        try
        {
            // With a limit of 2 seconds, 1.9 must not end the request and 1.9 + 0.1 = 2.0 must, so
            // reaching the limit counts as a time-out. The limit is examined when the pump runs,
            // which is why each advance is followed by a pump.
            clock.Advance(1.9);
            Pump.Pump();
            Assert.False(r.isDone);
            clock.Advance(0.1);
            Pump.Pump();
            Assert.True(r.isDone);
            Assert.Equal(WebRequestResult.ConnectionError, r.result);
            Assert.Equal("Request timeout", r.error);
            // The worker sees the cancellation and ends; nothing changes afterwards.
            Block.Until(r.Transfer);
            Pump.Pump();
            Assert.Equal("Request timeout", r.error);
        }
        finally { server.Faults.Release(); }
    }

    [Fact]
    public void A_file_download_is_moved_into_place_only_when_complete()
    {
        var dir = TempDir();
        // The "sub" folder does not exist yet, so the download has to create it.
        var target = Path.Combine(dir, "sub", "tone.wav");
        using var ok = Run(WebRequest.GetFile(server.Url + "/files/sample/tone.wav", target));
        Assert.Equal(WebRequestResult.Success, ok.result);
        Assert.Equal(SampleMedia.ToneWav(), File.ReadAllBytes(target));
        // The bytes went to the file, so the handler offers none in memory.
        Assert.Null(ok.downloadHandler.data);

        // An error page or a cut connection leaves the earlier file as it was, and no partial file.
        using var notFound = Run(WebRequest.GetFile(server.Url + "/files/none.wav", target));
        using var cut = Run(WebRequest.GetFile(server.Url + "/files/sample/tone.wav?fault=unreachable", target));
        Assert.Equal(WebRequestResult.ProtocolError, notFound.result);
        Assert.Equal(WebRequestResult.ConnectionError, cut.result);
        Assert.Equal(SampleMedia.ToneWav(), File.ReadAllBytes(target));
        // A leftover partial file would show up as a second name in this listing.
        Assert.Equal(["tone.wav"], Directory.GetFiles(Path.Combine(dir, "sub")).Select(Path.GetFileName));
    }

    [Fact]
    public void File_urls_read_local_files_into_bytes_literally()
    {
        var dir = TempDir();
        // "%20" and "#" are part of a cached file's name, not escapes.
        var path = Path.Combine(dir, "a%20b#c.bin");
        File.WriteAllBytes(path, [9, 8, 7]);
        // The path is appended without escaping. Were it unescaped on reading, "%20" would become
        // a space and "#c.bin" would be cut off as a fragment, and the file would not be found.
        using var r = Run(WebRequest.Get("file://" + path));
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal([9, 8, 7], r.downloadHandler.data);
        // Reading a local file involves no HTTP status, so success here goes with code 0; callers
        // must look at result instead.
        Assert.Equal(0, r.responseCode);

        using var missing = Run(WebRequest.Get("file://" + Path.Combine(dir, "none.bin")));
        Assert.Equal(WebRequestResult.ConnectionError, missing.result);
        Assert.Contains("no such file", missing.error);
    }

    [Fact]
    public void Pictures_and_sounds_are_decoded_and_bad_data_is_a_processing_error()
    {
        using var pic = Run(WebRequest.GetTexture(server.Url + "/files/sample/8x4.png"));
        var tex = ((DownloadHandlerTexture)pic.downloadHandler).texture!;
        Assert.Equal((8, 4), (tex.width, tex.height));
        // In a picture 8 pixels wide the left quarter is columns 0 and 1, so (0, 0) has alpha 0
        // while (7, 3), in the opposite corner, is opaque.
        Assert.Equal(0, tex.GetPixel(0, 0).a);      // the left quarter is transparent
        Assert.Equal(255, tex.GetPixel(7, 3).a);

        using var tone = Run(WebRequest.GetAudioClip(server.Url + "/files/sample/tone.wav", AudioType.WAV));
        var clip = ((DownloadHandlerAudioClip)tone.downloadHandler).audioClip!;
        // One channel with 8000 samples at 16000 per second is half a second of sound.
        Assert.Equal((1, 16000, 8000), (clip.channels, clip.frequency, clip.samples));

        server.Store.Put("broken.png", [1, 2, 3, 4]);
        using var broken = Run(WebRequest.GetTexture(server.Url + "/files/broken.png"));
        // The transfer itself succeeds with these four bytes; the failure comes from decoding,
        // hence a result of its own and a null texture.
        Assert.Equal(WebRequestResult.DataProcessingError, broken.result);
        Assert.Null(((DownloadHandlerTexture)broken.downloadHandler).texture);
        Assert.Contains("cannot be decoded", broken.error);
    }

    [Fact]
    public void A_bundle_download_keeps_the_bytes_and_hands_them_to_the_loader()
    {
        server.Store.Put("x.abpak", [5, 6]);
        var seen = new List<(byte[], string, uint)>();
        // Loader is static, so the finally block clears it; otherwise later tests would call this
        // lambda and its captured list.
        DownloadHandlerAssetBundle.Loader = (b, u, c) => { seen.Add((b, u, c)); return "bundle"; };
        try
        {
            var url = server.Url + "/files/x.abpak";
            // 4294967295 is the largest uint, so a checksum squeezed through a signed int on its
            // way to the loader would be noticed.
            using var r = Run(WebRequest.GetAssetBundle(url, 4294967295));
            var h = (DownloadHandlerAssetBundle)r.downloadHandler;
            Assert.Equal("bundle", h.assetBundle);
            Assert.Equal([5, 6], h.data);
            var (bytes, u, crc) = Assert.Single(seen);
            Assert.Equal([5, 6], bytes);
            Assert.Equal((url, 4294967295u), (u, crc));

            using var missing = Run(WebRequest.GetAssetBundle(server.Url + "/files/none.abpak"));
            Assert.Null(((DownloadHandlerAssetBundle)missing.downloadHandler).assetBundle);
            // The count is still one, which shows that a failed download does not reach the
            // loader.
            Assert.Single(seen);
        }
        finally { DownloadHandlerAssetBundle.Loader = null; }
    }
}
