using static Wrenly.Lua.Native.LuaApi;

namespace Wrenly.Lua;

/// <summary>
/// Drives the scripts' frame events: the engine calls <see cref="OnUpdate"/>, <see cref="OnLateUpdate"/> and
/// <see cref="OnFixedUpdate"/> each frame; scripts subscribe with UpdateBeat:Add(fn), LateUpdateBeat:Add(fn),
/// FixedUpdateBeat:Add(fn), and coroutines parked by coroutine.wait / waitrealtime / step resume from OnUpdate.
/// A failure inside Lua is logged; it never stops the frame.
/// </summary>
public sealed class LuaLooper : IDisposable
{
    private readonly LuaState _lua;
    private readonly ILuaTimeSource _time;
    private bool _disposed;

    public LuaLooper(LuaState lua, ILuaTimeSource time)
    {
        _lua = lua ?? throw new ArgumentNullException(nameof(lua));
        _time = time ?? throw new ArgumentNullException(nameof(time));
    }

    public LuaState Lua => _lua;

    public void OnUpdate()
    {
        if (!Ready) return;
        var L = _lua.L;
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _lua.UpdateRef);
            lua_pushnumber(L, _time.DeltaTime);
            lua_pushnumber(L, _time.UnscaledDeltaTime);
            lua_pushnumber(L, _time.Time);
            lua_pushnumber(L, _time.UnscaledTime);
            lua_pushnumber(L, _time.RealtimeSinceStartup);
            lua_pushnumber(L, _time.FrameCount);
            _lua.PCall(L, 6, 0);
        }
        catch (LuaException e) { _lua.Log.Error("LuaLooper update: {0}", e.Message); }
        finally { lua_settop(L, top); }
        _lua.DrainFinalizedRefs();
    }

    public void OnLateUpdate()
    {
        if (!Ready) return;
        var L = _lua.L;
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _lua.LateUpdateRef);
            _lua.PCall(L, 0, 0);
        }
        catch (LuaException e) { _lua.Log.Error("LuaLooper late update: {0}", e.Message); }
        finally { lua_settop(L, top); }
    }

    public void OnFixedUpdate()
    {
        if (!Ready) return;
        var L = _lua.L;
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _lua.FixedUpdateRef);
            lua_pushnumber(L, _time.FixedDeltaTime);
            _lua.PCall(L, 1, 0);
        }
        catch (LuaException e) { _lua.Log.Error("LuaLooper fixed update: {0}", e.Message); }
        finally { lua_settop(L, top); }
    }

    private bool Ready => !_disposed && !_lua.IsDisposed;

    /// <summary>Stops driving the events (the VM itself belongs to its owner).</summary>
    public void Dispose() => _disposed = true;
}
