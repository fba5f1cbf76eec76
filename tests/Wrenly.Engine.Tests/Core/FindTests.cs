/*
 * Checks object lookup and the transform arithmetic behind parenting. The first test builds a
 * small tree and queries it by name, path and tag through the world, then by relative path through
 * a transform. The second moves objects between parents and compares local and world positions.
 */
namespace Wrenly.Engine.Tests.Core;

public class FindTests
{
    [Fact]
    public void Finds_by_name_path_and_tag_among_active_objects_only()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var root = new GameObject("GameManager");
        var canvas = world.CreateObject("Canvas", root.transform);
        var title = world.CreateObject("Title", canvas.transform);
        title.tag = "Label";
        var hidden = world.CreateObject("Hidden", canvas.transform);
        // It shares the tag with the title, so the tag search below proves that inactive objects
        // are left out.
        hidden.tag = "Label";
        hidden.SetActive(false);

        Assert.Same(title, world.Find("Title"));
        Assert.Same(title, world.Find("GameManager/Canvas/Title"));
        Assert.Same(title, world.Find("/GameManager/Canvas/Title"));
        Assert.Null(world.Find("Canvas/Title")); // a path starts at a root
        Assert.Null(world.Find("Hidden"));
        Assert.Equal([title], world.FindAllWithTag("Label"));
        // Searching from a transform is relative to it, so the root's own name is not part of the
        // path.
        Assert.Same(title.transform, root.transform.Find("Canvas/Title"));
        Assert.Equal("GameManager/Canvas/Title", title.transform.GetPath());
    }

    [Fact]
    public void Parenting_keeps_world_position_unless_told_otherwise_and_rejects_cycles()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var a = new GameObject("a");
        a.transform.localPosition = new(10, 0, 0);
        a.transform.localScale = new(2, 2, 2);
        var b = new GameObject("b");
        b.transform.localPosition = new(14, 0, 0);

        // Keeping the world position of 14 under a parent at 10 with scale 2 requires a local
        // position of (14 - 10) / 2 = 2.
        b.transform.SetParent(a.transform, worldPositionStays: true);
        Assert.Equal(new System.Numerics.Vector3(2, 0, 0), b.transform.localPosition);
        Assert.Equal(14f, b.transform.position.X, 4);

        var c = new GameObject("c");
        c.transform.localPosition = new(1, 0, 0);
        c.transform.SetParent(b.transform, worldPositionStays: false);
        // The local position 1 is kept and read in the new parent's space: 10 + 2 * (2 + 1) = 16.
        Assert.Equal(16f, c.transform.position.X, 4);
        a.transform.localPosition = new(0, 0, 0);
        // Moving the topmost parent to 0 gives 2 * (2 + 1) = 6, two levels down.
        Assert.Equal(6f, c.transform.position.X, 4); // cached world values follow the parent

        // c already sits below a through b, so this link would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(c.transform));
    }
}
