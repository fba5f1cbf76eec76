namespace Wrenly.Host.LuaBridge;

/// <summary>
/// Reports each pause of the app once, and one resume when it comes back: a pause when not yet paused calls the
/// pause function, a second pause only notes it; regaining the focus after either calls the resume function.
/// Both flags start cleared whenever the component is switched on.
/// </summary>
public abstract class FocusForwarder : Behaviour
{
    public bool isPause;
    public bool isFocus;

    protected abstract void CallPause();
    protected abstract void CallResume();

    protected override void OnEnable()
    {
        isPause = false;
        isFocus = false;
    }

    public void OnApplicationPause(bool pause)
    {
        if (!pause) return;
        if (!isPause) CallPause();
        else isFocus = true;
        isPause = true;
    }

    public void OnApplicationFocus(bool focus)
    {
        if (!focus || !(isPause || isFocus)) return;
        CallResume();
        isPause = false;
        isFocus = false;
    }
}

/// <summary>App pause and resume to Lua <see cref="module"/>.<see cref="modulePause"/>() / .<see cref="moduleResume"/>().</summary>
public sealed class PhoneFocus : FocusForwarder
{
    public string module = "";
    public string modulePause = "";
    public string moduleResume = "";

    protected override void CallPause() => LuaScripts.For<INamedFunctionScript>(module).Call(modulePause);
    protected override void CallResume() => LuaScripts.For<INamedFunctionScript>(module).Call(moduleResume);
}

/// <summary>App pause and resume to Lua UIBattleSkill.OnPause() / UIBattleSkill.OnResume().</summary>
public sealed class BattleFocus : FocusForwarder
{
    public const string Module = "UIBattleSkill";

    protected override void CallPause() => LuaScripts.BattleSkill.OnPause();
    protected override void CallResume() => LuaScripts.BattleSkill.OnResume();
}
