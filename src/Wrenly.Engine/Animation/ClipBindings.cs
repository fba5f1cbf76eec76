/*
 * Turns the paths and property names of a clip into direct getters, setters, images and textures
 * for one object tree. For resolves the curves and sprite tracks once. Bind recognises the
 * built-in names for transform, rectangle, colour and active state, and passes other dotted names
 * to Member, which finds a component and uses accessors compiled from expression trees. The arrays
 * run parallel to the clip's lists, so an index is the link back to its curve or track; what could
 * not be resolved is null and is skipped in sampling.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Resources;
using Wrenly.Engine.UI;

namespace Wrenly.Engine.Animation;

/// <summary>One animated float of one object: read for blending, written when sampled.</summary>
internal sealed class FloatTarget(Func<float> get, Action<float> set, bool discrete)
{
    public readonly Func<float> Get = get;
    public readonly Action<float> Set = set;
    /// <summary>Active state and whole-number fields switch at half-way instead of blending.</summary>
    public readonly bool Discrete = discrete;
}

/// <summary>A clip's curves resolved against one animated tree, once; sampling then allocates nothing.</summary>
internal sealed class ClipBindings
{
    public readonly FloatTarget?[] Curves;
    public readonly Image?[] SpriteImages;
    /// <summary>
    /// Outer index is the sprite track, inner index the key, in the order of the track's keys.
    /// </summary>
    public readonly Texture2D?[][] SpriteTextures;

    private ClipBindings(AnimationClip clip, GameObject root)
    {
        Curves = new FloatTarget?[clip.curves.Count];
        for (var i = 0; i < Curves.Length; i++)
        {
            var c = clip.curves[i];
            // Paths are followed only now, so an object renamed or moved later stays bound, and
            // one added later is not found.
            var go = Find(root, c.path);
            Curves[i] = go is null ? null : Bind(go, c.property);
            if (Curves[i] is null) Log.Warning("clip {0}: nothing to animate at \"{1}\" {2}", clip.name, c.path, c.property);
        }
        SpriteImages = new Image?[clip.sprites.Count];
        SpriteTextures = new Texture2D?[clip.sprites.Count][];
        for (var i = 0; i < SpriteImages.Length; i++)
        {
            var s = clip.sprites[i];
            SpriteImages[i] = Find(root, s.path)?.GetComponent<Image>();
            // Textures supplied with the track are used as they are; otherwise one is loaded per
            // key, with null for a failure so that the indexes still match.
            SpriteTextures[i] = s.textures ?? s.keys.Select(k => LoadTexture(clip, k.Asset)).ToArray();
        }
    }

    public static ClipBindings For(AnimationClip clip, GameObject root) => new(clip, root);

    /// <summary>
    /// An empty path is the animated object itself.
    /// </summary>
    private static GameObject? Find(GameObject root, string path) =>
        string.IsNullOrEmpty(path) ? root : root.transform.Find(path)?.gameObject;

    /// <summary>
    /// Asks the bundle the clip came from, or the current world's resources if it has none. The
    /// listed exceptions become a warning, so one bad picture does not keep the rest of the clip
    /// from binding.
    /// </summary>
    private static Texture2D? LoadTexture(AnimationClip clip, string asset)
    {
        IAssetResolver? r = (IAssetResolver?)Resources.Bundles.AssetBundle.OriginOf(clip) ?? World.CurrentOrNull?.Resources;
        try { return r?.Resolve(asset, typeof(Texture2D)) as Texture2D; }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException)
        {
            Log.Warning("clip {0}: picture {1} could not be loaded: {2}", clip.name, asset, e.Message);
            return null;
        }
    }

    /// <summary>Properties by name: transform, rectangle, colour, active state, or "Type.member" of a component.</summary>
    internal static FloatTarget? Bind(GameObject go, string property)
    {
        // Splits at the last dot: "localPosition.y" gives the head "localPosition" and axis 1,
        // while "A.B.speed" gives "A.B" and no axis, which leads to Member.
        var dot = property.LastIndexOf('.');
        var head = dot < 0 ? property : property[..dot];
        var axis = dot < 0 ? -1 : AxisOf(property[(dot + 1)..]);
        var t = go.transform;
        switch (head)
        {
            case "active" when dot < 0:
                // Discrete, so a cross-fade does not write in-between values; a curve value of 0.5
                // or more means active.
                return new FloatTarget(() => go.activeSelf ? 1 : 0, v => go.SetActive(v >= 0.5f), true);
            case "localPosition" or "position" when axis >= 0:
                return Vec3(() => t.localPosition, v => t.localPosition = v, axis);
            case "localScale" or "scale" when axis >= 0:
                return Vec3(() => t.localScale, v => t.localScale = v, axis);
            case "localEulerAngles" or "rotation" when axis >= 0:
                // Read back as -180…180, so that a cross-fade from -50° to 0° does not turn through 310°.
                return Vec3(() => Wrap(t.localEulerAngles), v => t.localEulerAngles = v, axis);
            case "anchoredPosition" when axis is 0 or 1 && t is RectTransform rt:
                return Vec2(() => rt.anchoredPosition, v => rt.anchoredPosition = v, axis);
            case "sizeDelta" when axis is 0 or 1 && t is RectTransform rs:
                return Vec2(() => rs.sizeDelta, v => rs.sizeDelta = v, axis);
            case "color" when axis >= 0 && go.GetComponent<Graphic>() is { } g:
                return new FloatTarget(() => Channel(g.color, axis), v => g.color = WithChannel(g.color, axis, v), false);
        }
        // Also reached when a built-in name fails its guard, such as "color.r" without a Graphic;
        // the head is then tried as a component type.
        return dot < 0 ? null : Member(go, head, property[(dot + 1)..]);
    }

    private static Vector3 Wrap(Vector3 e) => new(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));

    /// <summary>
    /// The result lies above -180 and up to 180: 310 becomes -50, 540 becomes 180, and -180 becomes
    /// 180.
    /// </summary>
    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d > 180f ? d - 360f : d <= -180f ? d + 360f : d;
    }

    /// <summary>
    /// Axes and colour channels share the indexes, so "position.r" means the same as "position.x".
    /// Anything else is -1, which fails the guards in Bind.
    /// </summary>
    private static int AxisOf(string s) => s switch
    {
        "x" or "r" => 0,
        "y" or "g" => 1,
        "z" or "b" => 2,
        "w" or "a" => 3,
        _ => -1,
    };

    /// <summary>
    /// A fourth axis has no place in a Vector3 and gives null. The setter reads the whole vector,
    /// changes one number and writes it back, so separate curves for x and y keep each other's
    /// values.
    /// </summary>
    private static FloatTarget? Vec3(Func<Vector3> get, Action<Vector3> set, int axis) => axis > 2 ? null : new FloatTarget(
        () => axis == 0 ? get().X : axis == 1 ? get().Y : get().Z,
        v =>
        {
            var p = get();
            if (axis == 0) p.X = v; else if (axis == 1) p.Y = v; else p.Z = v;
            set(p);
        }, false);

    /// <summary>
    /// Has no range check of its own: the guards in Bind let only axes 0 and 1 through.
    /// </summary>
    private static FloatTarget Vec2(Func<Vector2> get, Action<Vector2> set, int axis) => new(
        () => axis == 0 ? get().X : get().Y,
        v =>
        {
            var p = get();
            if (axis == 0) p.X = v; else p.Y = v;
            set(p);
        }, false);

    private static float Channel(Color c, int i) => i switch { 0 => c.r, 1 => c.g, 2 => c.b, _ => c.a };

    private static Color WithChannel(Color c, int i, float v) => i switch
    {
        0 => c with { r = v },
        1 => c with { g = v },
        2 => c with { b = v },
        _ => c with { a = v },
    };

    /// <summary>
    /// Compiling is slow, so results are kept per type and member, misses included. The component
    /// is an argument of the delegates, which lets objects share them.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), (Func<object, float> Get, Action<object, float> Set, bool Discrete)?> Accessors = new();

    /// <summary>A float, double, int or bool field or property of a component, through compiled accessors.</summary>
    private static FloatTarget? Member(GameObject go, string typeName, string member)
    {
        var type = ComponentTypes.Find(typeName);
        if (type is null) return null;
        var comp = go.GetComponent(type);
        if (comp is null) return null;
        var acc = Accessors.GetOrAdd((type, member), static k => Compile(k.Item1, k.Item2));
        if (acc is not { } a) return null;
        // The target holds on to the component found now; it is not looked up again when sampled.
        return new FloatTarget(() => a.Get(comp), v => a.Set(comp, v), a.Discrete);
    }

    /// <summary>
    /// A field is preferred to a property of the same name. Null means that the member is missing,
    /// cannot be written or has an unsupported type.
    /// </summary>
    private static (Func<object, float>, Action<object, float>, bool)? Compile(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MemberInfo? m = type.GetField(name, flags);
        if (m is FieldInfo { IsInitOnly: true }) m = null;
        // Both accessors must exist, but they may be private.
        m ??= type.GetProperty(name, flags) is { CanRead: true, CanWrite: true } p ? p : null;
        if (m is null) return null;
        var memberType = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
        if (memberType != typeof(float) && memberType != typeof(double) && memberType != typeof(int) && memberType != typeof(bool)) return null;

        var obj = Expression.Parameter(typeof(object), "o");
        var val = Expression.Parameter(typeof(float), "v");
        // The delegates take a plain object, so the cast to the component's type is built into the
        // access, which serves for reading and for assigning.
        var access = Expression.MakeMemberAccess(Expression.Convert(obj, type), m);
        Expression read = memberType == typeof(bool)
            ? Expression.Condition(access, Expression.Constant(1f), Expression.Constant(0f))
            : Expression.Convert(access, typeof(float));
        // Bools turn true from 0.5 up. Ints are rounded, because a bare conversion would cut 2.9
        // down to 2; halves go to the even neighbour.
        Expression write = memberType == typeof(bool) ? Expression.GreaterThanOrEqual(val, Expression.Constant(0.5f))
            : memberType == typeof(int) ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, val), typeof(int))
            : Expression.Convert(val, memberType);
        var get = Expression.Lambda<Func<object, float>>(read, obj).Compile();
        var set = Expression.Lambda<Action<object, float>>(Expression.Assign(access, write), obj, val).Compile();
        // Bools and ints are marked discrete, so a cross-fade switches them half-way.
        return (get, set, memberType == typeof(bool) || memberType == typeof(int));
    }
}
