/*
 * Checks the pictures screen in three situations: a local dev server that counts requests, an
 * address where nothing answers, and an app told that there is no network. The first test follows
 * each picture from its download to the reduced copy on disk and on to a second visit served from
 * that copy, then plays the tone and sends the form. Samples and Reduced supply the expected
 * sizes, and Thumbnails reads the grid while it fills. The other two tests check the messages and
 * that they fit their labels.
 */
using Wrenly.Engine.Audio;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;
using Wrenly.Tools.DevServer;
using Wrenly.Tools.DevServer.Files;

namespace Wrenly.EndToEnd.Tests;

/// <summary>The demo's pictures screen against the dev server's file store and form echo.</summary>
[Collection(InProcessApp.Name)]
public class PicturesScreenTests
{
    private const string Pictures = "PicturesPanel/";

    // The screen's samples, in grid order.
    private static readonly (int W, int H)[] Samples = [(640, 480), (800, 600), (1024, 768), (512, 512), (1280, 720), (960, 640), (400, 400), (300, 200)];

    // Halved while wider than 128, when both sides exceed it.
    private static (int W, int H) Reduced(int w, int h)
    {
        // A picture with either side at 128 or less stays as it is. In the loop only the width
        // decides, and the height is kept at 1 or more because halving a very wide picture could
        // bring it to 0.
        if (w <= 128 || h <= 128) return (w, h);
        while (w > 128) (w, h) = (w / 2, Math.Max(1, h / 2));
        // 640 by 480 goes through 320 by 240 and 160 by 120 to 80 by 60. 1024 by 768 stops at
        // exactly 128 by 96, and 300 by 200 ends at 75 by 50.
        return (w, h);
    }

    /// <summary>
    /// Cells count from 1. A missing cell, component or texture gives null instead of an exception,
    /// so this can be polled before the screen is built, and the result has one entry per sample.
    /// </summary>
    private static Texture2D?[] Thumbnails(DemoApp demo) =>
        Enumerable.Range(1, Samples.Length)
            .Select(i => demo.Find($"{Pictures}Thumbnails/Grid/Cell{i}/Picture")?.GetComponent<RawImage>()?.texture).ToArray();

    [Fact]
    public async Task Thumbnails_come_reduced_and_then_from_the_cache_a_tone_plays_and_the_form_answer_shows()
    {
        var files = new FileStoreService();
        var echo = new FormEchoService();
        // Port 0 lets the system choose a free port, so the address is known only from BaseUrl.
        await using var dev = await DevServerHost.StartAsync(0, [files, echo]);
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", dev.BaseUrl);
        var cache = Path.Combine(data.Path, "filecache", "default", "files", "sample");

        demo.OpenFromHome("Pictures");
        demo.RunUntil(() => Thumbnails(demo).All(t => t is not null), "thumbnails of the first visit");
        var first = Thumbnails(demo);
        for (var i = 0; i < Samples.Length; i++)
        {
            var (w, h) = Samples[i];
            Assert.Equal(Reduced(w, h), (first[i]!.width, first[i]!.height));
            // The reduced copy carries the suffix _128 after the full file name, as in
            // 640x480.png_128.
            Assert.True(File.Exists(Path.Combine(cache, $"{w}x{h}.png_128")), $"reduced copy of {w}x{h} is cached");
            Assert.Equal(1, files.Hits($"sample/{w}x{h}.png"));
        }
        // Cache counts and pixel sizes go to the developer overlay; the child sees that the pictures are there.
        Assert.Contains("from the cache 0 · downloaded 8", DemoApp.DevLine("pictures.visit"));
        Assert.StartsWith("1: 640×480 → 80×60, ", DemoApp.DevLine("pictures.sizes"));
        Assert.Contains("All 8 pictures are here", demo.Text(Pictures + "Thumbnails/Summary"));
        Assert.Equal("第 1 张 Picture 1", demo.Text(Pictures + "Thumbnails/Grid/Cell1/Caption"));

        // The second visit reads the reduced copies: new textures of the same sizes, nothing fetched again.
        demo.Click(Pictures + "Back");
        demo.OpenFromHome("Pictures");
        demo.RunUntil(() => Thumbnails(demo).All(t => t is not null), "thumbnails of the second visit");
        var second = Thumbnails(demo);
        for (var i = 0; i < Samples.Length; i++)
        {
            // A different texture object rules out one kept in memory from the first visit. With
            // the request count still at 1, the picture can only have come from the disk.
            Assert.NotSame(first[i], second[i]);
            Assert.Equal(Reduced(Samples[i].W, Samples[i].H), (second[i]!.width, second[i]!.height));
            Assert.Equal(1, files.Hits($"sample/{Samples[i].W}x{Samples[i].H}.png"));
        }
        // The counts belong to one visit: the eight downloads of the first are not carried over.
        Assert.Contains("from the cache 8 · downloaded 0", DemoApp.DevLine("pictures.visit"));

        demo.Click(Pictures + "Sound/PlayButton");
        demo.RunUntil(() => demo.Text(Pictures + "Sound/Info") == "正在播放 Playing a sound", "tone playing");
        Assert.StartsWith("tone.wav ", DemoApp.DevLine("pictures.sound"));
        Assert.True(File.Exists(Path.Combine(cache, "tone.wav")));
        // The tone is a one-shot on the effects source, so it has to be counted while it still
        // sounds.
        Assert.Equal(1, demo.World.Find("GameManager/Audio/Sound")!.GetComponent<AudioSource>()!.playingOneShots);

        demo.Click(Pictures + "Form/SendButton");
        demo.RunUntil(() => demo.Text(Pictures + "Form/Answer").Contains("The teacher got your word: apple."), "form answer");
        Assert.Equal("HTTP 200: child = 小明 Xiaoming, lesson = 3, word = apple", DemoApp.DevLine("pictures.form"));
        Assert.DoesNotContain("HTTP", demo.Text(Pictures + "Form/Answer"));
        // These are the fields as the server decoded them, in order; the Chinese name shows that
        // the text survived the encoding.
        Assert.Equal([new("child", "小明 Xiaoming"), new("lesson", "3"), new("word", "apple")], echo.Last!.Fields);
    }

    [Fact]
    public void An_unreachable_file_store_is_reported_on_the_screen()
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9");
        demo.OpenFromHome("Pictures");
        demo.RunUntil(() => demo.Shown("PicturesPanel"), "pictures screen");
        // The form is sent while the pictures are still being retried, so its error must not wait
        // for theirs.
        demo.Click(Pictures + "Form/SendButton");
        demo.RunUntil(() => demo.Text(Pictures + "Form/Answer").Contains("Network error: it did not go out. Try again later."), "form error");
        Assert.Contains("网络错误", demo.Text(Pictures + "Form/Answer"));
        Assert.StartsWith("failed: ", DemoApp.DevLine("pictures.form"));

        // The cache tries each picture ten times, a second apart, before it gives up.
        demo.RunUntil(() => demo.Text(Pictures + "Thumbnails/Summary").Contains("Network error: 8 did not load. Come back later."),
            "picture errors", skipSeconds: 0.5);
        // The Chinese half of the message is checked apart from the English half that the wait
        // looked for.
        Assert.Contains("网络错误", demo.Text(Pictures + "Thumbnails/Summary"));
        // The error texts stand in the same labels as the normal ones, so they must fit there too.
        demo.AssertFits(Pictures + "Thumbnails/Summary");
        demo.AssertFits(Pictures + "Form/Answer");
        demo.AssertFits(Pictures + "Thumbnails/Grid/Cell1/Source");
    }

    [Fact]
    public void Without_a_network_the_screen_says_so_instead_of_waiting()
    {
        using var data = new TempDir();
        // Here the app knows from the start that it is offline, which has its own wording: "No
        // internet" and not "Network error".
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9", netAvailable: false);
        demo.OpenFromHome("Pictures");
        demo.RunUntil(() => demo.Shown("PicturesPanel"), "pictures screen");
        // Read as soon as the panel shows, with no time skipped, so a screen that went through the
        // retries first would fail.
        Assert.Contains("No internet. Connect, then try again.", demo.Text(Pictures + "Thumbnails/Summary"));
        Assert.Contains("No internet", demo.Text(Pictures + "Thumbnails/Grid/Cell1/Source"));
        demo.Click(Pictures + "Form/SendButton");
        // There is no RunUntil after the click: the answer has to be there at once, without a
        // request timing out.
        Assert.Contains("No internet. Connect, then try again.", demo.Text(Pictures + "Form/Answer"));
        demo.Click(Pictures + "Sound/PlayButton");
        Assert.Contains("没有连上网络", demo.Text(Pictures + "Sound/Info"));
        foreach (var part in new[] { "Thumbnails/Summary", "Thumbnails/Grid/Cell1/Source", "Form/Answer", "Sound/Info" })
            demo.AssertFits(Pictures + part);
    }
}
