namespace Wrenly.Host.Utilities;

/// <summary>The utility classes' side of the Lua registration.</summary>
public static class UtilExposure
{
    /// <summary>Run after <see cref="Util"/> and <see cref="Tool"/> are registered as globals.</summary>
    public static void Register(Wrenly.Lua.LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        lua.RegisterType(typeof(UIEventListener));
    }
}
