using Wrenly.Engine.UI;
using Wrenly.Host.LuaBridge;

namespace Wrenly.Host.UI;

/// <summary>On a cell of a recycling list view: asks the Lua module to fill the cell for a data index.</summary>
public sealed class ScrollIndexCallback : Behaviour, IScrollCellHandler
{
    public string luaModel = "";

    public void ScrollCellIndex(int idx) => LuaScripts.For<IPooledListScript>(luaModel).InitItem(gameObject, idx);
}
