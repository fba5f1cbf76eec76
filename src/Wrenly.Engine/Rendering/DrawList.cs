using System.Numerics;

namespace Wrenly.Engine.Rendering;

/// <summary>One vertex of a UI mesh: position in the element's local space, colour, texture coordinate.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        this.position = position;
        this.color = color;
        this.uv = uv;
    }
}

/// <summary>
/// A triangle mesh in local space; triangles are counter-clockwise as seen on screen (y up). Scripts and effects
/// replace it through <see cref="vertices"/>, <see cref="colors"/>, <see cref="uv"/> and <see cref="triangles"/>:
/// setting the positions keeps colours and texture coordinates of the vertices that remain (new ones are white).
/// </summary>
public sealed class Mesh
{
    public readonly List<UIVertex> Vertices = [];
    public readonly List<int> Indices = [];

    public string name { get; set; } = "";
    public int vertexCount => Vertices.Count;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    public Vector3[] vertices
    {
        get => Vertices.Select(v => v.position).ToArray();
        set
        {
            for (var i = 0; i < value.Length; i++)
            {
                if (i < Vertices.Count) Vertices[i] = Vertices[i] with { position = value[i] };
                else Vertices.Add(new UIVertex(value[i], new Color32(255, 255, 255), Vector2.Zero));
            }
            if (Vertices.Count > value.Length) Vertices.RemoveRange(value.Length, Vertices.Count - value.Length);
        }
    }

    public Color[] colors
    {
        get => Vertices.Select(v => v.color.ToColor()).ToArray();
        set
        {
            Check(value.Length, nameof(colors));
            for (var i = 0; i < value.Length; i++) Vertices[i] = Vertices[i] with { color = value[i].To32() };
        }
    }

    public Vector2[] uv
    {
        get => Vertices.Select(v => v.uv).ToArray();
        set
        {
            Check(value.Length, nameof(uv));
            for (var i = 0; i < value.Length; i++) Vertices[i] = Vertices[i] with { uv = value[i] };
        }
    }

    /// <summary>Three vertex indices per triangle; every index must name a vertex.</summary>
    public int[] triangles
    {
        get => Indices.ToArray();
        set
        {
            if (value.Length % 3 != 0) throw new ArgumentException($"triangles come in threes; {value.Length} indices given", nameof(value));
            foreach (var i in value)
                if ((uint)i >= (uint)Vertices.Count) throw new ArgumentOutOfRangeException(nameof(value), $"index {i} names no vertex (the mesh has {Vertices.Count})");
            Indices.Clear();
            Indices.AddRange(value);
        }
    }

    private void Check(int length, string what)
    {
        if (length != Vertices.Count) throw new ArgumentException($"{what} has {length} entries; the mesh has {Vertices.Count} vertices");
    }
}

public enum DrawKind { Mesh, Text }

/// <summary>
/// One thing to draw, in canvas order. World space of an overlay canvas is screen pixels with y up.
/// <see cref="Clip"/> is a screen rectangle (y up) when the element sits inside a mask.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Matrix4x4 World;
    public Mesh? Mesh;
    /// <summary>Soft edges drawn right after <see cref="Mesh"/> with the same matrix; null when there are none.</summary>
    public Mesh? Fringe;
    public Texture2D? Texture;
    public Text.TextLayout? Text;
    /// <summary>Multiplies every vertex colour (canvas-group alpha).</summary>
    public float Alpha;
    public Rect? Clip;
    /// <summary>The component that produced it; lets a backend keep per-element caches.</summary>
    public object? Source;
    public DrawBlend Blend;
    /// <summary>Multiplies every vertex colour (a material's colour); none means white.</summary>
    public Color? Tint;
}

/// <summary>Everything one frame submits to the backend.</summary>
public sealed class DrawList
{
    public readonly List<DrawCommand> Commands = [];
    public int Width;
    public int Height;
    public Color ClearColor = new(0.1f, 0.1f, 0.12f);
    public int Frame;

    public void Clear() => Commands.Clear();
}

/// <summary>What a window or other output does with a frame.</summary>
public interface IRenderBackend
{
    void PollInput(Input.InputState input, Screen screen);
    void Render(DrawList frame);
    bool CloseRequested { get; }
}
