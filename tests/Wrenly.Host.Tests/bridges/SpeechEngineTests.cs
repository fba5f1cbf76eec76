/*
 * Drives the speech engine through SDKCall and checks the message that comes back to Lua. Said
 * turns text into a synthesised clip, Take replays that clip as the microphone, and Score starts
 * and stops a recording, waits for the scoring and returns the OnRecord calls. The SDK facade and
 * the native layer are reached through statics, so the class sits in the "facade" collection,
 * whose tests xUnit runs one after another.
 */
using Wrenly.Host.Bridges;
using Wrenly.Host.Platform;
using Wrenly.Host.Platform.Speech;

namespace Wrenly.Host.Tests.Bridges;

[Collection("facade")]
public class SpeechEngineTests(SpokenWords speech) : IClassFixture<SpokenWords>
{
    /// <summary>A microphone that hears a prepared take.</summary>
    private sealed class Take(float[] samples, int channels, int rate, bool available = true) : ISpeechCapture
    {
        public bool Available => available;
        public int Starts { get; private set; }
        public void Start() => Starts++;
        /// <summary>
        /// The same clip comes back on each stop, so one take can be scored against two different
        /// words.
        /// </summary>
        public (float[] Samples, int Channels, int Rate) Stop() => (samples, channels, rate);
    }

    private Take Said(string text)
    {
        var clip = Wrenly.Engine.Audio.AudioClipLoader.LoadFile(speech.Say(text));
        return new Take(clip.SampleData.ToArray(), clip.channels, clip.frequency);
    }

    /// <summary>
    /// Returns all OnRecord calls the host has logged so far, not just those of this recording, so
    /// a second use on the same host has to pick the last entry.
    /// </summary>
    private static string[] Score(NativeHost native, string type, string content)
    {
        var sdk = SDKInterface.Instance;
        sdk.SDKCall("starRecord", [type, content]);
        sdk.SDKCall("stopRecord");
        var engine = ((DesktopActivity)((SDKAndroidInterface)sdk).jo).Speech;
        // Scoring runs apart from the frame loop and has to finish before the next frame, which
        // delivers its answer to Lua. The null check covers a recording that leaves no scoring
        // task.
        engine.Scoring?.Wait(TimeSpan.FromSeconds(30));
        native.World.RunFrames(1);
        return native.Host.LuaCalls().Where(c => c.StartsWith("OnRecord")).ToArray();
    }

    [Fact]
    public void A_recorded_word_is_scored_and_answered_on_the_sdk_receiver_with_the_bar_text_for_pages()
    {
        var take = Said("apple");
        using var native = new NativeHost(microphone: () => take);
        var engine = ((DesktopActivity)NativeLayer.Current!.CurrentActivity()).Speech;
        engine.ResultTextReceivers.Add(SDKCallback.ObjectName);

        var right = Assert.Single(Score(native, "word", "apple"));
        Assert.StartsWith("OnRecordResult {\"score\":", right);
        Assert.Contains("\"heard\":\"apple\"", right);
        Assert.Equal(1, take.Starts);
        // The "|" text went to the named receiver too (which has no such message: warned, nothing else).
        Assert.True(native.Host.Logs.Contains(Wrenly.Engine.Diagnostics.LogLevel.Warning, "OnXSReturn"));

        var calls = Score(native, "word", "tiger");
        var wrong = calls[^1];
        Assert.Contains("\"heard\":false", wrong);
        // Cuts the logged call after its first space, so "OnRecordResult {...}" leaves just the
        // JSON to parse.
        int ScoreOf(string call) => System.Text.Json.JsonDocument.Parse(call[(call.IndexOf(' ') + 1)..]).RootElement.GetProperty("score").GetInt32();
        Assert.True(ScoreOf(right) - ScoreOf(wrong) >= 40, right + " / " + wrong);

        // The take plays back.
        SDKInterface.Instance.SDKCall("startPlay");
        Assert.Single(native.World.Audio.Voices);
        SDKInterface.Instance.SDKCall("stopPlay");
        Assert.Empty(native.World.Audio.Voices);
    }

    [Theory]
    [InlineData("none", SpeechError.NoMicrophone)]
    [InlineData("unplugged", SpeechError.NoMicrophone)]
    [InlineData("silence", SpeechError.Silence)]
    public void No_microphone_or_silence_answers_with_OnRecordError(string microphone, string code)
    {
        // "none" gives no device at all, "unplugged" a device that reports itself unavailable, and
        // "silence" 32000 zero samples at 16 kHz, which is two seconds.
        ISpeechCapture? capture = microphone switch
        {
            "unplugged" => new Take([], 1, 16000, available: false),
            "silence" => new Take(new float[32000], 1, 16000),
            _ => null,
        };
        using var native = new NativeHost(microphone: () => capture);
        var call = Assert.Single(Score(native, "sentence", "the cat is on the mat"));
        Assert.StartsWith("OnRecordError {\"code\":\"" + code + "\"", call);
    }
}
