using System.Numerics;
using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.UI;

/// <summary>
/// Something drawn on a canvas. A graphic builds its mesh in <see cref="OnPopulateMesh"/> in its own
/// rectangle's space; the mesh is kept and rebuilt only after <see cref="SetVerticesDirty"/> or a change
/// of the rectangle, so a still frame costs nothing.
/// </summary>
public abstract class Graphic : Behaviour
{
    [ThreadStatic] private static VertexHelper? _sharedHelper;

    private Color _color = Color.white;
    private bool _raycastTarget = true;
    // Selectables tint and toggles hide a graphic without touching its own colour.
    private Color _tint = Color.white;
    private float _rendererAlpha = 1f;

    [NotCloned] private Mesh _mesh = new();
    [NotCloned] private Mesh _fringe = new();
    [NotCloned] private bool _verticesDirty = true;
    [NotCloned] private int _builtRectVersion = -1;
    [NotCloned] private Rect _builtRect;
    [NotCloned] private Matrix4x4 _boundsMatrix;
    [NotCloned] private int _boundsRectVersion = -1;
    [NotCloned] private Rect _bounds;
    [NotCloned] private bool _boundsExact;

    private Action? _onDirtyVertices;
    private Action? _onDirtyLayout;

    public Color color
    {
        get => _color;
        set { if (_color == value) return; _color = value; SetVerticesDirty(); }
    }

    public bool raycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>The widgets' shared default: plain alpha blending.</summary>
    public static Material defaultGraphicMaterial { get; } = new(Shader.Default) { name = Material.DefaultUIMaterialName };

    private Material? _material;

    /// <summary>How the graphic is drawn: its own material, or the shared default one.</summary>
    public Material material
    {
        get => _material ?? defaultGraphicMaterial;
        set => _material = value;
    }

    internal bool HasOwnMaterial => _material is not null;

    /// <summary>The texture the mesh is drawn with; plain white when the graphic has none.</summary>
    public virtual Texture2D mainTexture => Texture2D.White;

    public Canvas? canvas => GetComponentInParent<Canvas>();

    public new RectTransform rectTransform => gameObject.EnsureRect();

    /// <summary>Colour written into the vertices: own colour times the tint.</summary>
    protected Color32 vertexColor => (_color * _tint).To32();

    /// <summary>Multiplies the whole graphic when drawn (a toggle's mark is hidden this way).</summary>
    internal float RendererAlpha => _rendererAlpha;

    internal void SetTint(Color tint)
    {
        if (_tint == tint) return;
        _tint = tint;
        SetVerticesDirty();
    }

    internal Color Tint => _tint;

    internal void SetRendererAlpha(float a) => _rendererAlpha = Math.Clamp(a, 0f, 1f);

    public void SetVerticesDirty()
    {
        _verticesDirty = true;
        _onDirtyVertices?.Invoke();
    }

    public void SetLayoutDirty()
    {
        if (gameObject.transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
        _onDirtyLayout?.Invoke();
    }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    public void RegisterDirtyVerticesCallback(Action a) => _onDirtyVertices += a;
    public void UnregisterDirtyVerticesCallback(Action a) => _onDirtyVertices -= a;
    public void RegisterDirtyLayoutCallback(Action a) => _onDirtyLayout += a;
    public void UnregisterDirtyLayoutCallback(Action a) => _onDirtyLayout -= a;

    public virtual void SetNativeSize() { }

    protected internal override void OnEnable() => SetAllDirty();

    protected internal override void OnDisable()
    {
        if (transform.parent is RectTransform p) LayoutRebuilder.MarkLayoutForRebuild(p);
    }

    /// <summary>Default look: the rectangle filled with the colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        vh.AddRect(r.xMin, r.yMin, r.xMax, r.yMax, vertexColor);
    }

    /// <summary>Whether a screen point that lies in the rectangle counts as a hit (alpha tests and the like).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    internal bool Raycast(Vector2 screenPoint)
    {
        // The screen bounds reject most misses without inverting a matrix; they are exact unless rotated.
        if (!WorldBounds(out var exact).Contains(screenPoint)) return false;
        if (!exact)
        {
            var rt = rectTransform;
            if (!rt.rect.Contains(rt.WorldToLocal(screenPoint))) return false;
        }
        return IsRaycastLocationValid(screenPoint);
    }

    /// <summary>Screen bounds of the rectangle, recomputed only when the matrix or the rectangle changed.</summary>
    internal Rect WorldBounds(out bool exact)
    {
        var rt = rectTransform;
        var m = rt.localToWorldMatrix;
        if (_boundsRectVersion != rt.RectVersion || !m.Equals(_boundsMatrix))
        {
            _bounds = rt.WorldRect();
            _boundsMatrix = m;
            _boundsRectVersion = rt.RectVersion;
            _boundsExact = m.M12 == 0 && m.M21 == 0 && m.M11 > 0 && m.M22 > 0;
        }
        exact = _boundsExact;
        return _bounds;
    }

    internal virtual DrawKind Kind => DrawKind.Mesh;

    /// <summary>Whether everything drawn lies inside the rectangle, so that a mask may cull it by the rectangle.</summary>
    internal virtual bool StaysInRect => true;

    /// <summary>The current mesh, rebuilt first when it is stale.</summary>
    internal Mesh GetMesh()
    {
        var rt = rectTransform;
        if (_builtRectVersion != rt.RectVersion)
        {
            var r = rt.rect;
            if (r != _builtRect) _verticesDirty = true;
            _builtRect = r;
            _builtRectVersion = rt.RectVersion;
        }
        if (_verticesDirty)
        {
            _verticesDirty = false;
            if (PopulateMeshDirect(_mesh))
            {
                _fringe.Clear();
                return _mesh;
            }
            var vh = _sharedHelper ??= new VertexHelper();
            vh.Clear();
            OnPopulateMesh(vh);
            vh.FillMesh(_mesh);
            vh.Clear();
            OnPopulateFringe(vh);
            vh.FillMesh(_fringe);
        }
        return _mesh;
    }

    /// <summary>
    /// Graphics whose thousands of quads change every frame (particles) write their mesh themselves instead of
    /// going through a vertex helper; true when they did. Triangles must then be counter-clockwise already.
    /// </summary>
    protected virtual bool PopulateMeshDirect(Mesh mesh) => false;

    /// <summary>
    /// Soft edges drawn after the mesh: thin quads along slanted outlines that fade from the outline's colour to
    /// transparent, so curves and diagonals read smoothly without multisampling. Built with the mesh; none by default.
    /// </summary>
    protected virtual void OnPopulateFringe(VertexHelper vh) { }

    /// <summary>The soft edges that belong to the current mesh (see <see cref="GetMesh"/>).</summary>
    internal Mesh Fringe => _fringe;

    /// <summary>Rebuilds now if stale; widgets that read back their own mesh call this.</summary>
    public void Rebuild() => GetMesh();
}
