using System.Numerics;

namespace Wrenly.Engine.Input;

public enum KeyCode
{
    None, Escape, Return, Space, Backspace, Tab, Delete,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

/// <summary>Fills the frame's input: the window does it on the desktop, a scripted pointer in tests.</summary>
public interface IInputSource
{
    void Poll(InputState input, Screen screen);
}

/// <summary>
/// Input as of the current frame. Pointer positions are screen pixels with the origin at the
/// lower-left corner (y up), the same space as an overlay canvas.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _down = [];
    private readonly HashSet<KeyCode> _up = [];
    private readonly bool[] _buttonHeld = new bool[3];
    private readonly bool[] _buttonDown = new bool[3];
    private readonly bool[] _buttonUp = new bool[3];

    public Vector2 mousePosition { get; private set; }
    public Vector2 mouseScrollDelta { get; private set; }
    public bool mousePresent { get; set; } = true;
    /// <summary>The window has the keyboard focus (always, without a window).</summary>
    public bool windowFocused { get; set; } = true;
    /// <summary>The window is minimised: the app counts as paused.</summary>
    public bool windowMinimized { get; set; }
    /// <summary>The desktop's stand-in for a phone's gyroscope.</summary>
    public Gyroscope gyro { get; } = new();
    public string inputString { get; private set; } = "";

    internal void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        mouseScrollDelta = Vector2.Zero;
        inputString = "";
    }

    public bool GetKey(KeyCode k) => _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _down.Contains(k);
    public bool GetKeyUp(KeyCode k) => _up.Contains(k);
    public bool GetMouseButton(int b) => _buttonHeld[b];
    public bool GetMouseButtonDown(int b) => _buttonDown[b];
    public bool GetMouseButtonUp(int b) => _buttonUp[b];

    public void SetMousePosition(Vector2 p) => mousePosition = p;
    public void AddScroll(Vector2 d) => mouseScrollDelta += d;
    public void AddText(string s) => inputString += s;

    public void SetButton(int button, bool held)
    {
        if (_buttonHeld[button] == held) return;
        _buttonHeld[button] = held;
        if (held) _buttonDown[button] = true; else _buttonUp[button] = true;
    }

    public void SetKey(KeyCode k, bool held)
    {
        if (held ? !_held.Add(k) : !_held.Remove(k)) return;
        if (held) _down.Add(k); else _up.Add(k);
    }
}
