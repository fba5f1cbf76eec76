/*
 * Wraps a Lua function in a host delegate of whatever type the caller asks for. Create finds or
 * compiles a factory for the delegate type and applies it to the function. The delegate it returns
 * boxes its arguments into an object array and hands them to CallVoid or CallResult, which push
 * function and arguments, run the protected call and put the Lua stack back to its former height.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static Wrenly.Lua.Native.LuaApi;

namespace Wrenly.Lua.Binding;

/// <summary>
/// Host delegates (Action, Func, event handler types) that call a Lua function. The delegate keeps the
/// function handle; dropping the delegate lets the handle be released after the .NET finalizer has run.
/// </summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();
    private static readonly MethodInfo CallVoidMethod = typeof(DelegateFactory).GetMethod(nameof(CallVoid), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CallResultMethod = typeof(DelegateFactory).GetMethod(nameof(CallResult), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Delegate Create(Type delegateType, LuaFunction fn)
    {
        // The two abstract base types have no Invoke method, which Build needs to learn the
        // signature.
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate))
            throw new ArgumentException($"{delegateType} is not a delegate type", nameof(delegateType));
        // Compiling is slow, so its result is kept per delegate type; threads that race may both
        // run Build, but one factory is stored.
        return Factories.GetOrAdd(delegateType, Build)(fn);
    }

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        if (ps.Any(p => p.IsByRef)) throw new NotSupportedException($"{delegateType} has by-reference parameters");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Call(CallVoidMethod, fn, args)
            : Expression.Call(CallResultMethod.MakeGenericMethod(invoke.ReturnType), fn, args);
        // The inner lambda closes over fn, so each factory call yields a new delegate bound to its
        // own Lua function without compiling again.
        var inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    private static void CallVoid(LuaFunction f, object?[] args)
    {
        var s = f.State;
        var L = s.L;
        int top = lua_gettop(L);
        try
        {
            f.Push(L);
            lua_checkstack(L, args.Length + 4);
            foreach (var a in args) s.PushAny(L, a);
            s.PCall(L, args.Length, 0);
        }
        finally { lua_settop(L, top); }
    }

    private static T CallResult<T>(LuaFunction f, object?[] args)
    {
        var s = f.State;
        var L = s.L;
        int top = lua_gettop(L);
        try
        {
            f.Push(L);
            lua_checkstack(L, args.Length + 4);
            foreach (var a in args) s.PushAny(L, a);
            s.PCall(L, args.Length, 1);
            // The call replaces the function and its arguments with one result at top + 1, which
            // must be read before the finally block drops it.
            return LuaValue<T>.Read(s, L, top + 1);
        }
        finally { lua_settop(L, top); }
    }
}
