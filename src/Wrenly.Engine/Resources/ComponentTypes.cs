using System.Collections.Concurrent;
using System.Reflection;

namespace Wrenly.Engine.Resources;

/// <summary>Component types by name, for templates. The engine's own are known; hosts add their assemblies.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Assembly, bool> Scanned = new();

    static ComponentTypes() => Register(typeof(Component).Assembly);

    public static void Register(Assembly assembly)
    {
        if (!Scanned.TryAdd(assembly, true)) return;
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition) continue;
            ByName.TryAdd(t.Name, t);
            if (t.FullName is { } full) ByName.TryAdd(full, t);
        }
    }

    public static void Register(Type t)
    {
        ByName[t.Name] = t;
        if (t.FullName is { } full) ByName[full] = t;
    }

    /// <summary>A second name for a component, for templates that use a name taken by another type.</summary>
    public static void Register(string name, Type t) => ByName[name] = t;

    public static Type? Find(string name) => ByName.TryGetValue(name, out var t) ? t : null;
}
