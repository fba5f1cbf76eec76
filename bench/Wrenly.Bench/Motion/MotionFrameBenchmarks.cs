using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Wrenly.Engine.Animation;
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Particles;
using Wrenly.Engine.Raylib;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using RL = Raylib_cs.Raylib;
using EColor = Wrenly.Engine.Rendering.Color;
using Texture2D = Wrenly.Engine.Rendering.Texture2D;

namespace Wrenly.Bench.Motion;

/// <summary>
/// One 60 fps frame of 5,000 live particles (a looping emitter in steady state) and 200 pictures each played by an
/// animator (position, rotation and colour curves): the engine's whole frame (update, animation, particles, draw
/// list, raylib drawing into a 1280x720 window under Xvfb), against raylib alone moving and drawing the same 5,200
/// textured quads from plain arrays (DrawTexturePro each). 16.7 ms is a whole frame. Headless: the engine's frame
/// without a window, to count what a steady frame allocates.
/// Needs DISPLAY for the window cases (Xvfb :77 -screen 0 1280x720x24 &amp; DISPLAY=:77 dotnet run ...).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Throughput, launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class MotionFrameBenchmarks
{
    private const int Width = 1280, Height = 720, Particles = 5000, Animated = 200;
    private const float Life = 2f;

    private RaylibBackend? _window;
    private World _world = null!;
    private ManualClock _clock = null!;
    private DirectQuads? _direct;

    [Params(true, false)]
    public bool Window { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _clock = new ManualClock { FrameStep = 1.0 / 60 };
        if (Window)
        {
            _window = new RaylibBackend();
            _window.Open("bench", Width, Height);
        }
        _world = Build(_clock, _window);
        // Steady state: more than a lifetime of emission.
        _world.RunFrames((int)(Life * 60 * 1.5));
        _direct = new DirectQuads(Particles + Animated, draw: Window);
    }

    internal static World Build(ManualClock clock, RaylibBackend? window)
    {
        var world = new World(clock, window);
        world.Screen.SetSize(Width, Height);
        // Unpaced: the frame is measured, not the wait for the next one.
        world.Screen.targetFrameRate = 0;
        var canvas = world.CreateObject("Canvas", null, ui: true).AddComponent<Canvas>();
        var star = Texture2D.Solid(EColor.white);

        var clip = new AnimationClip { name = "bob", wrapMode = WrapMode.Loop, length = 2 };
        clip.SetCurve("", "anchoredPosition.y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 30), new Keyframe(2, 0)) { interpolation = CurveInterpolation.Smooth });
        clip.SetCurve("", "localEulerAngles.z", AnimationCurve.Linear(0, 0, 2, 360));
        clip.SetCurve("", "color.a", AnimationCurve.Linear(0, 1, 2, 0.5f));
        var controller = new AnimatorController();
        controller.AddState("bob", clip);
        for (var i = 0; i < Animated; i++)
        {
            var go = world.CreateObject("Pic" + i, canvas.transform, ui: true);
            go.rectTransform!.anchorMin = go.rectTransform.anchorMax = Vector2.Zero;
            go.rectTransform.sizeDelta = new Vector2(40, 40);
            go.rectTransform.anchoredPosition = new Vector2(40 + i % 20 * 60, 60 + i / 20 * 60);
            go.AddComponent<Wrenly.Engine.UI.Image>().color = new EColor(0.3f, 0.6f, 1f);
            go.AddComponent<Animator>().runtimeAnimatorController = controller;
        }

        var emitter = world.CreateObject("Stars", canvas.transform, ui: true);
        emitter.SetActive(false);
        emitter.rectTransform!.anchorMin = emitter.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        var ps = emitter.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 1;
        ps.maxParticles = Particles;
        ps.rateOverTime = Particles / Life;
        ps.startLifetime = new Vector2(Life, Life);
        ps.startSpeed = new Vector2(50, 300);
        ps.startSize = new Vector2(6, 14);
        ps.angularVelocity = new Vector2(-90, 90);
        ps.shape = ParticleShape.Circle;
        ps.shapeRadius = 50;
        ps.gravity = new Vector2(0, -100);
        ps.texture = star;
        ps.colorOverLifetime = [new GradientKey { time = 0, color = EColor.white }, new GradientKey { time = 1, color = EColor.white.WithAlpha(0) }];
        ps.sizeOverLifetime = [new Vector2(0, 0.5f), new Vector2(1, 1.5f)];
        emitter.SetActive(true);
        return world;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _direct?.Dispose();
        _window?.Close();
    }

    [Benchmark]
    public void EngineFrame() => _world.RunFrames(1);

    [Benchmark(Baseline = true)]
    public void RaylibQuads() => _direct!.Frame(1f / 60);
}

/// <summary>
/// The reference: quads moved in plain arrays and drawn by raylib, one DrawTexturePro each, in one frame
/// (headless: only moved).
/// </summary>
internal sealed class DirectQuads : IDisposable
{
    private readonly Vector2[] _pos, _vel;
    private readonly float[] _rot;
    private readonly Raylib_cs.Texture2D _texture;
    private readonly bool _draw;

    public DirectQuads(int count, bool draw)
    {
        _draw = draw;
        var r = new Random(1);
        _pos = new Vector2[count];
        _vel = new Vector2[count];
        _rot = new float[count];
        for (var i = 0; i < count; i++)
        {
            _pos[i] = new Vector2(640, 360);
            var a = r.NextSingle() * MathF.Tau;
            _vel[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (50 + 250 * r.NextSingle());
        }
        if (!draw) return;
        var image = RL.GenImageColor(1, 1, Raylib_cs.Color.White);
        _texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
    }

    public void Frame(float dt)
    {
        for (var i = 0; i < _pos.Length; i++)
        {
            _vel[i].Y += 100 * dt;
            _pos[i] += _vel[i] * dt;
            _rot[i] += 45 * dt;
            if (_pos[i].X is < 0 or > 1280 || _pos[i].Y is < 0 or > 720) _pos[i] = new Vector2(640, 360);
        }
        if (!_draw) return;
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.DarkBlue);
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        var src = new Rectangle(0, 0, 1, 1);
        for (var i = 0; i < _pos.Length; i++)
            RL.DrawTexturePro(_texture, src, new Rectangle(_pos[i].X, _pos[i].Y, 10, 10), new Vector2(5, 5), _rot[i], Raylib_cs.Color.White);
        RL.EndBlendMode();
        RL.EndDrawing();
    }

    public void Dispose()
    {
        if (_draw) RL.UnloadTexture(_texture);
    }
}
