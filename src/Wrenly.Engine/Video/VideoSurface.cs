using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.Video;

/// <summary>
/// What both players share: a decoder started on the first open, its events handed to the main thread in
/// Update, and its newest frame copied into <see cref="Texture"/>.
/// </summary>
public abstract class VideoSurface : Behaviour
{
    public const string UnavailableText = "video playback is not available on this machine";

    private MpvCore? _core;
    private Texture2D? _texture;
    private bool _coreFailed;

    /// <summary>Decoder settings; read when the decoder starts.</summary>
    public MediaOptions Options { get; set; } = new();

    public Texture2D? Texture => _texture;
    /// <summary>Frames copied into the texture since start-up.</summary>
    public long FramesShown { get; private set; }
    /// <summary>The play position (seconds) when the shown frame was drawn.</summary>
    public double FrameTime { get; private set; }
    /// <summary>The text of the last error, or null.</summary>
    public string? LastError { get; protected set; }

    private protected MpvCore? Core => _core;

    private protected MpvCore? EnsureCore()
    {
        if (_core is not null || _coreFailed) return _core;
        try
        {
            if (!MpvNative.Available()) throw new DllNotFoundException("libmpv.so.2 not found");
            _core = new MpvCore(Options);
        }
        catch (Exception e)
        {
            _coreFailed = true;
            Log.Error("video: {0}", e.Message);
        }
        return _core;
    }

    private float _timeScale = 1f;

    protected internal override void Update()
    {
        if (_core is null) return;
        // Video and its sound keep to game time: a paused game holds them, a slowed one slows them.
        var scale = OwnerWorld.Time.TimeScale;
        if (scale != _timeScale)
        {
            _timeScale = scale;
            _core.FollowTimeScale(scale);
        }
        while (_core.TryDequeue(out var e)) OnCoreEvent(e);
        if (_core.TakeFrame(ref _texture, out var t))
        {
            FramesShown++;
            FrameTime = t;
            OnFrame();
        }
    }

    private protected abstract void OnCoreEvent(MediaEventRecord e);
    private protected virtual void OnFrame() { }

    /// <summary>Forgets the shown frame, so the next video does not start with the last one's picture.</summary>
    private protected void ClearFrame() => _texture = null;

    protected internal override void OnDestroy()
    {
        _core?.Dispose();
        _core = null;
    }
}
