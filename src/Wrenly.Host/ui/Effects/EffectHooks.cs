/*
 * Registers the effect components when the assembly's module is initialised, so no code has to
 * call Install. An effect type missing from the array is not added to LuaExposure.Extra here.
 */
using System.Runtime.CompilerServices;
using Wrenly.Engine.Resources;
using Wrenly.Host.LuaBridge;

namespace Wrenly.Host.UI.Effects;

/// <summary>Makes the scene effects known to the scripts and to templates.</summary>
internal static class EffectHooks
{
#pragma warning disable CA2255 // templates in the first bundles name these components
    /// <summary>
    /// The runtime runs this once, before the first use of a method or static field in the module.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        // Registered by hand because the name differs from the class name, PSceneHolder.
        ComponentTypes.Register("PScene", typeof(PSceneHolder));
        foreach (var t in new[]
                 {
                     typeof(DragBase), typeof(DragHelper), typeof(MotionTrail), typeof(MotionTrailData), typeof(ItemParabolic),
                     typeof(GravityAnimation), typeof(RandomWindAtBody), typeof(SpringBone), typeof(Yuan), typeof(Colloder),
                     typeof(GameCameraView), typeof(ImagePlus), typeof(ChangeShader), typeof(ChangeLightShader), typeof(PSceneHolder),
                     typeof(ModelAddParts), typeof(ModelAddPartsList), typeof(UIDropItem), typeof(ShaderCollecter), typeof(MeshImage),
                 })
            LuaExposure.Extra.Add((t, null));
    }
}
