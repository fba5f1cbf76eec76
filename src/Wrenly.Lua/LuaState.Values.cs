/*
 * Moves values between C# and the Lua stack. Numbers, text and bytes are copied, arrays and
 * dictionaries become new tables, and other objects stay in _objects while Lua gets a userdata
 * carrying their integer handle. For reference objects, _objectHandles and a registry cache table
 * lead back to the existing userdata. CollectObject, run when a userdata is collected, frees the
 * handle for reuse. ToAny reads the other way, turning a handle back into its object and wrapping
 * functions and tables in new LuaRef handles.
 */
using System.Buffers;
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using Wrenly.Lua.Binding;
using static Wrenly.Lua.Native.LuaApi;

namespace Wrenly.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Indexed by handle; a freed slot holds null until AllocHandle gives the handle out again.
    /// </summary>
    private object?[] _objects = new object?[256];
    /// <summary>
    /// A stack of freed handles, of which the first _freeCount entries count.
    /// </summary>
    private int[] _freeHandles = new int[64];
    private int _freeCount;
    /// <summary>
    /// Starts at 1, so handle 0 is never given out and CollectObject can ignore it.
    /// </summary>
    private int _nextHandle = 1;
    /// <summary>
    /// Compares by reference, so two objects that are Equal still get separate userdata. Value
    /// types are not entered, because each boxing makes another object.
    /// </summary>
    private readonly Dictionary<object, int> _objectHandles = new(ReferenceEqualityComparer.Instance);

    /// <summary>Host objects currently referenced from Lua.</summary>
    public int LiveObjects => _objectHandles.Count;

    // ---- strings ----

    internal static void PushString(nint L, string s) => PushString(L, s.AsSpan());

    internal static void PushString(nint L, ReadOnlySpan<char> s)
    {
        // The worst case is three bytes for each char plus three: 84 chars give 255 and use the
        // stack, 85 give 258 and rent from the pool. Lua copies the bytes during the push, so
        // either buffer can go right after it.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 256)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var rent = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rent);
            fixed (byte* p = rent) lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rent); }
    }

    internal static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // Pinning an empty span yields a null pointer; the dummy byte supplies a real address
            // to go with length 0.
            byte dummy = 0;
            lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>Text of a string slot; a number slot is read from a copy so the original stays a number.</summary>
    internal static string ReadString(nint L, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            // lua_tolstring rewrites a number slot as a string, which would upset a lua_next
            // traversal if the slot held its key. The copy takes that change, and is decoded
            // before the pop because Lua may free the string afterwards.
            lua_pushvalue(L, idx);
            nuint n;
            var p = lua_tolstring(L, -1, &n);
            var s = Encoding.UTF8.GetString(p, (int)n);
            lua_pop(L, 1);
            return s;
        }
        nuint len;
        var q = lua_tolstring(L, idx, &len);
        return q == null ? "" : Encoding.UTF8.GetString(q, (int)len);
    }

    internal static byte[] ReadBytes(nint L, int idx)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p == null ? [] : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    // ---- generic values ----

    /// <summary>Pushes any host value: numbers, bool, strings, byte buffers, handles, arrays as tables, objects as userdata.</summary>
    internal void PushAny(nint L, object? value)
    {
        // Each case leaves exactly one new slot, which the table builders below rely on. Order
        // matters for byte[], which must come before Array to reach Lua as a binary string instead
        // of a table of numbers. A List<T> matches neither Array nor IDictionary, so it is pushed
        // as a host object, not copied.
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case double d: lua_pushnumber(L, d); return;
            case int i: lua_pushnumber(L, i); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case float f: lua_pushnumber(L, f); return;
            case long l: LuaConvert.PushInt64(this, L, l); return;
            case LuaByteBuffer bb: PushBytes(L, bb.Span); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case LuaRef r: r.Push(L); return;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case uint u: lua_pushnumber(L, u); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case ulong ul: LuaConvert.PushUInt64(this, L, ul); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case char c: PushString(L, c.ToString()); return;
            case Array arr: PushArray(L, arr); return;
            case IDictionary dict: PushDictionary(L, dict); return;
            default: PushObject(L, value); return;
        }
    }

    private void PushArray(nint L, Array arr)
    {
        lua_createtable(L, arr.Length, 0);
        int i = 1;
        // Indices start at 1 as Lua expects, and a null element leaves a hole at its index. An
        // array of several dimensions is flattened row by row: {{1,2},{3,4}} becomes 1, 2, 3, 4.
        foreach (var item in arr)
        {
            // Nested arrays and dictionaries keep their outer tables on the stack while the inner
            // ones are filled, so room is asked for at every level.
            lua_checkstack(L, 4);
            PushAny(L, item);
            lua_rawseti(L, -2, i++);
        }
    }

    private void PushDictionary(nint L, IDictionary dict)
    {
        lua_createtable(L, 0, dict.Count);
        foreach (DictionaryEntry e in dict)
        {
            lua_checkstack(L, 4);
            PushAny(L, e.Key);
            PushAny(L, e.Value);
            // lua_rawset raises an error on a nil key, so such a pair is dropped. A null value
            // stores nil, which leaves the key absent.
            if (lua_type(L, -2) == LUA_TNIL) lua_pop(L, 2);
            else lua_rawset(L, -3);
        }
    }

    /// <summary>
    /// The host value of a Lua slot: numbers as double, boxed 64-bit integers as long or ulong, strings, bool, nil, host objects, functions and tables as
    /// handles (<see cref="LuaFunction"/>, <see cref="LuaTable"/>).
    /// </summary>
    internal object? ToAny(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return ReadString(L, idx);
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TUSERDATA:
                {
                    int h = wrenly_toobj(L, idx);
                    return h >= 0 ? _objects[h] : null;
                }
            case LUA_TFUNCTION:
                // The copy is what gets referenced, leaving the caller's slot in place. Each read
                // creates a new handle with its own reference, to be disposed separately.
                lua_pushvalue(L, idx);
                return new LuaFunction(this, NewRef(L));
            case LUA_TTABLE:
                lua_pushvalue(L, idx);
                return new LuaTable(this, NewRef(L));
            case LUA_TCDATA:
                // Result 1 means signed; 2 means that v carries the bits of an unsigned value, so
                // -1 becomes 18446744073709551615. long and ulong have no common type, so each arm
                // is boxed as its own type.
                return wrenly_toint64(L, idx, out long v) switch
                {
                    1 => v,
                    2 => unchecked((ulong)v),
                    _ => null,
                };
            default: return null;
        }
    }

    internal object?[] ReadResults(nint L, int from, int to)
    {
        // Both ends are inclusive: from 3 to 4 gives two values, and to below from means no
        // results.
        if (to < from) return [];
        var r = new object?[to - from + 1];
        for (int i = from; i <= to; i++) r[i - from] = ToAny(L, i);
        return r;
    }

    // ---- host objects ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ObjectAt(nint L, int idx)
    {
        int h = wrenly_toobj(L, idx);
        return h >= 0 ? _objects[h] : null;
    }

    /// <summary>Pushes a host object as userdata; the same reference object always gets the same userdata.</summary>
    internal void PushObject(nint L, object o)
    {
        var type = o.GetType();
        bool identity = !type.IsValueType;
        if (identity && _objectHandles.TryGetValue(o, out var known))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _udCacheRef);
            lua_rawgeti(L, -1, known);
            // The cache entry can be gone while _objectHandles still lists the object; then both
            // slots are popped and a new userdata is made under a new handle.
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
        }
        // The binding comes first, so a type whose binding throws uses up no handle.
        var binding = GetBinding(type);
        int h = AllocHandle(o);
        wrenly_newobj(L, h, binding.MetatableRef);
        if (identity)
        {
            _objectHandles[o] = h;
            lua_rawgeti(L, LUA_REGISTRYINDEX, _udCacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, h);
            lua_pop(L, 1);
        }
    }

    private int AllocHandle(object o)
    {
        int h;
        if (_freeCount > 0) h = _freeHandles[--_freeCount];
        else
        {
            h = _nextHandle++;
            // Handles grow by one, so a single doubling is always enough: handle 256 takes the
            // array from 256 to 512 slots.
            if (h >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        }
        _objects[h] = o;
        return h;
    }

    /// <summary>The __gc of every host userdata: forgets the handle; never raises.</summary>
    internal int CollectObject(nint L)
    {
        int h = wrenly_toobj(L, 1);
        if (h <= 0 || h >= _objects.Length) return 0;
        var o = _objects[h];
        _objects[h] = null;
        // An object may have been pushed again before its old userdata was collected. If it moved
        // from handle 5 to 8, collecting 5 finds 8 recorded and must leave that entry alone.
        if (o is not null && _objectHandles.TryGetValue(o, out var current) && current == h) _objectHandles.Remove(o);
        if (_freeCount == _freeHandles.Length) Array.Resize(ref _freeHandles, _freeHandles.Length * 2);
        _freeHandles[_freeCount++] = h;
        return 0;
    }
}
