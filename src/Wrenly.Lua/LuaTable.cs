/*
 * Reads and writes one Lua table from host code through the Lua stack. Get, Set, Length and the
 * two copying methods take the running thread from State.L, which throws once the state is
 * disposed, then note the stack top, push the table and work above it. Their finally blocks
 * restore that top, so an exception midway leaves the stack balanced.
 */
using static Wrenly.Lua.Native.LuaApi;

namespace Wrenly.Lua;

/// <summary>A Lua table held by the host. Reads and writes are raw (no metamethods run).</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? this[int key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? Get(object key)
    {
        var L = State.L;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            State.PushAny(L, key);
            lua_rawget(L, -2);
            return State.ToAny(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    public void Set(object key, object? value)
    {
        var L = State.L;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            State.PushAny(L, key);
            State.PushAny(L, value);
            // The table sits below key and value, hence -3; the call pops both.
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The border of the array part (Lua's # without metamethods).</summary>
    public int Length
    {
        get
        {
            var L = State.L;
            int top = lua_gettop(L);
            try { Push(L); return (int)lua_objlen(L, -1); }
            finally { lua_settop(L, top); }
        }
    }

    /// <summary>Items 1..#t as host values.</summary>
    public object?[] ToArray()
    {
        var L = State.L;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            int n = (int)lua_objlen(L, -1);
            var r = new object?[n];
            for (int i = 1; i <= n; i++)
            {
                // Lua index i lands in r[i - 1]: with n = 3, items 1 to 3 fill r[0] to r[2].
                lua_rawgeti(L, top + 1, i);
                r[i - 1] = State.ToAny(L, -1);
                lua_pop(L, 1);
            }
            return r;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Every pair, keys and values as host values.</summary>
    public Dictionary<object, object?> ToDictionary()
    {
        var L = State.L;
        int top = lua_gettop(L);
        var r = new Dictionary<object, object?>();
        try
        {
            Push(L);
            lua_pushnil(L);
            // The absolute index top + 1 keeps naming the table while keys and values come and go
            // above it.
            while (lua_next(L, top + 1) != 0)
            {
                var k = State.ToAny(L, -2);
                // A Dictionary rejects null keys, so a pair whose key converts to null is skipped.
                if (k is not null) r[k] = State.ToAny(L, -1);
                // Drops only the value, because lua_next needs the key to find the following pair.
                lua_pop(L, 1);
            }
            return r;
        }
        finally { lua_settop(L, top); }
    }
}
