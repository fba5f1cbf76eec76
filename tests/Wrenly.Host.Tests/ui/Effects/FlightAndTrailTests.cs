/*
 * Checks two effects on a manual clock: ItemParabolic, which throws an object along an arc in
 * fixed steps, and MotionTrail, which turns the recent positions of a followed object into a
 * ribbon mesh. The throw tests compare speed, flight time and position with values worked out by
 * hand. The trail tests move the followed object, run frames and read both the list of points and
 * the mesh built from it. Flight time and point ages come from the world's clock, so the number of
 * frames run decides the results.
 */
using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Time;
using Wrenly.Host.UI.Effects;

namespace Wrenly.Host.Tests.UI.Effects;

public class FlightAndTrailTests
{
    /// <summary>
    /// With a frame of 0.02 a fixed step falls in each frame; with 0.1 there are five to a frame.
    /// </summary>
    private static World NewWorld(double frame)
    {
        var w = new World(new ManualClock { FrameStep = frame });
        w.Time.FixedDeltaTime = 0.02f;
        return w;
    }

    [Fact]
    public void A_three_second_throw_starts_at_2_15_0_and_lands_just_below_its_target()
    {
        using var world = NewWorld(0.02);
        var stone = world.CreateObject("Stone").AddComponent<ItemParabolic>();
        world.RunFrames(1);
        stone.RunMovement(Vector3.Zero, new Vector3(6, 0, 0), true);
        // Sideways 6 / 3 s = 2, and upwards 15, which is half of what a pull of 10 takes off in
        // three seconds, so the arc returns to its starting height.
        Assert.Equal(new Vector3(2, 15, 0), stone.speed);
        Assert.Equal(Vector3.Zero, stone.transform.position);
        while (stone.dTime < 3f - 1e-3f) world.RunFrames(1);
        var p = stone.transform.position;
        // The loop stops a millisecond short of 3, so a float sum that ends slightly low does not
        // cost a 151st step.
        Assert.Equal(150, (int)Math.Round(stone.dTime / 0.02f));
        // Each step adds its time before gravity pulls, so the stone ends 0.3 below the target.
        Assert.Equal(6f, p.X, 0.01f);
        // After n steps the pull has taken 10 * 0.02² * n(n + 1) / 2 from the height. For n = 150
        // that is 45.3 against a climb of 15 * 3 = 45, hence -0.3.
        Assert.Equal(-0.3f, p.Y, 0.02f);
        // Gravity holds the speed gained so far, 10 * 3 s downwards, and not the constant pull.
        Assert.Equal(-30f, stone.Gravity.Y, 0.1f);
    }

    [Fact]
    public void A_second_throw_keeps_counting_the_flight_time_and_a_stopped_throw_stays_put()
    {
        using var world = NewWorld(0.02);
        var stone = world.CreateObject("Stone").AddComponent<ItemParabolic>();
        stone.RunMovement(Vector3.Zero, new Vector3(6, 0, 0), true);
        world.RunFrames(50);
        var elapsed = stone.dTime;
        Assert.True(elapsed > 0.9f);
        // Start and target are equal, so no sideways speed remains. The call resets position,
        // speed and Gravity but leaves dTime alone, and the false flag keeps the stone from
        // moving.
        stone.RunMovement(new Vector3(1, 1, 0), new Vector3(1, 1, 0), false);
        Assert.Equal(new Vector3(0, 15, 0), stone.speed);
        Assert.Equal(Vector3.Zero, stone.Gravity);
        world.RunFrames(20);
        Assert.Equal(elapsed, stone.dTime);
        Assert.Equal(new Vector3(1, 1, 0), stone.transform.position);
        // Setting the flag by hand resumes the flight, and the time goes on from the old total.
        stone.isRun = true;
        world.RunFrames(1);
        Assert.True(stone.dTime > elapsed);
    }

    /// <summary>
    /// The trail and the followed card share a parent, so local positions mean the same for both.
    /// The heights of 100 and -100 are far from the paths used, and tests that look at fading set
    /// their own. The caller disposes the world.
    /// </summary>
    private static (World World, MotionTrail Trail, GameObject Follow) Trail(double frame = 0.1)
    {
        var world = NewWorld(frame);
        var parent = world.CreateObject("Sky");
        var follow = world.CreateObject("Card", parent.transform);
        var trailGo = world.CreateObject("Trail", parent.transform);
        trailGo.AddComponent<MeshFilter>();
        var trail = trailGo.AddComponent<MotionTrail>();
        trail.followObj = follow;
        trail.trailTime = 1f;
        trail.heightMiddle = 100;
        trail.heightEnd = -100;
        return (world, trail, follow);
    }

    [Fact]
    public void A_one_second_trail_keeps_about_a_second_of_points_and_a_pause_drops_none()
    {
        var (world, trail, follow) = Trail();
        using var _ = world;
        trail.InitTaril();
        // Three seconds of movement against a trail time of one: points 0.1 s apart leave about
        // eleven, since 11 points span 1.0 s.
        for (var i = 0; i < 30; i++)
        {
            follow.transform.localPosition = new Vector3(i, 0, 0);
            world.RunFrames(1);
        }
        var kept = trail.trailDataList.Count;
        Assert.InRange(kept, 10, 12);
        var span = trail.trailDataList[^1].time - trail.trailDataList[0].time;
        Assert.InRange(span, 0.9, 1.0 + 1e-9);
        Assert.True(trail.lastTailData.time > 0);

        trail.Pause();
        // Five seconds would age out the whole trail if time counted during the pause. RePlay has
        // to shift the stored times for the points to survive the next frame.
        world.RunFrames(50);   // five seconds
        Assert.Equal(kept, trail.trailDataList.Count);
        trail.RePlay();
        world.RunFrames(1);
        Assert.InRange(trail.trailDataList.Count, kept - 1, kept + 1);
        Assert.Equal(2 * trail.trailDataList.Count, trail.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
    }

    [Fact]
    public void Without_a_resume_the_paused_points_would_all_have_aged_out()
    {
        var (world, trail, follow) = Trail();
        using var _ = world;
        trail.InitTaril();
        world.RunFrames(20);
        trail.Pause();
        world.RunFrames(50);
        trail.isPause = false;   // resumed without moving the points' times
        world.RunFrames(1);
        // Clearing the flag directly leaves the old times in place, so the points are over five
        // seconds old and just the newly recorded ones remain.
        Assert.InRange(trail.trailDataList.Count, 1, 2);
    }

    [Fact]
    public void The_ribbon_has_two_edge_vertices_per_point_and_fades_as_it_sinks()
    {
        var (world, trail, follow) = Trail();
        using var _ = world;
        trail.@with = 0.5f;
        trail.heightMiddle = 1;
        trail.heightEnd = -1;
        trail.colorStart = new Color(1, 0.5f, 0, 1);
        follow.transform.localScale = new Vector3(2, 1, 1);
        trail.InitTaril();
        // The fading distance is heightMiddle - heightEnd = 1 - (-1) = 2.
        Assert.Equal(2f, trail.heightDist);
        foreach (var (x, y) in new[] { (0f, 2f), (1f, 0.5f), (2f, -0.5f), (3f, -3f) })
        {
            follow.transform.localPosition = new Vector3(x, y, 5);
            world.RunFrames(1);
        }
        var mesh = trail.GetComponent<MeshFilter>()!.sharedMesh!;
        // Each point gives a left and a right vertex at x ± 1, the width 0.5 times the followed
        // object's scale of 2. The depth of 5 is not carried over.
        Assert.Equal(
            [new(-1, 2, 0), new(1, 2, 0), new(0, 0.5f, 0), new(2, 0.5f, 0), new(1, -0.5f, 0), new(3, -0.5f, 0), new(2, -3, 0), new(4, -3, 0)],
            mesh.vertices);
        var alphas = mesh.colors.Select(c => MathF.Round(c.a, 2)).ToArray();
        // Alpha is (y - heightEnd) / heightDist, held between 0 and 1: a height of 0.5 gives 1.5 /
        // 2 = 0.75, while 2 and -3 fall outside and give 1 and 0.
        Assert.Equal([1f, 1f, 0.75f, 0.75f, 0.25f, 0.25f, 0f, 0f], alphas);
        Assert.All(mesh.colors, c => Assert.Equal((1f, 0.5f, 0f), (MathF.Round(c.r, 2), MathF.Round(c.g, 2), MathF.Round(c.b, 2))));
        // Two triangles join neighbouring points: with b as a point's first vertex they are b,
        // b+1, b+2 and b+2, b+1, b+3. Four points make three such pairs.
        Assert.Equal([0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5, 4, 5, 6, 6, 5, 7], mesh.triangles);
    }

    [Fact]
    public void The_tail_marker_starts_the_ribbon_and_clearing_stops_it()
    {
        var (world, trail, follow) = Trail();
        using var _ = world;
        var tail = world.CreateObject("Tail", follow.transform.parent);
        tail.transform.localPosition = new Vector3(-9, 0, 0);
        trail.trailObj = tail;
        trail.InitTaril();
        world.RunFrames(20);
        // Two seconds have passed, twice the trail time, yet the first point is still the marker's
        // position, so ageing does not remove it.
        Assert.Equal(new Vector3(-9, 0, 0), trail.trailDataList[0].pointPath);
        trail.ClearTaril();
        Assert.Null(trail.trailObj);
        Assert.Equal(0, trail.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        var count = trail.trailDataList.Count;
        world.RunFrames(5);
        // Once cleared, the trail neither records nor drops points, so the count holds over
        // further frames.
        Assert.Equal(count, trail.trailDataList.Count);
    }
}
