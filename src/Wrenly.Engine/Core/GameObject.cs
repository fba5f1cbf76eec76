/*
 * Holds the component list and active flag of one node in the scene tree, and passes changes on to
 * the world's Lifecycle and Layout. Construction creates the transform first and registers the
 * object with its world; later components go through Attach, which binds, lists and wakes them.
 * Lookups scan the list in order and skip destroyed entries. Cloner and Lifecycle read the same
 * list directly, and loops that run callbacks iterate over a copy of it.
 */
namespace Wrenly.Engine.Core;

/// <summary>A scene object: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = [];
    private readonly World _engine;
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    public GameObject(string name = "GameObject") : this(name, World.Current, rect: false) { }

    /// <summary>
    /// A RectTransform in the list decides the transform kind up front, so the loop skips both
    /// transform types. The object is already active, so each behaviour wakes as it is added: given
    /// A then B, A's Awake runs before B is attached.
    /// </summary>
    public GameObject(string name, params Type[] components) : this(name, World.Current, rect: components.Contains(typeof(RectTransform)))
    {
        foreach (var t in components)
            if (t != typeof(RectTransform) && t != typeof(Transform)) AddComponent(t);
    }

    internal GameObject(string name, World world, bool rect) : base(name)
    {
        _engine = world;
        transform = rect ? new RectTransform(this) : new Transform(this);
        _components.Add(transform);
        world.RegisterRoot(this);
    }

    internal override World OwnerWorld => _engine;
    public World World => _engine;

    public Transform transform { get; internal set; }
    public RectTransform? rectTransform => transform as RectTransform;

    public string tag { get => _tag; set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value; }
    public int layer { get; set; }
    public bool KeepOnLoad { get; internal set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        // Needs this object and its ancestors all switched on: a child with activeSelf true under
        // a switched-off parent gives false. A destroyed object counts as inactive whatever its
        // flags say.
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public bool CompareTag(string t) => _tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Callbacks follow the effective state, so it is read on both sides of the write.
        // Switching a child on under an inactive parent stores true but reads false before and
        // after, so nothing is called; the child wakes later, when the parent comes on.
        var before = activeInHierarchy;
        _activeSelf = value;
        var after = activeInHierarchy;
        if (before != after) _engine.Lifecycle.HierarchyActiveChanged(this, after);
        // A child switched on or off changes its parent's layout even when it carries no UI component.
        if (transform.parent is RectTransform parentRect) _engine.Layout.RectChanged(parentRect);
    }

    /// <summary>Sets the flag without life-cycle calls; used while a copy is being assembled.</summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        // Asking for a transform adds no entry: a plain Transform is swapped when a RectTransform
        // is requested, otherwise the present one is returned.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == typeof(RectTransform) && transform is not RectTransform) return ReplaceWithRect();
            return transform;
        }
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object {name}");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>
    /// The order matters. Lifecycle reads the component's gameObject, which throws until Bind has
    /// run, and Awake can run inside ComponentAdded, so the component must be listed by then for
    /// lookups made in Awake to find it. Start is only queued here and runs later.
    /// </summary>
    internal void Attach(Component c)
    {
        c.Bind(this);
        _components.Add(c);
        _engine.Lifecycle.ComponentAdded(c);
    }

    private RectTransform ReplaceWithRect()
    {
        var old = transform;
        var rt = new RectTransform(this);
        rt.AdoptFrom(old);
        // Reuses the old transform's slot instead of appending, so the list still holds one
        // transform and the other components keep their order.
        _components[_components.IndexOf(old)] = rt;
        transform = rt;
        return rt;
    }

    /// <summary>Turns a plain transform into a rect transform (UI objects need one).</summary>
    public RectTransform EnsureRect() => transform as RectTransform ?? ReplaceWithRect();

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// Compares the exact short type name, without namespace or base types: "Transform" does not
    /// match a RectTransform, while GetComponent(typeof(Transform)) does.
    /// </summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c.GetType().Name == typeName) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>
    /// This is the live list, not a copy: it can hold destroyed entries, and adding a component
    /// while enumerating it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Searches depth first, this object before its children. Each recursive call repeats the
    /// active check, so an inactive child hides its whole branch unless includeInactive is set.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.activeInHierarchy) return;
            foreach (var c in go._components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.transform.Children) Collect(child.gameObject, into, inactive);
        }
    }

    /// <summary>
    /// Starts at this object, so its own component wins over a parent's. Active state is not
    /// checked, unlike in the child searches.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name, or by a path such as "Canvas/Panel/Title" from a root.</summary>
    public static GameObject? Find(string nameOrPath) => World.Current.Find(nameOrPath);
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    /// <summary>Sends a message by method name to every behaviour on this object that has it.</summary>
    public void SendMessage(string methodName, object? arg = null, bool requireReceiver = false)
    {
        var any = false;
        // Iterates over a copy because a receiver may add or remove components. Disabled
        // behaviours and inactive objects still receive the message.
        foreach (var c in _components.ToArray())
        {
            if (c is not Behaviour b || c.IsDestroyed) continue;
            var m = MessageMethods.Find(b.GetType(), methodName, arg);
            if (m is null) continue;
            any = true;
            // An exception in a receiver is not caught here, so it ends the loop and the remaining
            // behaviours get no message.
            m.Invoke(b, m.GetParameters().Length == 0 ? null : [arg]);
        }
        if (!any && requireReceiver) throw new InvalidOperationException($"SendMessage {methodName} has no receiver on {name}");
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);
}
