namespace Wrenly.Engine.Video;

/// <summary>What a media player reports; the numbers are part of what the scripts receive.</summary>
public enum MediaEventType
{
    MetaDataReady = 0,
    ReadyToPlay = 1,
    Started = 2,
    FirstFrameReady = 3,
    FinishedPlaying = 4,
    Closing = 5,
    Error = 6,
    SubtitleChange = 7,
    Stalled = 8,
    Unstalled = 9,
    ResolutionChanged = 10,
    StartedSeeking = 11,
    FinishedSeeking = 12,
    StartedBuffering = 13,
    FinishedBuffering = 14,
}

/// <summary>Why an <see cref="MediaEventType.Error"/> was raised.</summary>
public enum MediaErrorCode
{
    None = 0,
    /// <summary>The file is missing, unreadable or not a video we can open.</summary>
    LoadFailed = 100,
    /// <summary>The file opened but its pictures or sound could not be decoded or shown.</summary>
    DecodeFailed = 200,
}

/// <summary>How a player's decoder is set up.</summary>
public sealed class MediaOptions
{
    /// <summary>mpv audio outputs tried in order; "null" keeps a playback clock without a device.</summary>
    public string AudioOutput { get; set; } = DefaultAudioOutput;

    /// <summary>Decode as fast as possible, ignoring presentation times (benchmarks).</summary>
    public bool Untimed { get; set; }

    /// <summary>
    /// The default for new players: the WRENLY_VIDEO_AO variable, else a running PulseAudio, then ALSA, then
    /// silence. PulseAudio is tried only when its socket is there, so that no sound server is started for us.
    /// </summary>
    public static string DefaultAudioOutput
    {
        get
        {
            if (Environment.GetEnvironmentVariable("WRENLY_VIDEO_AO") is { Length: > 0 } ao) return ao;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            var pulse = Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }
                        || (runtime is { Length: > 0 } && File.Exists(Path.Combine(runtime, "pulse", "native")));
            return pulse ? "pulse,alsa,null" : "alsa,null";
        }
    }
}

/// <summary>An event as the decoder threads saw it, handed to the main thread.</summary>
internal readonly record struct MediaEventRecord(MediaEventType Type, MediaErrorCode Error, string? Text);
