using System.Numerics;
using Wrenly.Engine.Rendering;

namespace Wrenly.Host.UI.Effects;

/// <summary>A flat ring (or part of one) in the XZ plane, built once when the object starts.</summary>
public sealed class Yuan : Behaviour
{
    public float Radius = 6;
    public float innerRadius = 3;
    public float angleDegree = 360;
    public int Segments = 60;
    public MeshFilter? meshFilter;

    protected override void Start()
    {
        meshFilter ??= GetComponent<MeshFilter>();
        if (meshFilter is not null) meshFilter.sharedMesh = CreateMesh(Radius, innerRadius, angleDegree, Segments);
    }

    /// <summary>
    /// Two vertices per step from the full angle down to zero, outer then inner; texture coordinates map the
    /// outer circle onto the unit square.
    /// </summary>
    public Mesh CreateMesh(float radius, float innerradius, float angledegree, int segments)
    {
        segments = Math.Max(1, segments);
        var a0 = angledegree * MathF.PI / 180f;
        var step = a0 / segments;
        var n = 2 * segments + 2;
        var vertices = new Vector3[n];
        var uvs = new Vector2[n];
        for (var i = 0; i <= segments; i++)
        {
            var a = a0 - i * step;
            var (sin, cos) = MathF.SinCos(a);
            vertices[2 * i] = new Vector3(cos * radius, 0, sin * radius);
            vertices[2 * i + 1] = new Vector3(cos * innerradius, 0, sin * innerradius);
        }
        for (var i = 0; i < n; i++)
            uvs[i] = radius == 0 ? new Vector2(0.5f, 0.5f) : new Vector2(vertices[i].X / radius * 0.5f + 0.5f, vertices[i].Z / radius * 0.5f + 0.5f);
        var triangles = new int[6 * segments];
        for (var s = 0; s < segments; s++)
        {
            var t = 6 * s;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (2 * s, 2 * s + 3, 2 * s + 1);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (2 * s + 2, 2 * s + 3, 2 * s);
        }
        var mesh = new Mesh { name = "Yuan", vertices = vertices };
        mesh.uv = uvs;
        mesh.triangles = triangles;
        return mesh;
    }
}
