using Wrenly.Engine.Animation;

namespace Wrenly.Host.LuaBridge;

/// <summary>Entering the state sets the animator's integer <see cref="conditione"/> to one of <see cref="rands"/>, picked at random.</summary>
public sealed class PRandIntStateMachineBehaviour : StateMachineBehaviour
{
    public string conditione = "";
    public int[] rands = [];
    public Random random = Random.Shared;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (rands.Length == 0) return;
        animator.SetInteger(conditione, rands.Length == 1 ? rands[0] : rands[random.Next(rands.Length)]);
    }
}

/// <summary>Entering the state sets <see cref="conditione"/> to 0; leaving it calls Lua <see cref="resLuaFile"/>.<see cref="resFuncExit"/>() when both are named.</summary>
public sealed class PResetIntStateMachineBehaviour : StateMachineBehaviour
{
    public string conditione = "";
    public string resLuaFile = "";
    public string resFuncExit = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.SetInteger(conditione, 0);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!string.IsNullOrEmpty(resLuaFile) && !string.IsNullOrEmpty(resFuncExit)) LuaScripts.For<INamedFunctionScript>(resLuaFile).Call(resFuncExit);
    }
}
