/*
 * Turns a word into trimmed mono samples by having espeak-ng write a WAV file into the work folder
 * and decoding that file. Say keeps results in memory by lower-cased word, so espeak-ng runs once
 * per distinct word it succeeds on.
 */
using System.Diagnostics;
using Wrenly.Engine.Audio;

namespace Wrenly.Tools.Lessons;

/// <summary>The espeak-ng voice, one word at a time, with the silence around each word cut off.</summary>
public sealed class Voice(string workDir)
{
    public const int Rate = 22050;
    private readonly Dictionary<string, float[]> _words = [];

    public float[] Say(string word)
    {
        var key = word.ToLowerInvariant();
        if (_words.TryGetValue(key, out var cached)) return cached;
        // The count grows only after a word is stored, so each cached word has its own file
        // number.
        var file = Path.Combine(workDir, $"w{_words.Count}.wav");
        Run("espeak-ng", "-v", "en-us", "-s", "125", "-p", "55", "-w", file, word);
        var wav = WavCodec.DecodeFile(file);
        if (wav.Frequency != Rate || wav.Channels != 1)
            throw new InvalidOperationException($"espeak-ng wrote {wav.Channels} channels at {wav.Frequency} Hz, expected mono at {Rate} Hz");
        return _words[key] = Trim(wav.Samples);
    }

    // Cuts the quiet start and end, keeping 10 ms on each side so consonants are not clipped.
    private static float[] Trim(float[] s)
    {
        const float quiet = 0.01f;
        int first = Array.FindIndex(s, v => Math.Abs(v) > quiet), last = Array.FindLastIndex(s, v => Math.Abs(v) > quiet);
        if (first < 0) return [];
        // 22050 / 100 is 220 samples; a first loud sample at 1000 moves the cut to 780. An
        // all-quiet word has already returned as an empty array.
        first = Math.Max(0, first - Rate / 100);
        last = Math.Min(s.Length - 1, last + Rate / 100);
        return s[first..(last + 1)];
    }

    public static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        // Read in the background, because a child blocked on a full error pipe would never close
        // its standard output.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({p.ExitCode}): {err.Result}");
    }
}
