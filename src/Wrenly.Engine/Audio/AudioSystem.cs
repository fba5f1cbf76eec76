using Wrenly.Engine.Diagnostics;

namespace Wrenly.Engine.Audio;

/// <summary>
/// Keeps the live audio sources, advances their clocks once per frame on real time, and tells the output
/// device (when one is set) what the voices do. The system owns its device: replacing or disposing the
/// system disposes it. A device that throws is switched off with one error, and sound stops while
/// the clocks carry on.
/// </summary>
public sealed class AudioSystem(World world) : IDisposable
{
    private readonly List<AudioSource> _sources = [];
    private IAudioDevice? _device;
    private float _listenerVolume = 1f;
    private bool _listenerPaused;
    private bool _disposed;

    internal World World { get; } = world;

    /// <summary>Sources that have woken and are not destroyed, in the order they woke.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Every voice now playing or paused.</summary>
    public IEnumerable<AudioVoice> Voices => _sources.SelectMany(s => s.Voices);

    /// <summary>
    /// The output. Setting one starts the voices already playing on it; the device it replaces is told
    /// that they stopped and is disposed.
    /// </summary>
    public IAudioDevice? Device
    {
        get => _device;
        set
        {
            if (ReferenceEquals(_device, value)) return;
            var old = _device;
            if (old is not null)
            {
                foreach (var v in Voices.ToArray()) ToDevice(d => d.Stopped(v));
                _device = null;
                DisposeQuietly(old);
            }
            _device = value;
            if (_device is null) return;
            foreach (var v in Voices.ToArray()) ToDevice(d => d.Started(v));
        }
    }

    /// <summary>Master volume, 0 to 1 (clamped).</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "volume must be a number");
            value = Math.Clamp(value, 0f, 1f);
            if (_listenerVolume == value) return;
            _listenerVolume = value;
            NotifyAll(VoiceChange.Gain);
        }
    }

    /// <summary>Holds every voice: clocks stop and output is silent; sources still report isPlaying.</summary>
    public bool ListenerPaused
    {
        get => _listenerPaused;
        set
        {
            if (_listenerPaused == value) return;
            _listenerPaused = value;
            NotifyAll(VoiceChange.Paused);
        }
    }

    internal void Register(AudioSource source)
    {
        if (source.Registry is not null) return;
        source.Registry = this;
        _sources.Add(source);
    }

    internal void Unregister(AudioSource source)
    {
        if (!ReferenceEquals(source.Registry, this)) return;
        _sources.Remove(source);
        source.Registry = null;
    }

    /// <summary>Called by the frame after LateUpdate with the frame's unscaled seconds.</summary>
    internal void Advance(float realSeconds)
    {
        if (_disposed) return;
        if (!_listenerPaused && realSeconds > 0 && float.IsFinite(realSeconds))
            for (var i = 0; i < _sources.Count; i++) _sources[i].Advance(realSeconds);
        if (_device is not null) ToDevice(static d => d.Update());
    }

    internal void Started(AudioVoice v)
    {
        if (_device is not null) ToDevice(d => d.Started(v));
    }

    internal void Stopped(AudioVoice v)
    {
        if (_device is not null) ToDevice(d => d.Stopped(v));
    }

    internal void Changed(AudioVoice v, VoiceChange what)
    {
        if (_device is not null) ToDevice(d => d.Changed(v, what));
    }

    private void NotifyAll(VoiceChange what)
    {
        if (_device is null) return;
        foreach (var v in Voices.ToArray()) ToDevice(d => d.Changed(v, what));
    }

    private void ToDevice(Action<IAudioDevice> call)
    {
        var d = _device;
        if (d is null) return;
        try { call(d); }
        catch (Exception e)
        {
            // Losing sound is better than losing the frame; the clocks keep going without it.
            Log.Error("audio output failed and is switched off: {0}", e.Message);
            Log.Exception(e);
            _device = null;
            DisposeQuietly(d);
        }
    }

    private static void DisposeQuietly(IAudioDevice d)
    {
        try { d.Dispose(); }
        catch (Exception e) { Log.Error("audio output did not close cleanly: {0}", e.Message); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var s in _sources.ToArray()) s.Stop();
        Device = null;
        _disposed = true;
    }
}
