/*
 * Ties a media player to a seek slider, a mute toggle and the Lua module of the LuaBehaviour on
 * the same object. Each frame Update copies the playback position to the slider; while the slider
 * is held that copying stops and the slider's changes seek the player instead. The slider's value
 * listener exists only between press and release, so Update's own writes do not come back as
 * seeks. Player events go to the module through a subscription that follows _mediaPlayer when it
 * is replaced.
 */
using Wrenly.Engine.UI;
using Wrenly.Engine.Video;
using Wrenly.Host.LuaBridge;
using Wrenly.Lua;

namespace Wrenly.Host.Bridges;

/// <summary>
/// The controls of a video screen: play, pause, rewind, mute and a seek slider, and every player event handed
/// to the screen's Lua module as OnVideoEvent(player, eventKind, errorCode).
/// </summary>
public sealed class VideoControllerBridge : Behaviour
{
    public LuaBehaviour? luaBehaviour;
    public string luaModel = "";

    public MediaPlayer? _mediaPlayer;
    public MediaDisplay? _mediaDisplay;
    public Slider? _videoSeekSlider;
    public Toggle? _MuteToggle;

    public bool sliderDown;
    /// <summary>
    /// The last position Update stored, from 0 to 1. OnVideoSeekSlider compares the slider with it
    /// to tell a move by the user from plain playback.
    /// </summary>
    [LuaHide] public float _setVideoSeekSliderValue;
    [LuaHide] public bool _wasPlayingOnScrub;

    private bool _listening;
    private bool _subscribed;
    /// <summary>
    /// The player that holds the listener now. It is kept apart from _mediaPlayer, which other code
    /// can replace, so that the listener can be taken off the old player.
    /// </summary>
    private MediaPlayer? _subscribedTo;

    protected override void Awake()
    {
        luaBehaviour = GetComponent<LuaBehaviour>();
        luaModel = luaBehaviour?.Module ?? "";
    }

    protected override void Start()
    {
        // A display that already has a player keeps it.
        if (_mediaDisplay is not null && _mediaDisplay.mediaPlayer is null) _mediaDisplay.mediaPlayer = _mediaPlayer;
        Subscribe();
        if (_videoSeekSlider is not null)
        {
            // The press and release of the slider, as an event trigger on it would report them.
            var press = _videoSeekSlider.GetComponent<PointerPressEvents>() ?? _videoSeekSlider.gameObject.AddComponent<PointerPressEvents>();
            press.onPointerDown.AddListener(OnVideoSliderDown);
            press.onPointerUp.AddListener(OnVideoSliderUp);
        }
        _MuteToggle?.onValueChanged.AddListener(_ => OnMuteChange());
    }

    private void Subscribe()
    {
        // Update calls this every frame, so the early return keeps the listener from being added
        // again. When player A is replaced by B, it is removed from A and added to B.
        if (_subscribed && ReferenceEquals(_subscribedTo, _mediaPlayer)) return;
        _subscribedTo?.Events.RemoveListener(OnMediaPlayerEvent);
        _subscribedTo = _mediaPlayer;
        _mediaPlayer?.Events.AddListener(OnMediaPlayerEvent);
        _subscribed = true;
    }

    /// <summary>Whether the slider's value listener is registered (once at most).</summary>
    public bool IsListeningToSlider => _listening;

    public void OnPlayButton() => _mediaPlayer?.Play();
    public void OnPauseButton() => _mediaPlayer?.Pause();
    public void OnRewindButton() => _mediaPlayer?.Rewind();

    public void OnMuteChange()
    {
        if (_mediaPlayer is null || _MuteToggle is null) return;
        _mediaPlayer.MuteAudio(_MuteToggle.isOn);
    }

    public void OnVideoSeekSlider()
    {
        if (_mediaPlayer is null || _videoSeekSlider is null) return;
        // The slider value is a fraction of the duration: 0.25 of 60000 ms seeks to 15000 ms. A
        // press that leaves the slider where playback put it causes no seek.
        if (_videoSeekSlider.value != _setVideoSeekSliderValue)
            _mediaPlayer.Seek(_videoSeekSlider.value * _mediaPlayer.GetDurationMs());
        if (sliderDown) LuaScripts.For<IVideoControllerScript>(luaModel).OnVideoSeekSlider();
    }

    private void OnSliderValue(float _) => OnVideoSeekSlider();

    public void OnVideoSliderDown()
    {
        if (_mediaPlayer is null) return;
        Log.Error("OnVideoSliderDown");
        if (_videoSeekSlider is not null && !_listening)
        {
            // The flag keeps a second press without a release from adding the listener twice.
            _videoSeekSlider.onValueChanged.AddListener(OnSliderValue);
            _listening = true;
        }
        sliderDown = true;
        // Read before Pause; afterwards the player would no longer report playing, and the release
        // would not resume it.
        _wasPlayingOnScrub = _mediaPlayer.IsPlaying();
        if (_wasPlayingOnScrub) _mediaPlayer.Pause();
        // Picks up a slider value that changed before the listener was added.
        OnVideoSeekSlider();
    }

    public void OnVideoSliderUp()
    {
        if (_mediaPlayer is null) return;
        Log.Error("OnVideoSliderUp");
        if (_listening)
        {
            _videoSeekSlider?.onValueChanged.RemoveListener(OnSliderValue);
            _listening = false;
        }
        sliderDown = false;
        // A video that was paused before the drag stays paused after it.
        if (_wasPlayingOnScrub)
        {
            _mediaPlayer.Play();
            _wasPlayingOnScrub = false;
        }
    }

    protected override void Update()
    {
        if (_mediaPlayer is null) return;
        Subscribe();
        // Without a positive duration there is no fraction to show, so the slider keeps its value
        // and the division below is not reached.
        var duration = _mediaPlayer.GetDurationMs();
        // While the child holds the slider it shows where they put it, not where the seek has got to.
        if (duration <= 0 || sliderDown) return;
        // At 15000 of 60000 ms this is 0.25; a time slightly past the end is held at 1.
        var position = (float)Math.Clamp(_mediaPlayer.GetCurrentTimeMs() / duration, 0, 1);
        _setVideoSeekSliderValue = position;
        if (_videoSeekSlider is not null) _videoSeekSlider.value = position;
    }

    /// <summary>
    /// Scripts receive both enums as numbers, so renumbering their members changes what the Lua
    /// module sees.
    /// </summary>
    private void OnMediaPlayerEvent(MediaPlayer player, MediaEventType eventKind, MediaErrorCode errorCode) =>
        LuaScripts.For<IVideoControllerScript>(luaModel).OnVideoEvent(player, (int)eventKind, (int)errorCode);

    /// <summary>
    /// Uses the subscribed player, since _mediaPlayer may have been replaced after the last Update;
    /// a listener left behind would keep calling this destroyed component.
    /// </summary>
    protected override void OnDestroy() => _subscribedTo?.Events.RemoveListener(OnMediaPlayerEvent);
}
