/*
 * Draws a texture, or plain white, over a rectangle, and also answers hit tests and layout size
 * queries for it. Most setters store a value and mark the mesh stale; the base class later calls
 * OnPopulateMesh, which takes its area from DrawingRect and emits one quad or up to nine sliced
 * ones. The alpha hit test maps the point through the same DrawingRect, so a change there moves
 * both the picture and the area tested.
 */
using System.Numerics;
using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.UI;

public enum ImageType { Simple, Filled, Sliced }
public enum FillMethod { Horizontal }

/// <summary>A textured rectangle (white without a texture), optionally filled part-way from one side.</summary>
public class Image : Graphic, ILayoutElement
{
    private Texture2D? _texture;
    private ImageType _type;
    private FillMethod _fillMethod;
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _preserveAspect;
    private float _sliceBorder;

    public Texture2D? texture
    {
        get => _texture;
        // A new texture also dirties the layout, because the preferred sizes below are read from
        // it; the other setters here touch just the vertices.
        set { if (ReferenceEquals(_texture, value)) return; _texture = value; SetAllDirty(); }
    }

    /// <summary>The same as <see cref="texture"/>, by the name scripts know.</summary>
    public Texture2D? sprite { get => texture; set => texture = value; }

    public override Texture2D mainTexture => _texture ?? Texture2D.White;

    public ImageType type { get => _type; set { if (_type == value) return; _type = value; SetVerticesDirty(); } }
    public FillMethod fillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    /// <summary>0 fills from the left edge, 1 from the right.</summary>
    public int fillOrigin { get => _fillOrigin; set { if (_fillOrigin == value) return; _fillOrigin = value; SetVerticesDirty(); } }

    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (_fillAmount == v) return;
            _fillAmount = v;
            // The amount affects the mesh in Filled mode alone. A value set in another mode is
            // still picked up later, since changing the type marks the vertices dirty.
            if (_type == ImageType.Filled) SetVerticesDirty();
        }
    }

    /// <summary>
    /// For <see cref="ImageType.Sliced"/>: the corner size in texture pixels, drawn at the same size in UI units
    /// (at most half the rectangle), so a small rounded picture stretches into any card without bending its corners.
    /// </summary>
    public float sliceBorder { get => _sliceBorder; set { var v = Math.Max(0f, value); if (_sliceBorder == v) return; _sliceBorder = v; SetVerticesDirty(); } }

    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect == value) return; _preserveAspect = value; SetVerticesDirty(); } }

    /// <summary>Taps on pixels with less alpha than this go through (0 = the whole rectangle takes them).</summary>
    public float alphaHitTestMinimumThreshold { get; set; }

    public override void SetNativeSize()
    {
        if (_texture is null) return;
        var rt = rectTransform;
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, _texture.width);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, _texture.height);
    }

    /// <summary>The part of the rectangle the picture covers (all of it unless the aspect is kept).</summary>
    private Rect DrawingRect()
    {
        var r = rectTransform.rect;
        // An empty rectangle leaves early, which also keeps the height below from being a zero
        // divisor.
        if (!_preserveAspect || _texture is null || r.width <= 0 || r.height <= 0) return r;
        var texAspect = _texture.width / (float)_texture.height;
        var rectAspect = r.width / r.height;
        // The picture is wider in proportion than the rectangle, so width is the limit. A 200x100
        // texture in a 100x100 rectangle gets h = 50, and the 50 spare units are split by the
        // pivot: a pivot Y of 0.5 leaves 25 below and 25 above.
        if (texAspect > rectAspect)
        {
            var h = r.width / texAspect;
            return new Rect(r.x, r.y + (r.height - h) * rectTransform.pivot.Y, r.width, h);
        }
        var w = r.height * texAspect;
        return new Rect(r.x + (r.width - w) * rectTransform.pivot.X, r.y, w, r.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = DrawingRect();
        // Sliced without a texture or a border falls through to the single plain quad below.
        if (_type == ImageType.Sliced && _texture is not null && _sliceBorder > 0)
        {
            AddSliced(vh, r);
            return;
        }
        float x0 = r.xMin, x1 = r.xMax, u0 = 0, u1 = 1;
        if (_type == ImageType.Filled)
        {
            // Nothing is added at zero, so the mesh stays empty rather than holding a zero-width
            // quad.
            if (_fillAmount <= 0) return;
            // Position and texture coordinate are cut by the same fraction, so the picture is
            // revealed, not squeezed. At 0.25 over a width of 200, the quad ends 50 units in and u
            // stops at 0.25.
            if (_fillOrigin == 0) { x1 = x0 + r.width * _fillAmount; u1 = _fillAmount; }
            else { x0 = x1 - r.width * _fillAmount; u0 = 1 - _fillAmount; }
        }
        vh.AddRect(x0, r.yMin, x1, r.yMax, vertexColor, u0, 0, u1, 1);
    }

    private void AddSliced(VertexHelper vh, Rect r)
    {
        // Corners shrink when the rectangle is too small for them, while the texture part they
        // show stays the same. With a border of 12, a 100x16 rectangle and a 32x32 texture, b is 8
        // but bu and bv stay 0.375, so 12 pixels are drawn in 8 units.
        var b = Math.Min(_sliceBorder, Math.Min(r.width, r.height) / 2);
        var bu = Math.Min(0.5f, _sliceBorder / _texture!.width);
        var bv = Math.Min(0.5f, _sliceBorder / _texture.height);
        ReadOnlySpan<float> xs = [r.xMin, r.xMin + b, r.xMax - b, r.xMax];
        ReadOnlySpan<float> ys = [r.yMin, r.yMin + b, r.yMax - b, r.yMax];
        ReadOnlySpan<float> us = [0, bu, 1 - bu, 1];
        ReadOnlySpan<float> vs = [0, bv, 1 - bv, 1];
        var c = vertexColor;
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                // Columns or rows without extent are skipped; in a rectangle 16 high with b = 8
                // the middle row runs from 8 to 8 and adds no quads.
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                vh.AddRect(xs[i], ys[j], xs[i + 1], ys[j + 1], c, us[i], vs[j], us[i + 1], vs[j + 1]);
            }
    }

    /// <summary>
    /// Raycast calls this after the point has passed the rectangle test. Without a threshold or a
    /// texture, that test alone decides.
    /// </summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (alphaHitTestMinimumThreshold <= 0 || _texture is null) return true;
        if (alphaHitTestMinimumThreshold > 1) return false;
        var local = rectTransform.WorldToLocal(screenPoint);
        var r = DrawingRect();
        // With the aspect kept, a point in the empty bands beside the picture is a miss.
        if (!r.Contains(local)) return false;
        var u = (local.X - r.x) / r.width;
        var v = (local.Y - r.y) / r.height;
        return _texture.AlphaAt(u, v) >= alphaHitTestMinimumThreshold;
    }

    public virtual float minWidth => 0;
    /// <summary>
    /// Read live from the texture, one unit per pixel, which is why the two Calculate methods have
    /// nothing to do.
    /// </summary>
    public virtual float preferredWidth => _texture?.width ?? 0;
    public virtual float flexibleWidth => -1;
    public virtual float minHeight => 0;
    public virtual float preferredHeight => _texture?.height ?? 0;
    public virtual float flexibleHeight => -1;
    /// <summary>
    /// Lower than the default priority of LayoutElement, so one on the same object overrides these
    /// sizes.
    /// </summary>
    public virtual int layoutPriority => 0;
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
}
