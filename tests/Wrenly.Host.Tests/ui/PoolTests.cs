/*
 * Checks the pool manager for UI templates: how pools are created, grow, hand objects out and take
 * them back. Tests make inactive templates in a world, register them with InitPool and then
 * compare the pool's counters and stack after each request or return. The manager is reached
 * through a static property that follows the engine in use, so the world has to exist before Mgr
 * is read. A log sink records the errors expected for refused requests.
 */
using System.Numerics;
using Wrenly.Engine.Time;
using Wrenly.Host.UI;

namespace Wrenly.Host.Tests.UI;

public sealed class PoolTests : IDisposable
{
    private readonly World _world = new(new ManualClock());
    private readonly MemoryLogSink _log = new();

    public PoolTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _world.Dispose();
    }

    /// <summary>
    /// Pools are keyed by the template's name, so two templates made with the default name compete
    /// for the same pool.
    /// </summary>
    private GameObject Template(string name = "Card")
    {
        var go = _world.CreateObject(name, ui: true);
        _world.CreateObject("Face", go.transform, ui: true);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Reads the instance anew on each use, because the answer changes when another world becomes
    /// the current one.
    /// </summary>
    private static UIPrefabPoolMgr Mgr => UIPrefabPoolMgr.instance!;

    [Fact]
    public void The_manager_lives_on_a_far_away_object_that_survives_scene_loads()
    {
        var mgr = Mgr;
        Assert.Same(mgr, UIPrefabPoolMgr.instance);
        Assert.Equal("ResourceManager", mgr.gameObject.name);
        Assert.Equal(new Vector3(9999999), mgr.transform.localPosition);
        Assert.True(mgr.gameObject.KeepOnLoad);
    }

    [Fact]
    public void Each_engine_has_its_own_manager_and_keeps_it()
    {
        Mgr.InitPool(Template(), 1);
        var first = Mgr;
        using (var other = new World(new ManualClock()))
        {
            // Running a frame in the other world makes its manager the current one; the frame run
            // in the first world below switches back, with the first pool still in place.
            other.RunFrames(1);
            Assert.NotSame(first, Mgr);
            Assert.Empty(Mgr.poolDict);
            _world.RunFrames(1);
            Assert.Same(first, Mgr);
            Assert.NotNull(Mgr.GetPool("Card"));
        }
    }

    [Fact]
    public void A_pool_of_five_that_doubles_starts_with_six_and_grows_by_the_number_in_use_plus_one()
    {
        var template = Template();
        Mgr.InitPool(template, 5, PoolInflationType.DOUBLE);
        var pool = Mgr.GetPool("Card")!;
        // Asking for five creates six, since the pool keeps one object beyond the number
        // requested.
        Assert.Equal((6, 6), (pool.availableCount, pool.objectsCreated));
        Assert.Equal("CardPool", pool.rootObj.name);
        Assert.Same(Mgr.transform, pool.rootObj.transform.parent);
        Assert.All(pool.availableObjStack, po => Assert.True(po.isPooled && !po.gameObject.activeSelf && po.poolName == "Card"));

        var taken = new List<GameObject>();
        for (var i = 0; i < 5; i++) taken.Add(Mgr.GetObjectFromPool("Card")!);
        Assert.Equal((1, 6, 5), (pool.availableCount, pool.objectsCreated, pool.objectsInUse));
        Assert.All(taken, go => Assert.True(go.activeSelf && !go.GetComponent<PoolObject>()!.isPooled));

        // Only one object rests at this point, so the pool grows first: 5 in use plus 1 makes 6
        // new ones. That gives 12 created, and 1 + 6 - 1 = 6 left resting.
        taken.Add(Mgr.GetObjectFromPool("Card")!);
        Assert.Equal((6, 12, 6), (pool.availableCount, pool.objectsCreated, pool.objectsInUse));
        // Six different objects out and six resting add up to twelve, so none was handed out
        // twice.
        Assert.Equal(12, taken.Distinct().Count() + pool.availableCount);
    }

    [Fact]
    public void The_last_object_returned_is_handed_out_first_and_a_second_return_changes_nothing()
    {
        Mgr.InitPool(Template(), 3, PoolInflationType.INCREMENT);
        var pool = Mgr.GetPool("Card")!;
        var a = Mgr.GetObjectFromPool("Card")!;
        var b = Mgr.GetObjectFromPool("Card")!;
        Mgr.ReturnObjectToPool(a);
        Mgr.ReturnObjectToPool(b);
        Assert.Equal(0, pool.objectsInUse);
        // Objects come back in stack order, so b, returned last, leaves first. With autoActive off
        // it stays inactive for the caller to switch on.
        Assert.Same(b, Mgr.GetObjectFromPool("Card", autoActive: false));
        Assert.False(b.activeSelf);
        Assert.Same(a, Mgr.GetObjectFromPool("Card"));

        Mgr.ReturnTransformToPool(a.transform);
        // The object is already marked as pooled, so this second return must not push it again or
        // lower the count; b is still out, which leaves one in use.
        Mgr.ReturnObjectToPool(a);
        Assert.Equal(1, pool.objectsInUse);
        Assert.Equal(1, pool.availableObjStack.Count(po => po.gameObject == a));
        Assert.Same(pool.rootObj.transform, a.transform.parent);
        Assert.Equal("Card", a.name);
    }

    [Fact]
    public void Increment_grows_by_one_when_one_object_rests()
    {
        Mgr.InitPool(Template(), 1, PoolInflationType.INCREMENT);
        var pool = Mgr.GetPool("Card")!;
        Assert.Equal(2, pool.availableCount);
        Mgr.GetObjectFromPool("Card");
        Assert.Equal((1, 2), (pool.availableCount, pool.objectsCreated));
        // The previous request found two resting and needed no growth. This one finds a single
        // object, adds one and hands one out, so one still rests and three exist.
        Mgr.GetObjectFromPool("Card");
        Assert.Equal((1, 3), (pool.availableCount, pool.objectsCreated));
    }

    [Fact]
    public void Pools_are_shared_by_template_name_and_odd_requests_are_refused_quietly_or_logged()
    {
        Mgr.InitPool(Template(), 2);
        // The name is already taken, so this call changes nothing and the first pool keeps its
        // INCREMENT growth.
        Mgr.InitPool(Template(), 9, PoolInflationType.DOUBLE);
        Assert.Single(Mgr.poolDict);
        Assert.Equal(PoolInflationType.INCREMENT, Mgr.GetPool("Card")!.inflationType);

        Mgr.InitPool(null, 3);
        Assert.True(_log.Contains(LogLevel.Error, "[ResourceManager] Invalide prefab"));
        Assert.Null(Mgr.GetObjectFromPool("Nothing"));

        var loose = _world.CreateObject("Loose", ui: true);
        // An object without a PoolObject belongs to no pool and is left where it was, without an
        // exception; null is accepted the same way.
        Mgr.ReturnObjectToPool(loose);
        Mgr.ReturnObjectToPool(null);
        Assert.Null(loose.transform.parent);

        Mgr.InitPool(Template("Other"), 1);
        var other = Mgr.GetObjectFromPool("Other")!;
        other.GetComponent<PoolObject>()!.poolName = "Card";
        // Going straight to the Card pool hands it an object labelled for Other. Peek needs one
        // still resting there, which holds because a pool of one starts with two.
        Mgr.GetPool("Card")!.ReturnObjectToPool(Mgr.GetPool("Other")!.availableObjStack.Peek());
        Assert.True(_log.Contains(LogLevel.Error, "Trying to add object to incorrect pool Other Card"));
    }
}
