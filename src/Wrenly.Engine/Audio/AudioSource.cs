using Wrenly.Engine.Diagnostics;

namespace Wrenly.Engine.Audio;

/// <summary>
/// Plays a clip, and one-shot clips beside it. Its clock runs on real (unscaled) frame time inside the engine,
/// with or without an output device, so <see cref="time"/> and <see cref="isPlaying"/> read the same headless
/// as on the desktop. <see cref="Play"/> on a paused source resumes it; on a playing one it starts over;
/// on a stopped one it starts at the position last set through <see cref="time"/> (0 after a stop or the end).
/// One-shots keep their own clocks: they never move <see cref="time"/> or <see cref="isPlaying"/>; Stop ends
/// them, Pause and UnPause hold and release them with the main clip. Disabling the source stops it.
/// <see cref="pitch"/> is a playback speed (0.05 to 3, reverse play is not supported).
/// </summary>
public sealed class AudioSource : Behaviour, IWorldComponentHook
{
    public const float MinPitch = 0.05f;
    public const float MaxPitch = 3f;

    private AudioClip? _clip;
    private bool _loop;
    private bool _mute;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _playOnAwake = true;

    [NotCloned] private AudioVoice? _main;
    [NotCloned] private readonly List<AudioVoice> _oneShots = [];
    [NotCloned] private double _cued; // where the next Play from stopped begins, in frames
    [NotCloned] internal AudioSystem? Registry;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A new clip starts from its beginning; what was playing stops (one-shots carry on).
            EndMain();
            _cued = 0;
            _clip = value;
        }
    }

    public bool playOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    public bool loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            if (_main is not null) Registry?.Changed(_main, VoiceChange.Loop);
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            NotifyAll(VoiceChange.Gain);
        }
    }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "volume must be a number");
            value = Math.Clamp(value, 0f, 1f);
            if (_volume == value) return;
            _volume = value;
            NotifyAll(VoiceChange.Gain);
        }
    }

    /// <summary>Playback speed; clamped to [<see cref="MinPitch"/>, <see cref="MaxPitch"/>].</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "pitch must be a number");
            value = Math.Clamp(value, MinPitch, MaxPitch);
            if (_pitch == value) return;
            _pitch = value;
            NotifyAll(VoiceChange.Pitch);
        }
    }

    /// <summary>True while the main clip plays (not when paused, stopped or finished; one-shots do not count).</summary>
    public bool isPlaying => _main is { PausedBySource: false };

    /// <summary>True while the main clip is held by <see cref="Pause"/>.</summary>
    public bool isPaused => _main is { PausedBySource: true };

    public int playingOneShots => _oneShots.Count;

    /// <summary>Position in the main clip, in seconds. Setting it seeks (or cues the next Play when stopped).</summary>
    public float time
    {
        get => _clip is null ? 0f : (float)(Position / _clip.frequency);
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time must be a finite number of seconds");
            if (_clip is null) return;
            MoveTo(Math.Clamp((double)value * _clip.frequency, 0, _clip.samples));
        }
    }

    /// <summary>Position in the main clip, in sample frames.</summary>
    public int timeSamples
    {
        get => (int)Position;
        set
        {
            if (_clip is null) return;
            MoveTo(Math.Clamp(value, 0, _clip.samples));
        }
    }

    /// <summary>The main voice first (when playing or paused), then the one-shots.</summary>
    public IEnumerable<AudioVoice> Voices
    {
        get
        {
            if (_main is not null) yield return _main;
            foreach (var v in _oneShots) yield return v;
        }
    }

    private double Position => _main?.Position ?? _cued;

    public void Play()
    {
        if (!CanPlay()) return;
        if (_clip is null)
        {
            Log.Warning("AudioSource on {0} has no clip to play", SafeName());
            return;
        }
        if (_main is { PausedBySource: true } paused)
        {
            SetPaused(paused, false);
            return;
        }
        if (_main is not null)
        {
            Jump(_main, 0);
            return;
        }
        _main = new AudioVoice(this, _clip, oneShot: false, 1f, Math.Min(_cued, _clip.samples));
        _cued = 0;
        Registry?.Started(_main);
    }

    /// <summary>Plays a clip once beside the main clip, at <paramref name="volumeScale"/> times the source volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay()) return;
        var v = new AudioVoice(this, clip, oneShot: true, Math.Max(0f, float.IsNaN(volumeScale) ? 0f : volumeScale), 0);
        _oneShots.Add(v);
        Registry?.Started(v);
    }

    /// <summary>Ends the main clip and every one-shot; the next Play starts at 0.</summary>
    public void Stop()
    {
        EndMain();
        _cued = 0;
        for (var i = _oneShots.Count - 1; i >= 0; i--) EndOneShot(i);
    }

    public void Pause()
    {
        foreach (var v in Voices.ToArray())
            if (!v.PausedBySource) SetPaused(v, true);
    }

    /// <summary>Resumes what <see cref="Pause"/> held; does nothing to a stopped source.</summary>
    public void UnPause()
    {
        foreach (var v in Voices.ToArray())
            if (v.PausedBySource) SetPaused(v, false);
    }

    protected internal override void Awake() => OwnerWorld.Audio.Register(this);

    protected internal override void OnEnable()
    {
        if (_playOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    void IWorldComponentHook.OnRemoved()
    {
        Stop();
        Registry?.Unregister(this);
    }

    /// <summary>Moves the clocks on by real seconds; the end of a clip ends its voice unless it loops.</summary>
    internal void Advance(double seconds)
    {
        if (_main is { } m && Step(m, seconds))
        {
            EndMain();
            _cued = 0;
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (Step(_oneShots[i], seconds)) EndOneShot(i);
    }

    private bool Step(AudioVoice v, double seconds)
    {
        if (v.Paused) return false;
        var frames = seconds * v.Clip.frequency * _pitch;
        v.Position += frames;
        v.PlayedSinceJump += frames;
        var length = v.Clip.samples;
        if (v.Position < length) return false;
        if (v.Loop && length > 0)
        {
            v.Position %= length;
            return false;
        }
        return true;
    }

    private bool CanPlay()
    {
        if (isActiveAndEnabled && Registry is not null) return true;
        Log.Warning("Can not play a disabled audio source ({0})", SafeName());
        return false;
    }

    private void MoveTo(double frames)
    {
        if (_main is not null) Jump(_main, frames);
        else _cued = frames;
    }

    private void Jump(AudioVoice v, double frames)
    {
        v.Position = frames;
        v.PlayedSinceJump = 0;
        Registry?.Changed(v, VoiceChange.Position);
    }

    private void SetPaused(AudioVoice v, bool paused)
    {
        v.PausedBySource = paused;
        Registry?.Changed(v, VoiceChange.Paused);
    }

    private void EndMain()
    {
        if (_main is not { } m) return;
        _main = null;
        m.IsFinished = true;
        Registry?.Stopped(m);
    }

    private void EndOneShot(int index)
    {
        var v = _oneShots[index];
        _oneShots.RemoveAt(index);
        v.IsFinished = true;
        Registry?.Stopped(v);
    }

    private void NotifyAll(VoiceChange what)
    {
        if (Registry is null) return;
        foreach (var v in Voices.ToArray()) Registry.Changed(v, what);
    }

    private string SafeName()
    {
        try { return transform.GetPath(); } catch (InvalidOperationException) { return "?"; }
    }
}
