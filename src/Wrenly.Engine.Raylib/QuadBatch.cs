using System.Numerics;
using Raylib_cs;
using Wrenly.Engine.Rendering;
using Mesh = Wrenly.Engine.Rendering.Mesh;

namespace Wrenly.Engine.Raylib;

/// <summary>
/// Emits textured quads into raylib's batch. Everything goes out as RL_QUADS: rlBegin with another
/// mode resets the draw's texture to the default one, which is why raylib itself draws triangles as
/// degenerate quads. Back-face culling is off for the whole frame (see <see cref="RaylibBackend"/>),
/// so vertex order does not decide visibility.
/// </summary>
internal static class QuadBatch
{
    // Headroom below raylib's 8192-quad buffer so one chunk never splits across a flush.
    private const int QuadsPerChunk = 1024;

    /// <summary>One quad: corners in window pixels (y down) with texture coordinates (t = 0 at the texture's first row).</summary>
    public struct Corner
    {
        public float X, Y, U, T;
        public Corner(float x, float y, float u, float t) { X = x; Y = y; U = u; T = t; }
    }

    public static void Begin(uint texture, int quads)
    {
        Rlgl.CheckRenderBatchLimit(Math.Min(quads, QuadsPerChunk) * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    public static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void Quad(in Corner a, in Corner b, in Corner c, in Corner d, Color32 color)
    {
        Rlgl.Color4ub(color.r, color.g, color.b, color.a);
        Vertex(a); Vertex(b); Vertex(c); Vertex(d);
    }

    private static void Vertex(in Corner v)
    {
        Rlgl.TexCoord2f(v.U, v.T);
        Rlgl.Vertex2f(v.X, v.Y);
    }

    /// <summary>
    /// Draws a mesh: vertices transformed by <paramref name="world"/> (y up) into window pixels (y down),
    /// colours times <paramref name="alpha"/>. The usual two-triangle quad (a,b,c)(c,d,a) goes out as one
    /// quad; any other triangle as a quad with its last corner repeated.
    /// </summary>
    public static void Mesh(Mesh mesh, in Matrix4x4 world, float alpha, uint texture, float windowHeight, Wrenly.Engine.Rendering.Color? tint = null)
    {
        var verts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Vertices);
        var idx = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Indices);
        int triangles = idx.Length / 3;
        if (triangles == 0 || verts.Length == 0) return;

        int emitted = 0;
        Begin(texture, triangles);
        for (int t = 0; t < triangles; t++)
        {
            int i = t * 3;
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            if (emitted > 0 && emitted % QuadsPerChunk == 0)
            {
                End();
                Begin(texture, triangles - t);
            }
            int d = c;
            if (t + 1 < triangles && idx[i + 3] == c && idx[i + 5] == a && (uint)idx[i + 4] < (uint)verts.Length)
            {
                d = idx[i + 4];
                t++;
            }
            if (tint is { } tc)
            {
                Emit(Tinted(verts[a], tc), world, alpha, windowHeight);
                Emit(Tinted(verts[b], tc), world, alpha, windowHeight);
                Emit(Tinted(verts[c], tc), world, alpha, windowHeight);
                Emit(Tinted(verts[d], tc), world, alpha, windowHeight);
            }
            else
            {
                Emit(verts[a], world, alpha, windowHeight);
                Emit(verts[b], world, alpha, windowHeight);
                Emit(verts[c], world, alpha, windowHeight);
                Emit(verts[d], world, alpha, windowHeight);
            }
            emitted++;
        }
        End();
    }

    private static UIVertex Tinted(in UIVertex v, Wrenly.Engine.Rendering.Color t) => v with { color = (v.color.ToColor() * t).To32() };

    private static void Emit(in UIVertex v, in Matrix4x4 world, float alpha, float windowHeight)
    {
        var p = Vector3.Transform(v.position, world);
        var c = Premultiplied.Of(v.color, alpha);
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        // Engine UVs count v from the bottom row; raylib's t counts from the first (top) row.
        Rlgl.TexCoord2f(v.uv.X, 1f - v.uv.Y);
        Rlgl.Vertex2f(p.X, windowHeight - p.Y);
    }
}
