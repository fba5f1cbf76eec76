using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Wrenly.Lua.Native;

namespace Wrenly.Lua.Binding;

/// <summary>A managed function callable from Lua. Returns the number of results pushed.</summary>
internal delegate int LuaInvoker(LuaState state, nint L);

/// <summary>
/// Every managed function that Lua can call is a C closure of the glue with an id into this table. The one
/// entry point catches every exception and hands the message back for the glue to raise.
/// </summary>
internal static unsafe class Callbacks
{
    private struct Entry
    {
        public LuaState? State;
        public LuaInvoker? Fn;
    }

    private static readonly object Gate = new();
    private static Entry[] _entries = new Entry[1024];
    private static int _count;
    private static readonly Stack<int> Free = new();

    public static nint DispatchPointer => (nint)(delegate* unmanaged[Cdecl]<nint, int, int>)&Dispatch;

    public static int Register(LuaState state, LuaInvoker fn)
    {
        lock (Gate)
        {
            int id;
            if (Free.Count > 0) id = Free.Pop();
            else
            {
                if (_count == _entries.Length)
                {
                    var grown = new Entry[_entries.Length * 2];
                    Array.Copy(_entries, grown, _entries.Length);
                    _entries = grown;
                }
                id = _count++;
            }
            _entries[id] = new Entry { State = state, Fn = fn };
            return id;
        }
    }

    public static void Unregister(IEnumerable<int> ids)
    {
        lock (Gate)
        {
            foreach (var id in ids)
            {
                _entries[id] = default;
                Free.Push(id);
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(nint L, int id)
    {
        var e = _entries[id];
        var s = e.State;
        if (s is null) return PushRaw(L, "host function called after its Lua state was closed");
        var prev = s.CurrentL;
        s.CurrentL = L;
        s.CallDepth++;
        try
        {
            return e.Fn!(s, L);
        }
        catch (Exception ex)
        {
            return PushRaw(L, ex.Message);
        }
        finally
        {
            s.CurrentL = prev;
            s.CallDepth--;
        }
    }

    /// <summary>Leaves the message on top and returns the flag that tells the glue to raise it.</summary>
    internal static int PushRaw(nint L, string message)
    {
        try
        {
            LuaState.PushString(L, message);
        }
        catch
        {
            LuaApi.lua_pushnil(L);
        }
        return -1;
    }
}
