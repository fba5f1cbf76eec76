using Wrenly.Engine.Audio;
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Raylib.Audio;
using Wrenly.Engine.Time;
using RL = Raylib_cs.Raylib;

namespace Wrenly.Engine.Raylib.Tests.Audio;

/// <summary>The raylib output device against a real (private, null-sink) sound server, and without one.</summary>
[Collection(nameof(RaylibAudioDeviceTests))] // the audio device and PULSE_SERVER are process-wide
public class RaylibAudioDeviceTests
{
    private const int Rate = 22050;

    [Fact]
    public void Without_a_sound_server_there_is_no_device_and_one_warning()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var _ = PrivateSoundServer.PointAtNothing();
            RaylibAudioDevice.ForgetWarning();

            Assert.Null(RaylibAudioDevice.TryOpen());
            Assert.Null(RaylibAudioDevice.TryOpen());

            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "no audio output device: the app runs without sound");
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Streams_follow_the_engine_voices()
    {
        using var server = PrivateSoundServer.TryStart();
        Assert.NotNull(server); // pulseaudio is a set-up package
        var device = RaylibAudioDevice.TryOpen();
        Assert.NotNull(device);

        var clock = new ManualClock { FrameStep = 0.25 };
        using (var world = new World(clock))
        {
            world.Audio.Device = device;
            var source = world.CreateObject("speaker").AddComponent<AudioSource>();
            source.clip = Tone(seconds: 3, channels: 2);
            source.Play();
            var main = source.Voices.Single();
            Assert.Equal((2L * RaylibAudioDevice.ChunkFrames, true), device.Inspect(main));

            source.time = 1f; // seek: the stream starts again from there
            Assert.Equal((Rate + 2L * RaylibAudioDevice.ChunkFrames, true), device.Inspect(main));

            // Four manual frames are a second of engine time but no real time: the stream is left behind,
            // and the device catches up with the engine's clock.
            world.RunFrames(4);
            Assert.Equal(2f, source.time);
            Assert.Equal((2L * Rate + 2L * RaylibAudioDevice.ChunkFrames, true), device.Inspect(main));

            source.Pause();
            Assert.False(device.Inspect(main)!.Value.Playing);
            source.UnPause();
            Assert.True(device.Inspect(main)!.Value.Playing);

            source.PlayOneShot(Tone(seconds: 0.1, channels: 1));
            Assert.Equal(2, device.OpenStreams);
            world.RunFrames(1);
            Assert.Equal(1, device.OpenStreams); // the one-shot ended

            EngineObject.Destroy(source.gameObject);
            world.RunFrames(1);
            Assert.Equal(0, device.OpenStreams);
            Assert.Null(device.Inspect(main));
        }
        // The world disposed its device, the last one open: raylib's device is closed.
        Assert.False(RL.IsAudioDeviceReady());
    }

    private static AudioClip Tone(double seconds, int channels)
    {
        var frames = (int)(seconds * Rate);
        var data = new float[frames * channels];
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++)
                data[i * channels + c] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / Rate);
        return AudioClip.FromSamples("tone", data, channels, Rate);
    }
}
