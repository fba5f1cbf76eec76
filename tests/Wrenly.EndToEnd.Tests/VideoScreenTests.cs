/*
 * Plays the sing-along screen's clips through the in-process app and checks the controls, the
 * error message and the pixels drawn in a real window. Every test enters through OpenVideo, which
 * returns once the first picture has arrived, and then reads the MediaPlayer on the picture
 * object. Player changes are awaited with RunUntil, which also keeps the app's frames going, and a
 * few extra frames let the labels follow. The window test needs a display, the others run without
 * one.
 */
using System.Numerics;
using Wrenly.Engine.Raylib;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Text;
using Wrenly.Engine.UI;
using Wrenly.Engine.Video;
using Wrenly.Tests.Shared;

namespace Wrenly.EndToEnd.Tests;

/// <summary>The sing-along screen: the song clip decoded by libmpv, its controls, its end and its cheer.</summary>
[Collection(InProcessApp.Name)]
public class VideoScreenTests
{
    private const string Video = "VideoPanel/";

    private static MediaPlayer Player(DemoApp demo) => demo.Find(Video + "Screen/Picture")!.GetComponent<MediaPlayer>()!;

    /// <summary>
    /// The caller owns the returned app and must dispose it.
    /// </summary>
    private static DemoApp OpenVideo(string dataDir)
    {
        var demo = DemoApp.Start(dataDir, "127.0.0.1:9", "http://127.0.0.1:9");
        demo.OpenFromHome("Video");
        // The order of the conditions matters: the player is looked up only once the panel is
        // shown.
        demo.RunUntil(() => demo.Shown("VideoPanel") && Player(demo).Texture is not null, "the song's first picture");
        return demo;
    }

    /// <summary>
    /// Turns a fraction of the song into a point on the seek bar: 0 lies 28 units inside the left
    /// end and 1 lies 28 units inside the right. For a bar starting at x = 100 and 856 wide, 0.93
    /// gives 100 + 28 + 800 × 0.93 = 872.
    /// </summary>
    private static Vector2 SeekPoint(DemoApp demo, float fraction)
    {
        var r = demo.Find(Video + "Controls/Seek")!.rectTransform!.WorldRect();
        // The handle travels over the bar less half a handle at each end.
        return new Vector2(r.xMin + 28 + (r.width - 56) * fraction, r.center.Y);
    }

    [Fact]
    public void The_song_plays_pauses_seeks_by_dragging_ends_with_next_and_the_cheer_leads_to_the_next_clip()
    {
        using var data = new TempDir();
        using var demo = OpenVideo(data.Path);
        var player = Player(demo);
        demo.RunUntil(() => player.IsPlaying(), "the song playing by itself");
        Assert.Equal(480, player.Width);
        Assert.Contains("Twinkle", demo.Text(Video + "Song"));
        Assert.False(demo.Shown(Video + "Next"));

        demo.Click(Video + "Controls/PlayPause");
        // The click only asks for a pause, so the state is awaited, and two more frames pass
        // before the label is read.
        demo.RunUntil(() => !player.IsPlaying(), "pause");
        demo.World.RunFrames(2);
        Assert.Equal("播放 Play", demo.Text(Video + "Controls/PlayPause/Label"));

        // The child drags the seek bar to near the end: the paused song stays paused there.
        demo.Pointer.Drag(SeekPoint(demo, 0.3f), SeekPoint(demo, 0.93f), steps: 6).Idle();
        demo.World.RunFrames(10);
        // The landing place may be 150 ms off. For a song of exactly 20 seconds that accepts
        // 18,450 to 18,750 ms, both ends excluded.
        demo.RunUntil(() => Math.Abs(player.GetCurrentTimeMs() - 0.93 * player.GetDurationMs()) < 150, "the seek to the dragged place");
        demo.World.RunFrames(2);
        Assert.False(player.IsPlaying());
        var bridge = demo.Find("VideoPanel")!.GetComponent<Wrenly.Host.Bridges.VideoControllerBridge>()!;
        // Once the pointer is released the bridge must no longer count the slider as held.
        Assert.False(bridge.sliderDown);
        Assert.Equal("0:19 / 0:20", demo.Text(Video + "Controls/Time"));

        demo.Click(Video + "Controls/Mute");
        Assert.True(player.IsMuted());
        Assert.Contains("Sound off", demo.Text(Video + "Controls/Mute/Label"));

        // Playing on from 93% leaves only the last stretch of the song to wait for.
        demo.Click(Video + "Controls/PlayPause");
        demo.RunUntil(() => demo.Shown(Video + "Next"), "Next at the end of the song");
        Assert.True(player.IsFinished());

        // Next: the cheer's start shows the star, its end hides it and the next clip starts.
        demo.Click(Video + "Next");
        demo.RunUntil(() => demo.Shown(Video + "Screen/Cheer"), "the cheer");
        // Waiting for the cheer to appear first is essential: it is hidden before it starts too,
        // so this wait alone would pass at once.
        demo.RunUntil(() => !demo.Shown(Video + "Screen/Cheer"), "the end of the cheer");
        Assert.Contains("Sing it again", demo.Text(Video + "Song"));
        // The same player carries on with the next clip, so its media path tells which one is
        // open.
        demo.RunUntil(() => player.MediaPath!.EndsWith("twinkle.webm", StringComparison.Ordinal) && player.IsPlaying(), "the WebM clip playing");
        Assert.Null(player.LastError);

        // Again: back to the start.
        demo.Click(Video + "Controls/Rewind");
        // The clip may already be playing on from its start, so a position near zero is accepted.
        demo.RunUntil(() => player.GetCurrentTimeMs() < 500, "rewound");
        demo.Click(Video + "Back");
        Assert.True(demo.Shown("HomePanel"));
        // Leaving the screen must also close the clip, not just hide the panel.
        Assert.False(player.HasMedia);
    }

    [Fact]
    public void A_video_that_cannot_play_shows_a_friendly_message()
    {
        using var data = new TempDir();
        using var demo = OpenVideo(data.Path);
        // Opens the file on the player itself, past the screen's own controls, so the screen has
        // to learn of the failure from the player.
        Player(demo).OpenMedia(Path.Combine(AppRun.AppDir, "StreamingAssets", "Videos", "broken.mp4"));
        demo.RunUntil(() => demo.Text(Video + "Screen/Message") != "", "the message");
        Assert.Contains("This video can't play right now.", demo.Text(Video + "Screen/Message"));
        demo.AssertFits(Video + "Screen/Message");
        Assert.False(demo.Find(Video + "Controls/PlayPause")!.GetComponent<Button>()!.interactable);
        // The player library's name must not reach the child.
        Assert.DoesNotContain("mpv", demo.Text(Video + "Screen/Message"));
    }

    [Fact]
    public void In_the_window_the_video_frame_is_drawn_in_the_screen()
    {
        // A missing display fails the test with this hint instead of skipping it.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them through ./test, which starts Xvfb");
        using var data = new TempDir();
        using var demo = OpenVideo(data.Path);
        var player = Player(demo);
        // A clip whose frame 40 is one known colour, shown paused there.
        player.OpenMedia(VideoFiles.FramesMp4, autoPlay: false);
        demo.RunUntil(() => player.GetDurationMs() > 0 && player.FramesShown > 0, "the coloured clip");
        // Remembered before the seek, so that the wait below accepts only a picture shown after
        // it.
        var shown = player.FramesShown;
        // Frame 40 at 1600 ms means 40 ms a frame.
        player.Seek(1600);
        demo.RunUntil(() => player.FramesShown > shown && VideoFiles.FrameOf(player.Texture!.GetPixel(80, 60)) == 40, "frame 40");
        demo.World.RunFrames(2);

        var rect = demo.Find(Video + "Screen/Picture")!.rectTransform!.WorldRect();
        var shot = Path.Combine(data.Path, "video.png");
        using (var window = new RaylibBackend { DefaultFont = SystemFonts.FindCjk() })
        {
            // The window is as large as the rendered frame, so positions in the scene can be used
            // below as pixel positions in the screenshot.
            window.Open("Wrenly video", demo.World.LastFrame.Width, demo.World.LastFrame.Height);
            window.Render(demo.World.LastFrame);
            window.SaveScreenshot(shot);
        }
        var picture = TextureLoader.Decode(File.ReadAllBytes(shot));
        var centre = picture.GetPixel((int)rect.center.X, (int)rect.center.Y);
        Assert.Equal(40, VideoFiles.FrameOf(centre));
        Assert.InRange(centre.b, 50, 70);
        // 160×120 fitted into 800×450 keeps its shape: the sides of the screen stay black.
        var side = picture.GetPixel((int)rect.xMin + 20, (int)rect.center.Y);
        // The scale is the smaller of 800/160 = 5 and 450/120 = 3.75, so the clip is drawn 600 ×
        // 450 with a bar of 100 at each side. The pixel 20 in from the left lies well inside that
        // bar.
        Assert.True(side.r < 10 && side.g < 10 && side.b < 10, $"letterbox at the side is {side}");
    }
}
