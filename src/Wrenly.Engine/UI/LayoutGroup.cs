/*
 * Arranges child rectangles in a row or column and reports the space they need. The layout
 * scheduler drives each group in a fixed order: horizontal inputs, horizontal placement, vertical
 * inputs, vertical placement. The first step gathers the children, and the later ones reuse that
 * list and the totals stored per axis, so they depend on it having run. The shared row and column
 * code handles both axes, treating one as the stacking direction and the other as the cross
 * direction; the two sealed groups just say which is which.
 */
using System.Numerics;

namespace Wrenly.Engine.UI;

/// <summary>
/// Places the active children of its object (those not ignoring layout) and offers the total of their sizes
/// as its own layout sizes. Writes only values that change, so a finished layout stays quiet.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Filled by CalculateLayoutInputHorizontal and reused until its next run, so a child added in
    /// between is not seen by the vertical steps.
    /// </summary>
    [NotCloned] private readonly List<RectTransform> _rectChildren = [];
    /// <summary>
    /// X holds the horizontal total and Y the vertical one; the totals that CalcAlongAxis stores
    /// include the padding.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset padding
    {
        // Owner is set before the offsets are handed out. It names one group, so an instance
        // shared by two groups belongs to whichever touched it last.
        get { _padding.Owner = this; return _padding; }
        set { _padding = value ?? new RectOffset(); _padding.Owner = this; SetDirty(); }
    }

    public TextAnchor childAlignment
    {
        get => _childAlignment;
        set { if (_childAlignment == value) return; _childAlignment = value; SetDirty(); }
    }

    public new RectTransform rectTransform => gameObject.EnsureRect();

    protected List<RectTransform> rectChildren => _rectChildren;

    public virtual float minWidth => _totalMin.X;
    public virtual float preferredWidth => _totalPreferred.X;
    public virtual float flexibleWidth => _totalFlexible.X;
    public virtual float minHeight => _totalMin.Y;
    public virtual float preferredHeight => _totalPreferred.Y;
    public virtual float flexibleHeight => _totalFlexible.Y;
    public virtual int layoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var children = transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.gameObject.activeSelf || LayoutUtility.IgnoresLayout(rt)) continue;
            _rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => LayoutUtility.Get(_totalMin, axis);
    protected float GetTotalPreferredSize(int axis) => LayoutUtility.Get(_totalPreferred, axis);
    protected float GetTotalFlexibleSize(int axis) => LayoutUtility.Get(_totalFlexible, axis);

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        // One component is replaced at a time, so the vertical step leaves the horizontal totals
        // intact.
        _totalMin = LayoutUtility.With(_totalMin, axis, totalMin);
        _totalPreferred = LayoutUtility.With(_totalPreferred, axis, totalPreferred);
        _totalFlexible = LayoutUtility.With(_totalFlexible, axis, totalFlexible);
    }

    /// <summary>Alignment on an axis as a fraction: 0 left/top, 0.5 middle, 1 right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? _childAlignment.Horizontal() : _childAlignment.Vertical();

    /// <summary>Where content of a size (without padding) starts on an axis, given the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // With 200 available, padding of 10 on both sides and content of 100, the surplus is 80,
        // and centred content starts at 10 + 40 = 50. A negative surplus works the same way:
        // centred content that is too large sticks out evenly at both ends.
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        var available = LayoutUtility.Get(rectTransform.rect.size, axis);
        var surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>
    /// Puts a child at an inset from the left (x) or top (y) edge with a size; a null size keeps the
    /// child's current size. Only the anchors of that axis are touched.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float? size = null)
    {
        // Read before the anchors change, since the size of a stretched child depends on them.
        var s = size ?? LayoutUtility.Get(rect.rect.size, axis);
        // Both anchors go to one edge, left for x and top for y. With the anchors together,
        // sizeDelta is the size itself.
        var anchor = axis == 0 ? 0f : 1f;
        var min = LayoutUtility.With(rect.anchorMin, axis, anchor);
        var max = LayoutUtility.With(rect.anchorMax, axis, anchor);
        if (rect.anchorMin != min) rect.anchorMin = min;
        if (rect.anchorMax != max) rect.anchorMax = max;
        var sd = LayoutUtility.With(rect.sizeDelta, axis, s);
        if (rect.sizeDelta != sd) rect.sizeDelta = sd;
        var pivot = LayoutUtility.Get(rect.pivot, axis);
        // The position is that of the pivot, and y grows upwards, so an inset from the top is
        // negative. At inset 10 with a pivot of 0.5, a width of 100 gives x = 60 and a height of
        // 40 gives y = -30.
        var p = axis == 0 ? pos + s * pivot : -pos - s * (1f - pivot);
        var ap = LayoutUtility.With(rect.anchoredPosition, axis, p);
        if (rect.anchoredPosition != ap) rect.anchoredPosition = ap;
    }

    internal void SetDirty()
    {
        if (!IsDestroyed && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void Awake() => _padding.Owner = this;
    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable()
    {
        // Both are marked: this rectangle covers a disabled component on an active object, and the
        // parent covers a deactivated object, which a rebuild would skip.
        SetDirty();
        if (transform.parent is RectTransform p) LayoutRebuilder.MarkLayoutForRebuild(p);
    }
}

/// <summary>Shared work of the horizontal and vertical groups: children one after another along one axis.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;

    public float spacing { get => _spacing; set { if (_spacing == value) return; _spacing = value; SetDirty(); } }
    public bool childForceExpandWidth { get => _childForceExpandWidth; set { if (_childForceExpandWidth == value) return; _childForceExpandWidth = value; SetDirty(); } }
    public bool childForceExpandHeight { get => _childForceExpandHeight; set { if (_childForceExpandHeight == value) return; _childForceExpandHeight = value; SetDirty(); } }
    public bool childControlWidth { get => _childControlWidth; set { if (_childControlWidth == value) return; _childControlWidth = value; SetDirty(); } }
    public bool childControlHeight { get => _childControlHeight; set { if (_childControlHeight == value) return; _childControlHeight = value; SetDirty(); } }

    private bool Control(int axis) => axis == 0 ? _childControlWidth : _childControlHeight;
    private bool Expand(int axis) => axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
    private float Padding(int axis) => axis == 0 ? padding.horizontal : padding.vertical;

    /// <summary>
    /// Yields the three sizes that both measuring and placing use, so the two steps agree on each
    /// child.
    /// </summary>
    private void GetChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (!Control(axis))
        {
            // A child whose size is not controlled counts with its current size as both minimum
            // and preferred, so its cell never shrinks below it.
            min = LayoutUtility.Get(child.rect.size, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Expansion applies to uncontrolled children too: their cell grows and the child is
        // aligned inside it.
        if (Expand(axis)) flexible = MathF.Max(flexible, 1);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = Padding(axis);
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True across the stacking direction: for a row on axis 1, for a column on axis 0.
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                // Across the stack the largest child decides; along it, sizes and gaps add up.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after each child, so the last one is taken back. Children of 50 and
        // 70 with spacing 10 and total padding 20 give 160 - 10 = 150. An empty group added no gap
        // and must not lose one.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred at or above minimum, so the range that SetChildrenAlongAxis interpolates
        // over is not negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Needs the totals that CalcAlongAxis stored for the same axis, and the group's own size,
    /// which its parent has set by then if it controls it.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = LayoutUtility.Get(rectTransform.rect.size, axis);
        var control = Control(axis);
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;

        if (alongOtherAxis)
        {
            var inner = size - Padding(axis);
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, out var min, out var preferred, out var flexible);
                // A flexible child fills the inner space, while another stops at its preferred
                // size. In a group of 200 with total padding 20, a child preferring 60 gets 60, or
                // 180 if flexible.
                var required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    var offsetInCell = (required - LayoutUtility.Get(child.rect.size, axis)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }
            return;
        }

        var pos = axis == 0 ? (float)padding.left : padding.top;
        var flexMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nobody to take the surplus, the whole block is shifted by the alignment.
            // GetStartOffset adds the padding itself, so it is removed from the total here.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - Padding(axis));
            else if (GetTotalFlexibleSize(axis) > 0) flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        var minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * minMaxLerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                var offsetInCell = (childSize - LayoutUtility.Get(child.rect.size, axis)) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            // Advances by the cell, not by the child's own size, so an uncontrolled child smaller
            // than its cell does not pull the next one closer.
            pos += childSize + _spacing;
        }
    }
}

/// <summary>Children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Must come first: it refills the child list that CalcAlongAxis goes through.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>
    /// Uses the list from the horizontal step. The widths are set by now, so a child whose height
    /// depends on its width reports the right one.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // The list has to be refilled here as well before the widths are compared; a column takes
        // its width from the widest child.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
