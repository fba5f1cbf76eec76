/*
 * Checks overlap tests and contact messages between 2D colliders, and the pause and focus messages
 * of the window. Body places an object with a collider and a Mover, which shifts its own transform
 * in each fixed step and notes the messages it receives. Most checks run frames of 0.02 s and
 * compare each side's notes, shortened by Summary, with the expected sequence. The closest-point
 * test runs no frame and asks IsTouching straight after placing the shapes.
 */
using System.Numerics;
using Wrenly.Engine.Physics2D;
using Wrenly.Engine.Tests.Core;

namespace Wrenly.Engine.Tests.Physics2D;

public class ContactTests
{
    public sealed class Mover : Behaviour
    {
        public Vector2 velocity;
        public readonly List<string> heard = [];
        protected internal override void FixedUpdate() =>
            transform.localPosition += new Vector3(velocity * gameObject.World.Time.FixedDeltaTime, 0);
        /// <summary>
        /// These handlers are not overrides, so a renamed one would still compile but no longer be
        /// heard. The speed is rounded to keep float error out of the text.
        /// </summary>
        public void OnCollisionEnter2D(Collision2D c) => heard.Add("enter " + c.gameObject.name + " " + MathF.Round(c.relativeVelocity.X, 2));
        public void OnCollisionStay2D(Collision2D c) => heard.Add("stay");
        public void OnCollisionExit2D(Collision2D c) => heard.Add("exit " + c.gameObject.name);
        public void OnTriggerEnter2D(Collider2D other) => heard.Add("trigger " + other.gameObject.name);
        public void OnTriggerExit2D(Collider2D other) => heard.Add("untrigger " + other.gameObject.name);
        public void OnApplicationPause(bool p) => heard.Add("pause " + p);
        public void OnApplicationFocus(bool f) => heard.Add("focus " + f);
    }

    private static Mover Body<T>(string name, float x, float vx, Action<T>? set = null) where T : Collider2D, new()
    {
        var go = new GameObject(name);
        go.transform.localPosition = new Vector3(x, 0, 0);
        var collider = go.AddComponent<T>();
        set?.Invoke(collider);
        var m = go.AddComponent<Mover>();
        m.velocity = new Vector2(vx, 0);
        return m;
    }

    private static string Summary(List<string> heard) =>
        string.Join(", ", heard.Aggregate(new List<(string E, int N)>(), (acc, e) =>
        {
            // Raises the last entry's count when the same text repeats, so enter, stay, stay, exit
            // becomes "enter, stay x2, exit" with the order kept.
            if (acc.Count > 0 && acc[^1].E == e) acc[^1] = (e, acc[^1].N + 1); else acc.Add((e, 1));
            return acc;
        }).Select(x => x.N == 1 ? x.E : $"{x.E} x{x.N}"));

    [Fact]
    public void Two_moving_boxes_enter_stay_and_exit_once_each_at_fixed_steps()
    {
        var (world, _) = TestWorld.Create(0.02);
        using var _w = world;
        // Unit boxes 3.1 apart closing by 0.2 a step: they overlap from 0.9 apart to -0.9, ten steps.
        var a = Body<BoxCollider2D>("a", 0, 5);
        var b = Body<BoxCollider2D>("b", 3.1f, -5);
        // The distance is 3.1 - 0.2n: step 11 gives 0.9 and the enter, steps 12 to 20 the nine
        // stays, step 21 gives -1.1 and the exit. It never comes to exactly 1, where rounding
        // would decide.
        world.RunFrames(25);
        // The relative velocity is the other's minus one's own: -5 - 5 = -10 for a, and 10 for b.
        Assert.Equal("enter b -10, stay x9, exit b", Summary(a.heard));
        Assert.Equal("enter a 10, stay x9, exit a", Summary(b.heard));
    }

    /// <summary>
    /// The radius is 1, so the corner is inside the circle at 0.9 and outside at 1.1. In the second
    /// row the bounding boxes still overlap, as the circle's begins at about 0.28 and the box ends
    /// at 0.5, so comparing bounds would not be enough.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.1f, false)]
    public void Circles_and_boxes_overlap_by_their_closest_points(float dx, bool touching)
    {
        var (world, _) = TestWorld.Create(0.02);
        using var _w = world;
        var box = Body<BoxCollider2D>("box", 0, 0);
        // Diagonal from the box's corner (0.5, 0.5): the circle's centre is dx·√½ further out in x and y.
        var circle = Body<CircleCollider2D>("circle", 0.5f + dx * MathF.Sqrt(0.5f), 0, c => c.radius = 1f);
        circle.transform.localPosition = circle.transform.localPosition with { Y = 0.5f + dx * MathF.Sqrt(0.5f) };
        var c2 = Body<CircleCollider2D>("far", 50, 0);
        Assert.Equal(touching, box.GetComponent<BoxCollider2D>()!.IsTouching(circle.GetComponent<CircleCollider2D>()!));
        Assert.False(c2.GetComponent<CircleCollider2D>()!.IsTouching(circle.GetComponent<CircleCollider2D>()!));
    }

    [Fact]
    public void A_trigger_reports_the_other_collider_and_a_switched_off_collider_ends_its_contact()
    {
        var (world, _) = TestWorld.Create(0.02);
        using var _w = world;
        // One trigger in the pair is enough: both sides hear trigger messages and neither hears a
        // collision.
        var a = Body<CircleCollider2D>("a", 0, 0, c => c.isTrigger = true);
        var b = Body<BoxCollider2D>("b", 0.5f, 0);
        world.RunFrames(2);
        b.GetComponent<BoxCollider2D>()!.enabled = false;
        world.RunFrames(2);
        Assert.Equal("trigger b, untrigger b", Summary(a.heard));
        Assert.Equal("trigger a, untrigger a", Summary(b.heard));
    }

    [Fact]
    public void Pause_and_focus_reach_every_behaviour_once_per_change_of_the_window()
    {
        var (world, _) = TestWorld.Create(0.02);
        using var _w = world;
        var m = Body<BoxCollider2D>("a", 0, 0);
        world.SetApplicationPause(true);
        world.RunFrames(1);   // the window did not change: nothing more
        world.Input.windowFocused = false;
        world.Input.windowMinimized = true;
        // The world is already paused, yet the minimized window counts as a change of its own, so
        // the pause is announced again, ahead of the focus.
        world.Tick();
        // Summary folds the two pauses into one entry; the replacement unfolds them for the
        // comparison.
        Assert.Equal("pause True, pause True, focus False", Summary(m.heard).Replace("pause True x2", "pause True, pause True"));
        Assert.True(world.isPaused);
        Assert.False(world.isFocused);
    }
}
