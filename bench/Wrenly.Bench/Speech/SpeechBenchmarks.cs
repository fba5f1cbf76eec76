using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Wrenly.Engine.Audio;
using Wrenly.Host.Platform.Speech;

namespace Wrenly.Bench.Speech;

/// <summary>
/// Scoring a 2-second sentence in-process against PocketSphinx's own tool decoding the same 16 kHz file with the
/// same grammar. The tool loads its models on every run; "cold" does the same in-process, "warm" is what the app
/// pays per take once its recogniser is loaded (it also decodes the phones, which the tool does not).
/// </summary>
public class SpeechBenchmarks
{
    private const string Sentence = "the big red cat is on the little mat";
    private string _dir = "";
    private string _wav = "";
    private string _grammar = "";
    private short[] _samples = [];
    private SpeechEvaluator _warm = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("wrenly-bench-speech").FullName;
        var raw = Path.Combine(_dir, "raw.wav");
        _wav = Path.Combine(_dir, "sentence.wav");
        Run("espeak-ng", "-v", "en-us", "-s", "150", "-w", raw, Sentence);
        Run("sox", raw, "-r", "16000", "-c", "1", "-b", "16", _wav);
        var clip = AudioClipLoader.LoadFile(_wav);
        _samples = SpeechEvaluator.ToPcm16k(clip.SampleData, clip.channels, clip.frequency);
        Console.WriteLine($"// utterance: {clip.length:0.00} s");
        _warm = new SpeechEvaluator();
        _grammar = Path.Combine(_dir, "sentence.gram");
        File.WriteAllText(_grammar, _warm.GrammarFor(Sentence, isWord: false));
        Console.WriteLine("// heard in-process: " + _warm.Evaluate(_samples, Sentence, isWord: false).Heard);
        Console.WriteLine("// heard by the tool: " + Tool().Trim());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _warm.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public string Tool() => Run("pocketsphinx_continuous", "-infile", _wav, "-jsgf", _grammar, "-logfn", "/dev/null");

    [Benchmark]
    public int Cold()
    {
        using var evaluator = new SpeechEvaluator();
        return evaluator.Evaluate(_samples, Sentence, isWord: false).Score;
    }

    [Benchmark]
    public int Warm() => _warm.Evaluate(_samples, Sentence, isWord: false).Score;

    private static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} exited {p.ExitCode}");
        return output;
    }
}
