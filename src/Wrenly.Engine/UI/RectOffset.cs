/*
 * Holds four integer insets and tells the layout group that owns them when one is set.
 */
namespace Wrenly.Engine.UI;

/// <summary>Insets on the four sides (a layout group's padding); changing one re-lays out its owner.</summary>
public sealed class RectOffset : IDeepCloneable
{
    private int _left, _right, _top, _bottom;
    internal LayoutGroup? Owner;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { _left = left; _right = right; _top = top; _bottom = bottom; }

    /// <summary>
    /// Setting marks the owner dirty even if the value is unchanged; without an owner it only
    /// stores.
    /// </summary>
    public int left { get => _left; set { _left = value; Owner?.SetDirty(); } }
    public int right { get => _right; set { _right = value; Owner?.SetDirty(); } }
    public int top { get => _top; set { _top = value; Owner?.SetDirty(); } }
    public int bottom { get => _bottom; set { _bottom = value; Owner?.SetDirty(); } }
    public int horizontal => _left + _right;
    public int vertical => _top + _bottom;

    /// <summary>
    /// The copy must point at the copied layout group, or its changes would re-lay out the
    /// source's. If remap yields no LayoutGroup, the copy has no owner.
    /// </summary>
    public object CloneWith(Func<object?, object?> remap) =>
        new RectOffset(_left, _right, _top, _bottom) { Owner = remap(Owner) as LayoutGroup };

    public override string ToString() => $"RectOffset(l={_left}, r={_right}, t={_top}, b={_bottom})";
}
