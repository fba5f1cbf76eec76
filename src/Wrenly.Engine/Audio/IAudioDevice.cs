namespace Wrenly.Engine.Audio;

/// <summary>What changed on a voice since the device last heard of it.</summary>
[Flags]
public enum VoiceChange
{
    None = 0,
    /// <summary>The position jumped (a seek); continue output from <see cref="AudioVoice.Position"/>.</summary>
    Position = 1,
    /// <summary><see cref="AudioVoice.Paused"/> changed.</summary>
    Paused = 2,
    /// <summary><see cref="AudioVoice.Gain"/> changed (volume, mute or the listener volume).</summary>
    Gain = 4,
    Loop = 8,
    Pitch = 16,
}

/// <summary>
/// Sound output. The engine's voices keep time by themselves; a device only follows them, so a frame
/// without a device behaves the same as one with. All calls come from the engine thread. The audio system
/// owns its device and disposes it.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>A voice begins; output starts at its current position.</summary>
    void Started(AudioVoice voice);

    /// <summary>A voice ended (stopped, finished, or its source went away); release what it holds.</summary>
    void Stopped(AudioVoice voice);

    void Changed(AudioVoice voice, VoiceChange what);

    /// <summary>Once per frame, after the voices' clocks have advanced.</summary>
    void Update();
}
