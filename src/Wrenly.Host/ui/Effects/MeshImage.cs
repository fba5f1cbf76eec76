using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;

namespace Wrenly.Host.UI.Effects;

/// <summary>
/// Draws its object's mesh filter inside a canvas, in this rectangle's space and tinted by <see cref="Graphic.color"/>:
/// scene meshes (trails, rings) otherwise draw below every canvas. A ring built flat on the ground
/// (<see cref="flatXZ"/>) is seen from above.
/// </summary>
public sealed class MeshImage : MeshGraphic
{
    public bool flatXZ;
    private MeshFilter? _filter;

    protected override void Awake()
    {
        base.Awake();
        raycastTarget = false;
    }

    // The filter's mesh may be replaced or refilled on any frame.
    protected override void LateUpdate() => SetVerticesDirty();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if ((_filter ??= GetComponent<MeshFilter>())?.sharedMesh is not { } mesh) return;
        var tint = color;
        foreach (var v in mesh.Vertices)
        {
            var p = flatXZ ? new Vector3(v.position.X, v.position.Z, 0) : v.position;
            vh.AddVert(p, (v.color.ToColor() * tint).To32(), v.uv);
        }
        var idx = mesh.Indices;
        for (var i = 0; i + 2 < idx.Count; i += 3) vh.AddTriangle(idx[i], idx[i + 1], idx[i + 2]);
    }
}
