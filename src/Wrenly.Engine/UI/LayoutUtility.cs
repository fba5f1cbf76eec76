/*
 * Resolves what size a rectangle asks of a layout. The named getters pass a cached delegate to
 * GetLayoutProperty, which scans the object's components and lets layout priority decide. The axis
 * versions take 0 for width and any other value for height. The internal helpers let callers run
 * one piece of code for both axes.
 */
using System.Numerics;

namespace Wrenly.Engine.UI;

/// <summary>Reads the sizes an object offers to the layout from its layout elements.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Held in static fields so that a size query passes a ready delegate, with no lookup by name.
    /// </summary>
    private static readonly Func<ILayoutElement, float> MinW = static e => e.minWidth;
    private static readonly Func<ILayoutElement, float> MinH = static e => e.minHeight;
    private static readonly Func<ILayoutElement, float> PrefW = static e => e.preferredWidth;
    private static readonly Func<ILayoutElement, float> PrefH = static e => e.preferredHeight;
    private static readonly Func<ILayoutElement, float> FlexW = static e => e.flexibleWidth;
    private static readonly Func<ILayoutElement, float> FlexH = static e => e.flexibleHeight;

    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => GetLayoutProperty(rt, MinW, 0);
    public static float GetMinHeight(RectTransform rt) => GetLayoutProperty(rt, MinH, 0);
    /// <summary>
    /// The minimum is a floor: a minimum of 50 with a preferred width of 30 gives 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(GetLayoutProperty(rt, MinW, 0), GetLayoutProperty(rt, PrefW, 0));
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(GetLayoutProperty(rt, MinH, 0), GetLayoutProperty(rt, PrefH, 0));
    public static float GetFlexibleWidth(RectTransform rt) => GetLayoutProperty(rt, FlexW, 0);
    public static float GetFlexibleHeight(RectTransform rt) => GetLayoutProperty(rt, FlexH, 0);

    /// <summary>
    /// The value of the highest-priority element that has one (0 or more); among equal priorities the
    /// largest value.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rt, Func<ILayoutElement, float> property, float defaultValue)
    {
        var value = defaultValue;
        // Starts at the lowest int so that a higher-priority value replaces the default, even a
        // smaller one.
        var priority = int.MinValue;
        var comps = rt.gameObject._components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !IsLive(comps[i])) continue;
            var v = property(e);
            // A negative value means "no opinion". With values 40 and 60 at priority 0 and 20 at
            // priority 1 the result is 20; if the last is -1, it is 60.
            if (v < 0) continue;
            var p = e.layoutPriority;
            if (p > priority) { priority = p; value = v; }
            else if (p == priority && v > value) value = v;
        }
        return value;
    }

    /// <summary>
    /// Tests the component's own enabled flag, not whether its object is active; a component that
    /// is no Behaviour only has to be undestroyed.
    /// </summary>
    internal static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.enabled);

    internal static bool IgnoresLayout(RectTransform rt)
    {
        var comps = rt.gameObject._components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer { ignoreLayout: true } && IsLive(comps[i])) return true;
        return false;
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
