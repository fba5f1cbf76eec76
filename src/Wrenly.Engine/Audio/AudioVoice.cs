namespace Wrenly.Engine.Audio;

/// <summary>
/// One sound being played by a source: its main clip or a one-shot. The engine advances
/// <see cref="Position"/>; an output device reads it to stay in step.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, double position)
    {
        Source = source;
        Clip = clip;
        IsOneShot = oneShot;
        VolumeScale = volumeScale;
        Position = position;
    }

    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public bool IsOneShot { get; }
    public float VolumeScale { get; }

    /// <summary>Play position in sample frames (fractional between frames).</summary>
    public double Position { get; internal set; }

    /// <summary>Frames played since the voice started or last jumped; keeps counting across loop wraps.</summary>
    public double PlayedSinceJump { get; internal set; }

    internal bool PausedBySource { get; set; }

    /// <summary>Paused by its source or by the listener.</summary>
    public bool Paused => PausedBySource || Source.Registry is { ListenerPaused: true };

    public bool Loop => !IsOneShot && Source.loop;
    public float Pitch => Source.pitch;

    /// <summary>Output gain: 0 when muted, else source volume × one-shot scale × listener volume.</summary>
    public float Gain => Source.mute ? 0f : Source.volume * VolumeScale * (Source.Registry?.ListenerVolume ?? 1f);

    /// <summary>Whatever the output device keeps for this voice.</summary>
    public object? DeviceState { get; set; }

    public bool IsFinished { get; internal set; }

    public override string ToString() => $"{(IsOneShot ? "one-shot" : "voice")} {Clip.name} at {Position / Clip.frequency:0.###} s";
}
