using System.Collections;
using System.Numerics;
using Wrenly.Engine.Core;
using Wrenly.Engine.Routines;

namespace Wrenly.Host.UI;

/// <summary>
/// One bone of a swaying chain: the external <see cref="springForce"/> bends it away from its rest turn about z,
/// a spring pulls it back, and each bone below it bends a little further.
/// </summary>
public sealed class SpringBone : Behaviour
{
    public Vector3 springForce;
    /// <summary>Degrees of bend per unit of sideways force.</summary>
    public float bendPerForce = 20000f;
    public float stiffness = 40f;
    public float damping = 6f;
    public float angle;
    public float angularVelocity;
    [NotCloned] private Quaternion? _rest;

    protected override void Update()
    {
        _rest ??= transform.localRotation;
        var dt = gameObject.World.Time.DeltaTime;
        if (dt <= 0) return;
        // The sideways push bends; the downward pull only steadies it.
        var target = -springForce.X * bendPerForce;
        var accel = stiffness * (target - angle) - damping * angularVelocity;
        angularVelocity += accel * dt;
        angle += angularVelocity * dt;
        transform.localRotation = _rest.Value * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
    }
}

/// <summary>
/// A gusty wind for the spring bones below its object: every <see cref="interval"/> seconds the wind may turn,
/// and each frame Perlin noise sets its strength.
/// </summary>
public sealed class RandomWindAtBody : Behaviour
{
    public List<SpringBone> springBones = [];
    public bool isWindActive;
    public bool isMinus;
    public float threshold = 0.5f;
    public float interval = 5f;
    public float windPower = 1f;
    public float gravity = 0.98f;
    [NotCloned] public Random random = Random.Shared;

    protected override void Start()
    {
        springBones = [.. GetComponentsInChildren<SpringBone>(includeInactive: true)];
        StartCoroutine(Turns());
    }

    private IEnumerator Turns()
    {
        while (true)
        {
            isMinus = random.NextDouble() > threshold;
            yield return new WaitForSeconds(interval);
        }
    }

    protected override void Update()
    {
        if (!isWindActive) return;
        var clock = (float)gameObject.World.Time.Time;
        var force = new Vector3(PerlinNoise.Sample(clock, 0) * windPower * (isMinus ? -0.001f : 0.001f), -0.001f * gravity, 0);
        foreach (var bone in springBones)
            if (!bone.IsDestroyed) bone.springForce = force;
    }
}
