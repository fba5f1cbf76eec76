/*
 * Moves a content rectangle in response to drags, the wheel, leftover speed and normalised
 * positions. Drag and wheel handlers place the content at once; LateUpdate then glides or springs
 * it, samples the drag speed and raises onValueChanged. These paths share the view and content
 * boxes, both in the viewport's local space, so UpdateBounds must run before CalculateOffset reads
 * them. CalculateOffset measures how far the content has left an end, and each movement type
 * treats that distance differently.
 */
using System.Numerics;

namespace Wrenly.Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A content rectangle dragged or wheeled inside a viewport. At the ends the content stops (clamped),
/// stretches and springs back (elastic) or runs on (unrestricted); after a release it glides on with
/// inertia, slowing by <see cref="decelerationRate"/> per second. Motion runs in LateUpdate on the
/// unscaled frame step, so a paused game still scrolls.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content;
    private RectTransform? _viewport;

    /// <summary>
    /// Pointer and content positions at the start of the drag. OnDrag works from these and not from
    /// the last frame, so rubber-band damping does not build up from event to event.
    /// </summary>
    [NotCloned] private Vector2 _pointerStartLocalCursor;
    [NotCloned] private Vector2 _contentStartPosition;
    [NotCloned] private Bounds2 _contentBounds;
    [NotCloned] private Bounds2 _viewBounds;
    /// <summary>
    /// State at the last recorded change; LateUpdate compares against it to decide whether to raise
    /// onValueChanged.
    /// </summary>
    [NotCloned] private Bounds2 _prevContentBounds;
    [NotCloned] private Bounds2 _prevViewBounds;
    [NotCloned] private Vector2 _prevPosition;
    [NotCloned] private Vector2 _velocity;
    [NotCloned] private bool _dragging;
    /// <summary>
    /// Set by a wheel event and cleared at the end of the next LateUpdate that runs through; it
    /// only softens the elastic return.
    /// </summary>
    [NotCloned] private bool _scrolling;

    public RectTransform? content { get => _content; set => _content = value; }
    /// <summary>The visible area; the scroll view's own rectangle when none is set.</summary>
    public RectTransform? viewport { get => _viewport; set => _viewport = value; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the elastic return takes, roughly.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    public float scrollSensitivity { get; set; } = 1f;

    public UIEvent<Vector2> onValueChanged { get; set; } = new();

    /// <summary>Raised when the learner starts dragging the content (not for wheel scrolls or code moves).</summary>
    public UIEvent onBeginDrag { get; set; } = new();

    /// <summary>Content speed in pixels per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    /// <summary>True while a left-button drag moves the content.</summary>
    public bool isDragging => _dragging;

    protected RectTransform viewRect => _viewport ?? gameObject.EnsureRect();
    protected Bounds2 contentBounds => _contentBounds;
    protected Bounds2 viewBounds => _viewBounds;

    public void StopMovement() => _velocity = Vector2.Zero;

    // --- pointer -----------------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        // Pressing stops a running glide, before any drag has begun.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !isActiveAndEnabled || _content is null) return;
        UpdateBounds();
        _pointerStartLocalCursor = viewRect.WorldToLocal(eventData.position);
        _contentStartPosition = _content.anchoredPosition;
        _dragging = true;
        onBeginDrag.Invoke();
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != InputButton.Left || !isActiveAndEnabled || _content is null) return;
        UpdateBounds();
        var pointerDelta = viewRect.WorldToLocal(eventData.position) - _pointerStartLocalCursor;
        var position = _contentStartPosition + pointerDelta;
        // The bounds describe the content where it is now, so the wanted position is passed as a
        // difference from there. Adding the result puts the content exactly at the end it had
        // passed.
        var offset = CalculateOffset(position - _content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Lets part of the overshoot back in. Pulled 20 past the end of a 100-wide view,
            // offset is -20 and RubberDelta about -9.9, so the content shows about 9.9 past the
            // end.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        // The velocity is left alone here: LateUpdate uses it for the glide after the release.
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || _content is null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // Wheel up shows what is above: content moves down.
        delta.Y *= -1;
        if (vertical && !horizontal)
        {
            // A one-axis view follows whichever wheel axis moved more, so a sideways wheel also
            // scrolls a vertical list: (5, -2) becomes (0, 5).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (data.IsScrolling()) _scrolling = true;
        var position = _content.anchoredPosition + delta * scrollSensitivity;
        // Only clamped movement is cut off here. An elastic view may pass its end and is brought
        // back by LateUpdate.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - _content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    // --- motion ------------------------------------------------------------------------------------

    protected internal override void LateUpdate()
    {
        if (_content is null || _content.IsDestroyed) return;
        // Pending layout can change the content's size, so it is applied before the bounds are
        // measured.
        EnsureLayout();
        UpdateBounds();
        var dt = gameObject.World.Time.UnscaledDeltaTime;
        // With no extra movement this is the overshoot that exists already, which the elastic
        // branch works off.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = _content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = LayoutUtility.Get(offset, axis);
                var v = LayoutUtility.Get(_velocity, axis);
                var p = LayoutUtility.Get(position, axis);
                if (movementType == MovementType.Elastic && off != 0)
                {
                    var smooth = _scrolling ? elasticity * 3f : elasticity;
                    // The spring takes over the current speed through v, so a fast release runs on
                    // a little before it returns. This branch also works with inertia off.
                    p = MathUtil.SmoothDamp(p, p + off, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    // The power makes the slowing independent of frame rate: at 0.135, a speed of
                    // 1000 falls to 135 after one second, however many frames that took. Below 1
                    // it is cut to 0 so that the glide ends.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                _velocity = LayoutUtility.With(_velocity, axis, v);
                position = LayoutUtility.With(position, axis, p);
            }
            if (movementType == MovementType.Clamped)
            {
                // Measured again because the glide step itself may have carried the content past
                // an end.
                offset = CalculateOffset(position - _content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }

        if (_dragging && inertia && dt > 0)
        {
            var newVelocity = (_content.anchoredPosition - _prevPosition) / dt;
            // Blends the measured speed in over several frames, so one uneven frame does not set
            // the release speed: a step of 0.02 s weighs 0.2, and 0.1 s or more replaces the old
            // value. It must run before UpdatePrevData overwrites _prevPosition.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }

        // A resized view or content also counts as a change, since it can shift the normalised
        // position.
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.anchoredPosition != _prevPosition)
        {
            onValueChanged.Invoke(normalizedPosition);
            // Recorded after the listeners have run, so content they move themselves does not
            // raise the event again next frame.
            UpdatePrevData();
        }
        _scrolling = false;
    }

    protected internal override void OnEnable()
    {
        // Takes the present state as the baseline, so changes made while disabled are not reported
        // as scrolling.
        if (_content is not null) UpdatePrevData();
    }

    protected internal override void OnDisable()
    {
        // Ends the drag for good: after enabling again, OnDrag is ignored until a new OnBeginDrag.
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    protected void UpdatePrevData()
    {
        if (_content is null) return;
        UpdateBounds();
        _prevPosition = _content.anchoredPosition;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    /// <summary>Moves the content on the enabled axes only.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content is null) return;
        var current = _content.anchoredPosition;
        // A disabled axis keeps its current value, so callers can compute both axes without
        // checking.
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return;
        _content.anchoredPosition = position;
        UpdateBounds();
    }

    // --- normalised position -----------------------------------------------------------------------

    /// <summary>0 = left/bottom end shown, 1 = right/top end shown.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float GetNormalizedPosition(int axis)
    {
        if (_content is null) return 0;
        UpdateBounds();
        var cs = LayoutUtility.Get(_contentBounds.Size, axis);
        var vs = LayoutUtility.Get(_viewBounds.Size, axis);
        var cmin = LayoutUtility.Get(_contentBounds.Min, axis);
        var vmin = LayoutUtility.Get(_viewBounds.Min, axis);
        // Nothing is hidden, so there is no range to divide by; the answer is just one end or the
        // other.
        if (cs <= vs + 1e-4f) return vmin > cmin + 1e-4f ? 1 : 0;
        // With a view from 0 to 100 and content from -50 to 250, this is 50 / 200 = 0.25.
        return (vmin - cmin) / (cs - vs);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null) return;
        EnsureLayout();
        UpdateBounds();
        var hidden = LayoutUtility.Get(_contentBounds.Size, axis) - LayoutUtility.Get(_viewBounds.Size, axis);
        // The reverse of GetNormalizedPosition: 0.25 with 200 hidden puts the content's low edge
        // 50 below the view's. The value is not limited to 0..1, and the move ignores the
        // horizontal and vertical switches.
        var contentMin = LayoutUtility.Get(_viewBounds.Min, axis) - value * hidden;
        var local = _content.localPosition;
        var l = axis == 0 ? local.X : local.Y;
        var newLocal = l + contentMin - LayoutUtility.Get(_contentBounds.Min, axis);
        if (MathF.Abs(l - newLocal) > 0.01f)
        {
            _content.localPosition = axis == 0 ? local with { X = newLocal } : local with { Y = newLocal };
            // Stops the glide on this axis only, or it would carry the content away from the
            // position just set.
            _velocity = LayoutUtility.With(_velocity, axis, 0);
            UpdateBounds();
        }
    }

    // --- bounds --------------------------------------------------------------------------------------

    private void EnsureLayout()
    {
        var layout = gameObject.World.Layout;
        if (layout.HasPending) layout.Rebuild();
    }

    /// <summary>Bounds of the view and of the content in the viewport's space (content at least view-sized).</summary>
    protected void UpdateBounds()
    {
        var view = viewRect;
        var vr = view.rect;
        _viewBounds = new Bounds2(vr.min, vr.max);
        if (_content is null) { _contentBounds = default; return; }

        Span<Vector3> corners = stackalloc Vector3[4];
        _content.GetWorldCorners(corners);
        // Corners go through world space because the content need not be a direct child of the
        // viewport; the loop then takes the box around them.
        var inv = view.worldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], inv);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var centre = (min + max) / 2;
        var pivot = _content.pivot;
        // For content from 0 to 60 in a view from 0 to 100, the excess is 40. Pivot 0 moves the
        // centre from 30 to 50, giving a box from 0 to 100 with the left edge kept.
        var excess = _viewBounds.Size - size;
        // Content smaller than the view counts as view-sized, placed by its pivot.
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Size.X; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Size.Y; }
        _contentBounds = new Bounds2(centre - size / 2, centre + size / 2);
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) must move back to sit inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        // Zero means "inside", so unrestricted content never springs back or gets clamped.
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min;
        var max = _contentBounds.Max;
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            var maxOffset = _viewBounds.Max.X - max.X;
            var minOffset = _viewBounds.Min.X - min.X;
            // A gap at the low edge gives a negative offset, one at the high edge a positive
            // offset: content from 20 to 320 in a view from 0 to 100 gives -20. The small
            // tolerance keeps rounding noise from starting a spring.
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            var maxOffset = _viewBounds.Max.Y - max.Y;
            var minOffset = _viewBounds.Min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Grows ever more slowly with the overstretch and stays below the view size; the sign follows
    /// the input. A view without size gives 0, which avoids dividing by it.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
}

/// <summary>An axis-aligned box in 2-D.</summary>
public readonly record struct Bounds2(Vector2 Min, Vector2 Max)
{
    /// <summary>
    /// Negative on an axis where Max lies below Min; the corners are not reordered.
    /// </summary>
    public Vector2 Size => Max - Min;
    public Vector2 Center => (Min + Max) / 2;
}
