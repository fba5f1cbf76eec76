/*
 * Plays one video at a time from url, on top of the decoder and texture kept by VideoSurface. Play
 * starts the decoder if needed and loads the address; the base Update then passes queued events to
 * OnCoreEvent before it reports a new frame to OnFrame. The first frame after a load raises
 * prepareCompleted. Both callbacks do nothing unless _playing is set, so whatever arrives after
 * Stop or a failure is ignored.
 */
using Wrenly.Engine.UI;

namespace Wrenly.Engine.Video;

/// <summary>How the simple player fits its picture to its target.</summary>
public enum VideoAspectRatio
{
    NoScaling = 0,
    FitVertically = 1,
    FitHorizontally = 2,
    FitInside = 3,
    FitOutside = 4,
    Stretch = 5,
}

/// <summary>
/// The simple player: a source address, play, and "prepared" once the first picture is in its texture, so the
/// video's size is known.
/// </summary>
public sealed class VideoPlayer : VideoSurface
{
    public string url = "";
    public bool playOnAwake;
    public bool isLooping;
    public VideoAspectRatio aspectRatio = VideoAspectRatio.FitInside;

    private bool _playing;
    private bool _prepared;

    public UIEvent<VideoPlayer> prepareCompleted { get; } = new();
    public UIEvent<VideoPlayer> loopPointReached { get; } = new();
    public UIEvent<VideoPlayer, string> errorReceived { get; } = new();

    public bool isPrepared => _prepared;
    /// <summary>
    /// _playing stays true while paused and after the end, so the decoder's own state is checked
    /// too.
    /// </summary>
    public bool isPlaying => _playing && Core is { Paused: false, Eof: false };
    public double time => Core?.TimePos ?? 0;
    public double length => Core?.Duration ?? 0;
    public int width => Texture?.width ?? 0;
    public int height => Texture?.height ?? 0;
    /// <summary>The picture; the prepared event comes once it exists.</summary>
    public Rendering.Texture2D? texture => Texture;

    protected internal override void Start()
    {
        if (playOnAwake && url.Length > 0) Play();
    }

    public void Play()
    {
        // While _playing is set this only resumes; a changed url or isLooping takes effect after
        // Stop and another Play.
        if (_playing) { Core?.SetPaused(false); return; }
        _prepared = false;
        LastError = null;
        ClearFrame();
        var core = EnsureCore();
        if (core is null) { Fail(UnavailableText); return; }
        // A plain path such as clips/intro.mp4 must exist, while anything containing :// goes to
        // the decoder unchecked.
        if (!File.Exists(url) && !url.Contains("://", StringComparison.Ordinal))
        {
            Fail("the video file is missing: " + Path.GetFileName(url));
            return;
        }
        _playing = true;
        core.SetLoop(isLooping);
        core.Load(url, autoPlay: true);
    }

    public void Pause() => Core?.SetPaused(true);

    public void Stop()
    {
        _playing = _prepared = false;
        Core?.Stop();
    }

    private void Fail(string text)
    {
        LastError = text;
        // Cleared before the event is raised, so a handler that calls Play gets a full start and
        // not a mere resume.
        _playing = false;
        errorReceived.Invoke(this, text);
    }

    private protected override void OnCoreEvent(MediaEventRecord e)
    {
        if (!_playing) return;
        if (e.Type == MediaEventType.Error) Fail(e.Text ?? "the video could not be played");
        else if (e.Type == MediaEventType.FinishedPlaying) loopPointReached.Invoke(this);
    }

    private protected override void OnFrame()
    {
        if (!_playing || _prepared) return;
        _prepared = true;
        prepareCompleted.Invoke(this);
    }
}
