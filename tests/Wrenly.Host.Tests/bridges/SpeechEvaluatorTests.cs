/*
 * Checks the speech evaluator directly, without a host or a microphone. SpokenWords is the shared
 * fixture: Say synthesises a text into a WAV file, Samples turns that file into padded 16 kHz PCM,
 * and Evaluator scores the PCM against an expected text. The tests compare scores of right and
 * wrong texts, check the error codes, and pin down the phone comparison and the resampling with
 * computed inputs. Fixture files live in a temporary directory that is deleted on disposal.
 */
using System.Diagnostics;
using Wrenly.Engine.Audio;
using Wrenly.Host.Platform.Speech;

namespace Wrenly.Host.Tests.Bridges;

/// <summary>Real speech: espeak-ng says the words, PocketSphinx scores them.</summary>
public sealed class SpokenWords : IDisposable
{
    public SpokenWords() => Dir = Directory.CreateTempSubdirectory("wrenly-speech").FullName;

    public string Dir { get; }
    /// <summary>
    /// Created on first use and then kept, so tests that need no scoring do not pay for it and the
    /// others share one instance.
    /// </summary>
    public SpeechEvaluator Evaluator => _evaluator ??= new SpeechEvaluator();
    private SpeechEvaluator? _evaluator;

    /// <summary>A WAV of the text spoken at a child-friendly pace, with a little silence around it, at 22 kHz.</summary>
    public string Say(string text)
    {
        // The file name is built from the evaluator's own word split and doubles as the cache key:
        // texts that split into the same words share one recording, and espeak-ng runs once for
        // them.
        var file = Path.Combine(Dir, string.Join('_', SpeechEvaluator.Words(text)) + ".wav");
        if (File.Exists(file)) return file;
        var psi = new ProcessStartInfo("espeak-ng") { RedirectStandardError = true };
        foreach (var a in new[] { "-v", "en-us", "-s", "130", "-w", file, text }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("espeak-ng is not installed (scripts/setup installs it)");
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("espeak-ng failed: " + p.StandardError.ReadToEnd());
        return file;
    }

    public short[] Samples(string file)
    {
        var clip = AudioClipLoader.LoadFile(file);
        // A quarter of a second of silence for each side. The division comes before the
        // multiplication by channels, so the pad holds whole frames and the channels stay aligned.
        var pad = new float[clip.frequency / 4 * clip.channels];
        return SpeechEvaluator.ToPcm16k([.. pad, .. clip.SampleData, .. pad], clip.channels, clip.frequency);
    }

    public void Dispose()
    {
        // Reads the field rather than the property, which would create an evaluator just to
        // dispose of it.
        _evaluator?.Dispose();
        Directory.Delete(Dir, recursive: true);
    }
}

public class SpeechEvaluatorTests(SpokenWords speech) : IClassFixture<SpokenWords>
{
    [Theory]
    [InlineData("apple", "banana")]
    [InlineData("dog", "tiger")]
    [InlineData("orange", "yellow")]
    public void The_word_that_was_said_scores_clearly_higher_than_another(string said, string other)
    {
        var samples = speech.Samples(speech.Say(said));
        var right = speech.Evaluator.Evaluate(samples, said, isWord: true);
        var wrong = speech.Evaluator.Evaluate(samples, other, isWord: true);
        Assert.True(right.Score >= 60, $"{said}: {right.ToJson()}");
        // The same samples are scored against both words, so the gap of 40 comes from the expected
        // text alone.
        Assert.True(right.Score - wrong.Score >= 40, $"{said} {right.ToJson()} vs {other} {wrong.ToJson()}");
        Assert.Equal(said, right.Heard);
        Assert.True(Assert.Single(right.Words).Heard);
        Assert.False(Assert.Single(wrong.Words).Heard);
    }

    [Fact]
    public void A_sentence_is_scored_word_by_word_and_a_missing_word_counts_zero()
    {
        var samples = speech.Samples(speech.Say("the cat is on the mat"));
        var whole = speech.Evaluator.Evaluate(samples, "The cat is on the mat.", isWord: false);
        Assert.Equal(["the", "cat", "is", "on", "the", "mat"], whole.Words.Select(w => w.Word));
        Assert.True(whole.Score >= 60, whole.ToJson());
        Assert.True(whole.Words.Count(w => w.Heard) >= 5, whole.ToJson());

        // "big" and "red" were not in the recording, so they pull the score below that of the
        // sentence that was really said.
        var longer = speech.Evaluator.Evaluate(samples, "the cat is on the big red mat", isWord: false);
        Assert.True(longer.Score < whole.Score, longer.ToJson());
        Assert.Equal("sentence", longer.Type);
        // The bar text runs score, expected text, heard text and then the words, each followed by
        // a colon; only its beginning is checked, as the numbers depend on the recogniser.
        Assert.StartsWith(longer.Score + "|the cat is on the big red mat|" + longer.Heard + "|the:", longer.ToBarText());
    }

    [Theory]
    [InlineData("silence", "apple", SpeechError.Silence)]
    [InlineData("speech", "", SpeechError.NoContent)]
    [InlineData("speech", "zzyzxq", SpeechError.UnknownWord)]
    public void What_cannot_be_scored_is_an_error_with_a_code_and_a_kind_message(string input, string content, string code)
    {
        // Two seconds of zero samples for silence. The other cases use real speech, so the error
        // can only come from the content.
        var samples = input == "silence" ? new short[SpeechEvaluator.SampleRate * 2] : speech.Samples(speech.Say("apple"));
        var e = Assert.Throws<SpeechError>(() => speech.Evaluator.Evaluate(samples, content, isWord: true));
        Assert.Equal(code, e.Code);
        Assert.Contains("\"code\":\"" + code + "\"", e.ToJson());
        Assert.Matches("[A-Z][a-z].*[.!]", e.Message); // an English sentence for the parent
    }

    /// <summary>
    /// The distance is divided by the number of wanted phones. In the second row AE becomes AA and
    /// AH is dropped: two edits out of four give 1 - 2/4 = 0.5. The third row shows that the stress
    /// digit in AE1 is ignored, and the last that hearing nothing gives 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "AE", "P", "AH", "L" }, new[] { "AE", "P", "AH", "L" }, 1.0)]
    [InlineData(new[] { "AE", "P", "AH", "L" }, new[] { "AA", "P", "L" }, 0.5)]
    [InlineData(new[] { "K", "AE1", "T" }, new[] { "K", "AE", "T" }, 1.0)]
    [InlineData(new[] { "K", "AE", "T" }, new string[0], 0.0)]
    public void Phone_closeness_is_one_minus_the_edit_distance_share(string[] want, string[] got, double expected) =>
        Assert.Equal(expected, SpeechEvaluator.Similarity(want, got), 3);

    [Fact]
    public void Samples_are_mixed_to_mono_and_resampled_to_16_kHz()
    {
        var stereo = new float[48000 * 2];
        // Left is 0.5 and right is 0, so the mono mean is 0.25, or about 8192 in 16-bit samples.
        // One second at 48 kHz must shrink to 16000 samples.
        for (var i = 0; i < 48000; i++) { stereo[2 * i] = 0.5f; stereo[2 * i + 1] = -0.5f + 0.5f; }
        var mono = SpeechEvaluator.ToPcm16k(stereo, 2, 48000);
        Assert.Equal(16000, mono.Length);
        Assert.All(mono, s => Assert.InRange(s, 8190, 8194));
    }
}
