/*
 * Delivers a fired clip event by reflection: for each enabled behaviour on the object, a lookup by
 * runtime type and method name picks a method and the kind of argument it takes, and that method
 * is invoked. Lookups, misses included, stay in a static cache shared by all objects. A receiver
 * that throws is logged and the remaining ones still run.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Wrenly.Engine.Diagnostics;

namespace Wrenly.Engine.Animation;

/// <summary>
/// Hands an animation event to every behaviour of the object with a method of the event's name that takes
/// nothing, the event, or its text, whole number or float parameter.
/// </summary>
internal static class AnimationEvents
{
    private enum Arg { None, Event, Text, Int, Float }

    private static readonly ConcurrentDictionary<(Type, string), (MethodInfo Method, Arg Arg)?> Methods = new();

    public static void Deliver(GameObject go, AnimationEvent e)
    {
        var any = false;
        var comps = go._components;
        // Count is read again on each pass, so components that a receiver appends during delivery
        // are visited too.
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed || !b.isActiveAndEnabled) continue;
            if (Methods.GetOrAdd((b.GetType(), e.functionName), static k => Find(k.Item1, k.Item2)) is not { } m) continue;
            any = true;
            object?[]? args = m.Arg switch
            {
                Arg.Event => [e],
                Arg.Text => [e.stringParameter],
                Arg.Int => [e.intParameter],
                Arg.Float => [e.floatParameter],
                _ => null,
            };
            try { m.Method.Invoke(b, args); }
            catch (TargetInvocationException x)
            {
                // Invoke wraps what the receiver threw, so the useful message is in the inner
                // exception.
                Log.Error("animation event {0} on {1} failed: {2}", e.functionName, go.name, x.InnerException?.Message ?? x.Message);
            }
        }
        if (!any) Log.Warning("animation event {0} of clip {1} has no receiver on {2}", e.functionName, e.clipName, go.name);
    }

    private static (MethodInfo, Arg)? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // The first method that fits wins, and overloads with other signatures are passed over.
        // Private methods declared on a base class are not returned by this search.
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) return (m, Arg.None);
            if (ps.Length != 1) continue;
            var p = ps[0].ParameterType;
            if (p == typeof(AnimationEvent)) return (m, Arg.Event);
            if (p == typeof(string)) return (m, Arg.Text);
            if (p == typeof(int)) return (m, Arg.Int);
            if (p == typeof(float)) return (m, Arg.Float);
        }
        return null;
    }
}
