/*
 * Works the parents' corner as a finger would, with presses, frames and the texts on the screen.
 * Unlock is the shared way in: it opens the corner from home, shows that a tap does not pass the
 * check, then holds the button long enough. After that the tests use the settings and look at the
 * audio sources, the stored preferences and the labels. The restart test runs two apps one after
 * the other on the same data folder, which is the only thing they share.
 */
using System.Numerics;
using Wrenly.Engine.Audio;
using Wrenly.Engine.UI;
using Wrenly.Host;

namespace Wrenly.EndToEnd.Tests;

/// <summary>The parents' corner: the grown-up check, and the switches that change what plays and are remembered.</summary>
[Collection(InProcessApp.Name)]
public class ParentAreaTests
{
    private const string Parent = "ParentPanel/";
    /// <summary>
    /// The tests count on nothing answering at this address, so uploads stay waiting.
    /// </summary>
    private const string NoServer = "http://127.0.0.1:9";

    private static AudioSource Music(DemoApp demo) => demo.World.Find("GameManager")!.GetComponent<AudioSource>()!;
    /// <summary>
    /// Swaps the end of the canvas path for the sound node: GameManager/UITree/Canvas/ would become
    /// GameManager/Audio/Sound. If the canvas path lost that ending, Replace would change nothing
    /// and the lookup would land on the canvas.
    /// </summary>
    private static AudioSource Effects(DemoApp demo) => demo.World.Find(DemoApp.Canvas.Replace("UITree/Canvas/", "Audio/Sound"))!.GetComponent<AudioSource>()!;
    private static Vector2 Centre(DemoApp demo, string path) => demo.Find(path)!.rectTransform!.WorldRect().center;

    /// <summary>
    /// Needs the home screen in front and the corner still locked; leaves the settings open and the
    /// check hidden.
    /// </summary>
    private static void Unlock(DemoApp demo)
    {
        demo.OpenFromHome("Parent");
        demo.RunUntil(() => demo.Shown(Parent + "Gate"), "the grown-up check");
        Assert.False(demo.Shown(Parent + "Settings"));
        // A quick tap is not enough; two seconds held is.
        demo.Click(Parent + "Gate/Hold");
        Assert.False(demo.Shown(Parent + "Settings"));
        Assert.Contains("2 seconds", demo.Text(Parent + "Gate/Progress"));
        demo.Pointer.Press(Centre(demo, Parent + "Gate/Hold")).Idle(100);
        // At 60 frames a second, 100 frames are about 1.67 s, still short of the two seconds; the
        // 40 frames further down bring the hold to about 2.33 s.
        demo.World.RunFrames(100);
        Assert.False(demo.Shown(Parent + "Settings"), "not yet after a second and a half");
        // The bar in the button fills as the seconds pass.
        var filled = demo.Find(Parent + "Gate/Hold/Fill")!.rectTransform!.anchorMax.X;
        // The right anchor is the share of the hold that has passed, here about 1.67 / 2 = 0.83.
        // The wide range allows for a few frames either way.
        Assert.InRange(filled, 0.6f, 0.95f);
        Assert.Contains("Keep holding", demo.Text(Parent + "Gate/Progress"));
        demo.World.RunFrames(40);
        demo.Pointer.Release().Idle();
        demo.World.RunFrames(3);
        Assert.True(demo.Shown(Parent + "Settings"), "unlocked after two seconds");
        Assert.False(demo.Shown(Parent + "Gate"));
    }

    [Fact]
    public void Music_effects_and_volume_switch_the_sound_and_are_remembered_after_a_restart()
    {
        // Declared outside both app blocks, because the folder must outlive the first app for the
        // second to find the choices.
        using var data = new TempDir();
        using (var demo = DemoApp.Start(data.Path, "127.0.0.1:9", NoServer))
        {
            // On by default: the quiet loop plays, the effects player is on, taps play.
            var prefs = demo.World.Prefs;
            Assert.True(Music(demo).isPlaying, "the background music plays");
            Assert.Equal("music", Music(demo).clip!.name);
            Assert.True(Music(demo).loop);
            Assert.InRange(Music(demo).volume, 0.1f, 0.5f);
            Assert.False(Effects(demo).mute);
            Assert.Equal(0.8f, demo.World.Audio.ListenerVolume, 3);

            Unlock(demo);
            Assert.Equal("背景音乐 Music: 开 on", demo.Text(Parent + "Settings/Music/Label"));
            demo.Click(Parent + "Settings/Music/Box");
            // The fallback is 1, so reading 0 proves that the choice was really stored and is not
            // just a missing key.
            Assert.Equal(0, prefs.GetInt(SoundManager.BackSoundKey, 1));
            Assert.False(Music(demo).isPlaying, "the music stops");
            // Switching off also drops the clip, so switching on again has to set it anew, not
            // merely resume.
            Assert.Null(Music(demo).clip);
            Assert.Equal("背景音乐 Music: 关 off", demo.Text(Parent + "Settings/Music/Label"));

            demo.Click(Parent + "Settings/Effects/Box");
            Assert.Equal(0, prefs.GetInt(SoundManager.SoundEffectKey, 1));
            var manager = Wrenly.Host.AppFacade.Instance.GetManager<SoundManager>("SoundManager")!;
            Assert.False(manager.CanPlaySoundEffect());
            // The manager's answer and the mute flag are two separate things, and both must follow
            // the switch.
            Assert.True(Effects(demo).mute, "the effects player is silent");
            Assert.Equal("音效 Sound effects: 关 off", demo.Text(Parent + "Settings/Effects/Label"));

            // A tap a quarter of the way along the volume bar.
            var bar = demo.Find(Parent + "Settings/Volume")!.rectTransform!.WorldRect();
            // The track is taken to start 10 units in from each end. On a bar 420 wide that leaves
            // 400, so a quarter of the way is 110 from the left edge and should give a volume near
            // 25.
            demo.Pointer.Click(new Vector2(bar.xMin + 10 + (bar.width - 20) * 0.25f, bar.center.Y)).Idle();
            demo.World.RunFrames(3);
            // The fallback of -1 lies outside the range below, so a volume that was never stored
            // fails the test.
            var volume = prefs.GetInt("wrenly.volume", -1);
            Assert.InRange(volume, 20, 30);
            Assert.Equal(volume / 100f, demo.World.Audio.ListenerVolume, 3);
            Assert.Equal($"音量 Volume: {volume}", demo.Text(Parent + "Settings/VolumeValue"));

            // Music back on plays again.
            demo.Click(Parent + "Settings/Music/Box");
            Assert.True(Music(demo).isPlaying);
            // Off again, so that the restart has a choice to remember that differs from the
            // default.
            demo.Click(Parent + "Settings/Music/Box");
            Assert.False(Music(demo).isPlaying);
            demo.Click(Parent + "Back");
            Assert.True(demo.Shown("HomePanel"));
        }

        // The next start keeps what the parent chose, and the corner is locked again.
        using (var demo = DemoApp.Start(data.Path, "127.0.0.1:9", NoServer))
        {
            demo.World.RunFrames(3);
            // Checked before the corner is opened, so it is the start itself that applies the
            // stored choices, not the settings screen.
            Assert.False(Music(demo).isPlaying, "the music stays off");
            Assert.True(Effects(demo).mute, "the effects stay off");
            var volume = demo.World.Prefs.GetInt("wrenly.volume", -1);
            Assert.Equal(volume / 100f, demo.World.Audio.ListenerVolume, 3);
            // Unlock first asserts that the settings are hidden, which also shows that the
            // unlocking was not remembered.
            Unlock(demo);
            Assert.False(demo.Find(Parent + "Settings/Music")!.GetComponent<Toggle>()!.isOn);
            Assert.False(demo.Find(Parent + "Settings/Effects")!.GetComponent<Toggle>()!.isOn);
            Assert.Equal(volume, (int)demo.Find(Parent + "Settings/Volume")!.GetComponent<Slider>()!.value);
        }
    }

    [Fact]
    public void Login_and_records_open_from_the_corner_and_come_back_to_it_with_the_upload_status()
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", NoServer);
        Unlock(demo);
        Assert.Contains("wait for the next upload", demo.Text(Parent + "Settings/UploadStatus"));
        demo.Click(Parent + "Settings/LoginButton");
        demo.RunUntil(() => demo.Shown("LoginPanel"), "the login screen");
        demo.Click("LoginPanel/Back");
        // Coming back from another screen does not ask for the grown-up check again.
        Assert.True(demo.Shown(Parent + "Settings"), "back in the corner, still open");
        demo.Click(Parent + "Settings/RecordsButton");
        demo.RunUntil(() => demo.Shown("RecordsPanel"), "the records screen");
        demo.Click("RecordsPanel/Back");
        Assert.True(demo.Shown(Parent + "Settings"));

        demo.Click(Parent + "Settings/AboutButton");
        Assert.True(demo.Shown(Parent + "About"));
        Assert.Contains("OpenMoji", demo.Text(Parent + "About/Credits"));
        Assert.Contains("CC BY-SA 4.0", demo.Text(Parent + "About/Credits"));
        demo.Click(Parent + "About/Close");
        Assert.False(demo.Shown(Parent + "About"));
        demo.Click(Parent + "Back");
        // One Back is enough after the side trips, so they left no extra screens on the way home.
        Assert.True(demo.Shown("HomePanel"));
    }
}
