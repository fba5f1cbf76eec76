/*
 * Checks when an AudioSource starts, holds, moves and ends, without real sound. Each test builds
 * an AudioWorld, and most then step it with RunFrames, so an expected time is the frame count
 * times 0.25 s. Where the output side matters, a RecordingDevice is set on the world's audio and
 * its list of calls is compared, which also fixes their order. Positions live in the voices and
 * not in the device, so playback advances with no device at all.
 */
using Wrenly.Engine.Audio;
using Wrenly.Engine.Diagnostics;

namespace Wrenly.Engine.Tests.Audio;

/// <summary>The source clock, headless: 2 s clips at 1000 Hz, frames of 0.25 s.</summary>
public class AudioSourceClockTests
{
    [Fact]
    public void Playing_runs_on_real_time_even_when_game_time_is_stopped()
    {
        using var a = new AudioWorld();
        var s = a.Source(AudioWorld.Ramp());
        // With the time scale at zero a clock fed by game time would stay at 0; three frames must
        // still give 0.75 s.
        a.World.Time.TimeScale = 0;

        s.Play();
        a.World.RunFrames(3);

        Assert.True(s.isPlaying);
        Assert.Equal(0.75f, s.time);
        Assert.Equal(750, s.timeSamples);
    }

    /// <summary>
    /// Play has two meanings here: on a paused source it resumes like UnPause, while on a playing
    /// one it starts over. Pausing turns isPlaying off, so isPaused is what tells a held source
    /// from a stopped one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pause_holds_the_position_and_resuming_continues_from_it(bool resumeWithPlay)
    {
        using var a = new AudioWorld();
        var s = a.Source(AudioWorld.Ramp());
        s.Play();
        a.World.RunFrames(2);

        s.Pause();
        a.World.RunFrames(4);
        Assert.Equal((false, true, 0.5f), (s.isPlaying, s.isPaused, s.time));

        if (resumeWithPlay) s.Play(); else s.UnPause();
        a.World.RunFrames(1);
        Assert.Equal((true, false, 0.75f), (s.isPlaying, s.isPaused, s.time));
    }

    [Fact]
    public void Stop_rewinds_and_UnPause_does_not_start_a_stopped_source()
    {
        using var a = new AudioWorld();
        var s = a.Source(AudioWorld.Ramp());
        s.Play();
        a.World.RunFrames(2);

        s.Stop();
        s.UnPause();
        a.World.RunFrames(2);

        Assert.Equal((false, 0f), (s.isPlaying, s.time));
    }

    [Fact]
    public void Setting_time_seeks_while_playing_and_cues_the_next_play_while_stopped()
    {
        using var a = new AudioWorld();
        var s = a.Source(AudioWorld.Ramp());
        // Set before Play, the position is kept as the starting point: 1.5 plus one frame gives
        // 1.75.
        s.time = 1.5f;
        Assert.Equal((false, 1.5f), (s.isPlaying, s.time));
        s.Play();
        a.World.RunFrames(1);
        Assert.Equal(1.75f, s.time);

        s.time = 0.25f;
        a.World.RunFrames(1);
        Assert.Equal(0.5f, s.time);
        s.timeSamples = 100;
        Assert.Equal(0.1f, s.time);

        // Clamping leaves the source playing at the end of the clip, so it is the next frame that
        // stops and rewinds it.
        s.time = 99f; // clamped to the end: the clip ends with the next frame
        a.World.RunFrames(1);
        Assert.Equal((false, 0f), (s.isPlaying, s.time));
    }

    [Fact]
    public void Play_on_a_playing_source_starts_over()
    {
        using var a = new AudioWorld();
        var s = a.Source(AudioWorld.Ramp());
        s.Play();
        a.World.RunFrames(3);
        s.Play();
        Assert.Equal((true, 0f), (s.isPlaying, s.time));
    }

    [Fact]
    public void A_clip_that_ends_stops_the_source_and_rewinds_it()
    {
        using var a = new AudioWorld();
        var device = new RecordingDevice();
        a.World.Audio.Device = device;
        var s = a.Source(AudioWorld.Ramp());
        s.Play();

        // Seven frames reach 1.75 s. The eighth lands exactly on 2 s, which already counts as the
        // end.
        a.World.RunFrames(7);
        Assert.Equal((true, 1.75f), (s.isPlaying, s.time));
        a.World.RunFrames(1);

        Assert.Equal((false, 0f), (s.isPlaying, s.time));
        // Ordinary progress is not reported to the device; it hears of the start and the stop,
        // with no seek for the rewind.
        Assert.Equal(["start main:ramp @0", "stop main:ramp"], device.Calls);
        Assert.Empty(device.Live);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing()
    {
        using var a = new AudioWorld();
        var s = a.Source(AudioWorld.Ramp());
        s.loop = true;
        s.Play();

        a.World.RunFrames(11); // 2.75 s into a 2 s clip

        Assert.Equal((true, 0.75f), (s.isPlaying, s.time));
        // From 0.75 s, five more frames reach exactly 2 s, where the source now ends because loop
        // is read while playing, not just at Play.
        s.loop = false;
        a.World.RunFrames(5);
        Assert.Equal((false, 0f), (s.isPlaying, s.time));
    }

    [Fact]
    public void One_shots_keep_their_own_clock_and_leave_the_main_clip_alone()
    {
        using var a = new AudioWorld();
        var device = new RecordingDevice();
        a.World.Audio.Device = device;
        var s = a.Source(AudioWorld.Ramp());
        var blip = AudioWorld.Ramp(frames: 750, name: "blip"); // 0.75 s

        // The blip lasts three frames and starts one frame before the main clip. After the third
        // frame it is gone while the main clip stands at 0.5 s. A one-shot alone leaves isPlaying
        // false and time at 0; playingOneShots is what shows it.
        s.PlayOneShot(blip, 0.5f);
        Assert.Equal((false, 0f, 1), (s.isPlaying, s.time, s.playingOneShots));
        Assert.Equal(0.5f, device.Live.Single().Gain);
        a.World.RunFrames(1);
        s.Play();
        a.World.RunFrames(1);
        Assert.Equal((true, 0.25f, 1), (s.isPlaying, s.time, s.playingOneShots));
        a.World.RunFrames(1);

        Assert.Equal((true, 0.5f, 0), (s.isPlaying, s.time, s.playingOneShots));
        Assert.Equal(["start shot:blip @0", "start main:ramp @0", "stop shot:blip"], device.Calls);
    }

    [Fact]
    public void Stop_ends_one_shots_and_pause_holds_them()
    {
        using var a = new AudioWorld();
        var s = a.Source();
        var blip = AudioWorld.Ramp(frames: 500, name: "blip");
        s.PlayOneShot(blip);
        s.Pause();
        // One second, twice the blip's length, so a clock that still ran would have ended it.
        a.World.RunFrames(4);
        Assert.Equal(1, s.playingOneShots);
        Assert.Equal(0, s.Voices.Single().Position);

        s.UnPause();
        // Adds a second voice beside the resumed one, so Stop has to end both.
        s.PlayOneShot(blip);
        s.Stop();
        Assert.Equal(0, s.playingOneShots);
    }

    [Fact]
    public void A_destroyed_source_leaves_the_registry_and_its_voices_stop()
    {
        using var a = new AudioWorld();
        var device = new RecordingDevice();
        a.World.Audio.Device = device;
        var s = a.Source(AudioWorld.Ramp());
        var other = a.Source(name: "other");
        s.Play();
        s.PlayOneShot(AudioWorld.Ramp(name: "blip"));
        Assert.Equal([s, other], a.World.Audio.Sources);

        EngineObject.Destroy(s.gameObject);
        Assert.Contains(s, a.World.Audio.Sources); // destroy is deferred to the end of the frame
        // The end of this frame carries out the destroy, which must take the source from the
        // registry and stop both of its voices, main and one-shot.
        a.World.RunFrames(1);

        Assert.Equal([other], a.World.Audio.Sources);
        Assert.Empty(device.Live);
        Assert.Empty(a.World.Audio.Voices);
    }

    [Fact]
    public void A_disabled_source_does_not_play_and_disabling_stops_it()
    {
        using var a = new AudioWorld();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var s = a.Source(AudioWorld.Ramp());
            s.Play();
            s.enabled = false;
            Assert.False(s.isPlaying);

            // Play on a disabled source logs a warning and changes nothing; it does not throw.
            s.Play();
            a.World.RunFrames(1);
            Assert.Equal((false, 0f), (s.isPlaying, s.time));
            Assert.True(log.Contains(LogLevel.Warning, "Can not play a disabled audio source"));
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>
    /// No frame runs before the checks, so playback begins during activation itself. This works
    /// because the helper sets playOnAwake and the clip while the object is still inactive.
    /// </summary>
    [Fact]
    public void Play_on_awake_starts_when_the_object_becomes_active()
    {
        using var a = new AudioWorld();
        var s = a.Source(AudioWorld.Ramp(), playOnAwake: true);
        Assert.True(s.isPlaying);
        var quiet = a.Source(AudioWorld.Ramp(), playOnAwake: false);
        Assert.False(quiet.isPlaying);
    }

    [Fact]
    public void A_new_clip_stops_the_old_one_and_starts_from_zero()
    {
        using var a = new AudioWorld();
        var s = a.Source(AudioWorld.Ramp());
        s.Play();
        a.World.RunFrames(2);

        s.clip = AudioWorld.Ramp(name: "next");
        Assert.Equal((false, 0f), (s.isPlaying, s.time));
        s.Play();
        // Single also proves that the old clip's voice is gone and not left beside the new one.
        Assert.Equal("next", s.Voices.Single().Clip.name);
    }

    [Fact]
    public void The_listener_pause_holds_every_clock_and_its_volume_scales_every_gain()
    {
        using var a = new AudioWorld();
        var device = new RecordingDevice();
        a.World.Audio.Device = device;
        var s = a.Source(AudioWorld.Ramp());
        s.volume = 0.5f;
        s.Play();
        a.World.RunFrames(1);

        // Unlike a pause on the source, the listener's pause leaves isPlaying true and holds just
        // the clock.
        AudioListener.pause = true;
        a.World.RunFrames(3);
        Assert.Equal((true, 0.25f), (s.isPlaying, s.time));
        AudioListener.pause = false;
        a.World.RunFrames(1);
        Assert.Equal(0.5f, s.time);

        AudioListener.volume = 0.5f;
        // Gain is source volume times listener volume, 0.5 * 0.5 = 0.25, and muting makes it 0
        // without stopping the voice. The volume set before Play makes no gain call, since there
        // was no voice yet to change.
        s.mute = true;
        s.mute = false;
        Assert.Equal(["start main:ramp @0", "pause main:ramp", "resume main:ramp", "gain main:ramp 0.25", "gain main:ramp 0", "gain main:ramp 0.25"], device.Calls);
    }

    [Fact]
    public void A_device_set_late_picks_up_the_voices_already_playing()
    {
        using var a = new AudioWorld();
        var s = a.Source(AudioWorld.Ramp());
        s.Play();
        a.World.RunFrames(2);

        var device = new RecordingDevice();
        a.World.Audio.Device = device;

        // Two frames at 1000 Hz are 500 samples, so the device is told to join at the current
        // position and not at 0.
        Assert.Equal(["start main:ramp @500"], device.Calls);
    }

    [Fact]
    public void A_failing_device_is_switched_off_and_the_clocks_carry_on()
    {
        using var a = new AudioWorld();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // The device throws from every Update. One error in the log after two frames shows
            // that it was dropped at the first failure and not called again.
            var device = new RecordingDevice { ThrowOnUpdate = new InvalidOperationException("device unplugged") };
            a.World.Audio.Device = device;
            var s = a.Source(AudioWorld.Ramp());
            s.Play();
            a.World.RunFrames(2);

            Assert.Null(a.World.Audio.Device);
            Assert.True(device.Disposed);
            Assert.Equal(0.5f, s.time);
            Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("device unplugged"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Disposing_the_world_stops_the_voices_and_closes_the_device()
    {
        // Not declared with using, because Dispose is the step under test and the checks come
        // after it.
        var a = new AudioWorld();
        var device = new RecordingDevice();
        a.World.Audio.Device = device;
        a.Source(AudioWorld.Ramp()).Play();

        a.Dispose();

        Assert.Empty(device.Live);
        Assert.True(device.Disposed);
    }

    [Fact]
    public void Pitch_is_a_playback_speed()
    {
        using var a = new AudioWorld();
        var s = a.Source(AudioWorld.Ramp());
        s.pitch = 2f;
        s.Play();
        a.World.RunFrames(2);
        Assert.Equal(1f, s.time);
        // A speed below the allowed range, here a negative one, is raised to the minimum; there is
        // no backward playback.
        s.pitch = -1f;
        Assert.Equal(AudioSource.MinPitch, s.pitch);
    }
}
