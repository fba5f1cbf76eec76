/*
 * Keeps the object tree: a transform holds its parent, its children and a local position, rotation
 * and scale, from which world values are worked out up the parent chain. The world matrix is
 * cached; local setters call MarkDirty, which invalidates the subtree, and the next read of
 * localToWorldMatrix rebuilds it along with stale ones above. World setters convert their value to
 * a local one through the parent. SetParent changes the tree, keeping the child lists and the
 * World's root list in step. RectTransform overrides localPosition and the change hooks.
 */
using System.Numerics;

namespace Wrenly.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, plus the child list in sibling order.
/// World values are derived from the parent chain and cached until something above them moves.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld;
    private bool _worldDirty = true;

    internal Transform(GameObject owner) => Bind(owner);

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    /// <summary>
    /// The live list, not a copy: reparenting a child while enumerating it makes the enumeration
    /// throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;
    public Transform GetChild(int index) => _children[index];

    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Euler angles in degrees, applied Z, then X, then Y.</summary>
    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => localRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // Row vectors are multiplied from the left, so scale applies first and translation
                // last. The position is read through the virtual property, not the field, so that
                // a RectTransform supplies its anchored position.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(localPosition);
                // With a parent at x = 10 and scale 2, a child at local x = 1 lands at 1 * 2 + 10
                // = 12. Reading the parent's matrix refreshes the ancestors first.
                _localToWorld = _parent is null ? local : local * _parent.localToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a scale of 0 on an axis, yields the
    /// identity, and InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // Local first, then the parent's, as in the world matrix.
        get => _parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.rotation);
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEulerDegrees(rotation);
        set => rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis and ignores rotation, so it is only approximate when a
    /// rotated child sits under an unevenly scaled parent.
    /// </summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _localScale * _parent.lossyScale;

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Uses the rotation alone, so neither position nor scale affects the result and the length is
    /// kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>
    /// The checks run before anything is modified, so a refused move leaves the tree as it was.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        // A destroyed object must not come back as a root, nor may anything hang under one.
        if (gameObject.IsDestroyed) throw new InvalidOperationException($"{name} is destroyed and cannot be moved");
        if (newParent is not null && newParent.gameObject.IsDestroyed)
            throw new InvalidOperationException($"{newParent.name} is destroyed and cannot take children");
        // The walk starts at the new parent itself, which also rejects parenting to oneself. A
        // cycle would make loops up the chain, such as root, run forever.
        for (var p = newParent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"{name} cannot become a child of its own descendant");
        if (newParent is not null && !ReferenceEquals(newParent.gameObject.World, gameObject.World))
            throw new InvalidOperationException("objects of two engines cannot be joined");

        // Read before unlinking, while the old parent chain still determines the world values and
        // the active state.
        var worldPos = position;
        var worldRot = rotation;
        var wasActive = gameObject.activeInHierarchy;

        if (_parent is null) gameObject.World.UnregisterRoot(gameObject);
        else _parent._children.Remove(this);

        _parent = newParent;
        if (newParent is null) gameObject.World.RegisterRoot(gameObject);
        else newParent._children.Add(this);

        // Runs once the links are in place, because a RectTransform's size depends on its new
        // parent's rectangle.
        OnParentChanged();
        if (worldPositionStays)
        {
            // Only position and rotation are restored; the local scale stays, so the world scale
            // follows the new parent.
            position = worldPos;
            rotation = worldRot;
        }
        // Needed when the local values are kept: no setter has run, yet the cached matrix still
        // belongs to the old parent.
        MarkDirty();

        // Moving under an inactive parent, or out from one, can switch the whole subtree, so
        // Lifecycle hears of it only if the effective state differs.
        var nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) gameObject.World.Lifecycle.HierarchyActiveChanged(gameObject, nowActive);
    }

    private protected virtual void OnParentChanged() { }

    public int GetSiblingIndex() =>
        _parent is null ? gameObject.World.RootIndex(gameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list is null) { gameObject.World.SetRootIndex(gameObject, index); return; }
        list.Remove(this);
        // The count is taken after the removal: with four children, int.MaxValue clamps to 3 and
        // appends.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent!.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Also true for the transform itself, since the walk begins there.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>A descendant by name or by a slash-separated path of names ("Panel/Title").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each part is matched against direct children only, and the first match is final: if
            // two children are called "Panel", the second is not searched. A path without parts
            // returns this transform.
            Transform? next = null;
            foreach (var c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Path of names from the root, e.g. "GameManager/Canvas/Title".</summary>
    public string GetPath()
    {
        var parts = new Stack<string>();
        // Pushed from leaf to root; a stack enumerates the last push first, so the root leads the
        // path.
        for (var t = this; t is not null; t = t._parent) parts.Push(t.gameObject.name);
        return string.Join('/', parts);
    }

    public void DetachChildren()
    {
        // Iterates over a copy because SetParent removes each child from the list. The children
        // become roots and keep their world position.
        foreach (var c in _children.ToArray()) c.SetParent(null);
    }

    internal void MarkDirty()
    {
        // Stopping here is sound because a dirty transform has only dirty descendants: building a
        // child's matrix cleans its ancestors first. Code that links a child without SetParent
        // must mark it dirty to keep this true.
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private protected virtual void OnChildrenChanged() { }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    /// <summary>
    /// Puts this transform in the place of the old one, taking over its local values, parent and
    /// children.
    /// </summary>
    internal void AdoptFrom(Transform old)
    {
        CopyLocalFrom(old);
        // Must precede the position step below, as a RectTransform measures its anchors against
        // the parent's rectangle.
        _parent = old._parent;
        // Writing into the same slot preserves the sibling order.
        if (_parent is not null) _parent._children[_parent._children.IndexOf(old)] = this;
        else gameObject.World.ReplaceRoot(old.gameObject, gameObject);
        // A rect derives its position from anchors; set it through them so the object stays where it was.
        if (this is RectTransform) localPosition = old.localPosition;
        // The children cached their world matrix from the old transform.
        foreach (var c in old._children) { c._parent = this; _children.Add(c); c.MarkDirty(); }
        old._children.Clear();
    }
}
