using System.Numerics;
using System.Runtime.InteropServices;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;

namespace Wrenly.Engine.Particles;

/// <summary>
/// An emitter of textured quads on its object's plane (local space, y up): a rate over time and bursts over a
/// cycle of <see cref="duration"/> seconds, start lifetime, speed, size, rotation and colour drawn between two
/// values, gravity, colour and size over life, and a cone, circle or box to start from. It runs on game time
/// just before the frame is drawn; with <see cref="useAutoRandomSeed"/> off, the same seed gives the same particles.
/// Play, Stop and Clear reach the systems below it too unless told otherwise.
/// </summary>
public sealed class ParticleSystem : Graphic
{
    [NotCloned] private Particle[] _particles = [];
    [NotCloned] private int _count;
    [NotCloned] private ParticleRandom? _random;
    [NotCloned] private double _time;
    [NotCloned] private float _emitCarry;
    [NotCloned] private bool _playing;
    [NotCloned] private bool _emitting;
    [NotCloned] private bool _paused;
    [NotCloned] private bool _registered;
    [NotCloned] private int _indexedQuads;
    private Texture2D? _texture;

    public ParticleSystem() => raycastTarget = false;

    // --- main ---
    public float duration { get; set; } = 5f;
    public bool looping { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    public int maxParticles { get; set; } = 1000;
    /// <summary>Seconds a particle lives, between the two values.</summary>
    public Vector2 startLifetime { get; set; } = new(5, 5);
    /// <summary>Units per second along the shape's direction.</summary>
    public Vector2 startSpeed { get; set; } = new(5, 5);
    public Vector2 startSize { get; set; } = new(1, 1);
    /// <summary>Degrees.</summary>
    public Vector2 startRotation { get; set; }
    /// <summary>Degrees per second.</summary>
    public Vector2 angularVelocity { get; set; }
    public Color startColor { get; set; } = Color.white;
    /// <summary>When set, each particle's colour is drawn between <see cref="startColor"/> and this one.</summary>
    public Color? startColorMax { get; set; }
    /// <summary>Units per second squared, in the object's space.</summary>
    public Vector2 gravity { get; set; }
    public uint randomSeed { get; set; }
    public bool useAutoRandomSeed { get; set; } = true;

    // --- emission ---
    public float rateOverTime { get; set; } = 10f;
    public List<ParticleBurst> bursts { get; set; } = [];

    // --- shape ---
    public ParticleShape shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half opening of the cone in degrees.</summary>
    public float shapeAngle { get; set; } = 25f;
    public float shapeRadius { get; set; } = 1f;
    /// <summary>Degrees of the circle used, counter-clockwise from +x.</summary>
    public float shapeArc { get; set; } = 360f;
    public Vector2 shapeBoxSize { get; set; } = new(1, 1);

    // --- over life ---
    public List<GradientKey> colorOverLifetime { get; set; } = [];
    /// <summary>(fraction of life, size multiplier) keys, linear between.</summary>
    public List<Vector2> sizeOverLifetime { get; set; } = [];

    public Texture2D? texture
    {
        get => _texture;
        set { _texture = value; SetVerticesDirty(); }
    }

    public override Texture2D mainTexture => _texture ?? SoftDot;

    public int particleCount => _count;
    public bool isPlaying => _playing && !_paused;
    public bool isEmitting => _playing && _emitting;
    public bool isPaused => _paused;
    public bool isStopped => !_playing && _count == 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => (float)_time;

    private ParticleRandom Random => _random ??= new ParticleRandom(useAutoRandomSeed ? (uint)System.Random.Shared.Next() : randomSeed);

    // --- control ---

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (ps._paused) { ps._paused = false; continue; }
            if (ps._playing && ps._emitting) continue;
            ps._playing = ps._emitting = true;
            ps._time = 0;
            ps._emitCarry = 0;
            ps.FirstStep = true;
        }
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps._emitting = false;
            ps._playing = false;
            ps._paused = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps.ClearOwn();
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) if (ps._playing) ps._paused = true;
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps.ClearOwn();
    }

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) Spawn();
        SetVerticesDirty();
    }

    /// <summary>Copies the live particles' positions (local space) into a list; for tests and effects.</summary>
    public int GetPositions(List<Vector2> into)
    {
        into.Clear();
        for (var i = 0; i < _count; i++) into.Add(_particles[i].Position);
        return _count;
    }

    /// <summary>Gives the seed again (with the automatic seed off): the next particles repeat from the start.</summary>
    public void ResetRandom() => _random = null;

    private bool FirstStep { get; set; }

    private void ClearOwn()
    {
        _count = 0;
        SetVerticesDirty();
    }

    private List<ParticleSystem> Systems(bool withChildren) =>
        withChildren && !IsDestroyed ? [.. GetComponentsInChildren<ParticleSystem>(includeInactive: true)] : [this];

    // --- simulation ---

    /// <summary>Advances the particles and the emission by a time step.</summary>
    public void Simulate(float dt)
    {
        if (_paused || dt < 0) return;
        var p = _particles;
        var g = gravity;
        for (var i = 0; i < _count;)
        {
            ref var q = ref p[i];
            q.Age += dt;
            if (q.Age >= q.Life)
            {
                p[i] = p[--_count];
                continue;
            }
            q.Velocity += g * dt;
            q.Position += q.Velocity * dt;
            q.Rotation += q.AngularVelocity * dt;
            i++;
        }
        if (_playing && _emitting) Emission(dt);
        SetVerticesDirty();
    }

    private void Emission(float dt)
    {
        var from = _time;
        var to = _time + dt;
        var first = FirstStep;
        FirstStep = false;
        var d = Math.Max(1e-4, (double)duration);
        while (true)
        {
            var end = Math.Min(to, d);
            Bursts(from, end, first);
            _emitCarry += rateOverTime * (float)(end - from);
            var n = (int)_emitCarry;
            _emitCarry -= n;
            for (var i = 0; i < n; i++) Spawn();
            if (to < d) { _time = to; return; }
            if (!looping)
            {
                _time = d;
                _emitting = false;
                return;
            }
            // Next cycle: its start is this cycle's end, so a burst at time 0 comes once per cycle.
            to -= d;
            from = 0;
            first = true;
            if (to <= 0) { _time = 0; return; }
        }
    }

    private void Bursts(double from, double to, bool includeStart)
    {
        var list = bursts;
        for (var b = 0; b < list.Count; b++)
        {
            var burst = list[b];
            for (var k = 0; k < Math.Max(1, burst.cycles); k++)
            {
                var at = burst.time + k * burst.repeatInterval;
                if ((at > from || (includeStart && at >= from)) && at <= to)
                    for (var i = 0; i < burst.count; i++) Spawn();
            }
        }
    }

    private void Spawn()
    {
        if (_count >= maxParticles) return;
        if (_particles.Length < maxParticles) Array.Resize(ref _particles, Math.Max(maxParticles, 16));
        var r = Random;
        Vector2 pos, dir;
        switch (shape)
        {
            case ParticleShape.Circle:
            {
                var a = r.Value() * shapeArc * MathF.PI / 180f;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pos = dir * (shapeRadius * MathF.Sqrt(r.Value()));
                break;
            }
            case ParticleShape.Box:
                pos = new Vector2((r.Value() - 0.5f) * shapeBoxSize.X, (r.Value() - 0.5f) * shapeBoxSize.Y);
                dir = Vector2.UnitY;
                break;
            default:
            {
                var u = r.Value() * 2f - 1f;
                var a = u * shapeAngle * MathF.PI / 180f;
                dir = new Vector2(-MathF.Sin(a), MathF.Cos(a));
                pos = new Vector2(u * shapeRadius, 0);
                break;
            }
        }
        var c = startColorMax is { } cmax ? Color.Lerp(startColor, cmax, r.Value()) : startColor;
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = dir * r.Range(startSpeed),
            Age = 0,
            Life = MathF.Max(1e-3f, r.Range(startLifetime)),
            Size = r.Range(startSize),
            Rotation = r.Range(startRotation) * MathF.PI / 180f,
            AngularVelocity = r.Range(angularVelocity) * MathF.PI / 180f,
            StartColor = c,
        };
    }

    // --- drawing ---

    protected override bool PopulateMeshDirect(Mesh mesh)
    {
        var n = _count;
        CollectionsMarshal.SetCount(mesh.Vertices, n * 4);
        var v = CollectionsMarshal.AsSpan(mesh.Vertices);
        var tint = color;
        var colours = colorOverLifetime;
        var sizes = sizeOverLifetime;
        for (var i = 0; i < n; i++)
        {
            ref var q = ref _particles[i];
            var life = q.Age / q.Life;
            var c = q.StartColor * tint;
            if (colours.Count > 0) c *= Sample(colours, life);
            var half = q.Size * 0.5f * (sizes.Count > 0 ? Sample(sizes, life) : 1f);
            var c32 = c.To32();
            var (sin, cos) = MathF.SinCos(q.Rotation);
            var ax = new Vector2(cos, sin) * half;
            var ay = new Vector2(-sin, cos) * half;
            var o = i * 4;
            v[o] = new UIVertex(new Vector3(q.Position - ax - ay, 0), c32, new Vector2(0, 0));
            v[o + 1] = new UIVertex(new Vector3(q.Position + ax - ay, 0), c32, new Vector2(1, 0));
            v[o + 2] = new UIVertex(new Vector3(q.Position + ax + ay, 0), c32, new Vector2(1, 1));
            v[o + 3] = new UIVertex(new Vector3(q.Position - ax + ay, 0), c32, new Vector2(0, 1));
        }
        // The quads' indices never change; only more of them are written when the count grows.
        if (mesh.Indices.Count != _indexedQuads * 6) _indexedQuads = 0;
        if (n > _indexedQuads)
        {
            CollectionsMarshal.SetCount(mesh.Indices, n * 6);
            var idx = CollectionsMarshal.AsSpan(mesh.Indices);
            for (var i = _indexedQuads; i < n; i++)
            {
                int s = i * 4, o = i * 6;
                idx[o] = s; idx[o + 1] = s + 1; idx[o + 2] = s + 2;
                idx[o + 3] = s + 2; idx[o + 4] = s + 3; idx[o + 5] = s;
            }
            _indexedQuads = n;
        }
        else if (n < _indexedQuads)
        {
            CollectionsMarshal.SetCount(mesh.Indices, n * 6);
            _indexedQuads = n;
        }
        return true;
    }

    private static Color Sample(List<GradientKey> keys, float t)
    {
        if (t <= keys[0].time) return keys[0].color;
        for (var i = 1; i < keys.Count; i++)
            if (t <= keys[i].time)
            {
                var a = keys[i - 1];
                var span = keys[i].time - a.time;
                return span <= 0 ? keys[i].color : Color.Lerp(a.color, keys[i].color, (t - a.time) / span);
            }
        return keys[^1].color;
    }

    private static float Sample(List<Vector2> keys, float t)
    {
        if (t <= keys[0].X) return keys[0].Y;
        for (var i = 1; i < keys.Count; i++)
            if (t <= keys[i].X)
            {
                var a = keys[i - 1];
                var span = keys[i].X - a.X;
                return span <= 0 ? keys[i].Y : a.Y + (keys[i].Y - a.Y) * (t - a.X) / span;
            }
        return keys[^1].Y;
    }

    /// <summary>A round dot fading at its edge: what particles look like without a picture.</summary>
    public static Texture2D SoftDot { get; } = MakeDot(32);

    private static Texture2D MakeDot(int n)
    {
        var t = new Texture2D(n, n, name: "soft-dot");
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2 - 1;
                var dy = (y + 0.5f) / n * 2 - 1;
                var a = Math.Clamp(1.5f * (1 - MathF.Sqrt(dx * dx + dy * dy)), 0, 1);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        return t;
    }

    internal override bool StaysInRect => false;

    // --- engine ---

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (!_registered)
        {
            _registered = true;
            gameObject.World.Particles.Add(this);
        }
    }

    protected internal override void Start()
    {
        if (playOnAwake) Play(withChildren: false);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (!_registered) return;
        _registered = false;
        gameObject.World.Particles.Remove(this);
    }
}
