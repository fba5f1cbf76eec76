/*
 * Maps a pointer position to a number in a range and shows that number by moving the anchors of
 * two rectangles. Input runs from OnPointerDown or OnDrag through UpdateDrag to normalizedValue,
 * then value and Set, which limits the number, stores it, moves the visuals and raises the event.
 * Code that changes the value should go through Set so that the stored number stays within the
 * bounds. The grab offset is fixed at pointer down and reused by the drags that follow.
 */
using System.Numerics;

namespace Wrenly.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by a fill (stretched from the
/// start to the value) and a handle (anchored at the value). Pressing or dragging sets the value from the
/// pointer; pressing on the handle keeps the point where it was grabbed, so the value does not jump.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    private SliderDirection _direction;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    [NotCloned] private Vector2 _grabOffset;

    public UIEvent<float> onValueChanged { get; set; } = new();

    /// <summary>
    /// Set returns early when the value still fits, yet its place in the range has moved, so the
    /// visuals are redone separately: a value of 5 in 0 to 10 sits at 0.5, but at 0.25 once the
    /// maximum is 20. A value pushed to a new bound is reported to listeners.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }
    public SliderDirection direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        // Equal bounds leave no range to divide by, so the position is taken as 0.
        get => _minValue == _maxValue ? 0f : MathUtil.InverseLerp(_minValue, _maxValue, value);
        // Goes through value, so whole numbers snap: 0.34 on 0 to 10 gives 3.4, is stored as 3 and
        // reads back as 0.3.
        set => this.value = MathUtil.Lerp(_minValue, _maxValue, value);
    }

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float v)
    {
        // The bounds may be given in either order, and Math.Clamp throws when its lower limit
        // exceeds the upper.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var v = Clamp(input);
        // Compared after clamping, so dragging on past an end raises no further events.
        if (_value == v) return;
        _value = v;
        // Stored and drawn before the event, so a listener that reads the slider sees the new
        // state.
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings the value into range silently; enabling is not a change made by the user.
        Set(_value, false);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var axis = Axis;
        var nv = normalizedValue;
        if (_fillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Only the end that follows the value moves. At 0.3 the fill spans 0 to 0.3 along the
            // axis, or 0.7 to 1 when reversed.
            if (Reversed) min = LayoutUtility.With(min, axis, 1 - nv);
            else max = LayoutUtility.With(max, axis, nv);
            if (fill.anchorMin != min) fill.anchorMin = min;
            if (fill.anchorMax != max) fill.anchorMax = max;
        }
        if (_handleRect is { IsDestroyed: false } handle)
        {
            // Both anchors get the same position along the axis, while across it they keep
            // spanning 0 to 1.
            var at = Reversed ? 1 - nv : nv;
            var min = LayoutUtility.With(Vector2.Zero, axis, at);
            var max = LayoutUtility.With(Vector2.One, axis, at);
            if (handle.anchorMin != min) handle.anchorMin = min;
            if (handle.anchorMax != max) handle.anchorMax = max;
        }
    }

    /// <summary>The rectangle the pointer is measured against: the handle's or the fill's area, else the slider.</summary>
    private RectTransform ClickRect =>
        _handleRect?.parent as RectTransform ?? _fillRect?.parent as RectTransform ?? gameObject.EnsureRect();

    private void UpdateDrag(PointerEventData e)
    {
        var area = ClickRect;
        var r = area.rect;
        // Taking off the grab offset turns the pointer position into the place where the handle's
        // centre should be.
        var local = area.WorldToLocal(e.position) - _grabOffset;
        var axis = Axis;
        var size = LayoutUtility.Get(r.size, axis);
        // An area without extent along the axis cannot give a fraction, so the value stays as it
        // is.
        if (size <= 0) return;
        // With an area from -100 to 100, a local position of 50 gives 150 / 200 = 0.75, or a
        // normalized value of 0.25 when reversed.
        var t = Math.Clamp((LayoutUtility.Get(local, axis) - LayoutUtility.Get(r.min, axis)) / size, 0f, 1f);
        normalizedValue = Reversed ? 1 - t : t;
    }

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Cleared first, or a press beside the handle would be shifted by the offset of an earlier
        // grab.
        _grabOffset = Vector2.Zero;
        if (_handleRect is { IsDestroyed: false } handle && handle.ContainsWorldPoint(eventData.position))
        {
            // Grabbed on the handle: keep the grab point under the pointer.
            var area = ClickRect;
            // The centre is taken through world space into the click area's space, the one
            // UpdateDrag measures in, so that the two positions can be subtracted.
            var c = handle.TransformPoint(new Vector3(handle.rect.center, 0));
            var handleCentre = area.WorldToLocal(new Vector2(c.X, c.Y));
            _grabOffset = area.WorldToLocal(eventData.position) - handleCentre;
        }
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Checked again on each drag event, so a slider switched off in mid-drag stops following
        // the pointer.
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
