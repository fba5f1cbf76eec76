using System.Reflection;
using Wrenly.Lua;

namespace Wrenly.Host.Utilities;

/// <summary>
/// The utility classes' side of the Lua registration: the event listener class, and read-only guards on the
/// get-only properties of <see cref="Util"/> and <see cref="Tool"/>. Without a guard, assigning such a property
/// from Lua would store a plain field in the class table that hides the property from then on.
/// </summary>
public static class UtilExposure
{
    // Wraps the class table's assignment hook: a read-only name raises at the script's line, anything else
    // goes on to the binding as before.
    private const string GuardChunk = """
        local name = ...
        local cls = rawget(_G, name)
        if type(cls) ~= 'table' then return end
        local mt = getmetatable(cls)
        local readOnly = {}
        for i = 2, select('#', ...) do readOnly[select(i, ...)] = true end
        local assign = mt.__newindex
        mt.__newindex = function(t, k, v)
          if readOnly[k] then error(name .. '.' .. tostring(k) .. ' is read-only', 2) end
          return assign(t, k, v)
        end
        """;

    /// <summary>Run after <see cref="Util"/> and <see cref="Tool"/> are registered as globals.</summary>
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        lua.RegisterType(typeof(UIEventListener));
        GuardReadOnly(lua, nameof(Util), typeof(Util));
        GuardReadOnly(lua, nameof(Tool), typeof(Tool));
    }

    /// <summary>Public static properties that can be read but not written.</summary>
    public static string[] ReadOnlyProperties(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Static)
            .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && p.SetMethod is not { IsPublic: true })
            .Select(p => p.Name)
            .ToArray();

    private static void GuardReadOnly(LuaState lua, string globalName, Type type)
    {
        string[] names = ReadOnlyProperties(type);
        if (names.Length == 0) return;
        using var chunk = LoadChunk(lua);
        chunk.Call([globalName, .. names]);
    }

    private static LuaFunction LoadChunk(LuaState lua)
    {
        var fn = lua.DoString("return function(...) " + GuardChunk + " end", "util-readonly")[0] as LuaFunction;
        return fn ?? throw new InvalidOperationException("the read-only guard did not compile to a function");
    }
}
