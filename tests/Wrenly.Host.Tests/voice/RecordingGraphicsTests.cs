/*
 * Builds a small world with one graphic on a canvas, runs a single frame and measures the vertices
 * of the mesh that frame submitted. Scene sets up the world and hands it to the test, which has to
 * dispose it; Drawn runs the frame and picks out the graphic's own draw command. The tests then
 * count in quads of four vertices, one quad for each bar or ring segment.
 */
using System.Numerics;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Host.Voice;

namespace Wrenly.Host.Tests.Voice;

/// <summary>The meshes the speaking screen draws: the waveform's bars and the count-down ring's segments.</summary>
public class RecordingGraphicsTests
{
    private static (World World, T Graphic) Scene<T>(Vector2 size) where T : Graphic, new()
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(800, 600);
        var canvas = world.CreateObject("Canvas", ui: true).AddComponent<Canvas>();
        var go = world.CreateObject("Graphic", canvas.transform, ui: true);
        go.rectTransform!.sizeDelta = size;
        return (world, go.AddComponent<T>());
    }

    /// <summary>
    /// Each call advances the world by one frame, so a change to the graphic must be made before
    /// it. It fails if the graphic was drawn by more than one command.
    /// </summary>
    private static List<UIVertex> Drawn(World world, Graphic g)
    {
        world.RunFrames(1);
        // An empty mesh is not submitted at all.
        var commands = world.LastFrame.Commands.Where(c => ReferenceEquals(c.Source, g)).ToList();
        return commands.Count == 0 ? [] : Assert.Single(commands).Mesh!.Vertices;
    }

    [Fact]
    public void The_waveform_has_one_bar_per_column_flat_for_silence_and_full_height_at_the_peak()
    {
        var (world, wave) = Scene<Waveform>(new Vector2(300, 100));
        using var _ = world;
        var samples = new float[3000];
        // With 3000 samples over 50 bars each bar covers 60, so the sound that starts at sample
        // 1500 begins exactly at bar 25.
        for (int i = 1500; i < 3000; i++) samples[i] = i % 2 == 0 ? 0.25f : -0.25f;
        wave.SetClip(AudioClip.FromSamples("said", samples, 1, 16000), 0);

        Assert.Equal(50, wave.bars); // 300 wide, 4 + 2 per bar
        Assert.Equal(0.25f, wave.peak);
        var v = Drawn(world, wave);
        Assert.Equal(50 * 4, v.Count);
        float Height(int bar) => v.Skip(bar * 4).Take(4).Max(p => p.position.Y) - v.Skip(bar * 4).Take(4).Min(p => p.position.Y);
        Assert.All(Enumerable.Range(0, 25), b => Assert.Equal(2f, Height(b), 3));      // silence: a thin line
        Assert.All(Enumerable.Range(25, 25), b => Assert.Equal(100f, Height(b), 3));  // the sound, drawn full height

        // Only the frames recorded so far count: the first half is all silence.
        wave.SetClip(AudioClip.FromSamples("said", samples, 1, 16000), 1500);
        Assert.Equal(0f, wave.peak);
        wave.Clear();
        Assert.Equal(0, wave.bars);
        Assert.Empty(Drawn(world, wave));
    }

    [Theory]
    [InlineData(1f, 72)]
    [InlineData(0.5f, 36)]
    [InlineData(0.01f, 1)]
    [InlineData(0f, 0)]
    public void The_ring_keeps_the_time_left_clockwise_from_the_top(float fill, int segments)
    {
        var (world, ring) = Scene<CountdownRing>(new Vector2(200, 200));
        using var _ = world;
        ring.fill = fill;
        // A part segment still shows: 0.01 of 72 is 0.72, which gives one segment, while 0 gives
        // none.
        Assert.Equal(segments, ring.shownSegments);
        var v = Drawn(world, ring);
        Assert.Equal(segments * 4, v.Count);
        foreach (var p in v)
        {
            float r = new Vector2(p.position.X, p.position.Y).Length();
            // Positions are relative to the ring's centre, so the outer radius is half of 200; the
            // slack of 0.01 absorbs float rounding.
            Assert.InRange(r, 100 * (1 - ring.thickness) - 0.01f, 100.01f);
            if (fill <= 0.5f) Assert.True(p.position.X >= -0.01f, "the first half of the ring is on the right");
        }
    }
}
