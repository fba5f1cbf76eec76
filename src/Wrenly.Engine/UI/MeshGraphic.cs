using System.Numerics;
using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.UI;

/// <summary>
/// Base of graphics that draw their own geometry (charts, trails): override <see cref="OnPopulateMesh"/>
/// and add quads of four coloured vertices; call <see cref="Graphic.SetVerticesDirty"/> to have it redone.
/// Every point of the rectangle counts as a hit.
/// </summary>
public abstract class MeshGraphic : Graphic, ILayoutElement
{
    private static readonly Vector2[] DefaultUvs = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];

    /// <summary>One quad from four positions (in order round it), four texture coordinates and a colour.</summary>
    protected static void AddQuad(VertexHelper vh, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color32 color)
    {
        Span<UIVertex> q = stackalloc UIVertex[4];
        for (var i = 0; i < 4; i++) q[i] = new UIVertex(new Vector3(positions[i], 0), color, uvs.Length >= 4 ? uvs[i] : DefaultUvs[i]);
        vh.AddUIVertexQuad(q);
    }

    protected static void AddQuad(VertexHelper vh, ReadOnlySpan<Vector2> positions, Color32 color) => AddQuad(vh, positions, DefaultUvs, color);

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    /// <summary>Width of the soft edges in local units (about a pixel on a design-sized screen).</summary>
    public const float FringeWidth = 1f;

    /// <summary>
    /// One soft-edge quad along the outline a–b: full <paramref name="color"/> on the outline, transparent
    /// <see cref="FringeWidth"/> further out along the unit directions <paramref name="outA"/> and <paramref name="outB"/>.
    /// </summary>
    protected static void AddFringe(VertexHelper vh, Vector2 a, Vector2 b, Vector2 outA, Vector2 outB, Color32 color)
    {
        if (color.a == 0) return;
        var clear = color with { a = 0 };
        Span<UIVertex> q = stackalloc UIVertex[4];
        q[0] = new UIVertex(new Vector3(a, 0), color, DefaultUvs[0]);
        q[1] = new UIVertex(new Vector3(b, 0), color, DefaultUvs[1]);
        q[2] = new UIVertex(new Vector3(b + outB * FringeWidth, 0), clear, DefaultUvs[2]);
        q[3] = new UIVertex(new Vector3(a + outA * FringeWidth, 0), clear, DefaultUvs[3]);
        vh.AddUIVertexQuad(q);
    }

    internal override bool StaysInRect => false;

    public virtual float minWidth => 0;
    public virtual float preferredWidth => 0;
    public virtual float flexibleWidth => -1;
    public virtual float minHeight => 0;
    public virtual float preferredHeight => 0;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
}
