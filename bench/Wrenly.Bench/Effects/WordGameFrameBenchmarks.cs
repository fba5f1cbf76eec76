/*
 * Compares a frame of a word-card scene with its effects running to a frame of the same layout
 * without them. Build makes both worlds, and its effects flag decides what is added, so the
 * difference between the two benchmarks is the price of the effects. Both worlds draw to one
 * window and have a simulated clock that moves 1/60 s per frame. Setup builds and warms up both; a
 * benchmark then steps one of them by a single frame, going on from the state the last call left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Physics2D;
using Wrenly.Engine.Raylib;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using EColor = Wrenly.Engine.Rendering.Color;
using Wrenly.Host.UI.Effects;

namespace Wrenly.Bench.Effects;

/// <summary>
/// One frame of the word game's scene at its busiest: 20 word cards that can be dragged (each with a collider,
/// DragBase, DragHelper and a throw), 5 of them in flight with a trail behind, 3 pictures reporting contacts,
/// a tilting sky, a score ring and wind on 30 spring bones, drawn into a 1280x720 window under Xvfb. The
/// reference is the same window with the same cards standing still and no effects on them. 16.7 ms is a frame.
/// Needs DISPLAY (Xvfb :77 -screen 0 1280x720x24 &amp; DISPLAY=:77 dotnet run ...).
/// </summary>
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Throughput, launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class WordGameFrameBenchmarks
{
    private const int Width = 1280, Height = 720, Cards = 20, Trails = 5, Bones = 30;

    private RaylibBackend? _window;
    private World _game = null!, _still = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _window = new RaylibBackend();
        _window.Open("bench", Width, Height);
        _game = Build(effects: true);
        _still = Build(effects: false);
        // Sixty frames are one simulated second, well past the 0.3 s trailTime, so start-up work
        // falls outside the timings.
        _game.RunFrames(60);
        _still.RunFrames(60);
    }

    private World Build(bool effects)
    {
        var world = new World(new ManualClock { FrameStep = 1.0 / 60 }, _window);
        world.Screen.SetSize(Width, Height);
        // A frame-rate target would put waiting time into the measured frame.
        world.Screen.targetFrameRate = 0;
        var canvas = world.CreateObject("Canvas", null, ui: true).AddComponent<Canvas>();
        var board = world.CreateObject("Board", canvas.transform, ui: true);
        board.rectTransform!.sizeDelta = new Vector2(Width, Height);
        var sky = world.CreateObject("Sky", board.transform, ui: true);
        // Overlaps the window by 60 at the left and right and by 50 at the top and bottom, which
        // leaves the sky room to move without baring an edge.
        sky.rectTransform!.sizeDelta = new Vector2(1400, 820);
        sky.AddComponent<Image>().color = new EColor(0.2f, 0.3f, 0.5f);
        if (effects) sky.AddComponent<GravityAnimation>();
        for (var p = 0; p < 3; p++)
        {
            var pic = Box(world, board, "Picture" + p, new Vector2(-300 + p * 300, 120), new Vector2(190, 190), EColor.white);
            pic.AddComponent<BoxCollider2D>().size = new Vector2(190, 190);
            if (effects) pic.AddComponent<Colloder>();
        }
        for (var i = 0; i < Cards; i++)
        {
            // Two rows of ten: card 13 lands at x = -570 + 3 * 126 = -192, y = -160 - 100 = -260.
            var at = new Vector2(-570 + i % 10 * 126, -160 - i / 10 * 100);
            if (effects && i < Trails)
            {
                // Created before its card, so the trail comes earlier among the board's children.
                var trailGo = Box(world, board, "Trail" + i, Vector2.Zero, Vector2.Zero, null);
                trailGo.AddComponent<MeshFilter>();
                var trail = trailGo.AddComponent<MotionTrail>();
                trailGo.AddComponent<MeshImage>().color = new EColor(1, 0.9f, 0.5f);
                var flyer = Card(world, board, i, at, effects);
                trail.followObj = flyer;
                trail.@with = 34;
                trail.trailTime = 0.3f;
                trail.heightMiddle = 120;
                trail.heightEnd = -360;
                trail.InitTaril();
                var flight = flyer.GetComponent<ItemParabolic>()!;
                flight.time = 1e6f;   // keeps flying: a steady frame with every trail busy
                flight.g = 0;
                flight.RunMovement(flyer.transform.position, flyer.transform.position + new Vector3(1e6f, 0, 0), true);
                // Set after RunMovement, so that a speed chosen in that call cannot replace it.
                flight.speed = new Vector3(40, 30, 0);
            }
            else Card(world, board, i, at, effects);
        }
        var grass = Box(world, board, "Grass", new Vector2(-500, -360), Vector2.Zero, null);
        if (effects) grass.AddComponent<RandomWindAtBody>().isWindActive = true;
        // Ten chains of three bones. The first bone of a chain stands at b * 30 along the grass,
        // so chain 4 starts at x = 120; the other two are children of the bone before, offset by
        // 40, one bone length.
        for (var b = 0; b < Bones / 3; b++)
        {
            var parent = grass;
            for (var d = 0; d < 3; d++)
            {
                parent = Box(world, parent, "Bone" + b + "_" + d, new Vector2(d == 0 ? b * 30 : 0, d == 0 ? 0 : 40), new Vector2(12, 40), new EColor(0.4f, 0.8f, 0.4f));
                if (effects) parent.AddComponent<SpringBone>();
            }
        }
        // Built in both worlds, so the ring's cost is in the reference too and drops out of the
        // difference.
        var ring = Box(world, board, "Ring", new Vector2(530, 260), Vector2.Zero, null);
        var filter = ring.AddComponent<MeshFilter>();
        var yuan = ring.AddComponent<Yuan>();
        filter.sharedMesh = yuan.CreateMesh(62, 44, 240, 72);
        ring.AddComponent<MeshImage>().flatXZ = true;
        return world;
    }

    private static GameObject Card(World world, GameObject board, int i, Vector2 at, bool effects)
    {
        var card = Box(world, board, "Card" + i, at, new Vector2(110, 70), new EColor(0.96f, 0.65f, 0.14f));
        var label = world.CreateObject("Word", card.transform, ui: true).AddComponent<Text>();
        label.text = "word" + i;
        label.fontSize = 28;
        label.rectTransform!.sizeDelta = new Vector2(110, 70);
        // Five units inside the card's edge on each side; with columns 126 apart, the colliders of
        // resting neighbours in a row are 26 apart.
        card.AddComponent<BoxCollider2D>().size = new Vector2(100, 60);
        // A still card ends here with the same picture, label and collider as a game card.
        if (!effects) return card;
        card.AddComponent<DragBase>();
        card.AddComponent<DragHelper>();
        // Build looks this component up on the flying cards and uses it without a null check.
        card.AddComponent<ItemParabolic>();
        return card;
    }

    private static GameObject Box(World world, GameObject parent, string name, Vector2 at, Vector2 size, EColor? colour)
    {
        var go = world.CreateObject(name, parent.transform, ui: true);
        go.rectTransform!.sizeDelta = size;
        go.rectTransform.anchoredPosition = at;
        // A null colour leaves the object without an Image: the grass serves as a parent, and the
        // trails and the ring draw through a MeshImage.
        if (colour is { } c) go.AddComponent<Image>().color = c;
        return go;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The worlds draw to the window, so they are disposed before it closes.
        _game.Dispose();
        _still.Dispose();
        _window?.Close();
    }

    [Benchmark]
    public void GameFrame() => _game.RunFrames(1);

    [Benchmark(Baseline = true)]
    public void StillFrame() => _still.RunFrames(1);
}
