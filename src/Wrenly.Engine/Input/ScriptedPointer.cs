using System.Numerics;

namespace Wrenly.Engine.Input;

/// <summary>
/// A pointer driven by a test: queue what the next frames see (move, press, release, scroll, keys),
/// one step per frame, so that drags and clicks pass through the same frame loop as real input.
/// </summary>
public sealed class ScriptedPointer : IInputSource
{
    private readonly Queue<Action<InputState>> _steps = new();
    private Vector2 _position;

    public int Pending => _steps.Count;

    public ScriptedPointer MoveTo(Vector2 p) { _steps.Enqueue(i => { _position = p; i.SetMousePosition(p); }); return this; }
    public ScriptedPointer Press(Vector2 p, int button = 0) { _steps.Enqueue(i => { _position = p; i.SetMousePosition(p); i.SetButton(button, true); }); return this; }
    public ScriptedPointer Release(int button = 0) { _steps.Enqueue(i => i.SetButton(button, false)); return this; }
    public ScriptedPointer Scroll(Vector2 d) { _steps.Enqueue(i => i.AddScroll(d)); return this; }
    public ScriptedPointer Key(KeyCode k, bool held) { _steps.Enqueue(i => i.SetKey(k, held)); return this; }
    public ScriptedPointer Idle(int frames = 1) { for (var n = 0; n < frames; n++) _steps.Enqueue(static _ => { }); return this; }

    public ScriptedPointer Click(Vector2 p) => Press(p).Release();

    /// <summary>Press at a point, move in equal steps (one per frame) to another, release there.</summary>
    public ScriptedPointer Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        for (var s = 1; s <= steps; s++) MoveTo(Vector2.Lerp(from, to, s / (float)steps));
        return Release();
    }

    public void Poll(InputState input, Screen screen)
    {
        input.SetMousePosition(_position);
        if (_steps.Count > 0) _steps.Dequeue()(input);
    }
}
