/*
 * Calls Lua functions from C#. Each call notes the stack height of State.L, pushes the function
 * from its registry reference, then the arguments left to right, and makes a protected call. A
 * finally block restores the height, so neither results nor the leavings of a thrown error stay on
 * the stack. The typed Invoke overloads push through LuaState.PushValue, while Call takes boxed
 * arguments and returns every result; ToDelegate wraps the function in a delegate from
 * DelegateFactory.
 */
using System.Runtime.CompilerServices;
using Wrenly.Lua.Binding;
using static Wrenly.Lua.Native.LuaApi;

namespace Wrenly.Lua;

/// <summary>A Lua function held by the host. Calls are protected: a Lua error throws <see cref="LuaException"/>.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls with any host values and returns every result.</summary>
    public object?[] Call(params object?[]? args)
    {
        var L = State.L;
        int top = lua_gettop(L);
        try
        {
            // The height was taken before this push, so top marks the slot just below the
            // function. Push throws ObjectDisposedException when the handle has been released or
            // the state disposed.
            Push(L);
            return State.CallOnStack(L, top, args);
        }
        finally { lua_settop(L, top); }
    }

    public void Invoke()
    {
        var L = State.L;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            // No arguments and no results: whatever the function returns is dropped by Lua itself.
            State.PCall(L, 0, 0);
        }
        finally { lua_settop(L, top); }
    }

    public void Invoke<T1>(T1 a1)
    {
        var L = State.L;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            State.PushValue(L, a1);
            State.PCall(L, 1, 0);
        }
        finally { lua_settop(L, top); }
    }

    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        var L = State.L;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            State.PushValue(L, a1);
            State.PushValue(L, a2);
            State.PCall(L, 2, 0);
        }
        finally { lua_settop(L, top); }
    }

    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var L = State.L;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            State.PushValue(L, a1);
            State.PushValue(L, a2);
            State.PushValue(L, a3);
            State.PCall(L, 3, 0);
        }
        finally { lua_settop(L, top); }
    }

    public void Invoke<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var L = State.L;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            State.PushValue(L, a1);
            State.PushValue(L, a2);
            State.PushValue(L, a3);
            State.PushValue(L, a4);
            State.PCall(L, 4, 0);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls and converts the first result (nil gives default).</summary>
    public TResult Invoke<TResult>()
    {
        var L = State.L;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            // Asking for exactly one result makes Lua fill in nil when the function returns
            // nothing, so slot -1 always holds something to read. The value is converted before
            // the finally block cuts the stack.
            State.PCall(L, 0, 1);
            return LuaValue<TResult>.Read(State, L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// TResult cannot be inferred, so callers spell out the types, and the number of arguments
    /// picks the overload: Invoke&lt;int, string&gt;(5) returns a string, whereas Invoke&lt;int,
    /// string&gt;(5, "a") returns nothing.
    /// </summary>
    public TResult Invoke<T1, TResult>(T1 a1)
    {
        var L = State.L;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            State.PushValue(L, a1);
            State.PCall(L, 1, 1);
            return LuaValue<TResult>.Read(State, L, -1);
        }
        finally { lua_settop(L, top); }
    }

    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var L = State.L;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            State.PushValue(L, a1);
            State.PushValue(L, a2);
            State.PCall(L, 2, 1);
            return LuaValue<TResult>.Read(State, L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>A host delegate (Action, Func or any delegate type) that calls this function.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)DelegateFactory.Create(typeof(T), this);

    public Delegate ToDelegate(Type delegateType) => DelegateFactory.Create(delegateType, this);
}

public sealed partial class LuaState
{
    /// <summary>Pushes without boxing for the common value types.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushValue<T>(nint L, T value)
    {
        // Unsafe.As reinterprets the value in place, which is valid only because each branch has
        // first matched T exactly. The test looks at the static type: an int passed as T = object
        // goes to PushAny. A long goes through PushInt64, as a double holds integers exactly only
        // up to 2^53.
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(long)) LuaConvert.PushInt64(this, L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string)) { if (value is null) lua_pushnil(L); else PushString(L, Unsafe.As<T, string>(ref value)); }
        else PushAny(L, value);
    }
}
