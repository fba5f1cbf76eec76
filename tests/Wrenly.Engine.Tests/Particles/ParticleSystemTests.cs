/*
 * Checks particle counts, motion, playback control and drawing against numbers worked out from the
 * frame length. Make builds a world with a particle system under a canvas, applies the test's
 * settings and activates the object last; the test then runs frames and reads the count, the
 * positions or the draw commands of the last frame. A fixed seed makes the random starts
 * repeatable. A particle does not age in the frame it is born in, so after n frames the first ones
 * are n - 1 frames old.
 */
using System.Numerics;
using Wrenly.Engine.Particles;
using Wrenly.Engine.Tests.Core;
using Wrenly.Engine.UI;

namespace Wrenly.Engine.Tests.Particles;

public class ParticleSystemTests
{
    private static (World, ParticleSystem) Make(Action<ParticleSystem> set, double frame = 0.02)
    {
        var (world, _) = TestWorld.Create(frame);
        var canvas = world.CreateObject("Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        var go = world.CreateObject("Stars", canvas.transform, ui: true);
        // Held inactive while it is set up, so that playback starts with the test's settings and
        // seed in place.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 42;
        set(ps);
        go.SetActive(true);
        return (world, ps);
    }

    private static List<Vector2> Positions(ParticleSystem ps)
    {
        var l = new List<Vector2>();
        ps.GetPositions(l);
        return l;
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_counts_follow_rate_lifetime_and_bursts()
    {
        static (World, ParticleSystem) Run()
        {
            var (w, ps) = Make(p =>
            {
                p.rateOverTime = 50;   // one per frame of 0.02 s
                // Falls between two frame times, 0.50 and 0.52, so rounding cannot decide the
                // frame in which a particle dies.
                p.startLifetime = new Vector2(0.51f, 0.51f);
                p.startSpeed = new Vector2(100, 200);
                p.bursts = [new ParticleBurst { time = 0.1f, count = 30 }];
                p.shape = ParticleShape.Circle;
                p.shapeRadius = 10;
            });
            w.RunFrames(20);   // 0.4 s
            return (w, ps);
        }
        var (w1, a) = Run();
        var (w2, b) = Run();
        using var _1 = w1;
        using var _2 = w2;
        Assert.Equal(20 + 30, a.particleCount);
        Assert.Equal(Positions(a), Positions(b));
        w1.RunFrames(13);   // 0.66 s: the first 7 and the burst are gone
        // 33 were born at one a frame, less the 7 that have passed 0.51 s: the 7th, born at 0.14
        // s, is 0.52 s old, the 8th 0.50 s.
        Assert.Equal(26, a.particleCount);
        // The farthest reach is the circle's edge plus top speed over a whole life: 10 + 200 ×
        // 0.51 = 112.
        Assert.All(Positions(a), p => Assert.InRange(p.Length(), 0, 10 + 200 * 0.51f + 0.01f));
    }

    [Fact]
    public void A_cone_sends_particles_up_within_its_angle_and_gravity_pulls_them_back()
    {
        var (world, ps) = Make(p =>
        {
            p.rateOverTime = 0;
            p.bursts = [new ParticleBurst { time = 0, count = 200 }];
            p.startSpeed = new Vector2(100, 100);
            p.shapeAngle = 30;
            // With no radius they all start at one point, so the position after the flight shows
            // the direction alone: a lean of 30° over 18 units gives a Y of at least 15.59 and an
            // X of at most 9.
            p.shapeRadius = 0;
            p.startLifetime = new Vector2(10, 10);
        });
        using var _w = world;
        world.RunFrames(10);   // born in the first frame, then moved for 9 frames of 0.02 s: 18 units
        Assert.Equal(200, ps.particleCount);
        Assert.All(Positions(ps), p =>
        {
            Assert.InRange(p.Y, 18 * MathF.Cos(MathF.PI / 6) - 0.01f, 18.01f);
            Assert.InRange(MathF.Abs(p.X), 0, 9.01f);
        });
        // Rules out a cone collapsed to a line: an X over 6 means a lean of more than 19°.
        Assert.Contains(Positions(ps), p => MathF.Abs(p.X) > 6);
        ps.gravity = new Vector2(0, -1000);
        // Half a second adds at most 50 units of rise and takes away about 125, so even a particle
        // at 18 ends far below 0.
        world.RunFrames(25);
        Assert.All(Positions(ps), p => Assert.True(p.Y < 0));
    }

    [Fact]
    public void A_cycle_that_loops_bursts_again_and_one_that_does_not_stops_emitting()
    {
        foreach (var looping in new[] { true, false })
        {
            var (world, ps) = Make(p =>
            {
                p.duration = 0.5f;
                p.looping = looping;
                p.rateOverTime = 0;
                p.startLifetime = new Vector2(10, 10);
                // One cycle gives 5 + 2 × 3 = 11, the repeats falling at 0.2, 0.3 and 0.4 s,
                // inside the 0.5 s cycle. The 10 s lifetime keeps them all alive, so the count is
                // the total emitted.
                p.bursts = [new ParticleBurst { time = 0, count = 5 }, new ParticleBurst { time = 0.2f, count = 2, cycles = 3, repeatInterval = 0.1f }];
            });
            using var _w = world;
            world.RunFrames(50);   // two cycles of 0.5 s
            Assert.Equal(looping ? 22 : 11, ps.particleCount);
            Assert.Equal(looping, ps.isEmitting);
        }
    }

    [Fact]
    public void Stop_keeps_what_flies_clear_removes_it_and_play_reaches_nested_systems()
    {
        var (world, ps) = Make(p => { p.rateOverTime = 100; p.playOnAwake = false; });
        using var _w = world;
        var child = world.CreateObject("Sparks", ps.transform, ui: true).AddComponent<ParticleSystem>();
        // The child's object is already active, but this is set before the first frame runs, which
        // is early enough to keep it from starting.
        child.playOnAwake = false;
        child.rateOverTime = 100;
        world.RunFrames(5);
        Assert.True(ps.isStopped && child.isStopped);
        ps.Play();
        // 100 a second is 2 per frame of 0.02 s, so each system gets 10; the parent's Play has
        // started the child too.
        world.RunFrames(5);
        Assert.Equal(10, ps.particleCount);
        Assert.Equal(10, child.particleCount);
        // Leaves the child running: it goes from 10 to 20 while the parent's 10 fly on.
        ps.Stop(withChildren: false);
        world.RunFrames(5);
        Assert.Equal(10, ps.particleCount);
        Assert.Equal(20, child.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount + child.particleCount);
        ps.Play(withChildren: false);
        world.RunFrames(1);
        // Clear emptied both systems, so these 2 come from the one new frame.
        Assert.Equal(2, ps.particleCount);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Each_particle_is_one_textured_quad_coloured_and_sized_over_its_life()
    {
        var (world, ps) = Make(p =>
        {
            p.rateOverTime = 0;
            p.bursts = [new ParticleBurst { time = 0, count = 3 }];
            p.startSpeed = Vector2.Zero;
            p.shapeRadius = 0;
            p.startSize = new Vector2(10, 10);
            p.startLifetime = new Vector2(1, 1);
            p.startColor = new Engine.Rendering.Color(1, 0.5f, 0);
            p.colorOverLifetime = [new GradientKey { time = 0, color = Engine.Rendering.Color.white }, new GradientKey { time = 1, color = Engine.Rendering.Color.white.WithAlpha(0) }];
            p.sizeOverLifetime = [new Vector2(0, 1), new Vector2(1, 3)];
        }, frame: 0.25);
        using var _w = world;
        world.RunFrames(3);   // half-way through life
        var cmd = Assert.Single(world.LastFrame.Commands, c => c.Source == ps);
        Assert.Same(ParticleSystem.SoftDot, cmd.Texture);
        // The whole system goes out as one command: 3 particles × 4 corners, and 3 × 6 indices.
        Assert.Equal(12, cmd.Mesh!.Vertices.Count);
        Assert.Equal(18, cmd.Mesh.Indices.Count);
        var v = cmd.Mesh.Vertices;
        Assert.Equal(20f, v[2].position.X - v[0].position.X, 3);   // 10 × 2 half-way from 1 to 3
        // Start colour times the gradient's half-faded white: green 0.5 and alpha 0.5 both become
        // 128.
        Assert.Equal(new Engine.Rendering.Color32(255, 128, 0, 128), v[0].color);
        // The age is now 1.25 s, past the lifetime, and an empty system sends no command at all.
        world.RunFrames(3);
        Assert.DoesNotContain(world.LastFrame.Commands, c => c.Source == ps);
    }
}
