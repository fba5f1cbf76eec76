/*
 * Runs the recording path with a real capture: a player process feeds a recorded word into a
 * PulseAudio source, the engine's microphone captures it, and the speech engine scores it. Take
 * wraps one recording and returns its single answer, while Hear fills the time between start and
 * stop. Capture runs in real time, so the waits follow the microphone's position and not the frame
 * count.
 */
using System.Text.Json;
using Wrenly.Host.Bridges;
using Wrenly.Host.Platform;
using Wrenly.Host.Platform.Speech;
using Wrenly.Host.Tests.Voice;

namespace Wrenly.Host.Tests.Bridges;

/// <summary>The speech engine on the engine's microphone, fed by the test's own PulseAudio.</summary>
[Collection("facade")]
public class SpeechMicrophoneTests(VoiceRig rig) : IClassFixture<VoiceRig>
{
    private static int ScoreOf(string call) =>
        JsonDocument.Parse(call[(call.IndexOf(' ') + 1)..]).RootElement.GetProperty("score").GetInt32();

    private static string Take(NativeHost native, string content, Action whileRecording)
    {
        var sdk = SDKInterface.Instance;
        // The host's call log keeps growing over the test, so the earlier answers are counted
        // first and skipped afterwards; Single then also proves that this recording was answered
        // exactly once.
        var before = native.Host.LuaCalls().Count(c => c.StartsWith("OnRecord"));
        sdk.SDKCall("starRecord", ["word", content]);
        whileRecording();
        sdk.SDKCall("stopRecord");
        ((DesktopActivity)((SDKAndroidInterface)sdk).jo).Speech.Scoring?.Wait(TimeSpan.FromSeconds(30));
        native.World.RunFrames(1);
        return native.Host.LuaCalls().Where(c => c.StartsWith("OnRecord")).Skip(before).Single();
    }

    // Waits for the player to finish and for the capture to pass the end of what it played.
    private void Hear(NativeHost native)
    {
        using (var player = rig.Mic.Play(rig.Word)) Assert.True(player.WaitForExit(10_000), "paplay did not finish");
        var mic = native.World.Microphone;
        // Three tenths of a second past the current position, so that the tail of the word is
        // captured before the recording stops.
        var end = mic.GetPosition(null) + SpeechEvaluator.SampleRate * 3 / 10;
        // Caps the wait, so a capture that stalls ends in a failed assertion instead of a hang.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (mic.GetPosition(null) < end && DateTime.UtcNow < deadline) Thread.Sleep(10);
    }

    [Fact]
    public void A_word_said_into_the_microphone_scores_clearly_higher_than_another_and_silence_is_an_error()
    {
        rig.Mic.PointAtSelf();
        NativeHost? self = null;
        // The lambda needs the host that is still being constructed, so it reads self later, when
        // a recording asks for the microphone. It must not be called before the constructor has
        // returned.
        using var native = self = new NativeHost(microphone: () => new MicrophoneCapture(self!.World));

        var right = Take(native, "apple", () => Hear(native));
        Assert.StartsWith("OnRecordResult", right);
        Assert.Contains("\"heard\":\"apple\"", right);

        var wrong = Take(native, "tiger", () => Hear(native));
        Assert.True(ScoreOf(right) - ScoreOf(wrong) >= 40, right + " / " + wrong);

        // Lets one second of capture pass with nothing playing, which must be answered as silence
        // even though the expected word is valid.
        var quiet = Take(native, "apple", () =>
        {
            var mic = native.World.Microphone;
            var end = mic.GetPosition(null) + SpeechEvaluator.SampleRate;
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (mic.GetPosition(null) < end && DateTime.UtcNow < deadline) Thread.Sleep(10);
        });
        Assert.StartsWith("OnRecordError {\"code\":\"silence\"", quiet);
    }
}
