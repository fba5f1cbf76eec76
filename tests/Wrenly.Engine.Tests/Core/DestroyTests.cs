/*
 * Checks when destruction takes effect and what it takes along. Each test creates its own world,
 * builds objects that join it without being passed it, and drives it with RunFrames, since Destroy
 * is carried out at the end of a frame or after a delay in game time. Probes write their callbacks
 * to a shared log, which shows the order of teardown.
 */
namespace Wrenly.Engine.Tests.Core;

public class DestroyTests
{
    [Fact]
    public void Destroying_a_parent_mid_frame_takes_its_children_at_the_end_of_the_frame()
    {
        var (world, _) = TestWorld.Create(frameStep: 0.01);
        using var _w = world;
        var log = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var grandchild = new GameObject("grandchild");
        grandchild.transform.SetParent(child.transform);
        var killer = new GameObject("killer").AddProbe(log, "k");
        parent.AddProbe(log, "p");
        grandchild.AddProbe(log, "g");
        world.RunFrames(1);
        log.Clear();

        // The handler clears itself first so that the parent is destroyed once. The call comes
        // from inside Update, with later phases of the same frame still to run.
        killer.OnUpdateDo = _ => { killer.OnUpdateDo = null; EngineObject.Destroy(parent); };
        world.RunFrames(1);

        // Still there for the rest of the frame: later phases ran.
        Assert.Contains("g.LateUpdate", log);
        Assert.True(parent.IsDestroyed && child.IsDestroyed && grandchild.IsDestroyed);
        // Teardown goes from the deepest object up, and each behaviour is disabled before it is
        // destroyed. The child has no probe, so it leaves no entry.
        Assert.Equal(["g.OnDisable", "g.OnDestroy", "p.OnDisable", "p.OnDestroy"],
            log.Where(e => e.Contains("Destroy") || e.Contains("Disable")).ToList());
        Assert.Null(world.Find("parent"));
        Assert.Null(world.Find("grandchild"));
        Assert.DoesNotContain(parent, world.RootObjects);

        log.Clear();
        world.RunFrames(1);
        Assert.DoesNotContain(log, e => e.StartsWith("g.") || e.StartsWith("p."));
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object_and_delayed_destroy_waits_game_time()
    {
        var (world, _) = TestWorld.Create(frameStep: 0.1);
        using var _w = world;
        var log = new List<string>();
        var go = new GameObject("o");
        var probe = go.AddProbe(log, "o");
        EngineObject.Destroy(probe);
        world.RunFrames(1);
        Assert.True(probe.IsDestroyed);
        Assert.False(go.IsDestroyed);
        Assert.Null(go.GetComponent<Probe>());

        // With frames of 0.1 s, two frames reach 0.2 s and the object must survive; the third
        // passes 0.25 s and removes it.
        EngineObject.Destroy(go, 0.25f);
        world.RunFrames(2);
        Assert.False(go.IsDestroyed);
        world.RunFrames(1);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Kept_roots_survive_a_scene_load()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var kept = new GameObject("GameManager");
        var child = new GameObject("Canvas");
        child.transform.SetParent(kept.transform);
        // The call names the child, yet its root must survive as well, or the path
        // GameManager/Canvas could not be found afterwards.
        EngineObject.DontDestroyOnLoad(child);
        var dropped = new GameObject("Level");
        // The callback builds the new scene. Roots that were not marked as kept are gone when
        // LoadScene returns, with no frame run in between.
        world.LoadScene(w => w.CreateObject("NewLevel"));
        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        Assert.NotNull(world.Find("GameManager/Canvas"));
        Assert.NotNull(world.Find("NewLevel"));
    }
}
