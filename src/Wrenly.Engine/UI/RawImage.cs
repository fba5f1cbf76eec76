/*
 * Draws one texture, or a part of it, stretched over the object's rectangle, and offers that
 * part's pixel size to the layout. The setters mark what has to be redone, and OnPopulateMesh
 * later builds the quad from the stored fields.
 */
using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.UI;

/// <summary>A texture shown through a UV rectangle (video frames, web view pages, downloaded pictures).</summary>
public class RawImage : Graphic, ILayoutElement
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? texture
    {
        get => _texture;
        // Compares references, so assigning the same texture object again marks nothing dirty.
        set { if (ReferenceEquals(_texture, value)) return; _texture = value; SetAllDirty(); }
    }

    /// <summary>
    /// Without a texture the rectangle still draws, using plain white, while the preferred sizes
    /// stay 0.
    /// </summary>
    public override Texture2D mainTexture => _texture ?? Texture2D.White;

    public Rect uvRect
    {
        get => _uvRect;
        set { if (_uvRect == value) return; _uvRect = value; SetVerticesDirty(); }
    }

    public override void SetNativeSize()
    {
        if (_texture is null) return;
        var rt = rectTransform;
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, _texture.width * _uvRect.width);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, _texture.height * _uvRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        vh.AddRect(r.xMin, r.yMin, r.xMax, r.yMax, vertexColor, _uvRect.xMin, _uvRect.yMin, _uvRect.xMax, _uvRect.yMax);
    }

    public float minWidth => 0;
    /// <summary>
    /// Only the part shown counts: a texture 200 wide with a UV width of 0.5 prefers 100.
    /// </summary>
    public float preferredWidth => _texture is null ? 0 : _texture.width * _uvRect.width;
    public float flexibleWidth => -1;
    public float minHeight => 0;
    public float preferredHeight => _texture is null ? 0 : _texture.height * _uvRect.height;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}
