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
        var canvas = _widgets.CreateObject("Canvas", ui: true).AddComponent<Canvas>();
        // Five columns of 100 rows: label, picture, button with a label.
        for (var col = 0; col < 5; col++)
        {
            var column = _widgets.CreateObject("Column" + col, canvas.transform, ui: true).rectTransform!;
            column.sizeDelta = new Vector2(240, 700);
            column.anchoredPosition = new Vector2(-520 + col * 260, 0);
            column.gameObject.AddComponent<RectMask2D>();
            var group = column.gameObject.AddComponent<VerticalLayoutGroup>();
            group.spacing = 2;
            group.childForceExpandHeight = false;
            for (var row = 0; row < 100; row++)
            {
                var go = _widgets.CreateObject("W" + row, column, ui: true);
                go.AddComponent<LayoutElement>().preferredHeight = 20;
                switch (row % 3)
                {
                    case 0:
                        go.AddComponent<UIText>().text = "Lesson " + row + " 我们一起读";
                        break;
                    case 1:
                        go.AddComponent<Image>().color = new Color(0.2f, 0.5f, 0.8f);
                        break;
                    default:
                        go.AddComponent<Image>();
                        go.AddComponent<Button>();
                        var label = _widgets.CreateObject("Label", go.transform, ui: true);
                        label.rectTransform!.StretchToParent();
                        label.AddComponent<UIText>().text = "Play";
                        break;
                }
            }
        }
        _counter = canvas.GetComponentInChildren<UIText>()!;
        var pointer = new ScriptedPointer();
        pointer.MoveTo(new Vector2(300, 300));
        _widgets.InputSource = pointer;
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
