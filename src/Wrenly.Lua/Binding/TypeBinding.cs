/*
 * Builds the Lua tables through which scripts reach a host type, and fills them as names are first
 * used. The constructor makes the instance metatable, and PushClassTable makes the class table on
 * first request. Both hand their cache tables and a pair of resolvers to the shared index maker,
 * which returns the __index and __newindex handlers. A resolver looks the name up in LuaMembers,
 * stores an invoker or value in a cache, and completes the access that triggered it. Resolvers and
 * helpers rely on exact stack positions, so pushes and pops must stay balanced.
 */
using System.Reflection;
using static Wrenly.Lua.Native.LuaApi;

namespace Wrenly.Lua.Binding;

/// <summary>
/// The Lua face of one host type: the metatable of its instances and, once registered, its class table
/// (statics, constructors via New(...) or a call, nested types). Members are resolved on first lookup and
/// cached in Lua tables.
/// </summary>
internal sealed class TypeBinding
{
    private readonly LuaState _state;
    private readonly int _methods, _getters, _setters;
    /// <summary>
    /// Names already found to have no readable member, so that repeated lookups skip the search.
    /// Static names have their own set, since a name may exist on one side only.
    /// </summary>
    private readonly HashSet<string> _missing = [];
    private readonly HashSet<string> _missingStatic = [];
    /// <summary>
    /// Registry reference of the class table; 0 means not built yet, as luaL_ref does not return 0
    /// for a table.
    /// </summary>
    private int _classRef;
    private MethodGroup? _ctors;

    public TypeBinding(LuaState state, nint L, Type type)
    {
        _state = state;
        Type = type;
        int top = lua_gettop(L);
        _methods = NewTableRef(L);
        _getters = NewTableRef(L);
        _setters = NewTableRef(L);

        lua_createtable(L, 0, 8);
        int mt = lua_gettop(L);
        // Leaves __index below __newindex on the stack, which is why __newindex is stored first.
        PushIndexPair(L, _methods, _getters, _setters, ResolveGet, ResolveSet);
        SetField(L, mt, "__newindex");
        SetField(L, mt, "__index");
        state.PushInvoker(L, state.GcInvokerId);
        SetField(L, mt, "__gc");
        state.PushInvoker(L, state.ToStringInvokerId);
        SetField(L, mt, "__tostring");
        state.PushInvoker(L, state.EqInvokerId);
        SetField(L, mt, "__eq");
        LuaState.PushString(L, type.FullName ?? type.Name);
        SetField(L, mt, "__name");
        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke && InvokerBuilder.IsBindable(invoke))
        {
            // a host delegate in Lua can be called like a function
            var group = MethodGroup.ForMethods("Invoke", [invoke]);
            state.PushInvoker(L, group.Invoker);
            SetField(L, mt, "__call");
        }
        lua_pushvalue(L, mt);
        MetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        // Drops the metatable, now held by the registry, and gives the caller its stack back
        // unchanged.
        lua_settop(L, top);
    }

    public Type Type { get; }
    /// <summary>
    /// Kept from first use: a later LuaMembers.Hide clears the shared cache but not this copy, so
    /// members must be hidden before that.
    /// </summary>
    private LuaMembers Members => _members ??= LuaMembers.Of(Type);
    private LuaMembers? _members;
    public int MetatableRef { get; }

    /// <summary>Pushes the class table (an enum gives a table of its names and values).</summary>
    public void PushClassTable(nint L)
    {
        if (_classRef != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _classRef);
            return;
        }
        // An enum table is filled completely at once and gets no metatable, so it needs no
        // resolvers.
        if (Type.IsEnum)
        {
            var names = Enum.GetNames(Type);
            lua_createtable(L, 0, names.Length);
            foreach (var n in names)
            {
                LuaState.PushString(L, n);
                lua_pushnumber(L, Convert.ToDouble(Enum.Parse(Type, n), System.Globalization.CultureInfo.InvariantCulture));
                lua_rawset(L, -3);
            }
        }
        else
        {
            lua_createtable(L, 0, 8);
            int t = lua_gettop(L);
            lua_pushvalue(L, t);
            // The reference must exist before PushIndexPair, which passes the class table itself
            // as the method cache.
            _classRef = luaL_ref(L, LUA_REGISTRYINDEX);
            _staticGetters = NewTableRef(L);
            _staticSetters = NewTableRef(L);
            // static methods are cached in the class table itself: after the first lookup they are plain fields
            PushIndexPair(L, _classRef, _staticGetters, _staticSetters, ResolveStaticGet, ResolveStaticSet);
            lua_createtable(L, 0, 4);
            int mt = lua_gettop(L);
            // The pair lies just above the class table: __index at t + 1, __newindex at t + 2.
            lua_pushvalue(L, t + 2);
            SetField(L, mt, "__newindex");
            lua_pushvalue(L, t + 1);
            SetField(L, mt, "__index");
            _state.PushInvoker(L, CallConstructor);
            SetField(L, mt, "__call");
            lua_setmetatable(L, t);
            LuaState.PushString(L, LuaConvert.ClassTypeKey);
            lua_pushnumber(L, _state.ClassTypeId(Type));
            // The table has its metatable by now, so a raw write is needed to keep this key away
            // from ResolveStaticSet.
            lua_rawset(L, t);
            lua_settop(L, t);
            return;
        }
        // luaL_ref pops what it stores, so a copy is referenced and the table stays on top for the
        // caller.
        lua_pushvalue(L, -1);
        _classRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private MethodGroup Ctors => _ctors ??= MethodGroup.ForConstructors(Type);

    private int CallConstructor(LuaState s, nint L)
    {
        // With the table gone the arguments start at index 1, where a constructor group expects
        // them. T.New(...) has no such extra argument and calls the group directly.
        lua_remove(L, 1); // the class table itself
        return Ctors.Invoke(s, L);
    }

    // ---- instance members: (o, k) / (o, k, v) ----

    private int ResolveGet(LuaState s, nint L)
    {
        if (lua_type(L, 2) != LUA_TSTRING) return 0;
        var name = LuaState.ReadString(L, 2);
        if (_missing.Contains(name)) return 0;
        if (Members.InstanceMethods.TryGetValue(name, out var methods))
        {
            // The function itself is the result of the lookup; Lua calls it afterwards with the
            // object as first argument.
            s.PushInvoker(L, MethodGroup.ForMethods(name, methods).Invoker);
            Cache(L, _methods, name);
            return 1;
        }
        if (Members.InstanceReadable.GetValueOrDefault(name) is { } member)
        {
            var getter = InvokerBuilder.Getter(member);
            s.PushInvoker(L, getter);
            Cache(L, _getters, name);
            // Takes the cached invoker off again so that the getter runs on the original (o, k)
            // and supplies the value for this first access too.
            lua_pop(L, 1);
            return getter(s, L);
        }
        _missing.Add(name);
        return 0;
    }

    private int ResolveSet(LuaState s, nint L)
    {
        // A non-string key is reported as '?'. Unlike a class table, an instance takes no fields
        // from scripts, so an unknown name is an error.
        var name = lua_type(L, 2) == LUA_TSTRING ? LuaState.ReadString(L, 2) : "?";
        if (Members.InstanceWritable.GetValueOrDefault(name) is not { } member)
            throw new LuaArgumentException($"{Type.Name} has no writable field or property '{name}'");
        var setter = InvokerBuilder.Setter(member);
        s.PushInvoker(L, setter);
        Cache(L, _setters, name);
        lua_pop(L, 1);
        // Removes the key, so the setter sees (o, v).
        lua_remove(L, 2);
        return setter(s, L);
    }

    // ---- static members on the class table: (T, k) / (T, k, v) ----

    private int ResolveStaticGet(LuaState s, nint L)
    {
        if (lua_type(L, 2) != LUA_TSTRING) return 0;
        var name = LuaState.ReadString(L, 2);
        if (_missingStatic.Contains(name)) return 0;
        if (Members.StaticMethods.TryGetValue(name, out var methods))
        {
            s.PushInvoker(L, MethodGroup.ForMethods(name, methods).Invoker);
            // Once stored as a raw field, the name is found without __index, and this resolver is
            // not asked for it again.
            CacheInClass(L, name);
            return 1;
        }
        if (Members.StaticReadable.GetValueOrDefault(name) is { } member)
        {
            var getter = InvokerBuilder.Getter(member);
            if (member is FieldInfo { IsLiteral: true })
            {
                getter(s, L);
                CacheInClass(L, name); // a constant never changes: keep the value itself
                return 1;
            }
            // Other static values can change, so the getter is cached rather than its result.
            s.PushInvoker(L, getter);
            CacheStaticGetter(L, name);
            return getter(s, L);
        }
        if (Members.NestedTypes.GetValueOrDefault(name) is { } nested)
        {
            s.GetBinding(nested).PushClassTable(L);
            CacheInClass(L, name);
            return 1;
        }
        // Comes last, so a static member or nested type called New takes precedence. A type
        // without usable constructors gets no New.
        if (name == "New" && !Ctors.IsEmpty)
        {
            s.PushInvoker(L, Ctors.Invoke);
            CacheInClass(L, name);
            return 1;
        }
        _missingStatic.Add(name);
        return 0;
    }

    private int ResolveStaticSet(LuaState s, nint L)
    {
        var name = lua_type(L, 2) == LUA_TSTRING ? LuaState.ReadString(L, 2) : null;
        if (name is null || Members.StaticWritable.GetValueOrDefault(name) is not { } member)
        {
            // A plain field stored over a get-only member would hide it from then on.
            if (name is not null && Members.StaticReadable.ContainsKey(name))
                throw new LuaArgumentException($"{Type.Name}.{name} is read-only");
            // The stack is (T, k, v), so this stores T[k] = v without calling __newindex again. A
            // raw field is found before __index, so an earlier entry in _missingStatic does not
            // hide it.
            lua_rawset(L, 1); // scripts may add their own fields to a class table
            return 0;
        }
        var setter = InvokerBuilder.Setter(member);
        s.PushInvoker(L, setter);
        Cache(L, _staticSetters, name);
        lua_pop(L, 1);
        lua_remove(L, 2);
        return setter(s, L);
    }

    // ---- helpers ----

    private void PushIndexPair(nint L, int methodsRef, int gettersRef, int settersRef, LuaInvoker resolveGet, LuaInvoker resolveSet)
    {
        // The index maker goes below its five arguments in the order it takes them; the call
        // replaces all six with the two handlers.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.IndexMakerRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, methodsRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, gettersRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, settersRef);
        _state.PushInvoker(L, resolveGet);
        _state.PushInvoker(L, resolveSet);
        _state.PCall(L, 5, 2);
    }

    private static int NewTableRef(nint L)
    {
        lua_createtable(L, 0, 8);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static void SetField(nint L, int table, string key)
    {
        LuaState.PushString(L, key);
        // The value is already on top, so the key is moved beneath it, as lua_rawset expects. The
        // table index must be absolute, because the pushed key shifts relative ones.
        lua_insert(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>Stores the value on top into the cache table under name; the value stays on top.</summary>
    private static void Cache(nint L, int tableRef, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        LuaState.PushString(L, name);
        // Here the stack is value, table, name, so -3 copies the value; after that push, -3 is the
        // table.
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Stores the value on top in the class table and leaves it on top. Works only inside a static
    /// resolver, where the class table is at index 1.
    /// </summary>
    private static void CacheInClass(nint L, string name)
    {
        LuaState.PushString(L, name);
        lua_pushvalue(L, -2);
        lua_rawset(L, 1);
    }

    private void CacheStaticGetter(nint L, string name)
    {
        Cache(L, _staticGetters, name);
        // Unlike Cache, this also removes the getter, so the caller can run it on (T, k) straight
        // away.
        lua_pop(L, 1);
    }

    /// <summary>
    /// Registry references that are set only when PushClassTable builds a non-enum class table; the
    /// static resolvers are reachable only after that.
    /// </summary>
    private int _staticGetters, _staticSetters;
}
