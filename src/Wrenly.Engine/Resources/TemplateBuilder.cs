/*
 * Turns a parsed template into a live tree of game objects, using reflection to fill component
 * fields from JSON. Build creates objects parent first and keeps them inactive; plain values are
 * converted and set at once, while references to other objects wait in a list until the tree is
 * complete. The finished tree is then attached to its parent and woken with the active states the
 * template asked for. ConvertValue does the type-directed reading and calls itself for nullables,
 * collections and nested value objects. Read and set errors caught inside Build become a
 * TemplateException carrying the file, object path and field.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.Resources;

internal static class TemplateBuilder
{
    /// <summary>
    /// Shared by all builds and keyed by component type and JSON name. A failed lookup is stored as
    /// null too, so an unknown name is searched for once per type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> Members = new();

    /// <summary>
    /// One reference field whose target may not exist yet. Path and Field are carried along so that
    /// a late failure is still reported against the node that declared it.
    /// </summary>
    private sealed record Pending(Component Target, MemberInfo Member, Type Type, JsonElement Value, string Path, string Field);

    public static GameObject Build(Template template, World world, Transform? parent, IAssetResolver? assets)
    {
        var file = template.File;
        // Node path to object, compared by exact case. RefTarget searches it, and if two nodes
        // share a path the later one replaces the earlier.
        var built = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        // The active state each node asked for, held back because Create makes the objects
        // inactive.
        var wanted = new Dictionary<GameObject, bool>();
        var deferred = new List<Pending>();

        var root = Create(template.Root, null);
        // Object references are set once the whole tree exists, so a field may point at a later sibling.
        foreach (var p in deferred) Assign(p.Target, p.Member, ResolveRef(p), p.Path, p.Field);

        // Attached only after the references are set and before waking. With worldPositionStays
        // false the local values from the template are kept and take effect relative to the new
        // parent.
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays: false);
        // The lambda indexes the dictionary directly, so an object it is asked about must have
        // been made by Create, otherwise KeyNotFoundException is thrown.
        Cloner.WakeTree(root, go => wanted[go]);
        return root;

        // Builds one node and then, recursively, its children. The node's own components and plain
        // fields are done before a child exists, which is why references cannot be resolved here.
        GameObject Create(TemplateNode node, Transform? under)
        {
            // Decides which kind of transform the object gets; the cast to RectTransform before
            // ApplyRect relies on the same condition.
            var isRect = node.Rect is not null;
            var go = new GameObject(node.Name, world, isRect);
            // Must come before the components are added, so that they are created and filled on an
            // inactive object.
            go.SetActiveSilently(false);
            wanted[go] = node.Active;
            built[node.Path] = go;
            if (node.Tag is not null) go.tag = node.Tag;
            go.layer = node.Layer;
            if (under is not null) go.transform.SetParent(under, worldPositionStays: false);
            if (node.Rect is { } r) ApplyRect((RectTransform)go.transform, r, node.Path);
            // Applied after the rect, so when a node gives both, these values are written last.
            if (node.Transform is { } t) ApplyTransform(go.transform, t, node.Path);

            foreach (var (typeName, fields) in node.Components)
            {
                // The lookup gives null for an unknown name, which is turned into an error here,
                // before anything is added for that entry.
                var type = ComponentTypes.Find(typeName)
                           ?? throw new TemplateException(file, node.Path, null, $"unknown component type \"{typeName}\"");
                if (typeof(Transform).IsAssignableFrom(type))
                    throw new TemplateException(file, node.Path, null, "transforms are given with \"rect\" or \"transform\", not as components");
                Component c;
                try { c = go.AddComponent(type); }
                catch (Exception e) when (e is ArgumentException or MissingMethodException or TargetInvocationException)
                {
                    throw new TemplateException(file, node.Path, null, $"cannot create component \"{typeName}\": {e.Message}");
                }
                foreach (var (field, value) in fields)
                {
                    var member = FindMember(type, field)
                                 ?? throw new TemplateException(file, node.Path, field, $"{typeName} has no field or settable property of that name");
                    var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
                    // A JSON null is neither case, so it goes through Convert and clears a
                    // reference field immediately. A list of engine objects is deferred as a
                    // whole.
                    if (IsRef(value) || IsRefList(value, memberType))
                    {
                        deferred.Add(new Pending(c, member, memberType, value, node.Path, field));
                        continue;
                    }
                    Assign(c, member, Convert(value, memberType, node.Path, field), node.Path, field);
                }
            }
            foreach (var child in node.Children) Create(child, go.transform);
            return go;
        }

        // Runs after Create has returned for the root. An array gets here only through IsRefList,
        // which has already found an element type, so the null-forgiving operator holds.
        object? ResolveRef(Pending p)
        {
            if (p.Value.ValueKind == JsonValueKind.Array)
            {
                var elem = ElementType(p.Type)!;
                var items = p.Value.EnumerateArray().Select(v => RefTarget(v, elem, p.Path, p.Field)).ToList();
                return MakeCollection(p.Type, elem, items);
            }
            return RefTarget(p.Value, p.Type, p.Path, p.Field);
        }

        object? RefTarget(JsonElement v, Type type, string path, string field)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            var refPath = v.GetProperty("ref").GetString() ?? "";
            // Paths are relative to the template root. With a root named "Menu", "." and an empty
            // path give "Menu", while "Panel/Title" and "/Panel/Title" both give
            // "Menu/Panel/Title".
            var full = refPath == "." || refPath.Length == 0 ? template.Root.Name : template.Root.Name + "/" + refPath.TrimStart('/');
            // The path as written is the second try, so "Menu/Panel" also works: "Menu/Menu/Panel"
            // is looked up first and, if absent, "Menu/Panel" is.
            if (!built.TryGetValue(full, out var target) && !built.TryGetValue(refPath, out target))
                throw new TemplateException(file, path, field, $"reference \"{refPath}\" names no object of this template");
            if (type == typeof(GameObject)) return target;
            // A Transform field accepts either kind of transform, but a RectTransform field needs
            // a target that was built with a rect.
            if (type == typeof(Transform) || type == typeof(RectTransform))
                return type.IsInstanceOfType(target.transform) ? target.transform
                    : throw new TemplateException(file, path, field, $"\"{refPath}\" has no {type.Name}");
            var compName = v.TryGetProperty("component", out var cn) ? cn.GetString() : null;
            // Without "component" the field's own type is searched for. The throw belongs to the
            // Find branch only, so leaving the name out is not an error.
            var compType = compName is null ? type : ComponentTypes.Find(compName)
                           ?? throw new TemplateException(file, path, field, $"unknown component type \"{compName}\"");
            var comp = target.GetComponent(compType);
            // The second test matters when "component" names a type: it may exist on the target
            // and still not fit the field.
            if (comp is null || !type.IsInstanceOfType(comp))
                throw new TemplateException(file, path, field, $"\"{refPath}\" has no component {compType.Name} to fill a {type.Name} field");
            return comp;
        }

        // Adds the file, object path and field to errors from ConvertValue, which knows none of
        // them. Exception types outside the filter pass through unchanged.
        object? Convert(JsonElement v, Type type, string path, string field)
        {
            try { return ConvertValue(v, type, assets); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException or KeyNotFoundException)
            {
                throw new TemplateException(file, path, field, $"cannot read {Describe(v)} as {type.Name}: {e.Message}");
            }
        }

        // Used for immediate and deferred values alike. An exception thrown by a property setter
        // arrives wrapped by reflection, so the inner message is reported when there is one.
        void Assign(Component c, MemberInfo m, object? value, string path, string field)
        {
            try
            {
                if (m is FieldInfo f) f.SetValue(c, value);
                else ((PropertyInfo)m).SetValue(c, value);
            }
            catch (Exception e) when (e is ArgumentException or TargetInvocationException)
            {
                throw new TemplateException(file, path, field, e.InnerException?.Message ?? e.Message);
            }
        }

        // Sets just the values that are present and leaves the others as the object was created.
        // The value is converted before its name is checked, so a malformed value under an unknown
        // name is reported as a conversion error.
        void ApplyRect(RectTransform rt, JsonElement r, string path)
        {
            foreach (var p in r.EnumerateObject())
            {
                var v = (Vector2)Convert(p.Value, typeof(Vector2), path, "rect." + p.Name)!;
                switch (p.Name)
                {
                    case "anchorMin": rt.anchorMin = v; break;
                    case "anchorMax": rt.anchorMax = v; break;
                    case "pivot": rt.pivot = v; break;
                    case "sizeDelta": rt.sizeDelta = v; break;
                    case "anchoredPosition": rt.anchoredPosition = v; break;
                    default: throw new TemplateException(file, path, "rect." + p.Name, "unknown rect value (anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition)");
                }
            }
        }

        // Values are local to the parent, and rotation is in Euler degrees. Two numbers are
        // accepted for a Vector3, in which case z becomes 0: [10, 20] is read as (10, 20, 0).
        void ApplyTransform(Transform t, JsonElement r, string path)
        {
            foreach (var p in r.EnumerateObject())
            {
                var v = (Vector3)Convert(p.Value, typeof(Vector3), path, "transform." + p.Name)!;
                switch (p.Name)
                {
                    case "position": t.localPosition = v; break;
                    case "rotation": t.localEulerAngles = v; break;
                    case "scale": t.localScale = v; break;
                    default: throw new TemplateException(file, path, "transform." + p.Name, "unknown transform value (position, rotation, scale)");
                }
            }
        }
    }

    /// <summary>
    /// Text for error messages. Arrays and objects are reduced to the word "array" or "object" so
    /// that a large value does not flood the message.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Array or JsonValueKind.Object => v.ValueKind.ToString().ToLowerInvariant(),
        _ => v.GetRawText(),
    };

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object. The
    /// presence of "ref" is enough; its value is examined in RefTarget.
    /// </summary>
    private static bool IsRef(JsonElement v) => v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out _);

    /// <summary>
    /// Judged by the field's element type, not by the items, so an empty array for a list of engine
    /// objects is deferred as well.
    /// </summary>
    private static bool IsRefList(JsonElement v, Type t) =>
        v.ValueKind == JsonValueKind.Array && ElementType(t) is { } e && typeof(EngineObject).IsAssignableFrom(e);

    /// <summary>
    /// Knows arrays and exactly List&lt;T&gt;. Other collections, such as IList&lt;T&gt;, give null
    /// and are not treated as lists.
    /// </summary>
    private static Type? ElementType(Type t) =>
        t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    /// <summary>
    /// The result must have the exact field type, because reflection would refuse a
    /// List&lt;object&gt; for a List&lt;int&gt; field.
    /// </summary>
    private static object MakeCollection(Type t, Type elem, List<object?> items)
    {
        if (t.IsArray)
        {
            var arr = Array.CreateInstance(elem, items.Count);
            for (var i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        var list = (IList)Activator.CreateInstance(t)!;
        foreach (var i in items) list.Add(i);
        return list;
    }

    /// <summary>
    /// The order of the tests matters: nullables are unwrapped first, then null is settled, then
    /// asset references, so the later branches never see a JSON null. Errors are thrown as plain
    /// exceptions for the caller to put in context.
    /// </summary>
    internal static object? ConvertValue(JsonElement v, Type type, IAssetResolver? assets)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null) return v.ValueKind == JsonValueKind.Null ? null : ConvertValue(v, nullable, assets);
        if (v.ValueKind == JsonValueKind.Null)
            return type.IsValueType ? throw new FormatException("null is not a value of this type") : null;
        // Checked before the target type, so an object with an "asset" property is a resource
        // reference whatever the field type, even where a plain value object would fit.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var asset))
        {
            var path = asset.GetString() ?? "";
            if (assets is null) throw new InvalidOperationException("this template is built without packaged resources");
            return assets.Resolve(path, type) ?? throw new InvalidOperationException($"no resource \"{path}\"");
        }
        // Other kinds keep their JSON text: 12 becomes "12" and true becomes "true".
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type.IsEnum)
        {
            // A number is taken as the underlying value without checking that the enum defines it.
            // Names, below, must match in case.
            if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, v.GetInt32());
            var s = v.GetString() ?? "";
            return Enum.TryParse(type, s, ignoreCase: false, out var e) ? e
                : throw new FormatException($"expected one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2)) { var f = Floats(v, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 2, 3); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Takes three angles in degrees, not the four components of a quaternion.
        if (type == typeof(Quaternion)) { var f = Floats(v, 3, 3); return MathUtil.FromEulerDegrees(new Vector3(f[0], f[1], f[2])); }
        if (type == typeof(Core.Rect)) { var f = Floats(v, 4, 4); return new Core.Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color) || type == typeof(Color32))
        {
            Color c;
            if (v.ValueKind == JsonValueKind.String)
            {
                if (!Color.TryParseHtml(v.GetString()!, out c)) throw new FormatException("expected \"#rrggbb\", \"#rrggbbaa\" or a colour name");
            }
            else
            {
                var f = Floats(v, 3, 4);
                // Components are used as given, without scaling. Alpha defaults to 1 when only
                // three are present.
                c = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
            }
            return type == typeof(Color) ? c : c.To32();
        }
        // Elements are converted recursively, so a List<Vector2> can be given as [[1, 2], [3, 4]].
        if (ElementType(type) is { } elem && v.ValueKind == JsonValueKind.Array)
            return MakeCollection(type, elem, v.EnumerateArray().Select(x => ConvertValue(x, elem, assets)).ToList());
        // Last resort, after the special types above. Engine objects are kept out because they
        // come from references or assets, and abstract types because they cannot be instantiated.
        if (v.ValueKind == JsonValueKind.Object && !typeof(EngineObject).IsAssignableFrom(type) && !type.IsAbstract)
            return ConvertObject(v, type, assets);
        throw new FormatException($"templates cannot give values of type {type.Name}");
    }

    /// <summary>A plain value object (paddings, colour blocks) given member by member.</summary>
    private static object ConvertObject(JsonElement v, Type type, IAssetResolver? assets)
    {
        // Held as object on purpose: a struct stays in one box, and the reflection setters below
        // change that box rather than a copy. Members the JSON leaves out keep what construction
        // gave them.
        var obj = Activator.CreateInstance(type) ?? throw new FormatException($"{type.Name} cannot be created");
        foreach (var p in v.EnumerateObject())
        {
            var m = FindValueMember(type, p.Name) ?? throw new FormatException($"{type.Name} has no member \"{p.Name}\"");
            if (m is FieldInfo f) f.SetValue(obj, ConvertValue(p.Value, f.FieldType, assets));
            else ((PropertyInfo)m).SetValue(obj, ConvertValue(p.Value, ((PropertyInfo)m).PropertyType, assets));
        }
        return obj;
    }

    /// <summary>
    /// Sees public members only, inherited ones included, unlike FindMember. A readonly field is
    /// passed over and a writable property of that name is tried instead.
    /// </summary>
    private static MemberInfo? FindValueMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var f = type.GetField(name, flags);
        if (f is not null && !f.IsInitOnly) return f;
        var p = type.GetProperty(name, flags);
        return p is not null && p.CanWrite ? p : null;
    }

    /// <summary>
    /// Length limits are inclusive. An item that is not a number makes GetSingle throw, which
    /// Convert reports like a wrong length.
    /// </summary>
    private static float[] Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array of {min} to {max} numbers");
        var list = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (list.Length < min || list.Length > max) throw new FormatException($"expected {min} to {max} numbers, found {list.Length}");
        return list;
    }

    /// <summary>
    /// Walks from the most derived type upwards and stops before Component, so members declared on
    /// Component and its bases cannot be set from a template. Searching level by level with
    /// DeclaredOnly also finds private fields of base classes, which an ordinary lookup on the
    /// derived type omits, and lets the nearest declaration win.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name) => Members.GetOrAdd((type, name), static k =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = k.Item1; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var f = t.GetField(k.Item2, flags | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly) return f;
            var p = t.GetProperty(k.Item2, flags | BindingFlags.DeclaredOnly);
            // Indexers are excluded because Assign passes no index. CanWrite is also true for a
            // private setter.
            if (p is not null && p.CanWrite && p.GetIndexParameters().Length == 0) return p;
        }
        return null;
    });
}
