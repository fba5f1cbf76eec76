using System.Numerics;
using System.Runtime.InteropServices;
using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.UI;

/// <summary>Collects the vertices and triangles of a graphic while it builds its mesh.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _verts = [];
    private readonly List<int> _indices = [];

    public int currentVertCount => _verts.Count;
    public int currentIndexCount => _indices.Count;

    public void Clear()
    {
        _verts.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv) => _verts.Add(new UIVertex(position, color, uv));
    public void AddVert(UIVertex v) => _verts.Add(v);

    public void PopulateUIVertex(ref UIVertex v, int i) => v = _verts[i];
    public void SetUIVertex(UIVertex v, int i) => _verts[i] = v;

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Four corners in order round the quad (either direction); two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length < 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        var start = _verts.Count;
        // Charts add thousands of quads per rebuild: grow the lists once and write in place.
        CollectionsMarshal.SetCount(_verts, start + 4);
        quad[..4].CopyTo(CollectionsMarshal.AsSpan(_verts)[start..]);
        var at = _indices.Count;
        CollectionsMarshal.SetCount(_indices, at + 6);
        var idx = CollectionsMarshal.AsSpan(_indices)[at..];
        idx[0] = start; idx[1] = start + 1; idx[2] = start + 2;
        idx[3] = start + 2; idx[4] = start + 3; idx[5] = start;
    }

    /// <summary>An axis-aligned rectangle with one colour and a UV rectangle.</summary>
    public void AddRect(float x0, float y0, float x1, float y1, Color32 c, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        var start = _verts.Count;
        _verts.Add(new UIVertex(new Vector3(x0, y0, 0), c, new Vector2(u0, v0)));
        _verts.Add(new UIVertex(new Vector3(x0, y1, 0), c, new Vector2(u0, v1)));
        _verts.Add(new UIVertex(new Vector3(x1, y1, 0), c, new Vector2(u1, v1)));
        _verts.Add(new UIVertex(new Vector3(x1, y0, 0), c, new Vector2(u1, v0)));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Copies into a mesh. Triangles are turned counter-clockwise (as seen with y up) because the
    /// renderer culls the other side, and quads handed in by charts come in either direction.
    /// </summary>
    public void FillMesh(Mesh mesh)
    {
        mesh.Clear();
        mesh.Vertices.AddRange(_verts);
        var verts = CollectionsMarshal.AsSpan(_verts);
        var src = CollectionsMarshal.AsSpan(_indices);
        var count = src.Length - src.Length % 3;
        CollectionsMarshal.SetCount(mesh.Indices, count);
        var dst = CollectionsMarshal.AsSpan(mesh.Indices);
        for (var i = 0; i < count; i += 3)
        {
            int a = src[i], b = src[i + 1], c = src[i + 2];
            var pa = verts[a].position;
            var pb = verts[b].position;
            var pc = verts[c].position;
            var cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            dst[i] = a;
            if (cross < 0) { dst[i + 1] = c; dst[i + 2] = b; }
            else { dst[i + 1] = b; dst[i + 2] = c; }
        }
    }
}
