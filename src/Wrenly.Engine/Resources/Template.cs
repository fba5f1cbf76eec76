using System.Text.Json;

namespace Wrenly.Engine.Resources;

/// <summary>
/// An object tree stored as data (JSON). Each node: "name", optional "active", "tag", "layer", a
/// "rect" (anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition) or a "transform" (position,
/// rotation as Euler degrees, scale), "components" (each a "type" and "fields"), and "children".
/// Field values are numbers, booleans, strings, arrays for vectors and colours, "#rrggbb" colours,
/// enum names, {"ref": "path/in/template", "component": "Type"} for objects of the same template and
/// {"asset": "path"} for packaged resources.
/// </summary>
public sealed class Template
{
    internal Template(string file, TemplateNode root)
    {
        File = file;
        Root = root;
    }

    public string File { get; }
    internal TemplateNode Root { get; }
    public string Name => Root.Name;

    public static Template Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TemplateException(file, "", null, $"not valid JSON ({e.Message})");
        }
        using (doc) return new Template(file, TemplateNode.Read(doc.RootElement, file, ""));
    }

    /// <summary>Builds the tree under a parent; no component wakes before every field of the tree is set.</summary>
    public GameObject Instantiate(World world, Transform? parent = null, IAssetResolver? assets = null) =>
        TemplateBuilder.Build(this, world, parent, assets);
}

/// <summary>Answers {"asset": "..."} values of templates (textures, clips, fonts, other templates).</summary>
public interface IAssetResolver
{
    object? Resolve(string path, Type wanted);
}

internal sealed class TemplateNode
{
    public required string Name;
    public required string Path;
    public bool Active = true;
    public string? Tag;
    public int Layer;
    public JsonElement? Rect;
    public JsonElement? Transform;
    public readonly List<(string Type, Dictionary<string, JsonElement> Fields)> Components = [];
    public readonly List<TemplateNode> Children = [];

    public static TemplateNode Read(JsonElement e, string file, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new TemplateException(file, parentPath, null, $"an object node must be a JSON object, found {e.ValueKind}");
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        if (string.IsNullOrEmpty(name))
            throw new TemplateException(file, parentPath, "name", "every object needs a non-empty name");
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var node = new TemplateNode { Name = name, Path = path };
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": break;
                case "active":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new TemplateException(file, path, "active", "expected true or false");
                    node.Active = p.Value.GetBoolean();
                    break;
                case "tag": node.Tag = p.Value.GetString(); break;
                case "layer": node.Layer = p.Value.GetInt32(); break;
                case "rect": node.Rect = p.Value.Clone(); break;
                case "transform": node.Transform = p.Value.Clone(); break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new TemplateException(file, path, "components", "expected an array");
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        if (!c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                            throw new TemplateException(file, path, "components", "every component needs a \"type\"");
                        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                        if (c.TryGetProperty("fields", out var f))
                        {
                            if (f.ValueKind != JsonValueKind.Object) throw new TemplateException(file, path, "fields", "expected an object");
                            foreach (var fp in f.EnumerateObject()) fields[fp.Name] = fp.Value.Clone();
                        }
                        node.Components.Add((t.GetString()!, fields));
                    }
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new TemplateException(file, path, "children", "expected an array");
                    foreach (var c in p.Value.EnumerateArray()) node.Children.Add(Read(c, file, path));
                    break;
                default:
                    throw new TemplateException(file, path, p.Name, "unknown key (expected name, active, tag, layer, rect, transform, components, children)");
            }
        }
        return node;
    }
}
