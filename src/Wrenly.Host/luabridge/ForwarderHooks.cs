/*
 * Registers this assembly's state machine behaviours and adds a fixed list of component,
 * animation, particle, physics and rendering types to those exposed to the scripts. The runtime
 * runs it as a module initializer, so no code has to call it.
 */
using System.Runtime.CompilerServices;
using Wrenly.Engine.Animation;
using Wrenly.Engine.Particles;
using Wrenly.Engine.Physics2D;

namespace Wrenly.Host.LuaBridge;

/// <summary>Makes the scene forwarders and the motion classes known to controllers stored as data and to the scripts.</summary>
internal static class ForwarderHooks
{
#pragma warning disable CA2255 // controllers in the first bundles name these behaviours
    /// <summary>
    /// The runtime calls the method once, before other code of this module is used, so it must stay
    /// static, parameterless and void. Code that reads either registry before this module is
    /// initialised does not see these entries.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        StateMachineBehaviourTypes.Register(typeof(ForwarderHooks).Assembly);
        // A further type that scripts should reach through this list needs its own entry here;
        // registering the assembly above does not add it to LuaExposure.Extra.
        foreach (var t in new[]
                 {
                     typeof(PEventTriggerToLua), typeof(PInputPressToLua), typeof(PAnimEventToLua), typeof(AnimEventReceiver),
                     typeof(PAnimEventTriggerDlg), typeof(PEyeResEvent), typeof(PScrollResToLua), typeof(PhoneFocus), typeof(BattleFocus),
                     typeof(PRotationByAxis), typeof(PShadow), typeof(PColorAnimation), typeof(PTextAnimation), typeof(PParticle),
                     typeof(PColiderToLua), typeof(Animator), typeof(AnimatorController), typeof(AnimationClip), typeof(AnimationEvent),
                     typeof(AnimatorStateInfo), typeof(ParticleSystem), typeof(ParticleSystemStopBehavior), typeof(BoxCollider2D),
                     typeof(CircleCollider2D), typeof(Collider2D), typeof(Collision2D), typeof(Wrenly.Engine.Rendering.Mesh),
                     typeof(Wrenly.Engine.Rendering.MeshFilter), typeof(Wrenly.Engine.Rendering.MeshRenderer), typeof(Wrenly.Engine.Rendering.Material),
                     typeof(Wrenly.Engine.Rendering.Shader), typeof(Wrenly.Engine.Core.PerlinNoise), typeof(Wrenly.Engine.Input.Gyroscope),
                 })
            LuaExposure.Extra.Add((t, null));
    }
}
