using Wrenly.Host.LuaBridge;

namespace Wrenly.Host.Utilities;

public static partial class Util
{
    /// <summary>
    /// The only way host code calls Lua: the global function module.func with the given arguments, on the
    /// main thread. Nothing happens (and nothing is returned) while no Lua manager is registered.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        var luaMgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (luaMgr is null) return null;
        return luaMgr.CallFunction(module + "." + func, args);
    }

    /// <summary>Frees what nothing uses any more: the managed heap, unused resources, then the Lua heap.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Wrenly.Engine.Core.World.CurrentOrNull?.Resources?.UnloadUnused();
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
    }
}
