/*
 * Runs small effect components inside a World and checks the state they leave on bones, images,
 * materials and other objects. Each test builds its own world around a ManualClock, sets the
 * components up and then calls RunFrames where start-up or per-frame work has to happen before the
 * assertions. The three wind tests share the Grass builder, which puts the wind on a root object
 * with a chain of spring bones below it; the caller has to dispose the returned world. The camera
 * test also attaches a log sink outside the world and takes it off again at the end.
 */
using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Resources;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Host.UI.Effects;

namespace Wrenly.Host.Tests.UI.Effects;

public class WindAndPartsTests
{
    /// <summary>
    /// Bones are nested, each one the child of the bone before it, so the wind on the root has to
    /// search deeper than its direct children. The fixed seed makes its random choices repeat from
    /// run to run, and a frame lasts 0.1 seconds.
    /// </summary>
    private static (World World, RandomWindAtBody Wind, SpringBone[] Bones) Grass(int bones = 3)
    {
        var world = new World(new ManualClock { FrameStep = 0.1 });
        var root = world.CreateObject("Grass");
        var wind = root.AddComponent<RandomWindAtBody>();
        wind.random = new Random(7);
        var parent = root.transform;
        var list = new List<SpringBone>();
        for (var i = 0; i < bones; i++)
        {
            var bone = world.CreateObject("Bone" + i, parent);
            list.Add(bone.AddComponent<SpringBone>());
            parent = bone.transform;
        }
        return (world, wind, [.. list]);
    }

    [Fact]
    public void Active_wind_pushes_every_bone_below_it_and_the_chain_sways()
    {
        var (world, wind, bones) = Grass();
        using var _ = world;
        // One frame is needed before springBones can be compared, because the wind fills it while
        // the world runs.
        world.RunFrames(1);
        Assert.Equal(bones, wind.springBones);
        Assert.All(bones, b => Assert.Equal(Vector3.Zero, b.springForce));   // still off
        wind.isWindActive = true;
        var angles = new List<float>();
        // Forty frames of 0.1 seconds give four seconds of wind, and the first bone's angle is
        // kept after each so the spread can be measured.
        for (var i = 0; i < 40; i++)
        {
            world.RunFrames(1);
            angles.Add(bones[0].angle);
        }
        var force = bones[0].springForce;
        Assert.All(bones, b => Assert.Equal(force, b.springForce));
        Assert.Equal(-0.001f * 0.98f, force.Y, 1e-6f);
        // The expected force is rebuilt from the same noise at the current world time, so no frame
        // may run between reading the force and reading the time. isMinus only flips the sign of
        // X.
        var t = (float)world.Time.Time;
        var expectedX = PerlinNoise.Sample(t, 0) * (wind.isMinus ? -0.001f : 0.001f);
        Assert.Equal(expectedX, force.X, 1e-6f);
        Assert.True(angles.Max() - angles.Min() > 0.01f, "the bones should move");
    }

    [Fact]
    public void The_wind_may_turn_every_interval()
    {
        var (world, wind, _) = Grass(1);
        using var __ = world;
        // With an interval of one second, 200 frames of 0.1 seconds span about twenty chances to
        // turn. The set reaches a count of 2 only if both directions were seen.
        wind.interval = 1;
        wind.random = new Random(3);
        var seen = new HashSet<bool>();
        for (var i = 0; i < 200; i++)
        {
            world.RunFrames(1);
            seen.Add(wind.isMinus);
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void The_debug_switch_sits_near_the_bottom_left_and_turns_the_wind_on_and_off()
    {
        var (world, wind, bones) = Grass(1);
        using var _ = world;
        world.Screen.SetSize(800, 600);
        var pointer = new Wrenly.Engine.Input.ScriptedPointer();
        world.InputSource = pointer;
        wind.showDebugToggle = true;
        // The toggle is created while the world runs, so it can be found only after this frame.
        world.RunFrames(1);
        var toggle = world.Find("RandomWindDebug/Toggle")!;
        var r = toggle.rectTransform!.WorldRect();
        Assert.Equal((10f, 400f, 30f), (r.xMin, r.width, r.height));
        Assert.Equal("Random Wind", world.Find("RandomWindDebug/Toggle/Label")!.GetComponent<Text>()!.text);
        Assert.False(wind.isWindActive);
        pointer.Click(r.center).Idle();
        world.RunFrames(3);
        Assert.True(wind.isWindActive);
        // The click has only set the flag for certain; one more frame lets the wind push the bone.
        world.RunFrames(1);
        Assert.NotEqual(Vector3.Zero, bones[0].springForce);
        // This checks the opposite direction: a flag changed from code has to show up in the
        // toggle on the next frame.
        wind.isWindActive = false;
        world.RunFrames(1);
        Assert.False(toggle.GetComponent<Toggle>()!.isOn);
    }

    [Fact]
    public void Small_parts_set_what_they_hold_when_they_start()
    {
        using var world = new World(new ManualClock());
        var canvas = world.CreateObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var a = world.CreateObject("A", canvas.transform, ui: true);
        var image = a.AddComponent<Image>();
        a.AddComponent<ImagePlus>();
        var b = world.CreateObject("B", canvas.transform, ui: true);
        var shiny = b.AddComponent<Image>();
        b.AddComponent<ChangeShader>().shaderPath = "Particles/Additive";
        var c = world.CreateObject("C", canvas.transform, ui: true);
        var plain = c.AddComponent<Image>();
        c.AddComponent<ChangeLightShader>();
        var d = world.CreateObject("D", canvas.transform, ui: true);
        var own = d.AddComponent<Image>();
        // A material of its own lets ChangeLightShader switch the shader here. The image on C
        // still uses the shared default material, where a switch would show on other graphics too.
        own.material = new Material(Shader.Default) { name = "Star" };
        d.AddComponent<ChangeLightShader>();
        world.RunFrames(1);
        Assert.Equal(0.5f, image.alphaHitTestMinimumThreshold);
        Assert.Equal(Shader.Additive, shiny.material.shader);
        Assert.Equal(Shader.Default, Graphic.defaultGraphicMaterial.shader);   // the shared one is left alone
        Assert.Same(Graphic.defaultGraphicMaterial, plain.material);
        Assert.Equal(Shader.Flowlight, own.material.shader);
    }

    [Fact]
    public void The_camera_view_reports_sizes_and_logs_a_missing_camera()
    {
        var logs = new MemoryLogSink();
        // The sink is registered globally, so the finally block must remove it even when an
        // assertion fails.
        Log.AddSink(logs);
        try
        {
            using var world = new World(new ManualClock());
            world.Screen.SetSize(800, 600);
            var view = world.CreateObject("View").AddComponent<GameCameraView>();
            Assert.Equal(new Vector2(800, 600), view.GetScreenViewPixel());
            // Without a camera the pixel size falls back to zero and an error is logged, whereas
            // the screen view size above needs no camera.
            Assert.Equal(Vector2.Zero, view.GetScreenPixel());
            Assert.Contains(logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no camera"));
            view.gameObject.AddComponent<Camera>();
            Assert.Equal(new Vector2(800, 600), view.GetScreenPixel());
        }
        finally { Log.RemoveSink(logs); }
    }

    [Fact]
    public void Data_holders_count_their_parts_and_a_scene_holder_takes_its_instance_along()
    {
        using var world = new World(new ManualClock());
        var go = world.CreateObject("Model");
        var list = go.AddComponent<ModelAddPartsList>();
        Assert.Equal(0, list.GetCount());
        // An index outside the list gives null and does not throw, both for the empty list here
        // and for index 1 of a single part below.
        Assert.Null(list.GetIndex(0));
        var part = go.AddComponent<ModelAddParts>();
        part.boneName = "Hand";
        list.parts = [part];
        Assert.Equal(1, list.GetCount());
        Assert.Equal("Hand", list.GetIndex(0)!.boneName);
        Assert.Null(list.GetIndex(1));

        var holder = world.CreateObject("Holder").AddComponent<PSceneHolder>();
        var instance = world.CreateObject("Scene");
        holder.instance = instance;
        // DestroyImmediate takes effect within the call, so the linked instance can be checked
        // without running a frame.
        EngineObject.DestroyImmediate(holder.gameObject);
        Assert.True(instance.IsDestroyed);

        // The lookup name differs from the class name here: "PScene" has to resolve to
        // PSceneHolder.
        Assert.Equal(typeof(PSceneHolder), ComponentTypes.Find("PScene"));
        foreach (var name in new[] { "UIDropItem", "ShaderCollecter", "BloomAdd", "CombineMeshRender", "LineRenderAdjust", "Yuan", "Colloder", "DragBase" })
            Assert.NotNull(ComponentTypes.Find(name));
    }
}
