/*
 * Runs an animated UI picture and a particle burst through a world that renders into a real
 * window, then judges the result by pixels. A manual clock advances 0.05 s per frame, so two
 * screenshots fall at known times, 0.3 s and 0.7 s. Snap turns the window's current picture into a
 * readable texture, and Spread measures how far the white particles lie from their centre. Picture
 * and particles occupy separate bands of the canvas, so each can be checked without the other.
 */
using System.Numerics;
using Wrenly.Engine.Animation;
using Wrenly.Engine.Core;
using Wrenly.Engine.Particles;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using static Wrenly.Engine.Raylib.Tests.DrawKit;

namespace Wrenly.Engine.Raylib.Tests;

[Collection(RaylibCollection.Name)]
public sealed class MotionWindowTests
{
    [WindowFact]
    public void A_particle_burst_and_an_animated_picture_are_drawn_in_the_window()
    {
        using var window = new RaylibBackend();
        window.Open("motion test", 320, 240);
        var clock = new ManualClock { FrameStep = 0.05 };
        using var world = new World(clock, window);
        world.Screen.SetSize(320, 240);
        world.LastFrame.ClearColor = Color.black;
        var canvas = world.CreateObject("Canvas", null, ui: true).AddComponent<Canvas>();

        // A picture that turns from red to blue half-way and slides 100 px right over a second.
        var red = Texture2D.Solid(new Color(1, 0, 0));
        var blue = Texture2D.Solid(new Color(0, 0, 1));
        var picture = world.CreateObject("Picture", canvas.transform, ui: true);
        // Both anchors at the canvas's lower left corner make anchoredPosition count in pixels
        // from that corner, which lets the curve values be compared with screenshot coordinates.
        picture.rectTransform!.anchorMin = picture.rectTransform.anchorMax = Vector2.Zero;
        picture.rectTransform.sizeDelta = new Vector2(40, 40);
        picture.AddComponent<Image>();
        var clip = new AnimationClip { name = "slide", length = 1 };
        clip.SetCurve("", "anchoredPosition.x", AnimationCurve.Linear(0, 40, 1, 140));
        clip.SetCurve("", "anchoredPosition.y", AnimationCurve.Constant(0, 1, 180));
        var sprites = new SpriteBinding { textures = [red, blue] };
        sprites.keys.Add((0f, "red"));
        sprites.keys.Add((0.5f, "blue"));
        clip.sprites.Add(sprites);
        var controller = new AnimatorController();
        controller.AddState("slide", clip);
        picture.AddComponent<Animator>().runtimeAnimatorController = controller;

        // Sixty white squares that fly no further than 50 px from (160, 70) in a second.
        var stars = world.CreateObject("Stars", canvas.transform, ui: true);
        // The object stays inactive until its particle settings are in place, because the single
        // burst is due at time 0 and has to use them.
        stars.SetActive(false);
        stars.rectTransform!.anchorMin = stars.rectTransform.anchorMax = Vector2.Zero;
        stars.rectTransform.anchoredPosition = new Vector2(160, 70);
        var ps = stars.AddComponent<ParticleSystem>();
        // A fixed seed gives the same particles on each run, so the pixel limits below do not
        // depend on luck.
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 7;
        ps.rateOverTime = 0;
        ps.bursts = [new ParticleBurst { time = 0, count = 60 }];
        ps.shape = ParticleShape.Circle;
        ps.shapeRadius = 5;
        ps.startSpeed = new Vector2(20, 40);
        ps.startSize = new Vector2(6, 6);
        // Five seconds outlasts the 0.7 s played, so the final count must still be the full 60.
        ps.startLifetime = new Vector2(5, 5);
        ps.texture = Texture2D.White;
        stars.SetActive(true);

        world.RunFrames(6);   // 0.3 s
        var early = Snap(window);
        world.RunFrames(8);   // 0.7 s
        var late = Snap(window);

        // The picture at x = 40 + 100·t (its centre), red before half-way, blue after; nothing where it was.
        Assert.True(Near(early.GetPixel(70, 180), new Color32(255, 0, 0)), $"red picture early: {early.GetPixel(70, 180)}");
        Assert.True(Near(late.GetPixel(110, 180), new Color32(0, 0, 255)), $"blue picture late: {late.GetPixel(110, 180)}");
        // At 0.7 s the 40 px picture is centred on x = 110 and covers 90 to 130, so the area it
        // held at the start must be empty again.
        Assert.Equal(0, Ink(late, 40, 160, 80, 200));

        // The burst: white squares round its centre, none beyond its reach, spread wider as they fly.
        var near = Ink(early, 110, 20, 210, 120);
        Assert.True(near > 200, $"particle ink {near}");
        // After 0.7 s the fastest particle has flown 40 × 0.7 = 28 px. With the start radius of 5
        // and half a square it stays within about 38 px of (160, 70), clear of these three areas.
        Assert.Equal(0, Ink(late, 0, 0, 320, 10) + Ink(late, 0, 0, 100, 140) + Ink(late, 220, 0, 320, 140));
        // Even the slowest particle, at 20 px/s, gains 8 px in the 0.4 s between the shots, so a
        // margin of 5 px is within reach.
        Assert.True(Spread(late, 160, 70) > Spread(early, 160, 70) + 5, "the burst spreads out");
        Assert.Equal(60, ps.particleCount);
    }

    private static Texture2D Snap(RaylibBackend window)
    {
        // The directory has a fresh name, so deleting it recursively removes nothing but this
        // shot. Nothing here creates it; SaveScreenshot has to.
        var path = Path.Combine(Path.GetTempPath(), "wrenly-raylib-tests", Guid.NewGuid().ToString("N"), "motion.png");
        try
        {
            window.SaveScreenshot(path);
            return TextureLoader.Decode(File.ReadAllBytes(path), "screenshot");
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    /// <summary>Mean distance of the white pixels from a point.</summary>
    private static float Spread(Texture2D shot, int cx, int cy)
    {
        double sum = 0;
        var n = 0;
        // The scan stops below y = 140 because the picture's band starts at 160.
        for (var y = 0; y < 140; y++)
            for (var x = 100; x < 220; x++)
                if (Near(shot.GetPixel(x, y), new Color32(255, 255, 255), 40))
                {
                    sum += Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                    n++;
                }
        // Without white pixels the mean would be 0/0. Returning 0 instead makes the late shot fail
        // the comparison if its particles are gone.
        return n == 0 ? 0 : (float)(sum / n);
    }
}
