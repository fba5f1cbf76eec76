using Wrenly.Engine.UI;
using Wrenly.Lua;

namespace Wrenly.Host.UI;

/// <summary>The list and page components the screens drive from Lua.</summary>
public static class UIExposure
{
    public static void Register(LuaState lua)
    {
        lua.RegisterTypes(null,
            typeof(ScrollRectCenterProxy), typeof(ScrollRectEx), typeof(ImpactType), typeof(ScrollPage), typeof(ScrollPageMark),
            typeof(PageItem), typeof(ScrollIndexCallback), typeof(UIPrefabPoolMgr), typeof(PoolInflationType),
            typeof(RecyclingListView), typeof(UIEvent<int>), typeof(MovementType));
        // Names too common to be globals.
        lua.RegisterTypes(LuaBridge.LuaExposure.LuaFramework, typeof(Item), typeof(Test), typeof(Pool), typeof(PoolObject));
    }
}
