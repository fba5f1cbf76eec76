/*
 * Drives the speaking screen through the in-process demo app, once with a virtual microphone and
 * once with none. The rig is a class fixture, so both tests share one microphone and one spoken
 * word, and the test that takes the microphone away must point back to the rig's own when it ends.
 * The recording test follows one take in order: record, automatic stop, saved WAV file, score,
 * playback, next word. Widgets are read by their path in the scene, while the MicroPhoneManager
 * component tells the recording state.
 */
using Wrenly.Engine.Audio;
using Wrenly.Engine.Audio.Capture;
using Wrenly.Engine.UI;
using Wrenly.Host.Voice;
using Wrenly.Tests.Shared;

namespace Wrenly.EndToEnd.Tests;

/// <summary>A microphone of the tests' own and a spoken word to say into it.</summary>
public sealed class SpeakingRig : IDisposable
{
    public VirtualMicrophone Mic { get; } = new();
    public string Dir { get; } = Directory.CreateTempSubdirectory("wrenly-speaking-").FullName;
    public string Word { get; }

    /// <summary>
    /// Property initialisers run before this body, so Dir already exists when it is handed to
    /// SpokenWord.
    /// </summary>
    public SpeakingRig() => Word = Signal.SpokenWord("apple", Dir);

    public void Dispose()
    {
        Mic.Dispose();
        Directory.Delete(Dir, recursive: true);
    }
}

/// <summary>The demo's speaking screen, opened from home, recording a word said into the virtual microphone.</summary>
[Collection(InProcessApp.Name)]
public class SpeakingScreenTests(SpeakingRig rig) : IClassFixture<SpeakingRig>
{
    private const string Speaking = "SpeakingPanel/";

    private static bool Interactable(DemoApp demo, string path) => demo.Find(path)!.GetComponent<Button>()!.interactable;

    [Fact]
    public void A_child_records_a_word_sees_its_waveform_and_hears_it_back()
    {
        // Select the rig's microphone before the app starts: the other test brings in a second
        // one, and xUnit does not promise which test runs first.
        rig.Mic.PointAtSelf();
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9");

        demo.OpenFromHome("Speaking");
        // The panel and its picture are awaited together, because the panel being shown does not
        // yet mean that the texture is there.
        demo.RunUntil(() => demo.Shown("SpeakingPanel") && demo.Find(Speaking + "Card/Picture")!.GetComponent<RawImage>()!.texture is not null,
            "the speaking screen with its picture");
        Assert.Equal("apple", demo.Text(Speaking + "Card/Word"));
        Assert.Equal("苹果", demo.Text(Speaking + "Card/Chinese"));
        Assert.Contains("Press the red button and say the word", demo.Text(Speaking + "Message"));
        Assert.False(Interactable(demo, Speaking + "btnPlay"), "nothing to play yet");
        var manager = demo.Find("SpeakingPanel")!.GetComponent<MicroPhoneManager>()!;
        Assert.True(manager.DeviceLength >= 1);

        demo.Click(Speaking + "btnRecord");
        Assert.True(manager.IsRecording);
        Assert.True(demo.Shown(Speaking + "Ring"), "the count-down ring shows");
        Assert.Contains("I'm listening… say \"apple\"", demo.Text(Speaking + "Message"));
        // This blocks the test thread for up to ten seconds while the word is spoken, and the test
        // asks for no frames meanwhile. The single frame run below lets the ring catch up before
        // its fill is read.
        using (var player = rig.Mic.Play(rig.Word)) player.WaitForExit(10_000);
        var ring = demo.Find(Speaking + "Ring")!.GetComponent<CountdownRing>()!;
        demo.World.RunFrames(1);
        // Both ends are left out: the ring must have left its starting point without having
        // reached the end of the clip.
        Assert.InRange(ring.fill, 0.01f, 0.95f);

        // The clip is three seconds long: the screen stops by itself when it is full.
        demo.RunUntil(() => !manager.IsRecording, "the end of the recording");
        Assert.False(demo.Shown(Speaking + "Ring"));
        Assert.Contains("Well done!", demo.Text(Speaking + "Message"));
        var wave = demo.Find(Speaking + "Wave/Line")!.GetComponent<Waveform>()!;
        Assert.True(wave.bars > 50, $"{wave.bars} bars");
        Assert.True(wave.peak > 0.3f, $"the word shows in the waveform (peak {wave.peak})");
        // Assert.Single also proves that the take left exactly one WAV file in the whole data
        // folder.
        var file = Assert.Single(Directory.GetFiles(data.Path, "*.wav", SearchOption.AllDirectories));
        Assert.Equal(MicroPhoneManager.RECORDINGS_FOLDER, Path.GetFileName(Path.GetDirectoryName(file)));
        // A 44-byte WAV header, then 3 seconds of 16,000 samples at 2 bytes each: 44 + 96,000 =
        // 96,044 bytes. The file has this length however short the word was.
        Assert.Equal(44 + 3 * 16000 * 2, new FileInfo(file).Length);
        Assert.Equal(file, manager.curPath);

        // The speech engine scores the recording: stars, the score and the word it heard.
        demo.RunUntil(() => demo.Text(Speaking + "Score").Contains("分"), "the score of the recording");
        var stars = Convert.ToInt32(DemoApp.LuaValue("SpeakingPanel.stars"));
        Assert.True(stars >= 2, demo.Text(Speaking + "Score") + " / " + demo.Text(Speaking + "Message"));
        Assert.Contains("Great! I heard \"apple\"", demo.Text(Speaking + "Message"));

        Assert.True(Interactable(demo, Speaking + "btnPlay"));
        demo.Click(Speaking + "btnPlay");
        var voice = demo.Find("SpeakingPanel")!.GetComponent<AudioSource>()!;
        Assert.True(voice.isPlaying && !voice.mute, "the recording plays back");
        Assert.Contains("Playing your voice", demo.Text(Speaking + "Message"));

        demo.Click(Speaking + "Card/NextWord");
        Assert.Equal("cat", demo.Text(Speaking + "Card/Word"));
        // The component fetched earlier is still the one on screen, and moving to another word
        // must empty it.
        Assert.Equal(0, wave.bars);
        demo.Click(Speaking + "Back");
        Assert.True(demo.Shown("HomePanel"));
    }

    [Fact]
    public void Without_a_microphone_the_screen_says_so_and_the_button_stays_off()
    {
        using var gone = new VirtualMicrophone();
        try
        {
            // Shows that a microphone can be seen before it is stopped, so the empty list found
            // later is the effect of stopping it.
            using (var probe = new Microphone()) Assert.NotEmpty(probe.devices);
            // Stopped before the app starts, so the screen finds no device from the moment it
            // opens.
            gone.Stop();
            using var data = new TempDir();
            using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9");

            demo.OpenFromHome("Speaking");
            demo.RunUntil(() => demo.Shown("SpeakingPanel"), "the speaking screen");
            Assert.Contains("No microphone found. Ask a grown-up to plug one in.", demo.Text(Speaking + "Message"));
            demo.AssertFits(Speaking + "Message");
            Assert.Contains("没有找到麦克风", demo.Text(Speaking + "Message"));
            Assert.False(Interactable(demo, Speaking + "btnRecord"));
            var manager = demo.Find("SpeakingPanel")!.GetComponent<MicroPhoneManager>()!;
            Assert.Equal(0, manager.DeviceLength);
            Assert.Contains(MicroPhoneManager.NO_DEVICE, manager.infoLog);
            Assert.False(manager.IsRecording);
            Assert.Empty(Directory.GetFiles(data.Path, "*.wav", SearchOption.AllDirectories));
        }
        finally
        {
            // Runs even when an assertion fails, because the other test relies on the rig's
            // microphone being selected.
            rig.Mic.PointAtSelf();
        }
    }
}
