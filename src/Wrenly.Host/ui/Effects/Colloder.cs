using Wrenly.Engine.Physics2D;
using Wrenly.Host.LuaBridge;

namespace Wrenly.Host.UI.Effects;

/// <summary>
/// Forwards its object's 2-D collisions to <see cref="luaModel"/>: start and end with (other object, this object),
/// each step in contact with the collision itself. An empty name is not reported.
/// </summary>
public sealed class Colloder : Behaviour
{
    public string luaModel = "";
    public string onCollisionEnter2DToLua = "";
    public string onCollisionStay2DToLua = "";
    public string onCollisionExit2DToLua = "";

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (onCollisionEnter2DToLua.Length > 0) LuaScripts.For<INamedFunctionScript>(luaModel).Call(onCollisionEnter2DToLua, collision.gameObject, gameObject);
    }

    public void OnCollisionStay2D(Collision2D collision)
    {
        if (onCollisionStay2DToLua.Length > 0) LuaScripts.For<INamedFunctionScript>(luaModel).Call(onCollisionStay2DToLua, collision);
    }

    public void OnCollisionExit2D(Collision2D collision)
    {
        if (onCollisionExit2DToLua.Length > 0) LuaScripts.For<INamedFunctionScript>(luaModel).Call(onCollisionExit2DToLua, collision.gameObject, gameObject);
    }
}
