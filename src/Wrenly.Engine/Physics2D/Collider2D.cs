using System.Numerics;

namespace Wrenly.Engine.Physics2D;

/// <summary>
/// A 2-D shape on its object for contacts (no forces): its world centre follows the object and its size the
/// object's scale; rotation is ignored. A trigger reports OnTriggerEnter2D/Stay2D/Exit2D (the other collider),
/// any other pair OnCollisionEnter2D/Stay2D/Exit2D (a <see cref="Collision2D"/>), to both objects' behaviours.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [NotCloned] private bool _registered;
    [NotCloned] internal int Seq;
    [NotCloned] internal Vector2 LastCentre;
    [NotCloned] internal Vector2 Velocity;

    public Vector2 offset { get; set; }
    public bool isTrigger { get; set; }

    public Vector2 worldCentre
    {
        get
        {
            var p = transform.TransformPoint(new Vector3(offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    protected Vector2 Scale
    {
        get
        {
            var s = transform.lossyScale;
            return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    /// <summary>Whether the two shapes overlap (touching edges do not).</summary>
    public bool IsTouching(Collider2D other) => Contacts2D.Overlap(this, other);

    protected internal override void OnEnable()
    {
        if (_registered) return;
        _registered = true;
        LastCentre = worldCentre;
        gameObject.World.Contacts.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (!_registered) return;
        _registered = false;
        gameObject.World.Contacts.Remove(this);
    }
}

/// <summary>An axis-aligned box of <see cref="size"/> (times the object's scale) around the centre.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;
    public Vector2 worldHalfSize => size * Scale * 0.5f;
}

/// <summary>A circle of <see cref="radius"/> (times the larger scale of the object) around the centre.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;
    public float worldRadius => radius * MathF.Max(Scale.X, Scale.Y);
}

/// <summary>What a collision reports to one side: the other collider, its object, this side's collider, the relative velocity.</summary>
public sealed class Collision2D
{
    public required Collider2D collider { get; init; }
    public required Collider2D otherCollider { get; init; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>The other collider's velocity relative to this one, in world units per second.</summary>
    public Vector2 relativeVelocity { get; init; }
    /// <summary>Middle of the two centres: where they meet, roughly.</summary>
    public Vector2 point { get; init; }
}
