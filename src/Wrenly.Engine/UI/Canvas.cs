using System.Numerics;

namespace Wrenly.Engine.UI;

/// <summary>
/// Root of a UI tree drawn over the screen. Its rectangle covers the screen and its world space is screen
/// pixels, y up, origin at the lower-left corner. With a reference resolution the canvas is scaled so that
/// the UI keeps its proportions: <see cref="matchWidthOrHeight"/> 0 follows the width, 1 the height, values
/// between blend the two. <see cref="CanvasScaleMode.Expand"/> instead keeps the whole design visible: the smaller of
/// the two ratios, so the canvas gets the window's extra width or height for anchored screens to spread into.
/// </summary>
public sealed class Canvas : Behaviour, IWorldComponentHook
{
    private static int _nextSeq;

    private int _sortingOrder;
    private float _scaleFactor = 1f;
    private Vector2 _referenceResolution;
    private float _match;
    private CanvasScaleMode _scaleMode;
    [NotCloned] private bool _registered;

    [field: NotCloned] internal int Seq { get; } = Interlocked.Increment(ref _nextSeq);

    /// <summary>Canvases draw in this order (lower first); equal orders draw in order of creation.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder == value) return; _sortingOrder = value; if (_registered) gameObject.World.UIRenderer.CanvasOrderChanged(); }
    }

    /// <summary>Canvas units to screen pixels, before the reference-resolution scale.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set { if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "scale factor must be positive"); _scaleFactor = value; Sync(); }
    }

    /// <summary>Design resolution; zero means none (constant pixel size).</summary>
    public Vector2 referenceResolution { get => _referenceResolution; set { _referenceResolution = value; Sync(); } }

    public float matchWidthOrHeight { get => _match; set { _match = Math.Clamp(value, 0f, 1f); Sync(); } }

    /// <summary>How the reference resolution turns into a scale (blend by <see cref="matchWidthOrHeight"/>, or fit).</summary>
    public CanvasScaleMode screenMatchMode { get => _scaleMode; set { _scaleMode = value; Sync(); } }

    /// <summary>The scale in use: <see cref="scaleFactor"/> times the reference-resolution scale.</summary>
    public float effectiveScale
    {
        get
        {
            var screen = gameObject.World.Screen;
            var s = _scaleFactor;
            if (_referenceResolution.X > 0 && _referenceResolution.Y > 0)
            {
                var rw = screen.width / _referenceResolution.X;
                var rh = screen.height / _referenceResolution.Y;
                if (_scaleMode == CanvasScaleMode.Expand) s *= MathF.Min(rw, rh);
                else s *= MathF.Pow(2f, MathF.Log2(rw) + (MathF.Log2(rh) - MathF.Log2(rw)) * _match);
            }
            return s;
        }
    }

    /// <summary>True unless another canvas encloses this one (then this one is drawn as part of it).</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && !c.IsDestroyed) return false;
            return true;
        }
    }

    public new RectTransform rectTransform => gameObject.EnsureRect();

    protected internal override void Awake()
    {
        gameObject.EnsureRect();
        gameObject.World.UIRenderer.Register(this);
        _registered = true;
        Sync();
    }

    protected internal override void OnEnable() => Sync();

    void IWorldComponentHook.OnRemoved()
    {
        if (!_registered) return;
        _registered = false;
        gameObject.World.UIRenderer.Unregister(this);
    }

    /// <summary>Lays out every canvas now (layout is otherwise done once per frame before drawing).</summary>
    public static void ForceUpdateCanvases() => World.Current.Layout.Rebuild();

    /// <summary>Fits a root canvas to the screen; writes only what changed so a still screen dirties nothing.</summary>
    internal void Sync()
    {
        if (IsDestroyed || !isRootCanvas) return;
        var rt = rectTransform;
        var screen = gameObject.World.Screen;
        var scale = effectiveScale;
        var size = new Vector2(screen.width / scale, screen.height / scale);
        var half = new Vector2(0.5f, 0.5f);
        if (rt.anchorMin != half) rt.anchorMin = half;
        if (rt.anchorMax != half) rt.anchorMax = half;
        if (rt.pivot != half) rt.pivot = half;
        if (rt.sizeDelta != size) rt.sizeDelta = size;

        var parentScale = rt.parent?.lossyScale ?? Vector3.One;
        var local = new Vector3(scale / parentScale.X, scale / parentScale.Y, 1f);
        if (rt.localScale != local) rt.localScale = local;
        if (rt.localRotation != Quaternion.Identity && rt.parent is null) rt.localRotation = Quaternion.Identity;
        var centre = new Vector3(screen.width / 2f, screen.height / 2f, 0f);
        if (Vector3.DistanceSquared(rt.position, centre) > 1e-6f) rt.position = centre;
    }
}

public enum CanvasScaleMode
{
    /// <summary>Follow the width, the height, or a blend of the two (<see cref="Canvas.matchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>Fit: the design stays whole, and the canvas grows along the window's longer side.</summary>
    Expand,
}
