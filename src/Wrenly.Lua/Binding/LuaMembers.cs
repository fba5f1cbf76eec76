using System.Reflection;

namespace Wrenly.Lua.Binding;

/// <summary>
/// What the scripts see of one type, by Lua name: the binding resolves lookups here and the API listing reads
/// the same tables, so the two cannot disagree. Members marked <see cref="LuaHideAttribute"/> are left out;
/// <see cref="LuaNameAttribute"/> gives a member its Lua name.
/// </summary>
public sealed class LuaMembers
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static readonly Dictionary<Type, LuaMembers> Cache = [];

    private LuaMembers(Type type)
    {
        Type = type;
        InstanceMethods = Methods(type.GetMethods(InstanceFlags));
        StaticMethods = Methods(type.GetMethods(StaticFlags));
        InstanceReadable = Readable(type, InstanceFlags);
        StaticReadable = Readable(type, StaticFlags);
        InstanceWritable = Writable(type, InstanceFlags);
        StaticWritable = Writable(type, StaticFlags);
        Constructors = type.GetConstructors().Where(c => !IsHidden(c) && Binding.InvokerBuilder.IsBindableCtor(c))
            .OrderBy(c => c.GetParameters().Length).ToArray();
        NestedTypes = type.GetNestedTypes(BindingFlags.Public).Where(t => !t.IsGenericTypeDefinition)
            .ToDictionary(LuaName, StringComparer.Ordinal);
    }

    public Type Type { get; }
    public IReadOnlyDictionary<string, MethodInfo[]> InstanceMethods { get; }
    public IReadOnlyDictionary<string, MethodInfo[]> StaticMethods { get; }
    public IReadOnlyDictionary<string, MemberInfo> InstanceReadable { get; }
    public IReadOnlyDictionary<string, MemberInfo> StaticReadable { get; }
    public IReadOnlyDictionary<string, MemberInfo> InstanceWritable { get; }
    public IReadOnlyDictionary<string, MemberInfo> StaticWritable { get; }
    public IReadOnlyList<ConstructorInfo> Constructors { get; }
    public IReadOnlyDictionary<string, Type> NestedTypes { get; }

    public static LuaMembers Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var m)) Cache[type] = m = new LuaMembers(type);
            return m;
        }
    }

    public static bool IsHidden(MemberInfo m)
    {
        if (Attribute.IsDefined(m, typeof(LuaHideAttribute), inherit: true)) return true;
        lock (Cache) return Hidden.Contains((m.Module, m.MetadataToken));
    }

    // members hidden by name, for types whose assembly cannot carry the attribute; keyed by declaration
    private static readonly HashSet<(Module, int)> Hidden = [];

    /// <summary>Hides a member of a type that cannot carry <see cref="LuaHideAttribute"/>; call before scripts look it up.</summary>
    public static void Hide(MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        lock (Cache)
            if (Hidden.Add((member.Module, member.MetadataToken))) Cache.Clear();
    }

    /// <summary>The Lua name of a member or type: its <see cref="LuaNameAttribute"/>, else the C# name without a generic arity.</summary>
    public static string LuaName(MemberInfo m)
    {
        if (m.GetCustomAttribute<LuaNameAttribute>(inherit: false) is { } a) return a.Name;
        // an override carries the name given where the member was declared
        if (m is MethodInfo mi && mi.GetBaseDefinition() is { } b && b != mi && b.GetCustomAttribute<LuaNameAttribute>() is { } ba) return ba.Name;
        var n = m.Name;
        int tick = n.IndexOf('`');
        return tick < 0 ? n : n[..tick];
    }

    private static Dictionary<string, MethodInfo[]> Methods(MethodInfo[] all) =>
        all.Where(m => Binding.InvokerBuilder.IsBindable(m) && !IsHidden(m))
            .GroupBy(LuaName, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal);

    private static Dictionary<string, MemberInfo> Readable(Type type, BindingFlags flags) =>
        Pick(type, flags, p => p.GetMethod is { IsPublic: true }, _ => true);

    private static Dictionary<string, MemberInfo> Writable(Type type, BindingFlags flags) =>
        Pick(type, flags, p => p.SetMethod is { IsPublic: true }, f => f is { IsInitOnly: false, IsLiteral: false });

    /// <summary>Properties first (the most derived declaration wins), then fields under names not yet taken.</summary>
    private static Dictionary<string, MemberInfo> Pick(Type type, BindingFlags flags, Func<PropertyInfo, bool> prop, Func<FieldInfo, bool> field)
    {
        var map = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        foreach (var p in type.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0 && prop(p))
                     .OrderByDescending(p => Depth(p.DeclaringType)))
        {
            var name = LuaName(p);
            if (IsHidden(p) || map.ContainsKey(name)) continue;
            map[name] = p;
        }
        foreach (var f in type.GetFields(flags).Where(field).OrderByDescending(f => Depth(f.DeclaringType)))
        {
            var name = LuaName(f);
            if (IsHidden(f)) continue;
            map.TryAdd(name, f);
        }
        return map;
    }

    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t is not null; t = t.BaseType) d++;
        return d;
    }
}
