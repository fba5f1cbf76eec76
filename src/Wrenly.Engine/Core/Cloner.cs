using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Wrenly.Engine.Core;

/// <summary>Marks a field that a copy must not take over: the copy keeps the value its own constructor gave it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }

/// <summary>Data that knows how to copy itself when its owner is instantiated.</summary>
public interface IDeepCloneable
{
    object CloneWith(Func<object?, object?> remap);
}

/// <summary>
/// Deep copy of an object tree: every object, transform and component with its fields. References that point
/// inside the copied tree are redirected to the copies; references outside it are kept. Lists and arrays are
/// copied element by element; delegates and event lists are not carried over (the copy gets fresh ones).
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        var sourceGo = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot instantiate {original.GetType().Name}", nameof(original)),
        };
        if (sourceGo.IsDestroyed) throw new InvalidOperationException($"cannot instantiate destroyed object {sourceGo.name}");
        var world = sourceGo.World;

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        // Built inactive so that no Awake runs before every field is in place.
        var root = CloneShape(sourceGo, null, map, pairs, world);
        root.name = sourceGo.name + "(Clone)";
        root.KeepOnLoad = false;

        object? Remap(object? v) => v is EngineObject eo && map.TryGetValue(eo, out var to) ? to : v;
        foreach (var (from, to) in pairs) CopyFields(from, to, Remap);

        if (parent is not null) root.transform.SetParent(parent, worldPositionStays);
        ActivateTree(root, map, sourceGo);

        return original is GameObject ? (T)(EngineObject)root : (T)map[original];
    }

    private static GameObject CloneShape(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs, World world)
    {
        var go = new GameObject(src.name, world, src.transform is RectTransform);
        go.SetActiveSilently(false);
        go.tag = src.tag;
        go.layer = src.layer;
        map[src] = go;
        map[src.transform] = go.transform;
        if (src.transform is RectTransform srt) ((RectTransform)go.transform).CopyRectFrom(srt);
        else go.transform.CopyLocalFrom(src.transform);
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);

        foreach (var c in src._components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.Bind(go);
            go._components.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
            if (c is Behaviour b && copy is Behaviour bc) bc.SetEnabledSilently(b.enabled);
        }
        foreach (var child in src.transform._children)
            CloneShape(child.gameObject, go.transform, map, pairs, world);
        return go;
    }

    private static void ActivateTree(GameObject root, Dictionary<EngineObject, EngineObject> map, GameObject src)
    {
        var reverse = new Dictionary<GameObject, GameObject>();
        foreach (var (k, v) in map)
            if (k is GameObject a && v is GameObject b) reverse[b] = a;
        WakeTree(root, go => go == root ? src.activeSelf : reverse[go].activeSelf);
    }

    /// <summary>
    /// Gives each object of a tree assembled while inactive its own active flag, then wakes the components
    /// of the whole tree in one pass (a component may read any other part of the tree in Awake).
    /// </summary>
    internal static void WakeTree(GameObject root, Func<GameObject, bool> activeSelf)
    {
        foreach (var go in Enumerate(root).ToList()) go.SetActiveSilently(activeSelf(go));
        foreach (var go in Enumerate(root).ToList())
            foreach (var c in go._components.ToArray())
                if (c is not Transform) root.World.Lifecycle.ComponentAdded(c);
    }

    private static IEnumerable<GameObject> Enumerate(GameObject go)
    {
        yield return go;
        foreach (var c in go.transform._children)
            foreach (var g in Enumerate(c.gameObject)) yield return g;
    }

    internal static void CopyFields(object from, object to, Func<object?, object?> remap)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), remap, f.FieldType));
    }

    private static object? CopyValue(object? v, Func<object?, object?> remap, Type declared)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject: return remap(v);
            case IDeepCloneable dc: return dc.CloneWith(o => CopyValue(o, remap, typeof(object)));
            case Array arr:
                {
                    var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    for (var i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), remap, typeof(object)), i);
                    return copy;
                }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(CopyValue(item, remap, typeof(object)));
                    return copy;
                }
            default:
                return v;
        }
    }

    private static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k is not null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(EngineObject); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsAssignableTo(typeof(Delegate))) continue;
                if (f.IsDefined(typeof(NotClonedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.FieldType.IsAssignableTo(typeof(IEventList))) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });
}

/// <summary>Listener lists (UI events): a copy of their owner starts with none.</summary>
public interface IEventList { }
