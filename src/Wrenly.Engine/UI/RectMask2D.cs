namespace Wrenly.Engine.UI;

/// <summary>
/// Clips everything below it to its rectangle, for drawing and for taps (a scroll view's viewport).
/// Nested masks clip to the intersection.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    public new RectTransform rectTransform => gameObject.EnsureRect();

    /// <summary>The clip rectangle in screen pixels (y up).</summary>
    public Rect canvasRect => rectTransform.WorldRect();

    protected internal override void Awake() => gameObject.EnsureRect();
}
