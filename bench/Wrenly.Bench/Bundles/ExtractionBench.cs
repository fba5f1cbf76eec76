/*
 * Measures a first-run extraction frame by frame, with a plain recursive copy as the yardstick.
 * Setup writes the source files and their manifest once, under a temporary folder named by process
 * id, and Empty removes the output folders before an iteration. The extraction benchmark builds a
 * small world with a progress view, starts the routine on a Runner and steps frames until it ends.
 * BenchmarkDotNet times the whole call, while the method itself tracks the slowest frame, which
 * Cleanup prints before deleting the folder.
 */
using System.Collections;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wrenly.Engine.Core;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Host;
using Wrenly.Host.Bootstrap;

namespace Wrenly.Bench.Bundles;

/// <summary>
/// First-run extraction of 2,000 files totalling 200 MiB while the progress view is updated and the frame is
/// built; reports the whole run and the longest frame of it. The reference is `cp -r` of the same files into
/// an empty folder (what extraction must do at least: read and write every byte).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class ExtractionBench
{
    private const int Files = 2000;
    /// <summary>
    /// Integer division gives 209,715,200 / 2,000 = 104,857 bytes, so the set is 1,200 bytes short
    /// of 200 MiB.
    /// </summary>
    private const int FileSize = (200 << 20) / Files;
    private string _root = "";
    /// <summary>
    /// One entry per extraction run, warm-up included; it stays empty in the process that runs the
    /// cp baseline.
    /// </summary>
    private readonly List<double> _longestMs = [];

    private sealed class Runner : Behaviour
    {
        public Wrenly.Engine.Routines.Routine Run(IEnumerator body) => StartCoroutine(body);
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "wrenly-bench-extract-" + Environment.ProcessId);
        var content = Path.Combine(_root, "content");
        var rng = new Random(7);
        var bytes = new byte[FileSize];
        var lines = new List<(string, string)>();
        for (var i = 0; i < Files; i++)
        {
            // Spreads the files over 20 folders of 100: i = 43 gives
            // bundles/group03/asset0043.abpak.
            var rel = $"bundles/group{i % 20:D2}/asset{i:D4}.abpak";
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, rel))!);
            rng.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(content, rel), bytes);
            lines.Add((rel, "0123456789abcdef0123456789abcdef"));
        }
        File.WriteAllText(Path.Combine(content, "files.txt"), ResourceManifest.Format(lines));
    }

    [IterationSetup]
    public void Empty()
    {
        // The folders must be gone, not just emptied: cp -r into an existing copy folder would put
        // the files in copy/content.
        foreach (var dir in new[] { "data", "copy" })
            if (Directory.Exists(Path.Combine(_root, dir))) Directory.Delete(Path.Combine(_root, dir), recursive: true);
    }

    [Benchmark(Baseline = true, Description = "cp -r of the same files")]
    public int CopyWithCp()
    {
        using var cp = Process.Start(new ProcessStartInfo("cp", ["-r", Path.Combine(_root, "content"), Path.Combine(_root, "copy")])
        {
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("cp did not start");
        cp.WaitForExit();
        if (cp.ExitCode != 0) throw new InvalidOperationException("cp -r failed with " + cp.ExitCode);
        return cp.ExitCode;
    }

    [Benchmark]
    public double Extract2000Files200MiB()
    {
        using var world = new World(new ManualClock { FrameStep = 1.0 / 60 });
        world.Screen.SetSize(1280, 720);
        var canvas = world.CreateObject("Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        var view = world.CreateObject("Scene", canvas.transform, ui: true).AddComponent<PSceneExtractResource>();
        view.mProgressSlider = world.CreateObject("Slider", view.transform, ui: true).AddComponent<Slider>();
        view.mProgressSlider.maxValue = 1;
        view.mProgressText = world.CreateObject("File", view.transform, ui: true).AddComponent<Text>();
        view.mProgressPercent = world.CreateObject("Percent", view.transform, ui: true).AddComponent<Text>();
        // DataPath and ContentPath are given with a trailing slash. Notify hands progress straight
        // to the view, with no facade between them.
        var extraction = new ResourceExtraction
        {
            DataPath = Path.Combine(_root, "data") + "/",
            ContentPath = Path.Combine(_root, "content") + "/",
            MarkerPath = Path.Combine(_root, "data", "1.txt"),
            Reader = new FolderContentReader(),
            Notify = body => view.OnMessage(new Message(NotiConst.UPDATE_EXTRACT, body)),
        };
        var routine = world.CreateObject("Runner").AddComponent<Runner>().Run(extraction.Run());
        var longest = 0.0;
        var sw = new Stopwatch();
        while (routine.IsRunning)
        {
            // Restarted per frame, so longest is a maximum and not a sum: frames of 4, 9 and 6 ms
            // give 9. The clock's 1/60 step is simulated time and has no part in it.
            sw.Restart();
            world.RunFrames(1);
            longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
        }
        _longestMs.Add(longest);
        return longest;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// longest frame while extracting (ms): {string.Join(", ", _longestMs.Select(m => m.ToString("F1")))}");
        Directory.Delete(_root, recursive: true);
    }
}
