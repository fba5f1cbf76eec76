using Wrenly.Lua.Binding;
using static Wrenly.Lua.Native.LuaApi;

namespace Wrenly.Lua;

public sealed partial class LuaState
{
    private readonly Dictionary<Type, TypeBinding> _bindings = [];
    // Class tables carry the index of their type here, so passing a class where a Type is wanted keeps no object alive.
    private readonly List<Type> _classTypes = [];

    internal int ClassTypeId(Type t)
    {
        var i = _classTypes.IndexOf(t);
        if (i >= 0) return i + 1;
        _classTypes.Add(t);
        return _classTypes.Count;
    }

    internal Type? ClassTypeById(int id) => id >= 1 && id <= _classTypes.Count ? _classTypes[id - 1] : null;
    private Type? _lastType;
    private TypeBinding? _lastBinding;
    private int _gcId = -1, _toStringId = -1, _eqId = -1;

    internal int IndexMakerRef => _indexMakerRef;

    internal TypeBinding GetBinding(Type type)
    {
        if (ReferenceEquals(type, _lastType)) return _lastBinding!;
        if (!_bindings.TryGetValue(type, out var b))
        {
            b = new TypeBinding(this, L, type);
            _bindings[type] = b;
        }
        _lastType = type;
        _lastBinding = b;
        return b;
    }

    /// <summary>
    /// Exposes a host type to scripts: its class table (static methods, properties, fields, constants, nested
    /// types and enums, constructors through <c>T.New(...)</c> or <c>T(...)</c>) under
    /// <paramref name="tableName"/> (e.g. "LuaFramework", "UCharts"; null for a global) and its instances'
    /// members (methods, properties, fields) on every object of that type pushed to Lua.
    /// </summary>
    public void RegisterType(Type type, string? tableName = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        name ??= LuaMembers.LuaName(type);
        var L = this.L;
        int top = lua_gettop(L);
        try
        {
            PushTablePath(L, tableName ?? "");
            PushString(L, name);
            GetBinding(type).PushClassTable(L);
            lua_rawset(L, -3);
            _registered.Add(new RegisteredType(tableName ?? "", name, type));
        }
        finally { lua_settop(L, top); }
    }

    private readonly List<RegisteredType> _registered = [];

    /// <summary>Every registration made, in order (a type may appear under several tables).</summary>
    public IReadOnlyList<RegisteredType> RegisteredTypes => _registered;

    public void RegisterType<T>(string? tableName = null, string? name = null) => RegisterType(typeof(T), tableName, name);

    /// <summary>Registers several types under one table.</summary>
    public void RegisterTypes(string? tableName, params Type[] types)
    {
        foreach (var t in types) RegisterType(t, tableName);
    }

    internal int GcInvokerId => _gcId >= 0 ? _gcId : _gcId = RegisterCallback(static (s, L) =>
    {
        try { return s.CollectObject(L); }
        catch { return 0; } // __gc never raises
    });

    internal int ToStringInvokerId => _toStringId >= 0 ? _toStringId : _toStringId = RegisterCallback(static (s, L) =>
    {
        var o = s.ObjectAt(L, 1);
        PushString(L, o?.ToString() ?? o?.GetType().Name ?? "null");
        return 1;
    });

    internal int EqInvokerId => _eqId >= 0 ? _eqId : _eqId = RegisterCallback(static (s, L) =>
    {
        var a = s.ObjectAt(L, 1);
        var b = s.ObjectAt(L, 2);
        lua_pushboolean(L, a is not null && (ReferenceEquals(a, b) || a.Equals(b)) ? 1 : 0);
        return 1;
    });
}

/// <summary>A type as the scripts reach it: the table it lives in ("" for a global) and its name there.</summary>
public readonly record struct RegisteredType(string Table, string Name, Type Type);
