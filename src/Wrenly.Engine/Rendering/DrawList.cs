using System.Numerics;
using Wrenly.Engine.Core;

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

/// <summary>A triangle mesh in local space; triangles are counter-clockwise as seen on screen (y up).</summary>
public sealed class Mesh
{
    public readonly List<UIVertex> Vertices = [];
    public readonly List<int> Indices = [];

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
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
