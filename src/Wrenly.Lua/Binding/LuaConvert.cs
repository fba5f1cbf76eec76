/*
 * Moves values between Lua stack slots and host types, and picks the method for each type while an
 * invoker is being built. ReaderFor maps a host type to a reader, Read wraps that reader in an
 * expression, and PushResult does the same for results going back. LuaValue<T> compiles the chosen
 * reader once per type, so arrays, lists, dictionaries and nullables read their parts by the same
 * rules as plain arguments. Readers that accept nil treat a missing slot the same way, and the
 * table readers pop what they push for each element.
 */
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using static Wrenly.Lua.Native.LuaApi;

namespace Wrenly.Lua.Binding;

/// <summary>
/// Readers (Lua slot to host type) and pushers used by the compiled invokers. Readers throw
/// <see cref="LuaArgumentException"/>, which the dispatcher turns into a Lua error.
/// </summary>
internal static class LuaConvert
{
    /// <summary>
    /// Reports the type found in the slot, so it must be called while that slot still holds the
    /// offending value.
    /// </summary>
    internal static LuaArgumentException Bad(nint L, int idx, string expected) =>
        new($"bad argument #{idx} ({expected} expected, got {LuaState.TypeName(lua_type(L, idx))})");

    /// <summary>
    /// Turns a relative index into an absolute one, since a later push changes what -1 refers to:
    /// with five values on the stack, -1 becomes 5. Pseudo-indices at or below LUA_REGISTRYINDEX
    /// pass through unchanged.
    /// </summary>
    private static int Abs(nint L, int idx) => idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;

    /// <summary>
    /// Accepts numbers, text that Lua can convert, and boxed 64-bit integers. The latter are
    /// converted to double, so digits beyond 2^53 may be rounded.
    /// </summary>
    public static double ToDouble(LuaState s, nint L, int idx)
    {
        double d = lua_tonumber(L, idx);
        // lua_tonumber gives 0 for a real zero and for a value it can't convert, so the extra
        // check is needed just for 0.
        if (d == 0 && lua_isnumber(L, idx) == 0)
        {
            if (lua_type(L, idx) == LUA_TCDATA)
            {
                // The return value tells how to read v: 1 means signed, 2 means the bits of an
                // unsigned value. Any other result falls through to the error.
                switch (wrenly_toint64(L, idx, out long v))
                {
                    case 1: return v;
                    case 2: return unchecked((ulong)v);
                }
            }
            throw Bad(L, idx, "number");
        }
        return d;
    }

    public static float ToSingle(LuaState s, nint L, int idx) => (float)ToDouble(s, L, idx);

    /// <summary>
    /// The limits are doubles because long.MaxValue and ulong.MaxValue have no exact double; the
    /// first value above each range is a power of two and does.
    /// </summary>
    private const double TwoTo63 = 9223372036854775808.0;
    private const double TwoTo64 = 18446744073709551616.0;

    /// <summary>
    /// An integer argument: an integral number, a boxed int64_t/uint64_t, or a decimal text. Nothing is rounded
    /// or wrapped: a fraction or a value outside [<paramref name="min"/>, <paramref name="max"/>] is a Lua error.
    /// </summary>
    private static long ReadInteger(nint L, int idx, long min, long max, string typeName)
    {
        long v;
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                {
                    double d = lua_tonumber(L, idx);
                    // NaN differs from itself, so it is refused here as well. The infinities equal
                    // their own floor and are caught by the range check that follows.
                    if (d != Math.Floor(d)) throw NoInteger(idx, FormatNumber(d), typeName);
                    // The test against 2^63 must come before the cast, which has no meaningful
                    // result beyond the range of long. For a byte, 255 passes and 300 is refused
                    // by the last comparison.
                    if (d < min || d >= TwoTo63 || (long)d > max) throw DoesNotFit(idx, FormatNumber(d), typeName);
                    return (long)d;
                }
            case LUA_TCDATA:
                switch (wrenly_toint64(L, idx, out v))
                {
                    case 1:
                        if (v < min || v > max) throw DoesNotFit(idx, v.ToString(CultureInfo.InvariantCulture), typeName);
                        return v;
                    case 2:
                        // An unsigned value of 2^63 or more shows up as a negative long, and none
                        // of the types served here can hold it.
                        if (v < 0 || v > max) throw DoesNotFit(idx, unchecked((ulong)v).ToString(CultureInfo.InvariantCulture), typeName);
                        return v;
                }
                break;
            case LUA_TSTRING:
                {
                    var text = LuaState.ReadString(L, idx).Trim();
                    // Parsing as long first keeps digits exact where a double would round them,
                    // such as 9007199254740993.
                    if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v))
                    {
                        if (v < min || v > max) throw DoesNotFit(idx, text, typeName);
                        return v;
                    }
                    // The double is used to choose the message and is not returned: "2.5" is
                    // reported as a fraction, and a number too long for a long as not fitting.
                    // Text that is no number at all goes on to the general error.
                    if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
                    {
                        if (d != Math.Floor(d)) throw NoInteger(idx, text, typeName);
                        throw DoesNotFit(idx, text, typeName);
                    }
                    break;
                }
        }
        throw Bad(L, idx, "number");
    }

    private static LuaArgumentException NoInteger(int idx, string value, string typeName) =>
        new($"bad argument #{idx} ({typeName} expected, got the fraction {value})");

    private static LuaArgumentException DoesNotFit(int idx, string value, string typeName) =>
        new($"bad argument #{idx} ({value} does not fit a {typeName})");

    /// <summary>
    /// Each of these readers passes the limits of its own type, so the narrowing cast after
    /// ReadInteger can't change the value.
    /// </summary>
    public static int ToInt32(LuaState s, nint L, int idx) => (int)ReadInteger(L, idx, int.MinValue, int.MaxValue, "int");
    public static long ToInt64(LuaState s, nint L, int idx) => ReadInteger(L, idx, long.MinValue, long.MaxValue, "long");
    public static uint ToUInt32(LuaState s, nint L, int idx) => (uint)ReadInteger(L, idx, 0, uint.MaxValue, "uint");
    public static short ToInt16(LuaState s, nint L, int idx) => (short)ReadInteger(L, idx, short.MinValue, short.MaxValue, "short");
    public static ushort ToUInt16(LuaState s, nint L, int idx) => (ushort)ReadInteger(L, idx, 0, ushort.MaxValue, "ushort");
    public static byte ToByte(LuaState s, nint L, int idx) => (byte)ReadInteger(L, idx, 0, byte.MaxValue, "byte");
    public static sbyte ToSByte(LuaState s, nint L, int idx) => (sbyte)ReadInteger(L, idx, sbyte.MinValue, sbyte.MaxValue, "sbyte");

    /// <summary>
    /// Has its own code because the upper half of the ulong range can't be expressed in the long
    /// limits and result of ReadInteger.
    /// </summary>
    public static ulong ToUInt64(LuaState s, nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                {
                    double d = lua_tonumber(L, idx);
                    if (d != Math.Floor(d)) throw NoInteger(idx, FormatNumber(d), "ulong");
                    // Both bounds are tested before the cast, so a negative number is an error and
                    // does not wrap to a huge one.
                    if (d < 0 || d >= TwoTo64) throw DoesNotFit(idx, FormatNumber(d), "ulong");
                    return (ulong)d;
                }
            case LUA_TCDATA:
                switch (wrenly_toint64(L, idx, out long v))
                {
                    // A signed value keeps its sign here, so -1 is refused; the unsigned case
                    // below takes the same bits as 18446744073709551615.
                    case 1:
                        if (v < 0) throw DoesNotFit(idx, v.ToString(CultureInfo.InvariantCulture), "ulong");
                        return (ulong)v;
                    case 2: return unchecked((ulong)v);
                }
                break;
            case LUA_TSTRING:
                {
                    var text = LuaState.ReadString(L, idx).Trim();
                    // No sign is allowed in this parse, so "-5" gets past it, parses as a double
                    // and is reported as not fitting.
                    if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u)) return u;
                    if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
                        throw d != Math.Floor(d) ? NoInteger(idx, text, "ulong") : DoesNotFit(idx, text, "ulong");
                    break;
                }
        }
        throw Bad(L, idx, "number");
    }

    /// <summary>
    /// Goes through double, so the result has no more precision than that. NaN, infinities and
    /// values outside the decimal range make the cast throw an OverflowException.
    /// </summary>
    public static decimal ToDecimal(LuaState s, nint L, int idx) => (decimal)ToDouble(s, L, idx);

    public static char ToChar(LuaState s, nint L, int idx)
    {
        // Text is tested before numbers, so "7" gives the character '7' while the number 65 gives
        // 'A'. Longer text is cut to its first UTF-16 unit.
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            var str = LuaState.ReadString(L, idx);
            return str.Length > 0 ? str[0] : '\0';
        }
        return unchecked((char)(long)ToDouble(s, L, idx));
    }

    /// <summary>
    /// Stricter than Lua's own truth test: 0 or a text is an error here, while nil and a missing
    /// argument count as false.
    /// </summary>
    public static bool ToBoolean(LuaState s, nint L, int idx) => lua_type(L, idx) switch
    {
        LUA_TBOOLEAN => lua_toboolean(L, idx) != 0,
        LUA_TNIL or LUA_TNONE => false,
        _ => throw Bad(L, idx, "boolean"),
    };

    public static string? ToStr(LuaState s, nint L, int idx) => lua_type(L, idx) switch
    {
        LUA_TSTRING or LUA_TNUMBER => LuaState.ReadString(L, idx),
        LUA_TNIL or LUA_TNONE => null,
        _ => s.ObjectAt(L, idx) is string str ? str : throw Bad(L, idx, "string"),
    };

    /// <summary>
    /// A table is read as an array of numbers from 0 to 255. A host byte[] is handed over as the
    /// same array, so writes to it are shared, whereas the content of a LuaByteBuffer is copied.
    /// </summary>
    public static byte[]? ToBytes(LuaState s, nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING: return LuaState.ReadBytes(L, idx);
            case LUA_TNIL or LUA_TNONE: return null;
            case LUA_TTABLE: return ToArray<byte>(s, L, idx);
        }
        return s.ObjectAt(L, idx) switch
        {
            byte[] b => b,
            LuaByteBuffer bb => bb.Span.ToArray(),
            _ => throw Bad(L, idx, "string"),
        };
    }

    public static LuaByteBuffer? ToBuffer(LuaState s, nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING: return new LuaByteBuffer(LuaState.ReadBytes(L, idx));
            case LUA_TNIL or LUA_TNONE: return null;
        }
        return s.ObjectAt(L, idx) switch
        {
            LuaByteBuffer bb => bb,
            byte[] b => new LuaByteBuffer(b),
            _ => throw Bad(L, idx, "string"),
        };
    }

    public static LuaFunction? ToFunction(LuaState s, nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TFUNCTION:
                // The reference is made from a pushed copy, so the argument slot itself stays in
                // place for other readers.
                lua_pushvalue(L, idx);
                return new LuaFunction(s, s.NewRef(L));
            case LUA_TNIL or LUA_TNONE: return null;
            default: throw Bad(L, idx, "function");
        }
    }

    public static LuaTable? ToTable(LuaState s, nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TTABLE:
                lua_pushvalue(L, idx);
                return new LuaTable(s, s.NewRef(L));
            case LUA_TNIL or LUA_TNONE: return null;
            default: throw Bad(L, idx, "table");
        }
    }

    public static object? ToAny(LuaState s, nint L, int idx) => s.ToAny(L, idx);

    public static T ToEnum<T>(LuaState s, nint L, int idx) where T : struct, Enum
    {
        switch (lua_type(L, idx))
        {
            // The number is not checked against the declared members, and a fraction is cut off,
            // so 3.7 becomes 3.
            case LUA_TNUMBER: return (T)Enum.ToObject(typeof(T), (long)lua_tonumber(L, idx));
            case LUA_TSTRING:
                // The match ignores case. Enum.TryParse also takes numeric text and names joined
                // by commas.
                if (Enum.TryParse<T>(LuaState.ReadString(L, idx), true, out var v)) return v;
                break;
            case LUA_TUSERDATA:
                if (s.ObjectAt(L, idx) is T t) return t;
                break;
        }
        throw Bad(L, idx, typeof(T).Name);
    }

    /// <summary>Key under which a class table keeps its host type, so scripts can pass a class where a Type is wanted.</summary>
    internal const string ClassTypeKey = "__hosttype";

    /// <summary>The host type of a class table (e.g. Image in go:AddComponent(Image)), or null.</summary>
    internal static Type? ClassTableType(LuaState s, nint L, int idx)
    {
        // The index must be absolute before the key is pushed, or a relative one would point at
        // another slot.
        idx = Abs(L, idx);
        LuaState.PushString(L, ClassTypeKey);
        // A raw read skips metamethods, so a key reachable just through __index does not count. It
        // replaces the pushed key with the value, and the single pop below restores the stack.
        lua_rawget(L, idx);
        var t = lua_type(L, -1) == LUA_TNUMBER ? s.ClassTypeById((int)lua_tonumber(L, -1)) : null;
        lua_pop(L, 1);
        return t;
    }

    public static T ToObj<T>(LuaState s, nint L, int idx)
    {
        int lt = lua_type(L, idx);
        // A class table has to be recognised before the general conversion at the end, which knows
        // nothing of ClassTypeKey.
        if (lt == LUA_TTABLE && typeof(T) == typeof(Type) && ClassTableType(s, L, idx) is T classType) return classType;
        if (lt == LUA_TUSERDATA && s.ObjectAt(L, idx) is T t) return t;
        // Nil is accepted when T can be null; for a plain struct it goes on towards the error.
        if (lt is LUA_TNIL or LUA_TNONE && default(T) is null) return default!;
        // Other Lua values are first turned into a host object by ToAny and accepted if that
        // object is a T. Userdata is left out, as its object has already been tested above.
        if (lt != LUA_TUSERDATA && s.ToAny(L, idx) is T other) return other;
        throw Bad(L, idx, typeof(T).Name);
    }

    /// <summary>
    /// Nil is handled here because the reader of the underlying type may refuse it, as the int
    /// reader does.
    /// </summary>
    public static T? ToNullable<T>(LuaState s, nint L, int idx) where T : struct =>
        lua_type(L, idx) is LUA_TNIL or LUA_TNONE ? null : LuaValue<T>.Read(s, L, idx);

    public static T[]? ToArray<T>(LuaState s, nint L, int idx)
    {
        idx = Abs(L, idx);
        switch (lua_type(L, idx))
        {
            case LUA_TNIL or LUA_TNONE: return null;
            case LUA_TTABLE:
                {
                    // The length comes from lua_objlen, so keys outside the sequence are ignored.
                    // An empty table gives an empty array, not null.
                    int n = (int)lua_objlen(L, idx);
                    var r = new T[n];
                    for (int i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, idx, i);
                        // Lua counts from 1 and the array from 0. A nil inside the sequence goes
                        // to the element reader, which gives null for a string and an error for an
                        // int.
                        r[i - 1] = LuaValue<T>.Read(s, L, lua_gettop(L));
                        lua_pop(L, 1);
                    }
                    return r;
                }
        }
        // A host array is passed on as the same object, so changes made by the host are seen by
        // its other holders, unlike an array built from a table.
        return s.ObjectAt(L, idx) is T[] arr ? arr : throw Bad(L, idx, "table");
    }

    public static List<T>? ToList<T>(LuaState s, nint L, int idx)
    {
        // A host list keeps its identity. A table or a host array is copied into a new list below,
        // so later changes to the list do not reach the source.
        if (lua_type(L, idx) == LUA_TUSERDATA && s.ObjectAt(L, idx) is List<T> list) return list;
        var arr = ToArray<T>(s, L, idx);
        return arr is null ? null : [.. arr];
    }

    public static Dictionary<TKey, TValue>? ToDictionary<TKey, TValue>(LuaState s, nint L, int idx) where TKey : notnull
    {
        idx = Abs(L, idx);
        switch (lua_type(L, idx))
        {
            case LUA_TNIL or LUA_TNONE: return null;
            case LUA_TTABLE:
                {
                    var r = new Dictionary<TKey, TValue>();
                    // The nil is the starting key that lua_next needs to fetch the first pair.
                    lua_pushnil(L);
                    while (lua_next(L, idx) != 0)
                    {
                        int top = lua_gettop(L);
                        // lua_next leaves the key below the value, hence top - 1 and top.
                        r[LuaValue<TKey>.Read(s, L, top - 1)] = LuaValue<TValue>.Read(s, L, top);
                        // Pops the value but keeps the key, from which lua_next finds the next
                        // pair; at the end it removes the key itself.
                        lua_pop(L, 1);
                    }
                    return r;
                }
        }
        return s.ObjectAt(L, idx) is Dictionary<TKey, TValue> d ? d : throw Bad(L, idx, "table");
    }

    public static T? ToDelegate<T>(LuaState s, nint L, int idx) where T : Delegate
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL or LUA_TNONE: return null;
            // A new delegate with its own function reference is made each time, so passing the
            // same Lua function twice gives two separate delegates.
            case LUA_TFUNCTION: return (T)DelegateFactory.Create(typeof(T), ToFunction(s, L, idx)!);
        }
        return s.ObjectAt(L, idx) is T d ? d : throw Bad(L, idx, "function");
    }

    /// <summary>
    /// Reads each slot as one element, so an array given as the sole extra argument is not spread
    /// out. With no extra arguments the result is empty, not null.
    /// </summary>
    public static T[] ReadParams<T>(LuaState s, nint L, int idx, int top)
    {
        if (top < idx) return [];
        var r = new T[top - idx + 1];
        for (int i = idx; i <= top; i++) r[i - idx] = LuaValue<T>.Read(s, L, i);
        return r;
    }

    // ---- pushers ----

    public static void PushNumber(LuaState s, nint L, double v) => lua_pushnumber(L, v);

    /// <summary>Largest magnitude a double holds exactly together with all smaller integers.</summary>
    private const long ExactInDouble = 1L << 53;

    /// <summary>A plain number up to 2^53 in magnitude, beyond that a boxed int64_t, so no digit is lost.</summary>
    public static void PushInt64(LuaState s, nint L, long v)
    {
        // The limit itself is still pushed as a plain number: 9007199254740992 goes as a double
        // and 9007199254740993 is boxed. The last argument 0 marks the boxed value as signed.
        if (v >= -ExactInDouble && v <= ExactInDouble) lua_pushnumber(L, v);
        else wrenly_pushint64(L, v, 0);
    }

    /// <summary>A plain number up to 2^53, beyond that a boxed uint64_t.</summary>
    public static void PushUInt64(LuaState s, nint L, ulong v)
    {
        // The cast keeps the bits, and the last argument 1 marks them as unsigned.
        if (v <= ExactInDouble) lua_pushnumber(L, v);
        else wrenly_pushint64(L, unchecked((long)v), 1);
    }
    public static void PushBool(LuaState s, nint L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushStr(LuaState s, nint L, string? v)
    {
        if (v is null) lua_pushnil(L);
        else LuaState.PushString(L, v);
    }

    public static void PushAny(LuaState s, nint L, object? v) => s.PushAny(L, v);

    // ---- choosing by type ----

    private static MethodInfo M(string name) => typeof(LuaConvert).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>
    /// Exact types that need no further analysis. ReaderFor looks here first, which matters for
    /// byte[]: the general array case would not accept a Lua string.
    /// </summary>
    private static readonly Dictionary<Type, MethodInfo> Simple = new()
    {
        [typeof(double)] = M(nameof(ToDouble)),
        [typeof(float)] = M(nameof(ToSingle)),
        [typeof(int)] = M(nameof(ToInt32)),
        [typeof(long)] = M(nameof(ToInt64)),
        [typeof(uint)] = M(nameof(ToUInt32)),
        [typeof(ulong)] = M(nameof(ToUInt64)),
        [typeof(short)] = M(nameof(ToInt16)),
        [typeof(ushort)] = M(nameof(ToUInt16)),
        [typeof(byte)] = M(nameof(ToByte)),
        [typeof(sbyte)] = M(nameof(ToSByte)),
        [typeof(decimal)] = M(nameof(ToDecimal)),
        [typeof(char)] = M(nameof(ToChar)),
        [typeof(bool)] = M(nameof(ToBoolean)),
        [typeof(string)] = M(nameof(ToStr)),
        [typeof(byte[])] = M(nameof(ToBytes)),
        [typeof(LuaByteBuffer)] = M(nameof(ToBuffer)),
        [typeof(LuaFunction)] = M(nameof(ToFunction)),
        [typeof(LuaTable)] = M(nameof(ToTable)),
        [typeof(object)] = M(nameof(ToAny)),
    };

    /// <summary>An expression reading slot <paramref name="idx"/> as <paramref name="t"/>.</summary>
    public static Expression Read(Type t, Expression s, Expression L, Expression idx)
    {
        var m = ReaderFor(t);
        Expression call = Expression.Call(m, s, L, idx);
        // The conversion is needed where the reader returns a more specific type, such as
        // List<int> for an IList<int> parameter, because callers combine the expression with
        // others of exactly type t.
        return call.Type == t ? call : Expression.Convert(call, t);
    }

    /// <summary>
    /// Goes from the specific to the general, with ToObj taking whatever is left. Arrays with more
    /// than one dimension end there too, so they can be passed as host objects but not built from
    /// tables.
    /// </summary>
    public static MethodInfo ReaderFor(Type t)
    {
        if (Simple.TryGetValue(t, out var m)) return m;
        if (Nullable.GetUnderlyingType(t) is { } u) return M(nameof(ToNullable)).MakeGenericMethod(u);
        if (t.IsEnum) return M(nameof(ToEnum)).MakeGenericMethod(t);
        if (t.IsArray && t.GetArrayRank() == 1) return M(nameof(ToArray)).MakeGenericMethod(t.GetElementType()!);
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            // The sequence interfaces share the list reader, so a host object passes for any of
            // them as a List<T> or a T[].
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
                || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>))
                return M(nameof(ToList)).MakeGenericMethod(args[0]);
            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
                return M(nameof(ToDictionary)).MakeGenericMethod(args);
        }
        // Delegate and MulticastDelegate have no signature to build from, so they go on to ToObj.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return M(nameof(ToDelegate)).MakeGenericMethod(t);
        return M(nameof(ToObj)).MakeGenericMethod(t);
    }

    /// <summary>An expression that pushes <paramref name="value"/> and gives the number of results (0 or 1).</summary>
    public static Expression PushResult(Expression value, Expression s, Expression L)
    {
        var t = value.Type;
        // The call still runs for its effect, and Lua is told that no result was pushed.
        if (t == typeof(void)) return Expression.Block(typeof(int), value, Expression.Constant(0));
        Expression push;
        // Enums reach Lua as numbers of their underlying type, so an enum based on long follows
        // the same 64-bit path as a long.
        var plain = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
        if (plain == typeof(long) || plain == typeof(ulong))
        {
            Expression v = t.IsEnum ? Expression.Convert(value, plain) : value;
            push = Expression.Call(M(plain == typeof(long) ? nameof(PushInt64) : nameof(PushUInt64)), s, L, v);
        }
        else if (plain == typeof(double) || plain == typeof(float) || plain == typeof(int) || plain == typeof(uint)
            || plain == typeof(short) || plain == typeof(ushort) || plain == typeof(byte) || plain == typeof(sbyte))
        {
            Expression v = t.IsEnum ? Expression.Convert(value, plain) : value;
            // Each type in this branch fits a double exactly, so the conversion loses nothing.
            push = Expression.Call(M(nameof(PushNumber)), s, L, plain == typeof(double) ? v : Expression.Convert(v, typeof(double)));
        }
        else if (t == typeof(bool)) push = Expression.Call(M(nameof(PushBool)), s, L, value);
        else if (t == typeof(string)) push = Expression.Call(M(nameof(PushStr)), s, L, value);
        else push = Expression.Call(M(nameof(PushAny)), s, L, Expression.Convert(value, typeof(object)));
        // The count is 1 even for a null string, which is pushed as nil.
        return Expression.Block(typeof(int), push, Expression.Constant(1));
    }

    internal static string FormatNumber(double d) => d.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The compiled reader for one host type.</summary>
internal static class LuaValue<T>
{
    /// <summary>
    /// A static field of a generic class exists once per T, so the reader is compiled on first use
    /// and then reused. Nested types resolve step by step: int[][] uses ToArray&lt;int[]&gt;, which
    /// reads its elements through LuaValue&lt;int[]&gt;.
    /// </summary>
    public static readonly Func<LuaState, nint, int, T> Read = Build();

    private static Func<LuaState, nint, int, T> Build()
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(nint), "L");
        var idx = Expression.Parameter(typeof(int), "idx");
        return Expression.Lambda<Func<LuaState, nint, int, T>>(LuaConvert.Read(typeof(T), s, L, idx), s, L, idx).Compile();
    }
}
