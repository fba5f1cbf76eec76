using Wrenly.Engine.UI;

namespace Wrenly.Engine.Video;

/// <summary>Listeners of a media player's events: (player, kind, error code).</summary>
public sealed class MediaPlayerEvent : UIEventBase<Action<MediaPlayer, MediaEventType, MediaErrorCode>>
{
    public void Invoke(MediaPlayer player, MediaEventType type, MediaErrorCode code)
    {
        foreach (var l in Snapshot)
        {
            try { l(player, type, code); }
            catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>
/// The full media player: open a file, play, pause, exact seeks in milliseconds, mute, rewind, and typed events
/// on the main thread. Frames land in <see cref="VideoSurface.Texture"/>; a <see cref="MediaDisplay"/> shows them.
/// </summary>
public sealed class MediaPlayer : VideoSurface
{
    /// <summary>File opened when the player starts, when <see cref="m_AutoOpen"/> is set.</summary>
    public string m_VideoPath = "";
    public bool m_AutoOpen = true;
    public bool m_AutoStart = true;
    public bool m_Loop;
    public bool m_Muted;
    public float m_Volume = 1f;

    private bool _open;
    private bool _ready;
    private bool _firstFrameRaised;
    private bool _finished;

    public MediaPlayerEvent Events { get; } = new();

    public bool HasMedia => _open;
    /// <summary>The file that is open, or null.</summary>
    public string? MediaPath { get; private set; }
    public int Width => Core?.Width ?? 0;
    public int Height => Core?.Height ?? 0;
    public string? SubtitleText { get; private set; }

    protected internal override void Start()
    {
        if (m_AutoOpen && m_VideoPath.Length > 0) OpenMedia(m_VideoPath, m_AutoStart);
    }

    /// <summary>Opens a file; the outcome arrives as events (ReadyToPlay … or Error).</summary>
    public bool OpenMedia(string path, bool autoPlay = true)
    {
        if (_open) CloseMedia();
        MediaPath = path;
        LastError = null;
        _ready = _firstFrameRaised = _finished = _frameSinceOpen = false;
        ClearFrame();
        var core = EnsureCore();
        if (core is null)
        {
            Fail(MediaErrorCode.LoadFailed, UnavailableText);
            return false;
        }
        if (!File.Exists(path) && !path.Contains("://", StringComparison.Ordinal))
        {
            Fail(MediaErrorCode.LoadFailed, "the video file is missing: " + Path.GetFileName(path));
            return false;
        }
        _open = true;
        core.SetMute(m_Muted);
        core.SetVolume(m_Volume);
        core.SetLoop(m_Loop);
        core.Load(path, autoPlay);
        return true;
    }

    public void CloseMedia()
    {
        if (!_open) return;
        _open = _ready = false;
        Core?.Stop();
        Events.Invoke(this, MediaEventType.Closing, MediaErrorCode.None);
    }

    public void Play()
    {
        if (!_open) return;
        _finished = false;
        Core?.SetPaused(false);
    }

    public void Pause()
    {
        if (_open) Core?.SetPaused(true);
    }

    /// <summary>Back to the first frame, keeping whether it plays.</summary>
    public void Rewind()
    {
        if (!_open) return;
        _finished = false;
        Core?.Seek(0);
    }

    /// <summary>Exact seek to a position in milliseconds, clamped to the video.</summary>
    public void Seek(double timeMs)
    {
        if (!_open || Core is null) return;
        var d = GetDurationMs();
        var t = d > 0 ? Math.Clamp(timeMs, 0, d) : Math.Max(0, timeMs);
        _finished = false;
        Core.Seek(t / 1000.0);
    }

    public bool IsPlaying() => _open && _ready && Core is { Paused: false, Eof: false };
    public bool IsPaused() => !IsPlaying();
    public bool IsFinished() => _open && _finished;
    public double GetCurrentTimeMs() => Core is { } c && _open ? c.TimePos * 1000.0 : 0;
    public double GetDurationMs() => Core is { } c && _ready ? c.Duration * 1000.0 : 0;

    public bool IsMuted() => m_Muted;

    public void MuteAudio(bool mute)
    {
        m_Muted = mute;
        Core?.SetMute(mute);
    }

    public void SetVolume(float volume)
    {
        m_Volume = Math.Clamp(volume, 0f, 1f);
        Core?.SetVolume(m_Volume);
    }

    private void Fail(MediaErrorCode code, string text)
    {
        LastError = text;
        _open = false;
        Events.Invoke(this, MediaEventType.Error, code);
    }

    private protected override void OnCoreEvent(MediaEventRecord e)
    {
        if (!_open) return;
        switch (e.Type)
        {
            case MediaEventType.ReadyToPlay: _ready = true; break;
            case MediaEventType.FinishedPlaying: _finished = true; break;
            case MediaEventType.SubtitleChange: SubtitleText = e.Text; break;
            case MediaEventType.Error:
                LastError = e.Text;
                _open = _ready = false;
                break;
        }
        Events.Invoke(this, e.Type, e.Error);
    }

    private bool _frameSinceOpen;

    private protected override void OnFrame() => _frameSinceOpen = true;

    protected internal override void Update()
    {
        base.Update();
        // The first picture is announced after the events of the same frame (ready, started) went out.
        if (_open && _ready && _frameSinceOpen && !_firstFrameRaised)
        {
            _firstFrameRaised = true;
            Events.Invoke(this, MediaEventType.FirstFrameReady, MediaErrorCode.None);
        }
    }
}
