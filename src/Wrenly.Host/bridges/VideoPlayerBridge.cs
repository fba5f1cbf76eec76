/*
 * Relays video playback events to Lua scripts through two components. VideoPlayerBridge starts an
 * address in Load and, once prepareCompleted fires, passes the player's address and texture width
 * to PlayVideoPanel. VideoEndEvent listens to a MediaPlayer and looks up its script by LuaName at
 * the moment playback finishes. Both unsubscribe in OnDestroy.
 */
using Wrenly.Engine.Video;
using Wrenly.Host.LuaBridge;

namespace Wrenly.Host.Bridges;

/// <summary>Plays an address on the simple player and tells UIPlayVideoPanel the video's width once it is ready.</summary>
public sealed class VideoPlayerBridge : Behaviour
{
    public VideoPlayer? videoPlayer;

    /// <summary>
    /// Keeps OnPrepared from being added twice, as both Load and the engine can call Start.
    /// </summary>
    private bool _subscribed;

    protected override void Awake() => videoPlayer ??= GetComponent<VideoPlayer>();

    protected override void Start()
    {
        if (videoPlayer is null || _subscribed) return;
        videoPlayer.prepareCompleted.AddListener(OnPrepared);
        _subscribed = true;
    }

    public void Load(string url)
    {
        if (videoPlayer is null) return;
        // Load may run before the engine's Start; the listener must be in place before Play.
        if (!_subscribed) Start();
        videoPlayer.Stop();
        videoPlayer.url = url;
        videoPlayer.aspectRatio = VideoAspectRatio.NoScaling;
        videoPlayer.Play();
    }

    private void OnPrepared(VideoPlayer player)
    {
        var texture = player.texture;
        // Without a texture both are 0, and Lua is still called, with width 0.
        int width = texture?.width ?? 0, height = texture?.height ?? 0;
        Log.Error(width + "   " + height);
        LuaScripts.PlayVideoPanel.OnVideoPlayerPrepared(player.url, width);
    }

    protected override void OnDestroy() => videoPlayer?.prepareCompleted.RemoveListener(OnPrepared);
}

/// <summary>Tells the module named by <see cref="LuaName"/> when its media player finished playing.</summary>
public sealed class VideoEndEvent : Behaviour
{
    public string LuaName = "";
    public MediaPlayer? mediaPlayer;

    /// <summary>
    /// Remembers the player subscribed to, so OnDestroy unhooks that one even if mediaPlayer is
    /// reassigned.
    /// </summary>
    private MediaPlayer? _subscribedTo;

    protected override void Start()
    {
        mediaPlayer ??= GetComponent<MediaPlayer>() ?? GetComponentInChildren<MediaPlayer>();
        _subscribedTo = mediaPlayer;
        _subscribedTo?.Events.AddListener(OnMediaPlayerEvent);
    }

    public void OnMediaPlayerEvent(MediaPlayer player, MediaEventType eventKind, MediaErrorCode errorCode)
    {
        if (eventKind == MediaEventType.FinishedPlaying) LuaScripts.For<IVideoEndScript>(LuaName).FinishedPlaying();
    }

    protected override void OnDestroy() => _subscribedTo?.Events.RemoveListener(OnMediaPlayerEvent);
}
