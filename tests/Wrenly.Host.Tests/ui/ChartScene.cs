using System.Numerics;
using Wrenly.Engine.Input;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;

namespace Wrenly.Host.Tests.UI;

/// <summary>A headless 800x600 screen with one canvas, a scripted pointer and a manual clock.</summary>
internal sealed class ChartScene : IDisposable
{
    public ChartScene(double frameStep = 1.0 / 60.0)
    {
        Clock = new ManualClock { FrameStep = frameStep };
        World = new World(Clock);
        World.Screen.SetSize(800, 600);
        Pointer = new ScriptedPointer();
        World.InputSource = Pointer;
        Canvas = World.CreateObject("Canvas", ui: true).AddComponent<Canvas>();
    }

    public World World { get; }
    public ManualClock Clock { get; }
    public ScriptedPointer Pointer { get; }
    public Canvas Canvas { get; }

    /// <summary>A component on a rectangle centred on the screen, with the given size and pivot.</summary>
    public T Add<T>(string name, float width = 200, float height = 200, Vector2? pivot = null, Action<GameObject>? before = null)
        where T : Component, new()
    {
        var go = World.CreateObject(name, Canvas.transform, ui: true);
        var rt = go.rectTransform!;
        rt.sizeDelta = new Vector2(width, height);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        before?.Invoke(go);
        return go.AddComponent<T>();
    }

    public void Frames(int n = 1) => World.RunFrames(n);

    /// <summary>The vertices the last frame drew for a graphic, in its own space; empty when it drew nothing.</summary>
    public UIVertex[] Drawn(Graphic g)
    {
        foreach (var c in World.LastFrame.Commands)
            if (ReferenceEquals(c.Source, g)) return c.Mesh!.Vertices.ToArray();
        return [];
    }

    public static Vector2 Screen(float dx = 0, float dy = 0) => new(400 + dx, 300 + dy);

    public void Play()
    {
        while (Pointer.Pending > 0) World.RunFrames(1);
        World.RunFrames(1);
    }

    public void Dispose() => World.Dispose();
}
