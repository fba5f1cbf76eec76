/*
 * Builds the LuaInvoker delegates through which Lua reaches host methods, constructors, delegates,
 * fields and properties. Each public factory makes the two parameters s and L, builds expressions
 * that read the arguments, wraps the host call in LuaConvert.PushResult or, for setters, an
 * assignment giving 0, and passes the tree to Compile. Reflection and type choices happen while
 * building, so the finished invoker runs just the chosen readers, the call and the push. Slot 1
 * holds the instance for instance members, and the helpers Self and SelfBox check it at run time.
 */
using System.Linq.Expressions;
using System.Reflection;
using static System.Linq.Expressions.Expression;

namespace Wrenly.Lua.Binding;

/// <summary>
/// Compiles one member into a <see cref="LuaInvoker"/>: arguments are read straight from the Lua stack into the
/// call and the result pushed back, with no reflection on the call path.
/// </summary>
internal static class InvokerBuilder
{
    private static readonly MethodInfo GetTop = typeof(Native.LuaApi).GetMethod(nameof(Native.LuaApi.lua_gettop))!;
    private static readonly MethodInfo SelfRef = typeof(InvokerBuilder).GetMethod(nameof(Self), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo SelfVal = typeof(InvokerBuilder).GetMethod(nameof(SelfBox), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Can Lua call this method at all? (no by-ref, pointer or open generic parameters)</summary>
    public static bool IsBindable(MethodBase m) =>
        !m.ContainsGenericParameters && !m.IsSpecialName
        && m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike)
        && (m is not MethodInfo mi || (!mi.ReturnType.IsByRef && !mi.ReturnType.IsPointer && !mi.ReturnType.IsByRefLike));

    /// <summary>
    /// There is no IsSpecialName test as in IsBindable, because constructors carry that flag
    /// themselves and would be refused.
    /// </summary>
    public static bool IsBindableCtor(ConstructorInfo c) =>
        c.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike);

    public static LuaInvoker ForMethod(MethodInfo m)
    {
        var (s, L) = Params();
        var vars = new List<ParameterExpression>();
        // An instance method has its object in slot 1, so a method (a, b) reads slots 2 and 3,
        // while a static one reads 1 and 2.
        int first = m.IsStatic ? 1 : 2;
        var args = Args(m.GetParameters(), first, s, L, vars, out var setup);
        // The instance expression is evaluated before the arguments, so a wrong self is reported
        // ahead of a bad argument.
        Expression call = m.IsStatic ? Call(m, args) : Call(SelfOf(m.DeclaringType!, s, L), m, args);
        return Compile(s, L, vars, setup, LuaConvert.PushResult(call, s, L));
    }

    public static LuaInvoker ForConstructor(ConstructorInfo c)
    {
        var (s, L) = Params();
        var vars = new List<ParameterExpression>();
        var args = Args(c.GetParameters(), 1, s, L, vars, out var setup);
        // Converting to object sends the new instance through PushAny whatever its type, and boxes
        // a struct.
        return Compile(s, L, vars, setup, LuaConvert.PushResult(Convert(New(c, args), typeof(object)), s, L));
    }

    /// <summary>The implicit parameterless constructor of a struct.</summary>
    public static LuaInvoker ForDefaultValue(Type valueType)
    {
        var (s, L) = Params();
        return Compile(s, L, [], null, LuaConvert.PushResult(Convert(New(valueType), typeof(object)), s, L));
    }

    public static LuaInvoker ForDelegate(Delegate d)
    {
        var (s, L) = Params();
        var vars = new List<ParameterExpression>();
        var invoke = d.GetType().GetMethod("Invoke")!;
        var args = Args(invoke.GetParameters(), 1, s, L, vars, out var setup);
        // The delegate is embedded as a constant, so the invoker keeps it alive for as long as it
        // lives itself.
        return Compile(s, L, vars, setup, LuaConvert.PushResult(Invoke(Constant(d, d.GetType()), args), s, L));
    }

    /// <summary>Getter: instance at 1 (or anything, for statics).</summary>
    public static LuaInvoker Getter(MemberInfo member)
    {
        var (s, L) = Params();
        // The constant case must stand first, since the plain field case would match too; its
        // value is fetched now and baked into the invoker.
        Expression value = member switch
        {
            FieldInfo { IsLiteral: true } f => Constant(f.GetValue(null), f.FieldType),
            FieldInfo f => Field(f.IsStatic ? null : SelfOf(f.DeclaringType!, s, L), f),
            PropertyInfo p => Property(p.GetMethod!.IsStatic ? null : SelfOf(p.DeclaringType!, s, L), p),
            _ => throw new ArgumentException("not a field or property", nameof(member)),
        };
        return Compile(s, L, [], null, LuaConvert.PushResult(value, s, L));
    }

    /// <summary>Setter: instance (or class table) at 1, value at 2.</summary>
    public static LuaInvoker Setter(MemberInfo member)
    {
        var (s, L) = Params();
        Expression target = member switch
        {
            FieldInfo f => Field(f.IsStatic ? null : SelfOf(f.DeclaringType!, s, L), f),
            PropertyInfo p => Property(p.SetMethod!.IsStatic ? null : SelfOf(p.DeclaringType!, s, L), p),
            _ => throw new ArgumentException("not a field or property", nameof(member)),
        };
        // Slot 2 holds the value for static members too, because the class table takes slot 1. The
        // assignment leaves nothing on the stack, hence the result count of 0.
        var body = Block(typeof(int), Assign(target, LuaConvert.Read(target.Type, s, L, Constant(2))), Constant(0));
        return Compile(s, L, [], null, body);
    }

    private static (ParameterExpression s, ParameterExpression L) Params() =>
        (Parameter(typeof(LuaState), "s"), Parameter(typeof(nint), "L"));

    /// <summary>
    /// Makes one expression per parameter, the first reading slot first. When a parameter is
    /// optional or a params array, setup stores the stack top in a variable, and Compile must place
    /// it ahead of the body that uses it.
    /// </summary>
    private static Expression[] Args(ParameterInfo[] ps, int first, ParameterExpression s, ParameterExpression L,
        List<ParameterExpression> vars, out Expression? setup)
    {
        setup = null;
        ParameterExpression? top = null;
        bool needTop = ps.Any(p => p.IsOptional || IsParams(p));
        if (needTop)
        {
            top = Variable(typeof(int), "top");
            vars.Add(top);
            setup = Assign(top, Call(GetTop, L));
        }
        var args = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var idx = Constant(first + i);
            // A params array takes each slot from its own to the top: for a static (int a, params
            // string[] rest) called with four arguments, idx is 2 and top is 4, giving three
            // elements.
            if (i == ps.Length - 1 && IsParams(p))
            {
                var rp = typeof(LuaConvert).GetMethod(nameof(LuaConvert.ReadParams))!.MakeGenericMethod(p.ParameterType.GetElementType()!);
                args[i] = Call(rp, s, L, idx, top!);
                continue;
            }
            var read = LuaConvert.Read(p.ParameterType, s, L, idx);
            // The default stands in for an argument past the top. An explicit nil counts as given
            // and goes to the reader, so nil for an optional int is an error while nil for an
            // optional string is null.
            args[i] = p.IsOptional
                ? Condition(GreaterThanOrEqual(top!, idx), read, DefaultOf(p))
                : read;
        }
        return args;
    }

    internal static bool IsParams(ParameterInfo p) => p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false);

    /// <summary>
    /// Builds the default as an expression of exactly type t, as both branches of the condition
    /// must have the same type. A missing or null default becomes default(t), which also covers
    /// struct parameters declared with default.
    /// </summary>
    private static Expression DefaultOf(ParameterInfo p)
    {
        var t = p.ParameterType;
        if (!p.HasDefaultValue || p.DefaultValue is null || p.DefaultValue is DBNull || p.DefaultValue == Missing.Value) return Default(t);
        var v = p.DefaultValue;
        // For a nullable such as int? x = 5, the constant is made as an int first and then lifted
        // to int?.
        if (t.IsEnum) v = Enum.ToObject(t, v);
        else if (Nullable.GetUnderlyingType(t) is { } u) return Convert(Constant(u.IsEnum ? Enum.ToObject(u, v) : System.Convert.ChangeType(v, u)), t);
        else if (v.GetType() != t && v is IConvertible) v = System.Convert.ChangeType(v, t, System.Globalization.CultureInfo.InvariantCulture);
        return Constant(v, t);
    }

    /// <summary>
    /// For a struct, Unbox gives a reference into the box that ObjectAt returned, so a setter or a
    /// mutating method changes that box and not a temporary copy.
    /// </summary>
    private static Expression SelfOf(Type declaring, ParameterExpression s, ParameterExpression L) =>
        declaring.IsValueType
            ? Unbox(Call(SelfVal.MakeGenericMethod(declaring), s, L), declaring)
            : Call(SelfRef.MakeGenericMethod(declaring), s, L);

    private static LuaInvoker Compile(ParameterExpression s, ParameterExpression L, List<ParameterExpression> vars, Expression? setup, Expression body)
    {
        Expression full = setup is null ? body : Block(typeof(int), vars, setup, body);
        if (setup is null && vars.Count > 0) full = Block(typeof(int), vars, body);
        return Lambda<LuaInvoker>(full, s, L).Compile();
    }

    /// <summary>
    /// Nil, a missing slot and an object of another type all end in the same error, because the
    /// cast yields null for each.
    /// </summary>
    private static T Self<T>(LuaState s, nint L) where T : class =>
        s.ObjectAt(L, 1) as T ?? throw BadSelf(typeof(T), L);

    private static object SelfBox<T>(LuaState s, nint L) where T : struct =>
        s.ObjectAt(L, 1) is { } o && o is T ? o : throw BadSelf(typeof(T), L);

    /// <summary>
    /// The hint about ':' is there because obj.Method(x) puts x in slot 1, where the instance is
    /// expected.
    /// </summary>
    private static LuaArgumentException BadSelf(Type t, nint L) =>
        new($"bad self ({t.Name} expected, got {LuaState.TypeName(Native.LuaApi.lua_type(L, 1))}; call methods with ':')");
}
