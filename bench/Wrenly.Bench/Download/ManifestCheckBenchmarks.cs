using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Resources;
using Wrenly.Engine.Routines;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Host;
using Wrenly.Host.Bootstrap;

namespace Wrenly.Bench.Download;

/// <summary>Runs a routine; the check needs a component to run on.</summary>
public sealed class CheckRunner : Behaviour
{
    public Routine Run(IEnumerator body) => StartCoroutine(body);
}

/// <summary>
/// The resource update's check of a 2,000-line manifest whose files are all present (1 KiB each), on a world
/// with the real update scene under a canvas receiving every progress message: the whole check, frame by frame.
/// The longest frame is printed at the end; the check yields after every tenth line so that it stays short.
/// The reference is the least the check must do: a loop over the same lines that hashes each file with MD5.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class ManifestCheckBenchmarks
{
    private const int Lines = 2000;
    private string _root = "";
    private string[] _manifest = [];
    private World _world = null!;
    private CheckRunner _runner = null!;
    private double _longestFrameMs;
    private int _frames;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _root = Path.Combine(Path.GetTempPath(), "wrenly-bench-check-" + Environment.ProcessId) + "/";
        var text = new StringBuilder();
        var rng = new Random(5);
        for (var i = 0; i < Lines; i++)
        {
            var rel = $"lessons/{i / 100}/item{i}.bytes";
            var bytes = new byte[1024];
            rng.NextBytes(bytes);
            Directory.CreateDirectory(Path.GetDirectoryName(_root + rel)!);
            File.WriteAllBytes(_root + rel, bytes);
            text.Append(rel).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('\n');
        }
        _manifest = text.ToString().Split('\n');

        AppFacade.Reset();
        _world = new World(new ManualClock());
        _world.Screen.SetSize(1280, 720);
        _world.Resources = new ResourceStore(RepoContent());
        var canvas = _world.CreateObject("Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        _world.Resources.Load<Template>(GameManager.UpdateSceneTemplate)!.Instantiate(_world, canvas.transform, _world.Resources);
        _runner = _world.CreateObject("Runner").AddComponent<CheckRunner>();
        _world.RunFrames(1);
    }

    private static string RepoContent([CallerFilePath] string self = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(self)!, "..", "..", "..", "content"));

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// manifest check: {_frames} frames per check, longest frame {_longestFrameMs:0.000} ms");
        _world.Dispose();
        AppFacade.Reset();
        Directory.Delete(_root, recursive: true);
        Log.Enabled = true;
    }

    [Benchmark(Baseline = true, Description = "MD5 of every listed file in a plain loop")]
    public int HashEveryFile()
    {
        int same = 0;
        foreach (var line in _manifest)
        {
            var bar = line.IndexOf('|');
            if (bar < 0) continue;
            var hash = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(_root + line[..bar])));
            if (hash == line[(bar + 1)..]) same++;
        }
        if (same != Lines) throw new InvalidOperationException("every file matches its line");
        return same;
    }

    [Benchmark]
    public int CheckAllPresent()
    {
        var plan = new ManifestCheck.Plan();
        var queue = plan.Queue;
        var facade = AppFacade.Instance;
        var routine = _runner.Run(ManifestCheck.Run(_manifest, StagedUpdate.ForResources(_root), "http://127.0.0.1:1/1/StreamingAssets/", "0", plan,
            body => facade.SendMessageCommand(NotiConst.UPDATE_CHECK_PROGRESS, body), GameManager.UserJsonPath));
        var frames = 0;
        var watch = new Stopwatch();
        while (routine.IsRunning)
        {
            watch.Restart();
            _world.RunFrames(1);
            _longestFrameMs = Math.Max(_longestFrameMs, watch.Elapsed.TotalMilliseconds);
            frames++;
        }
        _frames = frames;
        if (queue.Count != 0) throw new InvalidOperationException("every file is present; nothing should be queued");
        return frames;
    }
}
