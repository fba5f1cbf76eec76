using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;

namespace Wrenly.Host.UI;

/// <summary>
/// A chart that draws its own mesh as coloured quads inside its rectangle. As a layout element it asks for
/// nothing; every point of the rectangle takes pointer events.
/// </summary>
public abstract class ChartBase : MeshGraphic
{
    private static readonly Vector2[] QuadUvs = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];

    /// <summary>The texture coordinates every chart quad uses, in corner order.</summary>
    public static ReadOnlySpan<Vector2> DefaultUvs => QuadUvs;

    /// <summary>Four UI vertices of one quad: the positions at z = 0, one colour, the texture coordinates.</summary>
    public UIVertex[] SetVbo(Vector2[] vertices, Vector2[] uvs, Color32 color)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(uvs);
        if (vertices.Length < 4 || uvs.Length < 4) throw new ArgumentException("a quad has four vertices and four texture coordinates");
        var quad = new UIVertex[4];
        for (var i = 0; i < 4; i++) quad[i] = new UIVertex(new Vector3(vertices[i], 0), color, uvs[i]);
        return quad;
    }

    /// <summary>Adds one quad with the fixed texture coordinates, without allocating.</summary>
    protected static void Quad(VertexHelper vh, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color32 color)
    {
        Span<UIVertex> q = stackalloc UIVertex[4];
        q[0] = new UIVertex(new Vector3(a, 0), color, QuadUvs[0]);
        q[1] = new UIVertex(new Vector3(b, 0), color, QuadUvs[1]);
        q[2] = new UIVertex(new Vector3(c, 0), color, QuadUvs[2]);
        q[3] = new UIVertex(new Vector3(d, 0), color, QuadUvs[3]);
        vh.AddUIVertexQuad(q);
    }

    /// <summary>Frame time step for animations, never more than a second.</summary>
    protected float FrameStep => Math.Min(OwnerTime.DeltaTime, 1f);

    /// <summary>Frame-clock time in seconds.</summary>
    protected double Now => OwnerTime.Time;

    private Wrenly.Engine.Time.GameTime OwnerTime => gameObject.World.Time;

    internal const float Deg2Rad = 0.017453292f;
}
