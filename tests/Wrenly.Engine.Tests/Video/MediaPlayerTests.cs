/*
 * Checks the media player from opening a file to its end, with seeking, pausing, time scale and
 * files that cannot play. A VideoWorld supplies the player, drives the world and records the
 * events in the order they arrive. Playback takes real time, so tests wait with Until or
 * UntilEvent for a condition instead of counting frames. Pictures are checked by their colour,
 * from which VideoFiles.FrameOf gets the frame number.
 */
using Wrenly.Engine.Video;
using Wrenly.Tests.Shared;

namespace Wrenly.Engine.Tests.Video;

public sealed class MediaPlayerTests
{
    [Fact]
    public void Open_play_end_raises_the_events_in_order_and_frames_reach_the_texture()
    {
        using var v = new VideoWorld();
        Assert.True(v.Player.OpenMedia(VideoFiles.FramesMp4, autoPlay: true));
        v.UntilEvent(MediaEventType.FinishedPlaying);

        var kinds = v.Kinds.ToList();
        // Only the first four events and the last one are fixed; others may come between them.
        Assert.Equal(
            [MediaEventType.MetaDataReady, MediaEventType.ReadyToPlay, MediaEventType.Started, MediaEventType.FirstFrameReady],
            kinds.Take(4));
        Assert.Equal(MediaEventType.FinishedPlaying, kinds[^1]);
        Assert.DoesNotContain(MediaEventType.Error, kinds);
        Assert.Equal((160, 120), (v.Player.Width, v.Player.Height));
        Assert.InRange(v.Player.GetDurationMs(), 2900, 3100);
        Assert.False(v.Player.IsPlaying());
        Assert.True(v.Player.IsFinished());

        // The last picture stays: the final frame's colour.
        var tex = Assert.IsType<Engine.Rendering.Texture2D>(v.Player.Texture);
        Assert.Equal((160, 120), (tex.width, tex.height));
        // Any of the last three frames is accepted, as the final picture need not be the very last
        // one.
        Assert.InRange(VideoFiles.FrameOf(tex.GetPixel(80, 60)), VideoFiles.Frames - 3, VideoFiles.Frames - 1);
        Assert.Equal(255, tex.GetPixel(5, 5).a);
    }

    /// <summary>
    /// The frames are 40 ms apart, so 1240 ms is frame 1240 / 40 = 31.
    /// </summary>
    [Theory]
    [InlineData(2000, 50)]
    [InlineData(1240, 31)]
    [InlineData(400, 10)]
    public void An_exact_seek_shows_the_frame_of_that_position(double ms, int frame)
    {
        using var v = new VideoWorld();
        v.Player.OpenMedia(VideoFiles.FramesMp4, autoPlay: false);
        v.UntilEvent(MediaEventType.FirstFrameReady);
        Assert.Equal(0, VideoFiles.FrameOf(v.Player.Texture!.GetPixel(80, 60)));

        var before = v.Player.FramesShown;
        v.Player.Seek(ms);
        // The event alone does not prove that the new picture has arrived, so the count of shown
        // frames must also pass the value taken before the seek.
        v.Until(() => v.Kinds.Contains(MediaEventType.FinishedSeeking) && v.Player.FramesShown > before, "frame after the seek");

        Assert.Equal(frame, VideoFiles.FrameOf(v.Player.Texture!.GetPixel(80, 60)));
        Assert.Contains(MediaEventType.StartedSeeking, v.Kinds);
        Assert.True(v.Player.IsPaused());
        // The time may lie anywhere within the 40 ms of the frame, with 1 ms of tolerance on both
        // sides.
        Assert.InRange(v.Player.GetCurrentTimeMs(), ms - 1, ms + 41);
    }

    [Fact]
    public void Pause_play_rewind_and_mute()
    {
        using var v = new VideoWorld();
        v.Player.OpenMedia(VideoFiles.FramesMp4, autoPlay: false);
        v.UntilEvent(MediaEventType.FirstFrameReady);
        Assert.False(v.Player.IsPlaying());
        // Opening without autoPlay shows the first picture but does not count as a start; Started
        // comes only after Play.
        Assert.DoesNotContain(MediaEventType.Started, v.Kinds);

        v.Player.MuteAudio(true);
        Assert.True(v.Player.IsMuted());
        v.Player.Play();
        // Waits until the video is well past its start, so that the rewind has a distance to
        // cover.
        v.Until(() => v.Player.IsPlaying() && v.Player.GetCurrentTimeMs() > 400, "playing");
        Assert.Contains(MediaEventType.Started, v.Kinds);
        v.Player.Pause();
        v.Until(() => !v.Player.IsPlaying(), "pause");

        v.Player.Rewind();
        // The rewind is reported as a seek, and it is the first one in this test, hence the count
        // of 1.
        v.Until(() => v.Kinds.Count(k => k == MediaEventType.FinishedSeeking) == 1 && v.Player.GetCurrentTimeMs() < 1, "rewind");
        // Waited for separately, because the picture can change later than the time and the event.
        v.Until(() => VideoFiles.FrameOf(v.Player.Texture!.GetPixel(80, 60)) == 0, "first frame again");
        Assert.False(v.Player.IsPlaying());
    }

    [Fact]
    public void A_paused_game_holds_the_video_and_a_slowed_one_slows_it()
    {
        using var v = new VideoWorld();
        v.Player.OpenMedia(VideoFiles.FramesMp4, autoPlay: true);
        v.Until(() => v.Player.IsPlaying() && v.Player.GetCurrentTimeMs() > 200, "playing");

        v.World.Time.TimeScale = 0;
        v.Until(() => !v.Player.IsPlaying(), "held");
        var held = v.Player.GetCurrentTimeMs();
        v.Player.Play(); // the child's play does not run the video while the game is paused
        // The sleeps let at least 100 ms of real time pass, enough for a video that was not held
        // to move on and fail the exact comparison below.
        for (var i = 0; i < 20; i++) { v.World.Tick(); Thread.Sleep(5); }
        Assert.Equal(held, v.Player.GetCurrentTimeMs());

        v.World.Time.TimeScale = 0.5f;
        // Playback goes on from the held position by itself once the scale is above zero, without
        // another call to Play.
        v.Until(() => v.Player.IsPlaying() && v.Player.GetCurrentTimeMs() > held + 100, "playing again");
        Assert.False(v.Player.IsFinished());
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "corrupt", "broken.mp4" },
        { "missing", "no-such-video.mp4" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_play_gives_one_error_with_a_text(string what, string file)
    {
        // The first value only names the case in the test results.
        _ = what;
        using var v = new VideoWorld();
        var path = file == "broken.mp4" ? VideoFiles.Corrupt : VideoFiles.Missing;
        v.Player.OpenMedia(path);
        v.UntilEvent(MediaEventType.Error);
        // The extra frames give a second error the chance to show up.
        v.World.RunFrames(3);

        // Compares the whole record, so neither a repeated error nor any other event, such as
        // MetaDataReady, may be raised.
        Assert.Equal([(MediaEventType.Error, MediaErrorCode.LoadFailed)], v.Seen);
        Assert.False(string.IsNullOrWhiteSpace(v.Player.LastError));
        Assert.False(v.Player.HasMedia);
        Assert.Null(v.Player.Texture);

        // The player still works afterwards.
        v.Seen.Clear();
        v.Player.OpenMedia(VideoFiles.FramesMp4, autoPlay: false);
        v.UntilEvent(MediaEventType.FirstFrameReady);
    }
}
