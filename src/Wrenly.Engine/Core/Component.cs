/*
 * Gives whatever is attached to a scene object a short path back to it: name, tag, transform and
 * component lookups go through the bound GameObject. Bind has to come first, because until then
 * these calls throw InvalidOperationException. MessageMethods serves GameObject.SendMessage,
 * finding the method to invoke by reflection and caching the answer.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Wrenly.Engine.Core;

/// <summary>Something attached to a scene object. Behaviours add the life cycle; plain components are data.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    protected Component() : base("") { }

    internal void Bind(GameObject go) => _gameObject = go;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform transform => gameObject.transform;
    public RectTransform? rectTransform => gameObject.transform as RectTransform;

    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal override World OwnerWorld => gameObject.World;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.CompareTag(t);
}

internal static class MessageMethods
{
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> Cache = new();

    /// <summary>
    /// The key records only whether an argument was given, not its type or value. A failed search
    /// is cached as null too, so it is not repeated.
    /// </summary>
    public static MethodInfo? Find(Type type, string name, object? arg) =>
        Cache.GetOrAdd((type, name, arg is not null), static k =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var methods = k.Item1.GetMethods(flags).Where(m => m.Name == k.Item2).ToArray();
            // An exact parameter count wins. Failing that, a null argument can still reach a
            // one-parameter method, and a non-null one a parameterless method, where SendMessage
            // drops it. Parameter types are not compared here.
            return methods.FirstOrDefault(m => m.GetParameters().Length == (k.Item3 ? 1 : 0))
                   ?? methods.FirstOrDefault(m => m.GetParameters().Length <= 1);
        });
}
