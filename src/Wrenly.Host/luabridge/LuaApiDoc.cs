using System.Globalization;
using System.Reflection;
using System.Text;
using Wrenly.Lua;
using Wrenly.Lua.Binding;

namespace Wrenly.Host.LuaBridge;

/// <summary>
/// Writes docs/lua-api.md: every table, type and member the scripts see, and every call the host makes into
/// them. Everything is sorted, so the same registrations always give the same text.
/// </summary>
public static class LuaApiDoc
{
    public const string RegenerateCommand = "WRENLY_WRITE_LUA_API=1 dotnet test tests/Wrenly.EndToEnd.Tests --filter LuaApiDocTests";

    private static readonly StringComparer Order = StringComparer.Ordinal;

    /// <summary>The listing of a VM with its registrations made: its types, the binding's own globals, and the calls.</summary>
    public static string Write(LuaState lua, IEnumerable<Type> contracts)
    {
        ArgumentNullException.ThrowIfNull(lua);
        var registered = lua.RegisteredTypes.Where(r => r.Table.Length == 0).Select(r => r.Name)
            .Concat(lua.RegisteredTypes.Where(r => r.Table.Length > 0).Select(r => r.Table.Split('.')[0])).ToHashSet();
        var listed = lua.DoString("""
            local out = {}
            for k, v in pairs(_G) do if type(k) == 'string' then out[#out + 1] = k .. ' ' .. type(v) end end
            for k, v in pairs(coroutine) do if type(k) == 'string' then out[#out + 1] = 'coroutine.' .. k .. ' ' .. type(v) end end
            return table.concat(out, '\n')
            """)[0] as string ?? "";
        var globals = listed.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' '))
            .Where(p => !registered.Contains(p[0]) && !StandardLibrary.Contains(p[0])).Select(p => (Name: p[0], Kind: p[1]));
        return Write(lua.RegisteredTypes, contracts, globals);
    }

    // Lua 5.1 and LuaJIT's own globals; print is listed because the binding replaces it
    private static readonly HashSet<string> StandardLibrary =
    [
        "_G", "_VERSION", "assert", "collectgarbage", "dofile", "error", "gcinfo", "getfenv", "getmetatable", "ipairs",
        "load", "loadfile", "loadstring", "module", "newproxy", "next", "pairs", "pcall", "rawequal", "rawget", "rawset",
        "require", "select", "setfenv", "setmetatable", "tonumber", "tostring", "type", "unpack", "xpcall",
        "bit", "coroutine", "debug", "io", "jit", "math", "os", "package", "string", "table", "ffi",
        "coroutine.create", "coroutine.resume", "coroutine.running", "coroutine.status", "coroutine.wrap", "coroutine.yield",
        "coroutine.isyieldable",
    ];

    public static string Write(IEnumerable<RegisteredType> registrations, IEnumerable<Type> contracts,
        IEnumerable<(string Name, string Kind)>? bindingGlobals = null)
    {
        // a later registration under the same name replaces the earlier one, as in Lua
        var effective = registrations.GroupBy(r => (r.Table, r.Name)).Select(g => g.Last())
            .OrderBy(r => r.Table, Order).ThenBy(r => r.Name, Order).ToArray();
        var exposed = effective.Select(r => r.Type).ToHashSet();
        var paths = effective.GroupBy(r => r.Type).ToDictionary(g => g.Key, g => g.Select(Path).Order(Order).ToArray());

        var sb = new StringBuilder();
        sb.Append("# The Lua API\n\n");
        sb.Append("Generated from the types registered for the scripts and the host's calls into them; do not edit by hand.\n");
        sb.Append("After changing what the scripts see, regenerate with\n\n    ").Append(RegenerateCommand).Append("\n\n");
        sb.Append("Types are C# types. `obj:M(...)` is an instance method, `T.M(...)` a static one, `T(...)` or `T.New(...)` a\n");
        sb.Append("constructor. Every object also has ToString, Equals, GetHashCode and GetType.\n\n");

        WriteCalls(sb, contracts);

        sb.Append("## Tables\n\n");
        foreach (var table in effective.GroupBy(r => r.Table))
        {
            sb.Append("### ").Append(table.Key.Length == 0 ? "Globals" : table.Key).Append("\n\n");
            foreach (var r in table) sb.Append("- `").Append(Path(r)).Append("` — ").Append(Name(r.Type)).Append('\n');
            sb.Append('\n');
        }

        var extra = (bindingGlobals ?? []).OrderBy(g => g.Name, Order).ToArray();
        if (extra.Length > 0)
        {
            sb.Append("## Globals of the binding's own scripts\n\n");
            foreach (var (name, kind) in extra) sb.Append("- `").Append(name).Append("` — ").Append(kind).Append('\n');
            sb.Append('\n');
        }

        sb.Append("## Types\n");
        foreach (var (type, names) in paths.OrderBy(p => p.Value[0], Order))
            WriteType(sb, type, names, exposed);
        return sb.ToString();
    }

    private static string Path(RegisteredType r) => r.Table.Length == 0 ? r.Name : r.Table + "." + r.Name;

    // ---- the host's calls ----

    private static void WriteCalls(StringBuilder sb, IEnumerable<Type> contracts)
    {
        sb.Append("## Calls from the host into Lua\n\n");
        sb.Append("Made on the main thread through `Util.CallMethod(module, function, args)`. A missing module or function is\n");
        sb.Append("logged once per call as \"Lua function {module}.{function} not exists\" and the call gives nothing.\n\n");
        sb.Append("- `Main()` — the global function, after \"Main.lua\" has run\n\n");
        // contracts of one fixed module are listed together; each module named by data is its own section
        var sections = contracts.Select(c => (Type: c, Attr: c.GetCustomAttribute<LuaModuleAttribute>()!))
            .GroupBy(c => c.Attr.Module.Length > 0 ? c.Attr.Module : "module named by " + c.Attr.Owner)
            .OrderBy(g => g.First().Attr.Module.Length == 0).ThenBy(g => g.Key, Order);
        foreach (var section in sections)
        {
            var module = section.First().Attr.Module is { Length: > 0 } m ? m : "<module>";
            sb.Append("### ").Append(section.Key).Append(" (")
                .Append(string.Join(", ", section.Select(c => c.Type.Name).Order(Order))).Append(")\n\n");
            var lines = section.SelectMany(c => c.Type.GetMethods()).Select(m => LuaScripts.IsByNameCall(m)
                    ? module + ".<function>(...)` — any function, named by the caller"
                    : module + "." + LuaScripts.FunctionName(m) + Parameters(m) + "`")
                .Distinct().Order(Order);
            foreach (var line in lines) sb.Append("- `").Append(line).Append('\n');
            sb.Append('\n');
        }
    }

    // ---- exposed types ----

    private static void WriteType(StringBuilder sb, Type type, string[] names, HashSet<Type> exposed)
    {
        var path = names[0];
        sb.Append("\n### ").Append(path).Append("\n\n");
        sb.Append(type.IsEnum ? "enum " : type.IsValueType ? "struct " : type.IsInterface ? "interface " : "class ").Append(Name(type, full: true));
        var baseType = type.BaseType;
        while (baseType is not null && !exposed.Contains(baseType) && baseType != typeof(object) && baseType != typeof(ValueType)) baseType = baseType.BaseType;
        if (baseType is not null && exposed.Contains(baseType)) sb.Append(", with the members of ").Append(Name(baseType));
        if (names.Length > 1) sb.Append("; also ").Append(string.Join(", ", names.Skip(1).Select(n => "`" + n + "`")));
        sb.Append("\n\n");

        if (type.IsEnum)
        {
            foreach (var n in Enum.GetNames(type).OrderBy(n => Convert.ToDouble(Enum.Parse(type, n), CultureInfo.InvariantCulture)).ThenBy(n => n, Order))
                sb.Append("- `").Append(path).Append('.').Append(n).Append("` = ")
                    .Append(Convert.ToDouble(Enum.Parse(type, n), CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)).Append('\n');
            return;
        }

        var members = LuaMembers.Of(type);
        bool Own(MemberInfo m) => Owner(m.DeclaringType, type, exposed);
        var lines = new List<string>();
        var plain = path[(path.LastIndexOf('.') + 1)..];
        foreach (var c in members.Constructors)
            lines.Add(plain + Parameters(c));
        if (type.IsValueType && !members.Constructors.Any(c => c.GetParameters().Length == 0)) lines.Add(plain + "()");
        lines.Sort(Order);
        var statics = Properties(members.StaticReadable, members.StaticWritable, Own, plain + ".")
            .Concat(Methods(members.StaticMethods, Own, plain + ".")).Order(Order).ToList();
        var instance = Properties(members.InstanceReadable, members.InstanceWritable, Own, "obj.")
            .Concat(Methods(members.InstanceMethods, Own, "obj:")).Order(Order).ToList();
        var nested = members.NestedTypes.Keys.Order(Order).Select(n => plain + "." + n + " — a nested type").ToList();

        foreach (var l in lines.Concat(statics).Concat(nested).Concat(instance)) sb.Append("- `").Append(l).Append("`\n");
    }

    /// <summary>A member is listed on the type that declares it, or on the nearest exposed type below an unexposed base.</summary>
    private static bool Owner(Type? declaring, Type type, HashSet<Type> exposed)
    {
        if (declaring is null || declaring == typeof(object) || declaring == typeof(ValueType) || declaring == typeof(Enum)) return false;
        if (declaring == type) return true;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (exposed.Contains(t)) return false;
            if (t == declaring) return true;
        }
        return declaring.IsInterface;
    }

    private static IEnumerable<string> Properties(IReadOnlyDictionary<string, MemberInfo> readable, IReadOnlyDictionary<string, MemberInfo> writable,
        Func<MemberInfo, bool> own, string prefix)
    {
        foreach (var name in readable.Keys.Union(writable.Keys).Order(Order))
        {
            var m = readable.GetValueOrDefault(name) ?? writable[name];
            if (!own(m)) continue;
            var access = !writable.ContainsKey(name) ? " (read-only)" : !readable.ContainsKey(name) ? " (write-only)" : "";
            var constant = m is FieldInfo { IsLiteral: true } f ? " = " + Literal(f.GetRawConstantValue()) : "";
            yield return prefix + name + ": " + Name(m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType) + constant + access;
        }
    }

    private static IEnumerable<string> Methods(IReadOnlyDictionary<string, MethodInfo[]> methods, Func<MemberInfo, bool> own, string prefix)
    {
        foreach (var (name, group) in methods)
            foreach (var m in group.Where(m => own(m)))
                yield return prefix + name + Parameters(m) + (m.ReturnType == typeof(void) ? "" : " -> " + Name(m.ReturnType));
    }

    private static string Parameters(MethodBase m) =>
        "(" + string.Join(", ", m.GetParameters().Select(p =>
            (p.IsDefined(typeof(ParamArrayAttribute)) ? "..." : "") + p.Name + ": " + Name(p.ParameterType)
            + (p.HasDefaultValue ? " = " + Literal(p.DefaultValue) : ""))) + ")";

    private static string Literal(object? v) => v switch
    {
        null => "nil",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    private static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(void)] = "void", [typeof(object)] = "object", [typeof(string)] = "string", [typeof(bool)] = "bool",
        [typeof(byte)] = "byte", [typeof(sbyte)] = "sbyte", [typeof(short)] = "short", [typeof(ushort)] = "ushort",
        [typeof(int)] = "int", [typeof(uint)] = "uint", [typeof(long)] = "long", [typeof(ulong)] = "ulong",
        [typeof(float)] = "float", [typeof(double)] = "double", [typeof(char)] = "char",
    };

    private static string Name(Type t) => Name(t, full: false);

    private static string Name(Type t, bool full)
    {
        if (Keywords.TryGetValue(t, out var k)) return k;
        if (t.IsArray) return Name(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (Nullable.GetUnderlyingType(t) is { } u) return Name(u) + "?";
        var n = full && t.Namespace is { } ns ? ns + "." + NestedName(t) : NestedName(t);
        int tick = n.IndexOf('`');
        if (tick >= 0) n = n[..tick];
        return t.IsGenericType ? n + "<" + string.Join(", ", t.GetGenericArguments().Select(Name)) + ">" : n;
    }

    private static string NestedName(Type t) => t.IsNested && !t.IsGenericParameter ? NestedName(t.DeclaringType!) + "." + t.Name : t.Name;
}
