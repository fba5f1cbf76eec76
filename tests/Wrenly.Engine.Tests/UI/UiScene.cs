using System.Numerics;
using Wrenly.Engine.Input;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;

namespace Wrenly.Engine.Tests.UI;

/// <summary>A headless engine with an 800x600 screen, one overlay canvas and a scripted pointer.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 800, int height = 600)
    {
        Clock = new ManualClock();
        World = new World(Clock);
        World.Screen.SetSize(width, height);
        Pointer = new ScriptedPointer();
        World.InputSource = Pointer;
        Canvas = World.CreateObject("Canvas", ui: true).AddComponent<Canvas>();
    }

    public World World { get; }
    public ManualClock Clock { get; }
    public ScriptedPointer Pointer { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.rectTransform;

    /// <summary>A centred-anchor rectangle: <paramref name="centre"/> is relative to the parent's centre.</summary>
    public RectTransform Rect(string name, Transform? parent = null, Vector2? centre = null, Vector2? size = null)
    {
        var go = World.CreateObject(name, parent ?? Root, ui: true);
        var rt = go.rectTransform!;
        rt.sizeDelta = size ?? new Vector2(100, 100);
        rt.anchoredPosition = centre ?? Vector2.Zero;
        return rt;
    }

    public T Add<T>(string name, Transform? parent = null, Vector2? centre = null, Vector2? size = null) where T : Component, new() =>
        Rect(name, parent, centre, size).gameObject.AddComponent<T>();

    /// <summary>Screen point of the canvas centre plus an offset.</summary>
    public static Vector2 Screen(float dx = 0, float dy = 0) => new(400 + dx, 300 + dy);

    public void Frames(int n = 1) => World.RunFrames(n);

    /// <summary>Runs frames until the scripted pointer has played everything queued, plus one.</summary>
    public void Play()
    {
        while (Pointer.Pending > 0) World.RunFrames(1);
        World.RunFrames(1);
    }

    public void Dispose() => World.Dispose();
}
