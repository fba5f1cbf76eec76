using System.Numerics;
using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.Particles;

public enum ParticleShape { Cone, Circle, Box }

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>A number of particles at a time of the system's cycle, repeated <see cref="cycles"/> times.</summary>
public sealed class ParticleBurst
{
    public float time;
    public int count = 10;
    public int cycles = 1;
    public float repeatInterval = 0.1f;
}

/// <summary>A colour at a fraction of a particle's life.</summary>
public sealed class GradientKey
{
    public float time;
    public Color color = Color.white;
}

/// <summary>Small seeded generator (xorshift): the same seed gives the same particles.</summary>
public sealed class ParticleRandom(uint seed)
{
    private uint _s = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return _s;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Value();

    public float Range(Vector2 range) => Range(range.X, range.Y);
}

internal struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;
}
