/*
 * Resizes a rectangle, axis by axis, to the minimum or preferred size that LayoutUtility reports
 * for it. Changing a mode or enabling the component only marks the rectangle for a rebuild; the
 * resizing itself happens in Fit, when SetLayoutHorizontal and SetLayoutVertical are called.
 */
namespace Wrenly.Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its layout elements (a group, a text) ask for.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode horizontalFit { get => _horizontalFit; set { if (_horizontalFit == value) return; _horizontalFit = value; SetDirty(); } }
    public FitMode verticalFit { get => _verticalFit; set { if (_verticalFit == value) return; _verticalFit = value; SetDirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);
    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || transform is not RectTransform rt) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // Writes only when the size is off by more than 0.0001, so a rectangle that already fits
        // is left alone.
        if (MathF.Abs(LayoutUtility.Get(rt.rect.size, axis) - size) > 1e-4f) rt.SetSizeWithCurrentAnchors((Axis)axis, size);
    }

    private void SetDirty()
    {
        if (!IsDestroyed && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable() => SetDirty();
}
