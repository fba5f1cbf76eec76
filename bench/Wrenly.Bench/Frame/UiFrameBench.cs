/*
 * Times single engine ticks without a window, on two worlds that each have their own manual clock.
 * Setup builds both and runs a few frames; after that each benchmark makes one call to Frame. The
 * worlds live on between calls, so every measured frame continues from the state the last one
 * left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Input;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using UIText = Wrenly.Engine.UI.Text;

namespace Wrenly.Bench.Frame;

/// <summary>
/// One headless frame (time, input and UI events, update, layout, draw-list submission) for an empty scene
/// and for a screen of 500 widgets: still, and with one label changing per frame (a score counter).
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private World _empty = null!;
    private ManualClock _emptyClock = null!;
    private World _widgets = null!;
    private ManualClock _widgetsClock = null!;
    private UIText _counter = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        (_empty, _emptyClock) = Make();
        (_widgets, _widgetsClock) = Make();
        var canvas = BenchScenes.Widgets500(_widgets);
        // Row 0 of each column is a text, so the search has a label to find.
        _counter = canvas.GetComponentInChildren<UIText>()!;
        var pointer = new ScriptedPointer();
        pointer.MoveTo(new Vector2(300, 300));
        _widgets.InputSource = pointer;
        // These frames keep the cost of the first layout out of the measurement.
        for (var i = 0; i < 5; i++) Frame(_widgets, _widgetsClock);
        for (var i = 0; i < 5; i++) Frame(_empty, _emptyClock);
    }

    private static (World, ManualClock) Make()
    {
        var clock = new ManualClock();
        var world = new World(clock);
        world.Screen.SetSize(1280, 720);
        return (world, clock);
    }

    private static DrawList Frame(World w, ManualClock c)
    {
        // The manual clock moves only when told to, so each tick sees exactly one step, however
        // long the frame really took.
        c.Advance(c.FrameStep);
        w.Tick();
        return w.LastFrame;
    }

    [Benchmark(Baseline = true)]
    public DrawList EmptyScene() => Frame(_empty, _emptyClock);

    [Benchmark]
    public DrawList Widgets500_Still() => Frame(_widgets, _widgetsClock);

    [Benchmark]
    public DrawList Widgets500_OneLabelChanges()
    {
        // The mask keeps the number within 0 to 1023, even after _n overflows to negative values.
        // Neighbouring values differ, so the label changes in every frame: 1023 is followed by 0.
        _counter.text = (++_n & 1023).ToString();
        return Frame(_widgets, _widgetsClock);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _widgets.Dispose();
    }
}
