using BenchmarkDotNet.Attributes;
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Raylib;
using Wrenly.Engine.Text;
using Wrenly.Engine.Time;
using UIText = Wrenly.Engine.UI.Text;

namespace Wrenly.Bench.Frame;

/// <summary>
/// One whole frame in the real window (update, layout, draw-list submission, raylib drawing and the buffer
/// swap) under the virtual display, unthrottled, against raylib drawing the same rectangles and texts itself
/// (DrawRectangleRec and DrawTextEx with the same fonts and clips, taken from the engine's own frame). Needs DISPLAY.
/// </summary>
[MemoryDiagnoser]
public class WindowFrameBench
{
    private RaylibBackend _window = null!;
    private World _world = null!;
    private ManualClock _clock = null!;
    private DirectRaylib _direct = null!;

    [Params("empty", "widgets500", "widgets2000")]
    public string Scene = "empty";

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        var font = SystemFonts.FindCjk();
        if (font is not null) UIText.DefaultFont = FontMetrics.Load(font);
        _window = new RaylibBackend { DefaultFont = font };
        _window.Open("bench", 1280, 720);
        _clock = new ManualClock();
        _world = new World(_clock, _window);
        _world.Screen.SetSize(1280, 720);
        _world.Screen.targetFrameRate = 0;
        BenchScenes.Build(_world, Scene);
        for (var i = 0; i < 30; i++) Frame();
        _direct = new DirectRaylib(_world.LastFrame, _window);
    }

    [Benchmark]
    public void Frame()
    {
        _clock.Advance(_clock.FrameStep);
        _world.Tick();
    }

    /// <summary>The reference: raylib drawing the engine's rectangles and texts itself, one call each.</summary>
    [Benchmark(Baseline = true)]
    public void RaylibDirect() => _direct.Draw();

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// WindowFrameBench {Scene}: {_direct.Count} rectangles and texts in the frame");
        _direct.Dispose();
        _world.Dispose();
        _window.Close();
    }
}
