/*
 * Keeps the enabled colliders in a list and turns their overlaps into behaviour messages.
 * Collider2D adds itself in OnEnable and removes itself in OnDisable; Step then measures
 * velocities, rebuilds the set of overlapping pairs and compares it with the previous set to pick
 * each pair's phase. Handlers may enable or disable colliders while messages go out, because that
 * changes the list and not the two sets being enumerated.
 */
using System.Numerics;
using Wrenly.Engine.Diagnostics;

namespace Wrenly.Engine.Physics2D;

/// <summary>
/// Finds overlapping collider pairs after each fixed step and reports enter (first step of overlap),
/// stay (every later step) and exit (first step apart, or when one side is switched off or destroyed).
/// Every pair is tested: scenes have a few dozen colliders, not thousands.
/// </summary>
internal sealed class Contacts2D
{
    private readonly List<Collider2D> _colliders = [];
    private HashSet<(Collider2D A, Collider2D B)> _touching = [];
    /// <summary>
    /// Swapped with _touching at the end of Step, so both sets are reused and this one holds stale
    /// pairs until it is cleared.
    /// </summary>
    private HashSet<(Collider2D A, Collider2D B)> _now = [];
    private int _seq;

    public int Count => _colliders.Count;

    public void Add(Collider2D c)
    {
        c.Seq = ++_seq;
        _colliders.Add(c);
    }

    public void Remove(Collider2D c) => _colliders.Remove(c);

    public void Step(float dt)
    {
        // An empty list is not enough to stop: pairs whose colliders have been removed still need
        // their Exit.
        if (_colliders.Count == 0 && _touching.Count == 0) return;
        foreach (var c in _colliders)
        {
            var centre = c.worldCentre;
            // Moving 0.5 units in a dt of 0.02 gives 25 units per second; a zero dt gives zero
            // instead of a division by zero.
            c.Velocity = dt > 0 ? (centre - c.LastCentre) / dt : Vector2.Zero;
            c.LastCentre = centre;
        }
        _now.Clear();
        for (var i = 0; i < _colliders.Count; i++)
            for (var j = i + 1; j < _colliders.Count; j++)
            {
                var a = _colliders[i];
                var b = _colliders[j];
                if (a.gameObject == b.gameObject || !Overlap(a, b)) continue;
                // Lower Seq goes first, so the same two colliders form an equal tuple in both
                // sets.
                _now.Add(a.Seq < b.Seq ? (a, b) : (b, a));
            }
        // Switched-off colliders have left the list; their pairs end here too.
        foreach (var pair in _touching)
            if (!_now.Contains(pair)) Report(pair, "Exit");
        foreach (var pair in _now)
            Report(pair, _touching.Contains(pair) ? "Stay" : "Enter");
        (_touching, _now) = (_now, _touching);
    }

    private static void Report((Collider2D A, Collider2D B) pair, string phase)
    {
        var (a, b) = pair;
        if (a.isTrigger || b.isTrigger)
        {
            Send(a, "OnTrigger" + phase + "2D", b);
            Send(b, "OnTrigger" + phase + "2D", a);
            return;
        }
        var point = (a.LastCentre + b.LastCentre) * 0.5f;
        Send(a, "OnCollision" + phase + "2D", new Collision2D { collider = b, otherCollider = a, relativeVelocity = b.Velocity - a.Velocity, point = point });
        Send(b, "OnCollision" + phase + "2D", new Collision2D { collider = a, otherCollider = b, relativeVelocity = a.Velocity - b.Velocity, point = point });
    }

    /// <summary>
    /// Destruction is checked before each send because an earlier handler may have destroyed the
    /// target. A handler's exception arrives wrapped by reflection and is logged, so the remaining
    /// pairs are still reported.
    /// </summary>
    private static void Send(Collider2D to, string message, object arg)
    {
        if (to.IsDestroyed || to.gameObject.IsDestroyed) return;
        try { to.gameObject.SendMessage(message, arg); }
        catch (System.Reflection.TargetInvocationException e)
        {
            Log.Error("{0} on {1} failed: {2}", message, to.gameObject.name, e.InnerException?.Message ?? e.Message);
        }
    }

    internal static bool Overlap(Collider2D a, Collider2D b)
    {
        switch (a, b)
        {
            case (BoxCollider2D x, BoxCollider2D y):
            {
                var d = Vector2.Abs(x.worldCentre - y.worldCentre);
                var h = x.worldHalfSize + y.worldHalfSize;
                return d.X < h.X && d.Y < h.Y;
            }
            case (CircleCollider2D x, CircleCollider2D y):
            {
                var r = x.worldRadius + y.worldRadius;
                return Vector2.DistanceSquared(x.worldCentre, y.worldCentre) < r * r;
            }
            case (BoxCollider2D x, CircleCollider2D y): return BoxCircle(x, y);
            case (CircleCollider2D x, BoxCollider2D y): return BoxCircle(y, x);
            default: return false;
        }
    }

    private static bool BoxCircle(BoxCollider2D box, CircleCollider2D circle)
    {
        var c = box.worldCentre;
        var h = box.worldHalfSize;
        var p = circle.worldCentre;
        // Clamping gives the box point nearest the circle's centre. With half size 1 at the origin
        // and a circle of radius 2.5 at (3, 0), that is (1, 0), and 4 < 6.25 overlaps.
        var closest = Vector2.Clamp(p, c - h, c + h);
        var r = circle.worldRadius;
        return Vector2.DistanceSquared(p, closest) < r * r;
    }
}
