using System.Numerics;

namespace Wrenly.Engine.Core;

public enum Axis { Horizontal = 0, Vertical = 1 }
public enum Edge { Left, Right, Top, Bottom }

/// <summary>
/// Transform of a UI element: a rectangle placed by anchors (fractions of the parent rectangle), a pivot
/// (fraction of its own rectangle), a size delta and an anchored position (pivot relative to the anchor
/// reference point). Its local position is derived from these, so that a parent's resize moves it.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private float _z;

    /// <summary>Raised when this rectangle's size may have changed (own values or a parent's).</summary>
    internal event Action<RectTransform>? RectChanged;
    internal int RectVersion { get; private set; }

    internal RectTransform(GameObject owner) : base(owner) { }

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Moved(); } }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set { _anchoredPosition = new Vector2(value.X, value.Y); _z = value.Z; Moved(); }
    }

    private Rect ParentRect => parent is RectTransform p ? p.rect : default;

    /// <summary>Size of the rectangle: the size delta plus the stretch between the anchors.</summary>
    public Vector2 Size => _sizeDelta + ParentRect.size * (_anchorMax - _anchorMin);

    /// <summary>The rectangle in local space, with the pivot at the origin.</summary>
    public Rect rect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    private Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            return pr.min + pr.size * anchor;
        }
    }

    public override Vector3 localPosition
    {
        get => new(AnchorReference + _anchoredPosition, _z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
            _z = value.Z;
            Moved();
        }
    }

    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed();
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = i == 0 ? ParentRect.width : ParentRect.height;
        var stretch = i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y;
        var v = size - parentSize * stretch;
        _sizeDelta = i == 0 ? _sizeDelta with { X = v } : _sizeDelta with { Y = v };
        Changed();
    }

    /// <summary>Anchors to one edge of the parent at an inset, with a fixed size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var a = end ? 1f : 0f;
        if (axis == 0)
        {
            _anchorMin = _anchorMin with { X = a };
            _anchorMax = _anchorMax with { X = a };
            _sizeDelta = _sizeDelta with { X = size };
            _anchoredPosition = _anchoredPosition with { X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X };
        }
        else
        {
            _anchorMin = _anchorMin with { Y = a };
            _anchorMax = _anchorMax with { Y = a };
            _sizeDelta = _sizeDelta with { Y = size };
            _anchoredPosition = _anchoredPosition with { Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y };
        }
        Changed();
    }

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Changed();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Axis-aligned bounds of the world corners (the screen rectangle for an overlay canvas).</summary>
    public Rect WorldRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (var i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>A world point (screen point on an overlay canvas) in this rectangle's local space.</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        var p = InverseTransformPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    public bool ContainsWorldPoint(Vector2 world) => rect.Contains(WorldToLocal(world));

    private void Moved() => MarkDirty();

    private void Changed()
    {
        MarkDirty();
        NotifyRect();
    }

    private void NotifyRect()
    {
        RectVersion++;
        RectChanged?.Invoke(this);
        gameObject.World.Layout.RectChanged(this);
        foreach (var c in _children)
            if (c is RectTransform rc) rc.NotifyRect();
    }

    private protected override void OnParentChanged() => NotifyRect();
    private protected override void OnChildrenChanged() => gameObject.World.Layout.RectChanged(this);

    internal void CopyRectFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _sizeDelta = o._sizeDelta;
        _anchoredPosition = o._anchoredPosition;
        _z = o._z;
        Changed();
    }
}
