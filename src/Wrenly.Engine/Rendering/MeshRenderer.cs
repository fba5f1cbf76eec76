namespace Wrenly.Engine.Rendering;

/// <summary>Holds the mesh its object draws; <see cref="mesh"/> may be replaced at any time.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    public Mesh? sharedMesh { get => _mesh; set => _mesh = value; }

    /// <summary>The mesh, made (empty) on first use.</summary>
    public Mesh mesh
    {
        get => _mesh ??= new Mesh();
        set => _mesh = value;
    }
}

/// <summary>
/// Draws its object's mesh filter with a material, through the main camera, below every UI canvas; renderers
/// draw in <see cref="sortingOrder"/>, then in the order they were switched on.
/// </summary>
public sealed class MeshRenderer : Behaviour, IWorldComponentHook
{
    [NotCloned] private bool _registered;
    [NotCloned] internal int Seq;
    private static int _seq;

    public Material? sharedMaterial { get; set; }
    public int sortingOrder { get; set; }

    /// <summary>This renderer's own material: a copy of the shared one made on first use.</summary>
    public Material material
    {
        get
        {
            if (sharedMaterial is null) sharedMaterial = new Material(Shader.Default);
            else if (!_ownMaterial) sharedMaterial = new Material(sharedMaterial);
            _ownMaterial = true;
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            _ownMaterial = true;
        }
    }

    [NotCloned] private bool _ownMaterial;

    protected internal override void OnEnable()
    {
        if (_registered) return;
        _registered = true;
        Seq = ++_seq;
        gameObject.World.UIRenderer.SceneRenderers.Add(this);
        gameObject.World.UIRenderer.SceneOrderDirty = true;
    }

    protected internal override void OnDisable() => Leave();

    void IWorldComponentHook.OnRemoved() => Leave();

    private void Leave()
    {
        if (!_registered) return;
        _registered = false;
        gameObject.World.UIRenderer.SceneRenderers.Remove(this);
    }
}
