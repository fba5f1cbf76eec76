/*
 * Tests the components that join media playback to Lua: the video controls, the simple video
 * player and the audio start and end events. VideoHost builds a started host with a wired video
 * screen whose Lua functions write to a call log, and the tests act on the components, run frames
 * until something shows up, and compare that log. Decoding takes real time, so video tests poll
 * with Until or UntilCall, whereas the audio tests count frames exactly.
 */
using System.Diagnostics;
using Wrenly.Engine.Audio;
using Wrenly.Engine.UI;
using Wrenly.Engine.Video;
using Wrenly.Host.Bridges;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Tests.LuaBridge;
using Wrenly.Tests.Shared;

namespace Wrenly.Host.Tests.Bridges;

/// <summary>A started host with a video screen: its Lua module records what the bridges call.</summary>
internal sealed class VideoHost : IDisposable
{
    /// <summary>
    /// Each function appends a line to the calls table that the host reads back. select('#', ...)
    /// counts the arguments, nils included, so "finished0" proves that the function was called with
    /// none.
    /// </summary>
    private const string Module =
        "VideoScreen = {} " +
        "function VideoScreen.OnVideoEvent(p, k, c) table.insert(calls, 'ev' .. k .. ':' .. c) end " +
        "function VideoScreen.OnVideoSeekSlider(...) table.insert(calls, 'slider' .. select('#', ...)) end " +
        "function VideoScreen.FinishedPlaying(...) table.insert(calls, 'finished' .. select('#', ...)) end " +
        "UIPlayVideoPanel = {} " +
        "function UIPlayVideoPanel.OnVideoPlayerPrepared(url, w) table.insert(calls, 'prepared ' .. url .. ' ' .. w) end ";

    /// <summary>
    /// The screen stays inactive while its components are added and their fields set, and is
    /// activated last, so that they start with the player, slider, toggle and module name in place.
    /// A new component or reference belongs before that activation.
    /// </summary>
    public VideoHost()
    {
        // The module is appended to the default Main.lua, so the normal start-up still runs and
        // the tables exist before the screen looks for them.
        Host = new HostBoot(scripts: new Dictionary<string, string> { ["Main.lua"] = HostBoot.DefaultScripts["Main.lua"] + "\n" + Module });
        Screen = World.CreateObject("VideoScreen", null, ui: true);
        Screen.SetActive(false);
        Screen.AddComponent<LuaBehaviour>().luaModel = "VideoScreen";
        Player = Screen.AddComponent<MediaPlayer>();
        // Tests open the media themselves, so that they choose the file and whether it plays.
        Player.m_AutoOpen = false;
        Player.Options = new MediaOptions { AudioOutput = "null" };
        var sliderGo = World.CreateObject("Seek", Screen.transform, ui: true);
        Slider = sliderGo.AddComponent<Slider>();
        var muteGo = World.CreateObject("Mute", Screen.transform, ui: true);
        Mute = muteGo.AddComponent<Toggle>();
        Mute.isOn = false;
        Bridge = Screen.AddComponent<VideoControllerBridge>();
        Bridge._mediaPlayer = Player;
        Bridge._videoSeekSlider = Slider;
        Bridge._MuteToggle = Mute;
        End = Screen.AddComponent<VideoEndEvent>();
        End.LuaName = "VideoScreen";
        Screen.SetActive(true);
        World.Tick();
    }

    public HostBoot Host { get; }
    public World World => Host.World;
    public GameObject Screen { get; }
    public MediaPlayer Player { get; }
    public Slider Slider { get; }
    public Toggle Mute { get; }
    public VideoControllerBridge Bridge { get; }
    public VideoEndEvent End { get; }

    /// <summary>
    /// Drops the entries the host writes while starting, so tests can compare the whole list. A new
    /// start-up call that gets logged has to be added here.
    /// </summary>
    public string[] Calls => Host.LuaCalls().Where(c => c is not ("Main" or "Game.OnInit" or "Game.SetRecorderRoot" or "Network.Start")).ToArray();

    /// <summary>
    /// Alternates one frame with a short sleep, because the player needs real time as well as
    /// frames. The limit is wall-clock time, and the condition is tested before it, so a condition
    /// that already holds returns without running a frame.
    /// </summary>
    public void Until(Func<bool> done, string what, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"no {what}; calls: {string.Join(", ", Calls)}");
            World.RunFrames(1);
            Thread.Sleep(2);
        }
    }

    public void UntilCall(string call) => Until(() => Calls.Contains(call), call);

    public void Dispose() => Host.Dispose();
}

[Collection("facade")]
public class VideoControllerBridgeTests
{
    [Fact]
    public void Every_player_event_reaches_the_module_with_its_number_and_the_end_reaches_FinishedPlaying()
    {
        using var v = new VideoHost();
        // VideoHost never assigns this field. The value matches the LuaBehaviour on the same
        // object, and a bridge on an object without one has an empty name.
        Assert.Equal("VideoScreen", v.Bridge.luaModel);
        v.Player.OpenMedia(VideoFiles.FramesMp4);
        v.UntilCall("finished0");

        // Entries read "ev", event number, colon, error code. Only the first four and the last are
        // fixed, which leaves room for other events during playback.
        var events = v.Calls.Where(c => c.StartsWith("ev", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["ev0:0", "ev1:0", "ev2:0", "ev3:0"], events.Take(4));
        Assert.Equal("ev4:0", events[^1]);
        Assert.Equal(1, v.Calls.Count(c => c == "finished0"));
        // The slider followed the video to its end.
        Assert.InRange(v.Slider.value, 0.95f, 1f);
        Assert.Equal(v.Slider.value, v.Bridge._setVideoSeekSliderValue);

        // Closing is reported on the next frame as event 5, after the end event 4.
        v.Player.CloseMedia();
        v.World.RunFrames(1);
        Assert.Equal("ev5:0", v.Calls.Last(c => c.StartsWith("ev", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_corrupt_file_reaches_the_module_as_an_error_with_its_code()
    {
        using var v = new VideoHost();
        v.Player.OpenMedia(VideoFiles.Corrupt);
        v.UntilCall("ev6:100");
        // Two more frames give a late event the chance to appear. The full list is then compared,
        // so neither an opening event nor a second error may be there.
        v.World.RunFrames(2);
        Assert.Equal(["ev6:100"], v.Calls);
        Assert.False(string.IsNullOrEmpty(v.Player.LastError));
    }

    [Fact]
    public void Press_drag_release_on_a_paused_video_seeks_and_stays_paused_and_stops_calling_Lua()
    {
        using var v = new VideoHost();
        v.Player.OpenMedia(VideoFiles.FramesMp4, autoPlay: false);
        v.UntilCall("ev3:0");

        // The press attaches the bridge to the slider's value changes. The video was opened
        // paused, so there is nothing to resume on release and _wasPlayingOnScrub stays false.
        v.Bridge.OnVideoSliderDown();
        Assert.True(v.Bridge.sliderDown);
        Assert.False(v.Bridge._wasPlayingOnScrub);
        v.Slider.value = 0.5f; // dragged to the middle
        // The clip lasts three seconds, so 0.5 on the slider is 1500 ms.
        v.Until(() => Math.Abs(v.Player.GetCurrentTimeMs() - 1500) < 1, "seek to the middle");
        v.Bridge.OnVideoSliderUp();
        var seekCalls = v.Calls.Count(c => c == "slider0");
        Assert.Equal(2, seekCalls); // the press, the drag

        // A seek to 0.8 would land at 2400 ms; the position checked below has to stay at 1500.
        v.Slider.value = 0.8f; // moved after the release: no seek, no Lua
        v.World.RunFrames(5);
        Assert.Equal(seekCalls, v.Calls.Count(c => c == "slider0"));
        Assert.False(v.Player.IsPlaying());
        Assert.InRange(v.Player.GetCurrentTimeMs(), 1499, 1501);
        // With the handle released, the bridge writes the video's position back to the slider:
        // 1500 of 3000 ms is 0.5.
        v.Until(() => Math.Abs(v.Slider.value - 0.5f) < 0.01f, "slider back at the video's position");
    }

    [Fact]
    public void A_playing_video_pauses_while_the_slider_is_held_and_plays_on_after()
    {
        using var v = new VideoHost();
        v.Player.OpenMedia(VideoFiles.FramesMp4, autoPlay: true);
        v.UntilCall("ev3:0");
        v.Until(() => v.Player.IsPlaying(), "playing");

        v.Bridge.OnVideoSliderDown();
        // The press remembers that the video was playing before it pauses it. The release uses
        // that flag to start it again and then clears it.
        Assert.True(v.Bridge._wasPlayingOnScrub);
        v.Until(() => !v.Player.IsPlaying(), "paused while held");
        v.Slider.value = 0.1f;
        v.Bridge.OnVideoSliderUp();
        Assert.False(v.Bridge._wasPlayingOnScrub);
        v.Until(() => v.Player.IsPlaying(), "playing again");
    }

    [Fact]
    public void Two_presses_and_releases_register_the_value_listener_once_at_a_time()
    {
        using var v = new VideoHost();
        v.Player.OpenMedia(VideoFiles.FramesMp4, autoPlay: false);
        v.UntilCall("ev3:0");
        // The slider may already have listeners of its own, so the test compares with this count
        // and not with zero.
        var before = v.Slider.onValueChanged.ListenerCount;

        for (var i = 0; i < 2; i++)
        {
            v.Bridge.OnVideoSliderDown();
            // Must not add a second listener: one release removes just one, and the leftover would
            // go on seeking after the handle is let go.
            v.Bridge.OnVideoSliderDown(); // a second press without a release
            Assert.Equal(before + 1, v.Slider.onValueChanged.ListenerCount);
            v.Bridge.OnVideoSliderUp();
            Assert.Equal(before, v.Slider.onValueChanged.ListenerCount);
        }
        Assert.True(v.Host.Logs.Contains(LogLevel.Error, "OnVideoSliderDown"));
        Assert.True(v.Host.Logs.Contains(LogLevel.Error, "OnVideoSliderUp"));
    }

    [Fact]
    public void Buttons_and_the_mute_toggle_drive_the_player_and_do_nothing_without_one()
    {
        using var v = new VideoHost();
        v.Player.OpenMedia(VideoFiles.FramesMp4, autoPlay: false);
        v.UntilCall("ev3:0");

        v.Bridge.OnPlayButton();
        v.Until(() => v.Player.IsPlaying(), "play");
        // Only the toggle is changed; its change event has to carry the new state through the
        // bridge to the player.
        v.Mute.isOn = true;
        Assert.True(v.Player.IsMuted());
        v.Bridge.OnPauseButton();
        v.Until(() => !v.Player.IsPlaying(), "pause");
        v.Bridge.OnRewindButton();
        v.Until(() => v.Player.GetCurrentTimeMs() == 0, "rewind");
        v.Mute.isOn = false;
        Assert.False(v.Player.IsMuted());

        // No player, slider or toggle is assigned here, so these handlers have to return without
        // throwing.
        var bare = v.World.CreateObject("Bare").AddComponent<VideoControllerBridge>();
        Assert.Equal("", bare.luaModel);
        bare.OnPlayButton(); bare.OnPauseButton(); bare.OnRewindButton(); bare.OnMuteChange();
        bare.OnVideoSeekSlider(); bare.OnVideoSliderDown(); bare.OnVideoSliderUp();
        Assert.False(bare.sliderDown);
    }
}

[Collection("facade")]
public class VideoPlayerBridgeTests
{
    [Fact]
    public void Load_plays_the_address_and_prepared_logs_the_size_and_tells_the_panel_its_width()
    {
        using var v = new VideoHost();
        var go = v.World.CreateObject("Simple");
        // Kept inactive until the audio option is set, so that the player does not start with
        // other options.
        go.SetActive(false);
        var player = go.AddComponent<VideoPlayer>();
        player.Options = new MediaOptions { AudioOutput = "null" };
        var bridge = go.AddComponent<VideoPlayerBridge>();
        go.SetActive(true);
        v.World.RunFrames(1);

        bridge.Load(VideoFiles.FramesMp4);
        Assert.Equal(VideoAspectRatio.NoScaling, player.aspectRatio);
        // The panel gets the address and only the width, 160; the height of 120 shows up just in
        // the log line checked next.
        v.UntilCall($"prepared {VideoFiles.FramesMp4} 160");
        Assert.True(v.Host.Logs.Contains(LogLevel.Error, "160   120"));
        Assert.True(player.isPrepared);
    }
}

/// <summary>Plays a clip from its LateUpdate, after the edges of this frame were looked at.</summary>
internal sealed class LatePlayer : Behaviour
{
    public AudioSource? source;
    public bool playNow;

    protected override void LateUpdate()
    {
        // A one-shot flag, cleared before playing so that one request starts the clip once and not
        // on every frame.
        if (!playNow) return;
        playNow = false;
        source!.Play();
    }
}

[Collection("facade")]
public class AudioEventTests
{
    /// <summary>
    /// Silent mono samples at 8 kHz, where only the length matters: 0.05 seconds gives 400 samples.
    /// </summary>
    private static AudioClip Clip(double seconds) => AudioClip.FromSamples("beep", new float[(int)(seconds * 8000)], 1, 8000);

    [Fact]
    public void Start_and_end_edges_reach_the_lua_handlers_with_the_object()
    {
        using var v = new VideoHost();
        v.Host.LuaManager!.Lua!.DoString(
            "function onStart(go) table.insert(calls, 'start ' .. go.name) end " +
            "function onEnd(go) table.insert(calls, 'end ' .. go.name) end " +
            "function subscribe(ev) ev:AddEvent(onStart, onEnd); ev:AddEvent(onStart, onEnd) end");
        var go = v.World.CreateObject("Bell");
        var ev = AudioEvent.AddComponentToGameObject(go);
        // A second call on the same object returns the existing component instead of adding
        // another.
        Assert.Same(ev, AudioEvent.AddComponentToGameObject(go));
        var source = Assert.IsType<AudioSource>(ev.audioSource);
        Assert.False(source.loop);
        Assert.False(source.isPlaying);
        v.Host.LuaManager.Lua.CallFunction("subscribe", ev);

        source.clip = Clip(0.35);
        source.Play();
        v.World.RunFrames(1);
        Assert.Equal(["start Bell", "start Bell"], v.Calls);
        // A frame lasts 0.1 s, so after three frames 0.3 s of the 0.35 s clip have passed and no
        // new edge may fire. The three frames after that take the time past its end.
        v.World.RunFrames(2);
        Assert.Equal(["start Bell", "start Bell"], v.Calls);
        v.World.RunFrames(3);
        Assert.Equal(["start Bell", "start Bell", "end Bell", "end Bell"], v.Calls);
    }

    [Fact]
    public void A_clip_that_starts_and_stops_between_two_frames_fires_nothing()
    {
        using var v = new VideoHost();
        var go = v.World.CreateObject("Click");
        var ev = AudioEvent.AddComponentToGameObject(go);
        var edges = new List<string>();
        ev.AddHandlers(o => edges.Add("start"), o => edges.Add("end"));
        var late = go.AddComponent<LatePlayer>();
        late.source = ev.audioSource;
        ev.audioSource!.clip = Clip(0.05); // shorter than a frame (0.1 s)

        // The clip starts after this frame's check and is over 0.05 s later, before the next check
        // at 0.1 s. Both checks find the source stopped, so there is no edge to report.
        late.playNow = true;
        v.World.RunFrames(3);
        Assert.Empty(edges);
        Assert.False(ev._lastPlayStatus);
    }
}
