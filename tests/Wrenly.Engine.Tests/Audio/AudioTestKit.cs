/*
 * Provides the shared parts of the audio tests: a world stepped by a manual clock, and an output
 * device that logs its calls. AudioWorld makes sources and ramp clips whose positions are easy to
 * predict. A test that cares about output sets a RecordingDevice on World.Audio, runs frames, then
 * reads Calls for the order of events and Live for the voices started but not yet stopped.
 */
using Wrenly.Engine.Audio;
using Wrenly.Engine.Time;

namespace Wrenly.Engine.Tests.Audio;

/// <summary>A headless engine whose frames are a quarter second (exact in binary, so clocks compare exactly).</summary>
internal sealed class AudioWorld : IDisposable
{
    public AudioWorld(double frameStep = 0.25)
    {
        Clock = new ManualClock { FrameStep = frameStep };
        World = new World(Clock);
    }

    public ManualClock Clock { get; }
    public World World { get; }

    public AudioSource Source(AudioClip? clip = null, bool playOnAwake = false, string name = "speaker")
    {
        var go = World.CreateObject(name);
        // With the object active, AddComponent would wake the source before playOnAwake and the
        // clip were set.
        go.SetActive(false); // fields in place before Awake/OnEnable
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = playOnAwake;
        s.clip = clip;
        go.SetActive(true);
        return s;
    }

    /// <summary>A mono ramp: value i / frames, so any read shows where it came from.</summary>
    public static AudioClip Ramp(int frames = 2000, int frequency = 1000, int channels = 1, string name = "ramp")
    {
        var data = new float[frames * channels];
        // Divides by the count of values, not of frames, so in a stereo ramp neighbouring channels
        // differ too. The defaults give 2000 frames at 1000 Hz, a 2 s clip.
        for (var i = 0; i < data.Length; i++) data[i] = (float)i / data.Length;
        return AudioClip.FromSamples(name, data, channels, frequency);
    }

    public void Dispose() => World.Dispose();
}

/// <summary>An output device that writes down what it is told.</summary>
internal sealed class RecordingDevice : IAudioDevice
{
    public readonly List<string> Calls = [];
    public readonly HashSet<AudioVoice> Live = [];
    public int Updates;
    public bool Disposed;
    public Exception? ThrowOnUpdate;

    private static string Id(AudioVoice v) => (v.IsOneShot ? "shot:" : "main:") + v.Clip.name;

    public void Started(AudioVoice voice)
    {
        Live.Add(voice);
        Calls.Add($"start {Id(voice)} @{voice.Position}");
    }

    public void Stopped(AudioVoice voice)
    {
        Live.Remove(voice);
        Calls.Add($"stop {Id(voice)}");
    }

    /// <summary>
    /// Does not touch Live: a paused or muted voice still counts as started.
    /// </summary>
    public void Changed(AudioVoice voice, VoiceChange what) =>
        Calls.Add(what switch
        {
            VoiceChange.Position => $"seek {Id(voice)} @{voice.Position}",
            VoiceChange.Paused => $"{(voice.Paused ? "pause" : "resume")} {Id(voice)}",
            VoiceChange.Gain => $"gain {Id(voice)} {voice.Gain}",
            _ => $"{what} {Id(voice)}",
        });

    public void Update()
    {
        Updates++;
        // Thrown after counting, so Updates includes the failing call.
        if (ThrowOnUpdate is not null) throw ThrowOnUpdate;
    }

    /// <summary>
    /// Leaves Live as it is, so a test can tell whether the voices were stopped as well as the
    /// device closed.
    /// </summary>
    public void Dispose() => Disposed = true;
}
