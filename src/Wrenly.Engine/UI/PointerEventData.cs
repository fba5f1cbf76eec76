using System.Numerics;

namespace Wrenly.Engine.UI;

public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What a pointer ray hit: the graphic's object, the graphic, and the screen point.</summary>
public readonly record struct RaycastResult(GameObject? gameObject, Graphic? graphic, Vector2 screenPosition)
{
    public bool isValid => gameObject is not null;
}

/// <summary>
/// State of the pointer handed to every handler. The engine keeps one per pointer and updates it each
/// frame; a handler that keeps it must copy what it needs.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Which finger (0, 1, …) or the mouse (-1) this is about.</summary>
    public int pointerId { get; set; } = -1;
    public Vector2 position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public InputButton button { get; set; }
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public Vector2 scrollDelta { get; set; }

    /// <summary>The object the pointer is over (the deepest hit).</summary>
    public GameObject? pointerEnter { get; set; }
    /// <summary>The object that took the press (down or click handler).</summary>
    public GameObject? pointerPress { get; set; }
    /// <summary>The object that was hit when pressing, whether or not it handles the press.</summary>
    public GameObject? rawPointerPress { get; set; }
    /// <summary>The object that takes drag events for this press.</summary>
    public GameObject? pointerDrag { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    /// <summary>Objects the pointer is over, from the deepest up.</summary>
    public List<GameObject> hovered { get; } = [];

    public bool dragging { get; set; }
    public bool eligibleForClick { get; set; }
    /// <summary>Set false (on initialise-potential-drag) to start dragging on the first movement.</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>Set by a handler to tell later listeners that it dealt with the event.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;
    public void Reset() => used = false;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    /// <summary>The pointer position in a rectangle's local space.</summary>
    public Vector2 LocalPosition(RectTransform rt) => rt.WorldToLocal(position);
}
