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
/// swap) under the virtual display, unthrottled. Needs DISPLAY.
/// </summary>
public class WindowFrameBench
{
    private RaylibBackend _window = null!;
    private World _world = null!;
    private ManualClock _clock = null!;

    [Params("empty", "widgets500")]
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
        if (Scene == "widgets500") BenchScenes.Widgets500(_world);
        for (var i = 0; i < 30; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _clock.Advance(_clock.FrameStep);
        _world.Tick();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _window.Close();
    }
}
