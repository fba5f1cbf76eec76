/*
 * Checks the rules for mesh data, the draw commands of scene objects, and the numbers behind the
 * flowlight band, the Perlin noise and the gyroscope. The drawing tests set an 800 × 600 screen
 * and a camera with the main tag, run a frame and inspect the commands in LastFrame, where scene
 * objects come before canvas content. World positions become pixels measured from the screen's
 * centre at (400, 300), with Y upwards.
 */
using System.Numerics;
using Wrenly.Engine.Input;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Tests.Core;
using Wrenly.Engine.UI;

namespace Wrenly.Engine.Tests.Rendering;

public class MeshAndMaterialTests
{
    private static Mesh Triangle()
    {
        var m = new Mesh { vertices = [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)] };
        // Indices are checked against the vertices present, so the vertices have to be set first.
        m.triangles = [0, 1, 2];
        return m;
    }

    [Fact]
    public void A_mesh_is_replaced_through_its_arrays_and_refuses_what_does_not_fit()
    {
        var m = Triangle();
        m.colors = [Color.red, Color.green, Color.blue];
        m.uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY];
        // Going from 3 to 4 vertices keeps the colours and uv of the first three by index; the
        // added one starts white.
        m.vertices = [new Vector3(5, 5, 0), new Vector3(6, 5, 0), new Vector3(5, 6, 0), new Vector3(6, 6, 0)];
        Assert.Equal(new Color32(255, 0, 0), m.Vertices[0].color);
        Assert.Equal(new Color32(255, 255, 255), m.Vertices[3].color);
        Assert.Equal(Vector2.UnitX, m.uv[1]);
        // Four vertices allow indices 0 to 3. The other two refusals are an index count that is
        // not a multiple of 3 and a colour list whose length differs from the vertex count.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.triangles = [0, 1, 4]);
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => m.colors = [Color.red]);
        // A refused list leaves the earlier one in place.
        Assert.Equal([0, 1, 2], m.triangles);
    }

    [Fact]
    public void Scene_meshes_draw_through_the_main_camera_under_the_canvas_with_their_material()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        world.Screen.SetSize(800, 600);
        var cam = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The size is half the visible height in world units: 600 / (2 × 3) = 100.
        cam.orthographicSize = 3;   // 100 pixels per unit on a 600-pixel screen
        var canvas = world.CreateObject("Canvas", null, ui: true).AddComponent<Canvas>();
        world.CreateObject("Panel", canvas.transform, ui: true).AddComponent<Image>();

        var go = new GameObject("Ring");
        go.transform.position = new Vector3(1, 0, 0);
        go.AddComponent<MeshFilter>().mesh = Triangle();
        var glow = go.AddComponent<MeshRenderer>();
        // Find answers null for an unknown name, hence the null-forgiving mark.
        glow.sharedMaterial = new Material(Shader.Find("Particles/Additive")!) { color = new Color(1, 0.5f, 0) };
        var shine = new GameObject("Shine");
        shine.AddComponent<MeshFilter>().mesh = Triangle();
        shine.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Flowlight);

        world.RunFrames(1);
        var cmds = world.LastFrame.Commands;
        // One for Ring, two for Shine, whose flowlight takes a second pass, and one for the
        // panel's image.
        Assert.Equal(4, cmds.Count);
        Assert.Same(glow, cmds[0].Source);
        Assert.Equal(DrawBlend.Additive, cmds[0].Blend);
        Assert.Equal(new Color(1, 0.5f, 0), cmds[0].Tint);
        // World (1, 0) is 100 px right of the middle of the screen.
        Assert.Equal(new Vector3(500, 300, 0), Vector3.Transform(Vector3.Zero, cmds[0].World));
        // Checks the scale apart from the position: one unit along X covers 100 pixels.
        Assert.Equal(new Vector3(600, 300, 0), Vector3.Transform(Vector3.UnitX, cmds[0].World));
        // Flowlight: the picture, then its band of light added on top.
        Assert.Equal(DrawBlend.Alpha, cmds[1].Blend);
        Assert.Equal(DrawBlend.Additive, cmds[2].Blend);
        // The band is coloured differently from the picture, so it needs a mesh of its own with
        // the same three corners.
        Assert.NotSame(cmds[1].Mesh, cmds[2].Mesh);
        Assert.Equal(3, cmds[2].Mesh!.Vertices.Count);
        Assert.IsType<Image>(cmds[3].Source);
        Assert.Null(Shader.Find("Nope"));

        go.GetComponent<MeshRenderer>()!.enabled = false;
        world.RunFrames(1);
        Assert.Equal(3, world.LastFrame.Commands.Count);
    }

    [Fact]
    public void The_band_of_a_flowlight_sweeps_across_the_mesh()
    {
        // Vertex 0 lies on the left edge and vertex 1 on the right, so their red values show on
        // which side the band is brighter.
        var quad = new Mesh { vertices = [new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 10, 0), new Vector3(0, 10, 0)] };
        quad.triangles = [0, 1, 2, 2, 3, 0];
        var band = new Mesh();
        UIRenderer.Shimmer(quad, band, 0.2f);   // band near the left
        // Read now, because the second Shimmer call writes into the same mesh.
        var leftEarly = band.Vertices[0].color.r;
        var rightEarly = band.Vertices[1].color.r;
        UIRenderer.Shimmer(quad, band, 0.8f);   // band near the right
        Assert.True(leftEarly > rightEarly);
        Assert.True(band.Vertices[1].color.r > band.Vertices[0].color.r);
    }

    [Fact]
    public void Perlin_noise_is_smooth_repeatable_and_half_at_whole_points()
    {
        // Gradient noise is zero at whole points, and the middle of the 0 to 1 range stands for
        // that zero.
        Assert.Equal(0.5f, PerlinNoise.Sample(3, 7), 5);
        // Covers 26 units along one line in steps of 0.013, enough to cross many cells while
        // neighbouring samples stay close.
        var values = Enumerable.Range(0, 2000).Select(i => PerlinNoise.Sample(i * 0.013f, 1.7f)).ToArray();
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        Assert.True(values.Max() - values.Min() > 0.3f, "it varies");
        for (var i = 1; i < values.Length; i++) Assert.True(MathF.Abs(values[i] - values[i - 1]) < 0.05f, "it is smooth");
        Assert.Equal(PerlinNoise.Sample(12.34f, 5.67f), PerlinNoise.Sample(12.34f, 5.67f));
    }

    /// <summary>
    /// The mouse's offset from the centre is scaled to 2 at the edge: (600, 150) is half-way right,
    /// giving a Y rate of 1, and half-way down, giving an X rate of -1. A held arrow replaces the
    /// mouse on both axes: at (800, 0) the mouse alone would give (-2, 2), but Up gives (2, 0).
    /// </summary>
    [Theory]
    [InlineData(false, null, 400f, 300f, 0f, 0f)]
    [InlineData(true, null, 400f, 300f, 0f, 0f)]
    [InlineData(true, null, 800f, 600f, 2f, 2f)]
    [InlineData(true, null, 600f, 150f, -1f, 1f)]
    [InlineData(true, KeyCode.UpArrow, 800f, 0f, 2f, 0f)]
    [InlineData(true, KeyCode.LeftArrow, 800f, 0f, 0f, -2f)]
    public void The_gyroscope_stand_in_follows_the_arrow_keys_or_the_mouse(bool on, KeyCode? key, float mx, float my, float rx, float ry)
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        world.Screen.SetSize(800, 600);
        world.Input.gyro.enabled = on;
        var pointer = new ScriptedPointer().MoveTo(new Vector2(mx, my));
        if (key is { } k) pointer.Key(k, true);
        world.InputSource = pointer;
        world.RunFrames(2);
        Assert.Equal(rx, world.Input.gyro.rotationRate.X, 3);
        Assert.Equal(ry, world.Input.gyro.rotationRate.Y, 3);
    }
}

/// <summary>
/// Compares a system in the scene with one under a canvas, set up alike, so that their place in the
/// hierarchy decides the drawing order.
/// </summary>
public class SceneParticleTests
{
    [Fact]
    public void Particles_outside_the_canvases_draw_through_the_main_camera_before_them()
    {
        var (world, _) = TestWorld.Create(0.1);
        using var _w = world;
        world.Screen.SetSize(800, 600);
        var cam = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.orthographicSize = 3;
        var canvas = world.CreateObject("Canvas", null, ui: true).AddComponent<Canvas>();
        var ui = world.CreateObject("UiSparks", canvas.transform, ui: true).AddComponent<Wrenly.Engine.Particles.ParticleSystem>();
        var go = new GameObject("Sparks");
        go.transform.position = new Vector3(-2, 1, 0);
        var ps = go.AddComponent<Wrenly.Engine.Particles.ParticleSystem>();
        foreach (var p in new[] { ps, ui })
        {
            p.rateOverTime = 0;
            // With no automatic play and a rate of 0, the five particles from Emit are all there
            // is to draw.
            p.playOnAwake = false;
            p.startSpeed = Vector2.Zero;
            p.shapeRadius = 0;
            p.material = new Material(Shader.Additive);
            p.Emit(5);
        }
        world.RunFrames(1);
        var cmds = world.LastFrame.Commands;
        Assert.Same(ps, cmds[0].Source);
        Assert.Equal(DrawBlend.Additive, cmds[0].Blend);
        // (-2, 1) at 100 pixels a unit is 200 left of the centre and 100 above it.
        Assert.Equal(new Vector3(200, 400, 0), Vector3.Transform(Vector3.Zero, cmds[0].World));
        Assert.Same(ui, cmds[1].Source);
        // Five particles share one command, and the canvas adds none of its own.
        Assert.Equal(2, cmds.Count);
    }
}
