/*
 * Covers the Util helpers that look up, replace and remove things in a scene tree: Child and Peer
 * follow a slash-separated path, Get fetches a component at such a path, Add swaps a component and
 * ClearChild empties an object. The constructor builds the same small tree for each test in a
 * world of its own, and Dispose tears that world down. Lookups that find nothing must give null,
 * not throw. Add takes effect at once but ClearChild only when the frame ends, so its test has to
 * run a frame before checking the result.
 */
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Tests.Utilities;

public sealed class SceneFunctionTests : IDisposable
{
    /// <summary>
    /// Writes the object's name to a shared list on destruction, which makes the order visible;
    /// with Log unset it records nothing.
    /// </summary>
    public sealed class DestroyJournal : Behaviour
    {
        public List<string>? Log;
        protected override void OnDestroy() => Log?.Add(gameObject.name);
    }

    private readonly World _world = new(new ManualClock());
    private readonly GameObject _root;
    private readonly GameObject _panel;

    // root ── panel ── title ── icon
    //      └─ footer ── ok
    public SceneFunctionTests()
    {
        _root = _world.CreateObject("root", ui: true);
        _panel = _world.CreateObject("panel", _root.transform, ui: true);
        var title = _world.CreateObject("title", _panel.transform, ui: true);
        _world.CreateObject("icon", title.transform, ui: true).AddComponent<Image>();
        var footer = _world.CreateObject("footer", _root.transform, ui: true);
        _world.CreateObject("ok", footer.transform, ui: true);
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("title", "title")]
    [InlineData("title/icon", "icon")]
    [InlineData("footer", null)]
    [InlineData("title/nothing", null)]
    [InlineData("nothing/icon", null)]
    public void Child_follows_a_path_below_the_object(string subnode, string? found)
    {
        // The footer gives null because it hangs beside the panel, not below it; the object and
        // transform overloads must agree.
        Assert.Equal(found, Util.Child(_panel, subnode)?.name);
        Assert.Equal(found, Util.Child(_panel.transform, subnode)?.name);
    }

    /// <summary>
    /// The title lies inside the panel, not next to it, and the search does not go down a level by
    /// itself to find it.
    /// </summary>
    [Theory]
    [InlineData("footer", "footer")]
    [InlineData("footer/ok", "ok")]
    [InlineData("panel/title/icon", "icon")]
    [InlineData("title", null)]
    public void Peer_starts_from_the_parent(string subnode, string? found)
    {
        Assert.Equal(found, Util.Peer(_panel, subnode)?.name);
        Assert.Equal(found, Util.Peer(_panel.transform, subnode)?.name);
    }

    [Fact]
    public void Missing_objects_give_null()
    {
        Assert.Null(Util.Child((GameObject?)null, "title"));
        Assert.Null(Util.Peer((Transform?)null, "title"));
        Assert.Null(Util.Peer(_root, "panel")); // a root has no parent to look from
        Assert.Null(Util.Get<Image>((GameObject?)null, "title/icon"));
        Assert.Null(Util.Add<Image>((GameObject?)null));
        Util.ClearChild((GameObject?)null);
    }

    [Fact]
    public void Get_finds_the_component_of_a_descendant_from_any_handle()
    {
        var icon = _panel.transform.Find("title/icon")!.GetComponent<Image>();
        Assert.NotNull(icon);
        Assert.Same(icon, Util.Get<Image>(_panel, "title/icon"));
        Assert.Same(icon, Util.Get<Image>(_panel.transform, "title/icon"));
        Assert.Same(icon, Util.Get<Image>(icon, "")); // a component stands for its object
        // The title exists but has no Image of its own; the one on its child icon must not be
        // returned.
        Assert.Null(Util.Get<Image>(_panel, "title"));
        Assert.Null(Util.Get<Image>(_panel, "title/none"));
    }

    [Fact]
    public void Add_replaces_every_component_of_the_kind_at_once()
    {
        var icon = _panel.transform.Find("title/icon")!.gameObject;
        var first = icon.GetComponent<Image>()!;
        // With two images present, replacing only the first one found would leave this one behind.
        var second = icon.AddComponent<Image>();

        var fresh = Util.Add<Image>(icon.transform)!;

        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Same(fresh, Assert.Single(icon.GetComponents<Image>()));
    }

    [Fact]
    public void ClearChild_destroys_the_direct_children_last_first_at_the_end_of_the_frame()
    {
        var log = new List<string>();
        // These join title, so the panel has four children; title carries no journal and is
        // therefore missing from the log.
        foreach (var name in new[] { "a", "b", "c" })
            _world.CreateObject(name, _panel.transform, ui: true).AddComponent<DestroyJournal>().Log = log;
        var icon = _panel.transform.Find("title/icon")!.gameObject;

        Util.ClearChild(_panel);
        Assert.Equal(4, _panel.transform.childCount); // still readable until the frame ends
        _world.RunFrames(1);

        Assert.Equal(0, _panel.transform.childCount);
        Assert.Equal(["c", "b", "a"], log);
        Assert.True(icon.IsDestroyed); // grandchildren go with their parent
        Assert.False(_panel.IsDestroyed);
    }
}
