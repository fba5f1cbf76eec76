using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Video;

namespace Wrenly.Bench.Video;

/// <summary>
/// A 10-second 1280×720 H.264 clip (300 frames), decoded as fast as possible: mpv's own player with no video
/// output against our player, which also draws every frame in software into RGBA and copies it into the
/// texture on the calling thread, as the main thread does. "TakeFrame" is that main-thread copy of one 720p frame
/// (compare with the 16.7 ms of a 60 fps frame).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class VideoBenchmarks
{
    private const int Frames = 300;
    private string _dir = "";
    private string _clip = "";
    private MpvCore _core = null!;
    private MpvCore _still = null!;
    private Texture2D? _texture;
    private Texture2D? _stillTexture;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("wrenly-bench-video").FullName;
        _clip = Path.Combine(_dir, "clip720.mp4");
        Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30:duration=10",
            "-f", "lavfi", "-i", "sine=frequency=440:duration=10", "-c:v", "libx264", "-preset", "veryfast",
            "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", _clip);
        _core = new MpvCore(new MediaOptions { AudioOutput = "null", Untimed = true });
        _still = new MpvCore(new MediaOptions { AudioOutput = "null" });
        _still.Load(_clip, autoPlay: false);
        var sw = Stopwatch.StartNew();
        while (!_still.TakeFrame(ref _stillTexture, out _) && sw.Elapsed.TotalSeconds < 20) Thread.Sleep(5);
        if (_stillTexture is null) throw new InvalidOperationException("the paused clip showed no frame");
        Console.WriteLine($"// paused frame {_stillTexture.width}x{_stillTexture.height}");
        Console.WriteLine($"// ours decoded {Ours()} frames of {Frames}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _core.Dispose();
        _still.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void MpvNullOutput() =>
        Run("mpv", "--no-config", "--really-quiet", "--vo=null", "--ao=null", "--untimed", "--ao-null-untimed", "--hwdec=no", _clip);

    [Benchmark]
    public long Ours()
    {
        var before = _core.FramesRendered;
        _core.Load(_clip, autoPlay: true);
        var sw = Stopwatch.StartNew();
        long taken = 0;
        // The frames as the main thread takes them; the decoder does not wait for it.
        while (!(_core.Loaded && _core.Eof) && _core.FramesRendered - before < Frames && sw.Elapsed.TotalSeconds < 60)
        {
            if (_core.TakeFrame(ref _texture, out _)) taken++;
            else Thread.Sleep(0);
        }
        return _core.FramesRendered - before;
    }

    [Benchmark]
    public bool TakeFrame()
    {
        _still.ForceFrameForBenchmark();
        if (!_still.TakeFrame(ref _stillTexture, out _)) throw new InvalidOperationException("no frame copied");
        return true;
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // mpv's scripts run on its own Lua, which the LuaJIT preloaded for this process would shadow.
        psi.Environment.Remove("LD_PRELOAD");
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} exited {p.ExitCode}");
    }
}
