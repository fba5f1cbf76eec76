using System.Numerics;
using Wrenly.Engine.Input;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;

namespace Wrenly.Host.Tests.Utilities;

/// <summary>A headless 800x600 engine (or a given one) with an overlay canvas and a scripted pointer.</summary>
internal sealed class UiWorld : IDisposable
{
    private readonly bool _ownsWorld;

    public UiWorld(World? world = null)
    {
        _ownsWorld = world is null;
        World = world ?? new World(new ManualClock());
        World.Screen.SetSize(800, 600);
        World.InputSource = Pointer;
        Canvas = World.CreateObject("TestCanvas", ui: true).AddComponent<Canvas>();
    }

    public World World { get; }
    public ScriptedPointer Pointer { get; } = new();
    public Canvas Canvas { get; }

    /// <summary>A 100x100 image whose centre is offset from the screen centre.</summary>
    public Image Box(string name, Transform? parent = null, float dx = 0, float dy = 0, float size = 100)
    {
        var go = World.CreateObject(name, parent ?? Canvas.transform, ui: true);
        go.rectTransform!.sizeDelta = new Vector2(size, size);
        go.rectTransform.anchoredPosition = new Vector2(dx, dy);
        return go.AddComponent<Image>();
    }

    public static Vector2 Screen(float dx = 0, float dy = 0) => new(400 + dx, 300 + dy);

    /// <summary>Runs frames until everything queued on the pointer has been played, plus one.</summary>
    public void Play()
    {
        while (Pointer.Pending > 0) World.RunFrames(1);
        World.RunFrames(1);
    }

    public void Dispose()
    {
        if (_ownsWorld) World.Dispose();
    }
}
