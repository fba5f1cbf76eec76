using static Wrenly.Lua.Native.LuaApi;

namespace Wrenly.Lua;

/// <summary>
/// A Lua value held by the host through a registry reference. Release it with <see cref="Dispose"/>; a handle
/// that is only dropped is released by the Lua thread after the .NET finalizer has seen it.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _ref;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    public LuaState State { get; }

    public bool IsAlive => _ref > 0 && !State.IsDisposed;

    internal int Reference => _ref;

    internal void Push(nint L)
    {
        if (!IsAlive) throw new ObjectDisposedException(GetType().Name, "this Lua handle has been released");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    public void Dispose()
    {
        var r = _ref;
        _ref = 0;
        if (r > 0) State.ReleaseRef(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (_ref > 0) State.ReleaseRefLater(_ref);
    }
}
