/*
 * Checks that JSON templates become live object trees in a world. Template.Parse turns the text
 * into a reusable template, and Instantiate builds objects, transforms and components from it,
 * filling fields by name and resolving "ref" paths inside the tree. The Settings component
 * receives the values and must be registered before its name can be used in JSON. The tests cover
 * a full build, the location details carried by errors, and loading through ResourceStore from a
 * temporary folder.
 */
using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Resources;
using Wrenly.Engine.Tests.Core;

namespace Wrenly.Engine.Tests.Resources;

public enum Mood { Calm, Busy }

/// <summary>
/// Member names double as the keys under "fields" in the JSON, so renaming one breaks the templates
/// below. The mix of a property, an enum, vectors, references, a list and an array tries many
/// conversions on one object.
/// </summary>
public sealed class Settings : Behaviour
{
    public bool Flag;
    public int Count;
    public float Speed { get; set; }
    public string Title = "";
    public Mood Mood;
    public Vector2 Offset;
    public Color Tint;
    public GameObject? Target;
    public Settings? Peer;
    public List<Transform> Slots = [];
    public int[] Steps = [];
    public string? Note;
    public bool SawPeerInAwake;
    /// <summary>
    /// Records whether Peer was already set when Awake ran; a check made after Instantiate could
    /// not tell early wiring from late.
    /// </summary>
    protected internal override void Awake() => SawPeerInAwake = Peer is not null;
}

public class TemplateTests
{
    /// <summary>
    /// Runs once before the first test here, so the name "Settings" resolves when a template is
    /// built.
    /// </summary>
    static TemplateTests() => ComponentTypes.Register(typeof(TemplateTests).Assembly);

    /// <summary>
    /// Body has a "rect" and Icon a "transform", which decides the transform type they get. Peer
    /// points to a component on a child, so it can be set only once that child's component exists.
    /// </summary>
    private const string Good = """
    {
      "name": "Panel",
      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
      "components": [
        { "type": "Settings", "fields": {
            "Flag": true, "Count": 3, "Speed": 1.5, "Title": "你好 hello", "Mood": "Busy",
            "Offset": [4, 5], "Tint": "#ff000080",
            "Target": { "ref": "Body/Icon" },
            "Peer": { "ref": "Body", "component": "Settings" },
            "Slots": [ { "ref": "Body" }, { "ref": "Body/Icon" } ],
            "Steps": [1, 2, 3], "Note": null } }
      ],
      "children": [
        { "name": "Body", "rect": { "anchoredPosition": [10, 20], "sizeDelta": [50, 60] },
          "components": [ { "type": "Settings" } ],
          "children": [ { "name": "Icon", "active": false, "transform": { "position": [1, 2, 3] } } ] }
      ]
    }
    """;

    [Fact]
    public void A_template_builds_its_tree_with_values_and_internal_references()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var t = Template.Parse(Good, "Templates/Panel.json");
        var canvas = world.CreateObject("Canvas", ui: true);
        var panel = t.Instantiate(world, canvas.transform);

        var s = panel.GetComponent<Settings>()!;
        Assert.True(s.Flag);
        Assert.Equal(3, s.Count);
        Assert.Equal(1.5f, s.Speed);
        Assert.Equal("你好 hello", s.Title);
        Assert.Equal(Mood.Busy, s.Mood);
        Assert.Equal(new Vector2(4, 5), s.Offset);
        // The hex alpha 80 is 128, and 128 / 255 is about 0.502; two decimals absorb the rounding.
        Assert.Equal(0.502f, s.Tint.a, 2);
        Assert.Equal([1, 2, 3], s.Steps);
        Assert.Null(s.Note);
        var body = panel.transform.Find("Body")!;
        var icon = panel.transform.Find("Body/Icon")!;
        Assert.Same(icon.gameObject, s.Target);
        Assert.Same(body.GetComponent<Settings>(), s.Peer);
        Assert.Equal([body, icon], s.Slots);
        Assert.True(s.SawPeerInAwake);
        Assert.False(icon.gameObject.activeSelf);
        Assert.IsType<RectTransform>(body);
        Assert.IsNotType<RectTransform>(icon);
        Assert.Equal(new Vector3(1, 2, 3), icon.localPosition);
        Assert.Equal(new Vector2(50, 60), ((RectTransform)body).sizeDelta);
        Assert.Same(canvas.transform, panel.transform.parent);

        // A template is data: building it twice gives two independent trees.
        var second = t.Instantiate(world);
        Assert.NotSame(panel.GetComponent<Settings>(), second.GetComponent<Settings>());
    }

    /// <summary>
    /// The rows give the JSON, then the expected object path, field and message fragment. A
    /// nameless child is reported under its parent's path "A", having none of its own, and text
    /// that is not valid JSON gives an empty path and a null field.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "components": [ { "type": "Nope" } ] }""", "A", null, "unknown component type \"Nope\"")]
    [InlineData("""{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "Settings", "fields": { "Missing": 1 } } ] } ] }""", "A/B", "Missing", "no field")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Settings", "fields": { "Count": "many" } } ] }""", "A", "Count", "as Int32")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Settings", "fields": { "Mood": "Angry" } } ] }""", "A", "Mood", "Calm, Busy")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Settings", "fields": { "Offset": [1] } } ] }""", "A", "Offset", "2 to 2 numbers")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Settings", "fields": { "Target": { "ref": "Ghost" } } } ] }""", "A", "Target", "\"Ghost\" names no object")]
    [InlineData("""{ "name": "A", "children": [ { "active": true } ] }""", "A", "name", "non-empty name")]
    [InlineData("""{ "name": "A", "colour": "red" }""", "A", "colour", "unknown key")]
    [InlineData("""{ "name": "A", """, "", null, "not valid JSON")]
    public void A_broken_template_names_file_object_and_field(string json, string objectPath, string? field, string problem)
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var e = Assert.Throws<TemplateException>(() => Template.Parse(json, "Templates/Broken.json").Instantiate(world));
        Assert.Equal("Templates/Broken.json", e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith("Templates/Broken.json: object \"" + objectPath + "\"", e.Message);
    }

    [Fact]
    public void Resource_store_loads_templates_by_path_and_refuses_paths_outside_its_folder()
    {
        var dir = Directory.CreateTempSubdirectory("wrenly-res");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Templates"));
            File.WriteAllText(Path.Combine(dir.FullName, "Templates", "Panel.json"), Good);
            var store = new ResourceStore(dir.FullName);
            var t = store.Load<Template>("Templates/Panel");
            Assert.NotNull(t);
            // The second load must return the same instance, so the store has to keep what it
            // loaded.
            Assert.Same(t, store.Load<Template>("Templates/Panel"));
            Assert.Equal("Templates/Panel.json", t!.File);
            Assert.Null(store.Load<Template>("Templates/Absent"));
            // The path climbs out of the root with "..", so it raises an exception, while a
            // missing file inside the root just gives null.
            Assert.Throws<ArgumentException>(() => store.Load<string>("../../etc/passwd"));
        }
        finally { dir.Delete(recursive: true); }
    }
}
