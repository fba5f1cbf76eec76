using Wrenly.Host.LuaBridge;
using Wrenly.Host.Utilities;
using Wrenly.Lua;

namespace Wrenly.Host.UI;

/// <summary>
/// A call to one function of a screen's Lua module that a component makes every frame or on every drag step.
/// It means the same as <see cref="Util.CallMethod"/> (nothing without a Lua manager; a missing function is
/// logged), but the function is held once found, so a call builds no argument list.
/// </summary>
internal sealed class LuaModuleCall(string function)
{
    private LuaFunction? _fn;
    private LuaState? _state;
    private string? _module;

    private LuaFunction? Resolve(string module)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Lua;
        if (lua is null || lua.IsDisposed) return null;
        if (_fn is null || !ReferenceEquals(lua, _state) || !string.Equals(_module, module, StringComparison.Ordinal))
        {
            Release();
            _fn = lua.GetFunction(module + "." + function);
            _state = lua;
            _module = module;
        }
        return _fn;
    }

    public void Invoke(string module, string list)
    {
        if (Resolve(module) is { } fn) fn.Invoke(list);
        else Util.CallMethod(module, function, list);
    }

    public void Invoke(string module, string list, int index)
    {
        if (Resolve(module) is { } fn) fn.Invoke(list, index);
        else Util.CallMethod(module, function, list, index);
    }

    public void Invoke(string module, string list, GameObject item, float closeness)
    {
        if (Resolve(module) is { } fn) fn.Invoke(list, item, closeness);
        else Util.CallMethod(module, function, list, item, closeness);
    }

    public void Release()
    {
        if (_fn is not null && _state is { IsDisposed: false }) _fn.Dispose();
        _fn = null;
    }
}
