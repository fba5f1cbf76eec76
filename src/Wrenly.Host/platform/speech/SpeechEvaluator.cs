using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Wrenly.Host.Platform.Speech;

/// <summary>How one expected word was said: heard in its place or not, and how close its sounds were (0–100).</summary>
public sealed record WordScore(
    [property: JsonPropertyName("word")] string Word,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("heard")] bool Heard);

/// <summary>The answer of an evaluation: an overall score, one score per expected word and the words heard.</summary>
public sealed record SpeechResult(
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("content")] string Content,
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName("heard")] string Heard,
    [property: JsonPropertyName("words")] IReadOnlyList<WordScore> Words)
{
    public string ToJson() => JsonSerializer.Serialize(this);

    /// <summary>
    /// The "|" form for pages: overall score, the expected text, the words heard, then word:score pairs. Pages are
    /// handed the first three fields, so a single word's take still reaches them whole.
    /// </summary>
    public string ToBarText() =>
        string.Join('|', new[] { Score.ToString(), Field(Content), Field(Heard) }.Concat(Words.Select(w => $"{Field(w.Word)}:{w.Score}")));

    private static string Field(string s) => s.Replace('|', ' ');
}

/// <summary>Why an evaluation has no score; the message is for a child and a parent.</summary>
public sealed class SpeechError(string code, string message) : Exception(message)
{
    public const string NoMicrophone = "no_microphone";
    public const string Silence = "silence";
    public const string NothingRecognised = "nothing_recognised";
    public const string UnknownWord = "unknown_word";
    public const string NoContent = "no_content";
    public const string NoEngine = "no_engine";

    public string Code { get; } = code;

    public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, string> { ["code"] = Code, ["message"] = Message });
}

/// <summary>
/// Scores a learner's speech against the expected word or sentence with PocketSphinx: a grammar of the expected
/// words and distractors says which words were heard, and a phone decoding compared with the pronunciation
/// dictionary says how close their sounds were. One decoder, kept between evaluations; not for two threads at once.
/// </summary>
public sealed class SpeechEvaluator : IDisposable
{
    public const int SampleRate = 16000;
    private const string GrammarSearch = "words";

    // Everyday words a child might say instead; the expected ones are taken out.
    private static readonly string[] Distractors =
    [
        "apple", "banana", "cat", "dog", "egg", "fish", "girl", "hat", "ice", "juice", "kite", "lion", "moon", "nose",
        "orange", "pig", "queen", "red", "sun", "tree", "van", "water", "box", "yellow", "zoo", "book", "car", "bird",
    ];

    private Decoder? _words;
    private Decoder? _phones;
    private readonly object _gate = PocketSphinx.Gate;

    /// <summary>One PocketSphinx decoder and its configuration.</summary>
    private sealed class Decoder : IDisposable
    {
        private IntPtr _config;
        public IntPtr Ps { get; private set; }

        public Decoder(params string[] extra)
        {
            string[] args = ["wrenly", "-hmm", PocketSphinx.AcousticModel, "-dict", PocketSphinx.Dictionary,
                "-samprate", SampleRate.ToString(), "-cmn", "current", .. extra];
            PocketSphinx.Quiet();
            var argv = args.Select(Marshal.StringToCoTaskMemUTF8).ToArray();
            try { _config = PocketSphinx.cmd_ln_parse_r(IntPtr.Zero, PocketSphinx.ps_args(), argv.Length, argv, 1); }
            finally { foreach (var p in argv) Marshal.FreeCoTaskMem(p); }
            if (_config != IntPtr.Zero) Ps = PocketSphinx.ps_init(_config);
            if (Ps == IntPtr.Zero)
            {
                Dispose();
                throw new SpeechError(SpeechError.NoEngine, "语音评测不能启动 Speech scoring could not start.");
            }
        }

        public void Dispose()
        {
            // The decoder holds its own reference to the configuration.
            if (Ps != IntPtr.Zero) PocketSphinx.ps_free(Ps);
            if (_config != IntPtr.Zero) PocketSphinx.cmd_ln_free_r(_config);
            Ps = IntPtr.Zero;
            _config = IntPtr.Zero;
        }
    }

    public SpeechEvaluator()
    {
        if (!PocketSphinx.Installed)
            throw new SpeechError(SpeechError.NoEngine, "语音评测没有安装 Speech scoring is not installed (pocketsphinx, pocketsphinx-en-us).");
        lock (_gate)
        {
            _words = new Decoder();
            try { _phones = new Decoder("-allphone", PocketSphinx.PhoneModel, "-allphone_ci", "yes"); }
            catch
            {
                _words.Dispose();
                throw;
            }
        }
    }

    /// <summary>Scores 16 kHz mono samples; throws <see cref="SpeechError"/> when there is nothing to score.</summary>
    public SpeechResult Evaluate(ReadOnlySpan<short> samples, string content, bool isWord)
    {
        var expected = Words(content);
        if (expected.Count == 0) throw new SpeechError(SpeechError.NoContent, "没有要读的内容 There is nothing to read.");
        if (IsSilent(samples))
            throw new SpeechError(SpeechError.Silence, "没有听到声音，请大声一点再说一次。 We could not hear you. Say it again, a little louder.");

        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_words is null || _phones is null, this);
            var pronunciations = new Dictionary<string, string[]>();
            foreach (var w in expected.Distinct())
                pronunciations[w] = Lookup(w) ?? throw new SpeechError(SpeechError.UnknownWord,
                    $"还不会评测 \"{w}\"。 Wrenly cannot score the word \"{w}\" yet.");

            samples = Prepare(samples);
            var grammar = Grammar(expected, isWord);
            if (PocketSphinx.ps_set_jsgf_string(_words.Ps, GrammarSearch, grammar) < 0
                || PocketSphinx.ps_set_search(_words.Ps, GrammarSearch) < 0)
                throw new SpeechError(SpeechError.NothingRecognised, "没听清楚，再试一次吧！ We didn't catch that. Try again!");
            var heard = Decode(_words.Ps, samples).Where(s => !IsFiller(s.Token)).ToList();
            if (heard.Count == 0)
                throw new SpeechError(SpeechError.NothingRecognised, "没听清楚，再试一次吧！ We didn't catch that. Try again!");
            var phones = Decode(_phones!.Ps, samples).Where(s => s.Token != "SIL" && !IsFiller(s.Token)).ToList();

            var matched = Match(expected, heard.Select(h => h.Token).ToList());
            var scores = new List<WordScore>();
            for (var i = 0; i < expected.Count; i++)
            {
                if (matched[i] is not { } j)
                {
                    scores.Add(new WordScore(expected[i], 0, false));
                    continue;
                }
                var said = phones.Where(p => p.End >= heard[j].Start && p.Start <= heard[j].End).Select(p => p.Token).ToArray();
                var closeness = Similarity(pronunciations[expected[i]], said);
                // Heard among the distractors is most of the score; the phones refine it (they are noisy on short words).
                scores.Add(new WordScore(expected[i], (int)Math.Round(70 + 30 * closeness), true));
            }
            var overall = (int)Math.Round(scores.Average(s => s.Score));
            return new SpeechResult(overall, string.Join(' ', expected), isWord ? "word" : "sentence",
                string.Join(' ', heard.Select(h => h.Token)), scores);
        }
    }

    private readonly record struct Segment(string Token, int Start, int End);

    private static unsafe List<Segment> Decode(IntPtr ps, ReadOnlySpan<short> samples)
    {
        // Each decoding starts a new stream: frame numbers and the feature normalisation begin afresh.
        PocketSphinx.ps_start_stream(ps);
        PocketSphinx.ps_start_utt(ps);
        fixed (short* p = samples) PocketSphinx.ps_process_raw(ps, p, (nuint)samples.Length, 0, 1);
        PocketSphinx.ps_end_utt(ps);
        var list = new List<Segment>();
        for (var seg = PocketSphinx.ps_seg_iter(ps); seg != IntPtr.Zero; seg = PocketSphinx.ps_seg_next(seg))
        {
            var word = PocketSphinx.Utf8(PocketSphinx.ps_seg_word(seg)) ?? "";
            PocketSphinx.ps_seg_frames(seg, out var start, out var end);
            var paren = word.IndexOf('(');
            if (paren > 0) word = word[..paren]; // "word(2)": another pronunciation of the same word
            list.Add(new Segment(word, start, end));
        }
        return list;
    }

    private string[]? Lookup(string word)
    {
        var p = PocketSphinx.ps_lookup_word(_words!.Ps, word);
        if (p == IntPtr.Zero) return null;
        try { return (PocketSphinx.Utf8(p) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries); }
        finally { PocketSphinx.ckd_free(p); }
    }

    /// <summary>The JSGF grammar an evaluation of <paramref name="content"/> decodes with.</summary>
    public string GrammarFor(string content, bool isWord)
    {
        lock (_gate) return Grammar(Words(content), isWord);
    }

    private string Grammar(IReadOnlyList<string> expected, bool isWord)
    {
        var others = Distractors.Where(d => !expected.Contains(d) && Lookup(d) is not null);
        var sb = new StringBuilder("#JSGF V1.0;\ngrammar wrenly;\n");
        if (isWord && expected.Count == 1)
        {
            sb.Append("public <s> = ").AppendJoin(" | ", others.Prepend(expected[0])).Append(";\n");
        }
        else
        {
            // The sentence as it is, or any run of its own words (a word left out or said twice).
            sb.Append("public <s> = ").AppendJoin(' ', expected).Append(" | <w>+;\n");
            sb.Append("<w> = ").AppendJoin(" | ", expected.Distinct()).Append(";\n");
        }
        return sb.ToString();
    }

    /// <summary>For each expected word, the index of the heard word it lines up with (longest common subsequence).</summary>
    private static int?[] Match(IReadOnlyList<string> expected, IReadOnlyList<string> heard)
    {
        var n = expected.Count;
        var m = heard.Count;
        var len = new int[n + 1, m + 1];
        for (var i = n - 1; i >= 0; i--)
            for (var j = m - 1; j >= 0; j--)
                len[i, j] = expected[i] == heard[j] ? len[i + 1, j + 1] + 1 : Math.Max(len[i + 1, j], len[i, j + 1]);
        var result = new int?[n];
        for (int i = 0, j = 0; i < n && j < m;)
        {
            if (expected[i] == heard[j]) { result[i] = j; i++; j++; }
            else if (len[i + 1, j] >= len[i, j + 1]) i++;
            else j++;
        }
        return result;
    }

    /// <summary>1 − edit distance / longer length, over phones with their stress marks removed.</summary>
    internal static double Similarity(IReadOnlyList<string> want, IReadOnlyList<string> got)
    {
        if (want.Count == 0 || got.Count == 0) return 0;
        var d = new int[want.Count + 1, got.Count + 1];
        for (var i = 0; i <= want.Count; i++) d[i, 0] = i;
        for (var j = 0; j <= got.Count; j++) d[0, j] = j;
        for (var i = 1; i <= want.Count; i++)
            for (var j = 1; j <= got.Count; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1),
                    d[i - 1, j - 1] + (want[i - 1].TrimEnd('0', '1', '2') == got[j - 1].TrimEnd('0', '1', '2') ? 0 : 1));
        return Math.Max(0, 1 - (double)d[want.Count, got.Count] / Math.Max(want.Count, got.Count));
    }

    private static bool IsFiller(string token) => token.Length == 0 || token is "<s>" or "</s>" or "<sil>" or "(NULL)" || token.StartsWith('[') || token.StartsWith('+');

    /// <summary>The words of a text in lower case, without punctuation.</summary>
    public static List<string> Words(string? content) =>
        (content ?? "").ToLowerInvariant()
        .Split((char[])[' ', '\t', '\n', '\r', ',', '.', '!', '?', ';', ':', '"', '(', ')'], StringSplitOptions.RemoveEmptyEntries)
        .Select(w => new string(w.Where(c => char.IsAsciiLetterOrDigit(c) || c == '\'').ToArray()).Trim('\''))
        .Where(w => w.Length > 0).ToList();

    /// <summary>
    /// The voiced part with a little margin, and a faint deterministic dither: long stretches of digital silence
    /// (exact zeros) would pull the utterance's cepstral mean away from the speech.
    /// </summary>
    internal static short[] Prepare(ReadOnlySpan<short> samples)
    {
        const int window = SampleRate / 100;
        const int margin = SampleRate / 5;
        var count = samples.Length / window;
        var energy = new double[count];
        double loudest = 0;
        for (var w = 0; w < count; w++)
        {
            double sum = 0;
            foreach (var v in samples.Slice(w * window, window)) sum += (double)v * v;
            energy[w] = Math.Sqrt(sum / window);
            loudest = Math.Max(loudest, energy[w]);
        }
        var threshold = Math.Max(100, loudest * 0.05);
        var first = Array.FindIndex(energy, e => e >= threshold);
        var last = Array.FindLastIndex(energy, e => e >= threshold);
        var start = first < 0 ? 0 : Math.Max(0, first * window - margin);
        var end = last < 0 ? samples.Length : Math.Min(samples.Length, (last + 1) * window + margin);
        var result = samples[start..end].ToArray();
        uint noise = 2463534242;
        for (var i = 0; i < result.Length; i++)
        {
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            result[i] = (short)Math.Clamp(result[i] + (int)(noise % 5) - 2, short.MinValue, short.MaxValue);
        }
        return result;
    }

    /// <summary>Too quiet to hold speech: the loudest tenth of a second stays under about −40 dBFS.</summary>
    public static bool IsSilent(ReadOnlySpan<short> samples)
    {
        const int window = SampleRate / 10;
        double loudest = 0;
        for (var start = 0; start < samples.Length; start += window)
        {
            var part = samples.Slice(start, Math.Min(window, samples.Length - start));
            double sum = 0;
            foreach (var s in part) sum += (double)s * s;
            loudest = Math.Max(loudest, Math.Sqrt(sum / Math.Max(1, part.Length)));
        }
        return loudest < 328; // 0.01 of full scale
    }

    /// <summary>
    /// Mixes to mono and resamples to 16 kHz, as the decoder wants. A windowed-sinc filter keeps what lies above
    /// 8 kHz from folding back into the speech band, which would cost the recogniser whole words.
    /// </summary>
    public static short[] ToPcm16k(ReadOnlySpan<float> samples, int channels, int rate)
    {
        channels = Math.Max(1, channels);
        rate = Math.Max(1, rate);
        var frames = samples.Length / channels;
        var mono = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            float sum = 0;
            for (var c = 0; c < channels; c++) sum += samples[i * channels + c];
            mono[i] = sum / channels;
        }
        var outCount = (int)((long)frames * SampleRate / rate);
        var result = new short[outCount];
        var step = (double)rate / SampleRate;               // input samples per output sample
        var cutoff = 0.5 * Math.Min(1.0, 1.0 / step) * 0.95; // cycles per input sample
        var half = (int)Math.Ceiling(8 / (2 * cutoff));       // eight zero crossings each side
        for (var i = 0; i < outCount; i++)
        {
            var centre = i * step;
            var first = Math.Max(0, (int)Math.Ceiling(centre - half));
            var last = Math.Min(frames - 1, (int)Math.Floor(centre + half));
            double acc = 0, weight = 0;
            for (var k = first; k <= last; k++)
            {
                var x = k - centre;
                var sinc = x == 0 ? 1.0 : Math.Sin(2 * Math.PI * cutoff * x) / (Math.PI * x) / (2 * cutoff);
                var window = 0.5 + 0.5 * Math.Cos(Math.PI * x / (half + 1)); // Hann
                var w = sinc * window;
                acc += mono[k] * w;
                weight += w;
            }
            var v = weight != 0 ? acc / weight : 0;
            result[i] = (short)Math.Clamp(Math.Round(v * 32767), short.MinValue, short.MaxValue);
        }
        return result;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _words?.Dispose();
            _phones?.Dispose();
            _words = _phones = null;
        }
    }
}
