/*
 * Chooses which C# overload a Lua call runs by scoring the Lua arguments on the stack against the
 * parameter types. The two factory methods wrap methods or constructors as candidates; Invoke
 * drops those whose argument count does not fit, lets Score add up the ArgScore of the arguments,
 * and runs the winner's invoker. TypeBinding builds the groups and pushes their invokers to Lua.
 * The stack must still be as the call left it, because _first fixes where the arguments begin.
 */
using System.Reflection;
using static Wrenly.Lua.Native.LuaApi;

namespace Wrenly.Lua.Binding;

/// <summary>
/// The overloads of one name (methods or constructors). A single overload is called directly; otherwise the one
/// whose arity fits and whose parameter types best match the Lua arguments wins. Compiled on first call.
/// </summary>
internal sealed class MethodGroup
{
    /// <summary>
    /// A null method stands for the default value of a struct: it has no parameters, so Min and Max
    /// are both 0, and Fn then needs defaultValueType.
    /// </summary>
    private sealed class Candidate(MethodBase? method, Type? defaultValueType)
    {
        public readonly MethodBase? Method = method;
        public readonly Type[] Types = method?.GetParameters().Select(p => p.ParameterType).ToArray() ?? [];
        /// <summary>
        /// Min and Max bound the accepted argument count: (string a, int b = 0) takes 1 to 2, while
        /// (string a, params object[] rest) takes 1 to int.MaxValue. Score also uses int.MaxValue
        /// as the mark of a params overload.
        /// </summary>
        public readonly int Min = method?.GetParameters().Count(p => !p.IsOptional && !InvokerBuilder.IsParams(p)) ?? 0;
        public readonly int Max = method is null ? 0
            : method.GetParameters() is { Length: > 0 } ps && InvokerBuilder.IsParams(ps[^1]) ? int.MaxValue : method.GetParameters().Length;
        private LuaInvoker? _fn;

        private readonly Type? _defaultValueType = defaultValueType;

        public LuaInvoker Fn => _fn ??= Method switch
        {
            MethodInfo m => InvokerBuilder.ForMethod(m),
            ConstructorInfo c => InvokerBuilder.ForConstructor(c),
            _ => InvokerBuilder.ForDefaultValue(_defaultValueType!),
        };
    }

    private readonly Candidate[] _candidates;
    /// <summary>
    /// Stack index of the first real argument: 2 when the object itself sits at index 1, otherwise
    /// 1.
    /// </summary>
    private readonly int _first;
    private readonly string _name;

    private MethodGroup(string name, Candidate[] candidates, int first)
    {
        _name = name;
        _candidates = candidates;
        _first = first;
    }

    public static MethodGroup ForMethods(string name, IEnumerable<MethodInfo> methods)
    {
        // The order settles ties in Invoke: of two equal scores, the overload with fewer
        // parameters stays.
        var list = methods.OrderBy(m => m.GetParameters().Length).Select(m => new Candidate(m, null)).ToArray();
        // Only the first method is asked whether it is static, so a group must not mix static and
        // instance methods; LuaMembers keeps them in separate tables.
        return new MethodGroup(name, list, list.Length > 0 && !list[0].Method!.IsStatic ? 2 : 1);
    }

    public static MethodGroup ForConstructors(Type type)
    {
        var ctors = LuaMembers.Of(type).Constructors.Select(c => new Candidate(c, null)).ToList();
        // A struct can be created without arguments even if it declares no such constructor. The
        // extra candidate goes in front to keep the ascending parameter count.
        if (type.IsValueType && !ctors.Any(c => c.Max == 0)) ctors.Insert(0, new Candidate(null, type));
        return new MethodGroup(type.Name + ".New", [.. ctors], 1);
    }

    public bool IsEmpty => _candidates.Length == 0;

    /// <summary>What Lua calls: a lone overload directly, several through the choice below.</summary>
    public LuaInvoker Invoker => _candidates.Length == 1 ? _candidates[0].Fn : Invoke;

    public int Invoke(LuaState s, nint L)
    {
        var c = _candidates;
        if (c.Length == 1) return c[0].Fn(s, L);
        if (c.Length == 0) throw new LuaArgumentException($"'{_name}' has no public constructor");
        // For obj:F(a, b) the top is 3 and _first is 2, so n is 2.
        int n = lua_gettop(L) - _first + 1;
        Candidate? best = null;
        int bestScore = -1;
        foreach (var cand in c)
        {
            if (n < cand.Min || n > cand.Max) continue;
            int score = Score(s, L, cand, n);
            // A rejected candidate scores -1 and so never beats the starting value. For F(int) and
            // F(double), the argument 1.5 gives 2 against 4 and picks double; 3 gives 4 against 3
            // and picks int.
            if (score > bestScore)
            {
                best = cand;
                bestScore = score;
            }
        }
        if (best is null) throw new LuaArgumentException($"no overload of '{_name}' matches {n} argument(s)");
        return best.Fn(s, L);
    }

    private int Score(LuaState s, nint L, Candidate c, int n)
    {
        int total = 1;
        for (int i = 0; i < n; i++)
        {
            // From the params position on, arguments are matched against the element type, as
            // there may be more of them than Types has entries.
            var t = c.Max == int.MaxValue && i >= c.Types.Length - 1 ? c.Types[^1].GetElementType()! : c.Types[i];
            int score = ArgScore(s, L, _first + i, t);
            if (score == 0) return -1;
            total += score;
        }
        return total;
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint)
        || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>0 = cannot take the value, 1 = takes it loosely, 3 = exact.</summary>
    internal static int ArgScore(LuaState s, nint L, int idx, Type t)
    {
        // A boxed nullable has the type of its value, so matching goes on with the underlying
        // type; only the nil case still needs to know.
        var u = Nullable.GetUnderlyingType(t);
        bool nullable = u is not null || !t.IsValueType;
        if (u is not null) t = u;
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return nullable ? 2 : 0;
            case LUA_TNUMBER:
                {
                    if (IsInteger(t))
                    {
                        double d = lua_tonumber(L, idx);
                        // A whole number prefers integer parameters (3 against 2), a fractional
                        // one floating-point parameters (3 against 1).
                        return d == Math.Floor(d) ? 3 : 1;
                    }
                    if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
                    {
                        double d = lua_tonumber(L, idx);
                        return d == Math.Floor(d) ? 2 : 3;
                    }
                    if (t.IsEnum) return 2;
                    return t == typeof(object) ? 1 : 0;
                }
            case LUA_TBOOLEAN:
                return t == typeof(bool) ? 3 : t == typeof(object) ? 1 : 0;
            // LuaJIT holds 64-bit integers as cdata, hence the preference for long and ulong. Only
            // the Lua type is examined here, not the value.
            case LUA_TCDATA:
                if (t == typeof(long) || t == typeof(ulong)) return 3;
                if (IsInteger(t) || t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return 2;
                return t == typeof(object) ? 1 : 0;
            case LUA_TSTRING:
                if (t == typeof(string)) return 3;
                if (t == typeof(long) || t == typeof(ulong)) return 1;
                if (t == typeof(byte[]) || t == typeof(LuaByteBuffer)) return 2;
                return t.IsEnum || t == typeof(char) || t == typeof(object) ? 1 : 0;
            case LUA_TTABLE:
                if (t == typeof(LuaTable)) return 3;
                if (t == typeof(Type) && LuaConvert.ClassTableType(s, L, idx) is not null) return 3;
                if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() is var g
                    && (g == typeof(List<>) || g == typeof(Dictionary<,>) || g == typeof(IList<>) || g == typeof(IDictionary<,>)
                        || g == typeof(IReadOnlyList<>) || g == typeof(IEnumerable<>) || g == typeof(IReadOnlyDictionary<,>))))
                    return 2;
                return t == typeof(object) ? 1 : 0;
            case LUA_TFUNCTION:
                if (t == typeof(LuaFunction)) return 3;
                if (typeof(Delegate).IsAssignableFrom(t)) return 2;
                return t == typeof(object) ? 1 : 0;
            case LUA_TUSERDATA:
                {
                    var o = s.ObjectAt(L, idx);
                    if (o is null) return 0;
                    var ot = o.GetType();
                    // The exact class beats a base class or interface, which beats object, so the
                    // most specific of these overloads wins.
                    if (ot == t) return 3;
                    if (t == typeof(object)) return 1;
                    return t.IsInstanceOfType(o) ? 2 : 0;
                }
            default:
                return t == typeof(object) ? 1 : 0;
        }
    }
}
