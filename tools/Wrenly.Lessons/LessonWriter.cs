using System.Globalization;
using System.Text;
using Wrenly.Engine.Audio;

namespace Wrenly.Tools.Lessons;

/// <summary>One timed block of the reading script: its text with marks, start and length in milliseconds.</summary>
public sealed record TimedBlock(string Text, int StartMs, int DurationMs);

/// <summary>
/// Turns a lesson text into its track and its reading script. Every word is spoken alone and every piece of
/// the track (a word with its short pause, a pause between sentences) is a whole number of milliseconds, so
/// each block's start and length in the script are exact to the sample.
/// </summary>
public static class LessonWriter
{
    private const int SamplesPer20Ms = Voice.Rate / 50; // 441: 20 ms is a whole number of samples
    private const int LeadMs = 300, WordGapMs = 80, SentenceGapMs = 420, ParagraphGapMs = 700;

    public sealed record Track(float[] Samples, List<List<TimedBlock>> Lines);

    public static Track Assemble(LessonText lesson, Voice voice)
    {
        var samples = new List<float>();
        Silence(samples, LeadMs);
        var lines = new List<List<TimedBlock>>();
        for (var p = 0; p < lesson.Paragraphs.Count; p++)
        {
            var para = lesson.Paragraphs[p];
            for (var s = 0; s < para.Sentences.Count; s++)
            {
                var words = para.Sentences[s];
                var line = new List<TimedBlock>();
                for (var w = 0; w < words.Count; w++)
                {
                    var start = Ms(samples.Count);
                    samples.AddRange(voice.Say(words[w]));
                    Silence(samples, WordGapMs);
                    PadTo20Ms(samples);
                    var marks = w > 0 ? "" : s > 0 ? "<s>"
                        : para.Kind switch
                        {
                            ParagraphKind.RightAligned => "<pr><s>",
                            ParagraphKind.Indented => "<p><s><i>",
                            _ => "<p><s>",
                        };
                    line.Add(new TimedBlock(marks + words[w] + " ", start, Ms(samples.Count) - start));
                }
                lines.Add(line);
                Silence(samples, p == 0 || s == para.Sentences.Count - 1 ? ParagraphGapMs : SentenceGapMs);
            }
        }
        return new Track(samples.ToArray(), lines);
    }

    /// <summary>The reading script; <paramref name="shiftMs"/> moves every line to where the decoded track has it.</summary>
    public static string Script(LessonText lesson, List<List<TimedBlock>> lines, int shiftMs)
    {
        var sb = new StringBuilder();
        sb.Append("-- ").Append(lesson.Title).Append('\n');
        sb.Append("-- written by wrenly-lessons from Lessons/").Append(lesson.Name).Append(".txt; voice espeak-ng en-us\n");
        foreach (var line in lines)
        {
            var start = line[0].StartMs + shiftMs;
            var end = line[^1].StartMs + line[^1].DurationMs + shiftMs;
            var text = string.Concat(line.Select(b => "[" + b.Text.Replace("'", "''", StringComparison.Ordinal) + "]"));
            var durations = string.Join(',', line.Select(b => b.DurationMs.ToString(CultureInfo.InvariantCulture)));
            sb.Append(CultureInfo.InvariantCulture, $"karaoke.add({start}, {end}, '{text}', '{durations}');\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// How many samples the decoded MP3 lags behind the source (the encoder's delay), found by matching the
    /// first spoken second of both.
    /// </summary>
    public static int DecoderLag(float[] source, float[] decoded)
    {
        int from = Voice.Rate * LeadMs / 1000, length = Math.Min(Voice.Rate, source.Length - from);
        int best = 0;
        double bestScore = double.NegativeInfinity;
        for (var lag = 0; lag <= 4000 && from + lag + length <= decoded.Length; lag++)
        {
            double score = 0;
            for (var i = 0; i < length; i++) score += source[from + i] * decoded[from + lag + i];
            if (score > bestScore) { bestScore = score; best = lag; }
        }
        return best;
    }

    /// <summary>Writes name.ksc and name.mp3 into <paramref name="outDir"/> and the picture name.png into <paramref name="pictureDir"/>.</summary>
    public static void Write(LessonText lesson, Voice voice, string workDir, string outDir, string pictureDir)
    {
        var track = Assemble(lesson, voice);
        var wav = Path.Combine(workDir, lesson.Name + ".wav");
        File.WriteAllBytes(wav, WavCodec.EncodePcm16(track.Samples, 1, Voice.Rate));
        var mp3 = Path.Combine(outDir, lesson.Name + ".mp3");
        Voice.Run("lame", "--quiet", "-m", "m", "-b", "40", "--noreplaygain", "--tt", lesson.Title, wav, mp3);
        var decoded = AudioClipLoader.LoadFile(mp3);
        var all = new float[decoded.samples * decoded.channels];
        decoded.GetData(all, 0);
        var shiftMs = (int)Math.Round(DecoderLag(track.Samples, all) * 1000.0 / Voice.Rate);
        File.WriteAllText(Path.Combine(outDir, lesson.Name + ".ksc"), Script(lesson, track.Lines, shiftMs), new UTF8Encoding(false));
        Pictures.Write(lesson.Picture, Path.Combine(pictureDir, lesson.Name + ".png"));
        Console.WriteLine($"{lesson.Name}: {track.Lines.Sum(l => l.Count)} words, {decoded.length:0.0} s, decoder lag {shiftMs} ms");
    }

    private static int Ms(int samples) => (int)((long)samples * 1000 / Voice.Rate);

    private static void Silence(List<float> samples, int ms) => samples.AddRange(new float[ms * Voice.Rate / 1000]);

    private static void PadTo20Ms(List<float> samples)
    {
        var extra = (SamplesPer20Ms - samples.Count % SamplesPer20Ms) % SamplesPer20Ms;
        samples.AddRange(new float[extra]);
    }
}
