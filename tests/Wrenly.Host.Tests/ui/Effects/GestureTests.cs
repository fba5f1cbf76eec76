/*
 * Covers input and motion helpers: drags forwarded to Lua or moving a card, collisions forwarded
 * to Lua, tilt driven by the gyroscope, and a generated ring mesh. The Lua-bound tests load a
 * script whose handlers write a line per event into one table; Got empties that table and returns
 * the lines, so a test sees what arrived since its last call. The tilt and ring tests need no Lua
 * and read the components directly.
 */
using System.Numerics;
using Wrenly.Engine.Input;
using Wrenly.Engine.Physics2D;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;
using Wrenly.Host.Tests.Assets;
using Wrenly.Host.Tests.Utilities;
using Wrenly.Host.UI.Effects;

namespace Wrenly.Host.Tests.UI.Effects;

[Collection("facade")]
public class GestureTests
{
    /// <summary>
    /// Begin, Step and Finish are globals passed as function handles, while the collision handlers
    /// live in the Game table and are found by name. Finish writes 'nothing' when no object lies
    /// under the pointer.
    /// </summary>
    private const string Scripts = """
        got = {}
        local function note(s) table.insert(got, s) end
        function Begin(go, p) note(string.format('begin %s %.0f %.0f', go.name, p.X, p.Y)) end
        function Step(go, p) note(string.format('drag %s %.0f %.0f', go.name, p.X, p.Y)) end
        function Finish(go, under) note('end ' .. go.name .. ' ' .. (under and under.name or 'nothing')) end
        Game = {}
        function Game.Hit(other, me) note('hit ' .. other.name .. ' ' .. me.name) end
        function Game.Touch(c) note('touch ' .. c.gameObject.name .. ' ' .. c.otherCollider.gameObject.name) end
        function Game.Apart(other, me) note('apart ' .. other.name .. ' ' .. me.name) end
        """;

    private static AssetHost Host()
    {
        var host = new AssetHost(lua: true);
        host.Clock.FrameStep = 1.0 / 60;
        host.Lua.DoString(Scripts);
        return host;
    }

    /// <summary>
    /// Reads and clears in one chunk. Joining an empty table gives an empty string, which Split
    /// would return as one blank entry, so blank entries are removed.
    /// </summary>
    private static string[] Got(AssetHost host) =>
        ((string)host.Lua.DoString("local s = table.concat(got, '|') got = {} return s")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Drags_reach_the_three_handles_with_the_pointer_in_the_parents_space()
    {
        using var host = Host();
        var ui = new UiWorld(host.World);
        var board = ui.Box("Board", size: 400);
        var card = ui.Box("Card", board.transform);
        var helper = card.gameObject.AddComponent<DragHelper>();
        helper.SetOnEventCall(host.Function("Begin"), host.Function("Step"), host.Function("Finish"));
        ui.Pointer.Drag(UiWorld.Screen(), UiWorld.Screen(100, 0), steps: 4);
        ui.Play();
        var got = Got(host);
        Assert.True(got.Length > 2 && got[0].StartsWith("begin Card"), string.Join(" / ", got) + string.Join(" / ", host.Logs.Entries.Select(e => e.Message)));
        // The last but one line is the final drag, 100 to the right of the parent's centre; the
        // end event must come after it and nothing but drags may lie between begin and end.
        Assert.Equal("drag Card 100 0", got[^2]);
        Assert.StartsWith("end Card ", got[^1]);
        Assert.All(got[1..^1], g => Assert.StartsWith("drag Card", g));
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    public void Missing_handles_drop_their_events(bool begin, bool step, bool end)
    {
        using var host = Host();
        var ui = new UiWorld(host.World);
        var card = ui.Box("Card");
        var helper = card.gameObject.AddComponent<DragHelper>();
        // The step handle is missing in all three cases, so no drag line may appear even when
        // begin or end is wired.
        helper.SetOnEventCall(begin ? host.Function("Begin") : null, step ? host.Function("Step") : null, end ? host.Function("Finish") : null);
        ui.Pointer.Drag(UiWorld.Screen(), UiWorld.Screen(60, 30));
        ui.Play();
        var got = Got(host);
        Assert.Equal(begin ? 1 : 0, got.Count(g => g.StartsWith("begin")));
        Assert.Equal(0, got.Count(g => g.StartsWith("drag")));
        Assert.Equal(end ? 1 : 0, got.Count(g => g.StartsWith("end")));
        // The helper reports drags but does not move the card itself; a missing handle is also not
        // worth a warning in the log.
        Assert.Equal(Vector2.Zero, card.rectTransform!.anchoredPosition);
        Assert.Equal(0, host.Logs.Entries.Count(e => e.Level >= Wrenly.Engine.Diagnostics.LogLevel.Warning));
    }

    [Fact]
    public void A_dragged_card_follows_the_pointer_inside_its_parent_and_comes_to_the_front()
    {
        using var host = Host();
        var ui = new UiWorld(host.World);
        var board = ui.Box("Board", size: 600);
        var card = ui.Box("Card", board.transform, dx: -50);
        ui.Box("Other", board.transform, dx: 200);
        card.gameObject.AddComponent<DragBase>();
        Assert.Equal(0, card.transform.GetSiblingIndex());
        ui.Pointer.Drag(UiWorld.Screen(-40, 10), UiWorld.Screen(80, 70), steps: 6);
        ui.Play();
        // The board has two children, so index 1 is the last place, which the UI draws on top.
        Assert.Equal(1, card.transform.GetSiblingIndex());
        var moved = card.rectTransform!.localPosition;
        var screenMove = UiWorld.Screen(80, 70) - UiWorld.Screen(-40, 10);
        // The press lands 10 to the right of the card's centre, and that offset is kept: the card
        // moves by the pointer's 120, from -50 to 70, and does not snap to the pointer.
        Assert.Equal(-50 + screenMove.X, moved.X, 0.01f);
        // The size of the vertical move is compared without its sign, so the check does not depend
        // on which way the y axis runs.
        Assert.Equal(60f, MathF.Abs(moved.Y), 0.01f);
    }

    [Fact]
    public void Collisions_report_start_and_end_with_both_objects_and_contact_with_the_record()
    {
        using var host = Host();
        var world = host.World;
        var picture = world.CreateObject("Cat");
        picture.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var card = world.CreateObject("CatCard");
        card.transform.position = new Vector3(10, 0, 0);
        card.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var forward = picture.AddComponent<Colloder>();
        forward.luaModel = "Game";
        forward.onCollisionEnter2DToLua = "Hit";
        forward.onCollisionStay2DToLua = "Touch";
        forward.onCollisionExit2DToLua = "Apart";
        world.RunFrames(3);
        // Boxes 2 wide with centres 1 apart overlap by 1; at a distance of 10 they are clear of
        // each other.
        card.transform.position = new Vector3(1, 0, 0);
        world.RunFrames(3);
        card.transform.position = new Vector3(10, 0, 0);
        world.RunFrames(3);
        // Contact is reported again for as long as the boxes touch, so repeats are dropped before
        // the order is compared.
        var got = Got(host).Distinct().ToArray();
        Assert.Equal(["hit CatCard Cat", "touch CatCard Cat", "apart CatCard Cat"], got);
    }

    [Fact]
    public void Empty_function_names_are_not_reported()
    {
        using var host = Host();
        var world = host.World;
        var a = world.CreateObject("A");
        a.AddComponent<CircleCollider2D>();
        // Both circles sit at the origin and overlap, so collision events do occur. With a table
        // name but no function names they must pass without a call or a logged failure.
        a.AddComponent<Colloder>().luaModel = "Game";
        var b = world.CreateObject("B");
        b.AddComponent<CircleCollider2D>();
        world.RunFrames(5);
        Assert.Empty(Got(host));
        Assert.Equal(0, host.LogCount("failed"));
    }

    [Theory]
    [InlineData(5, 3, -3, 3)]
    [InlineData(-5, 3, -3, -3)]
    [InlineData(1, 3, -3, 1)]
    [InlineData(3, 3, -3, 3)]
    [InlineData(0, -1, 1, -1)]   // crossed bounds: the upper one wins
    public void Tilt_clamps_with_the_upper_bound_first(float origin, float max, float min, float expected)
    {
        using var world = new World(new Wrenly.Engine.Time.ManualClock());
        var tilt = world.CreateObject("Sky", ui: true).AddComponent<GravityAnimation>();
        // The crossed case shows the order: 0 is above the upper bound of -1 and gives -1, while
        // testing the lower bound of 1 first would give 1.
        Assert.Equal(expected, tilt.Tool(origin, max, min));
    }

    [Fact]
    public void Tilt_samples_the_gyroscope_every_tenth_of_a_second_and_stays_in_bounds()
    {
        using var ui = new UiWorld();
        ui.World.Time.FixedDeltaTime = 0.02f;
        var sky = ui.Box("Sky");
        var tilt = sky.gameObject.AddComponent<GravityAnimation>();
        (tilt.minX, tilt.maxX, tilt.minY, tilt.maxY) = (-50, 50, -20, 20);
        ui.World.RunFrames(1);
        // One frame is enough for the component to switch the gyroscope on and pick up its own
        // rectangle.
        Assert.True(ui.World.Input.gyro.enabled);
        Assert.Equal(sky.rectTransform, tilt.uiTransform);
        ui.Pointer.Key(KeyCode.RightArrow, true);
        ui.World.RunFrames(2);
        Assert.Equal(Vector2.Zero, tilt.attitude);   // the next sample is due 0.1 s after the first
        ui.World.RunFrames(6);
        Assert.Equal(new Vector2(0, Gyroscope.MaxRate), tilt.attitude);
        var x = sky.rectTransform!.anchoredPosition.X;
        // The sky has moved but has not reached its bound, so the tilt is applied gradually. The
        // attitude's second component drives the sideways movement.
        Assert.InRange(x, 1, 49);
        ui.World.RunFrames(120);
        // Held long enough, the position stops exactly at maxX, and y stays 0 because the first
        // component is 0.
        Assert.Equal(new Vector2(50, 0), sky.rectTransform.anchoredPosition);
    }

    [Fact]
    public void A_ring_has_two_vertices_per_step_from_the_full_angle_down()
    {
        using var world = new World(new Wrenly.Engine.Time.ManualClock());
        var go = world.CreateObject("Ring");
        var filter = go.AddComponent<MeshFilter>();
        var ring = go.AddComponent<Yuan>();
        (ring.Radius, ring.innerRadius, ring.Segments, ring.angleDegree) = (2, 1, 4, 360);
        world.RunFrames(1);
        var mesh = filter.sharedMesh!;
        // Four segments need five steps of two vertices. The last step repeats the first position,
        // so v[8] equals v[0] and the ring closes without sharing vertices.
        Assert.Equal(10, mesh.vertexCount);
        // Rounding can leave a negative zero, and adding 0f turns it into a plain one.
        var v = mesh.vertices.Select(p => new Vector3(MathF.Round(p.X, 3) + 0f, p.Y, MathF.Round(p.Z, 3) + 0f)).ToArray();
        // Even indices lie on the outer radius and odd ones on the inner. The angle falls by 360 /
        // 4 = 90 degrees a step, so the second pair is at 270 degrees, on the negative z axis.
        Assert.Equal(new Vector3(2, 0, 0), v[0]);
        Assert.Equal(new Vector3(1, 0, 0), v[1]);
        Assert.Equal(new Vector3(0, 0, -2), v[2]);   // 270°
        Assert.Equal(new Vector3(0, 0, -1), v[3]);
        Assert.Equal(new Vector3(-2, 0, 0), v[4]);
        Assert.Equal(new Vector3(2, 0, 0), v[8]);
        // A segment whose first vertex is b uses b, b+3, b+1 and b+2, b+3, b, which makes 4 * 6 =
        // 24 indices in total.
        Assert.Equal([0, 3, 1, 2, 3, 0, 2, 5, 3, 4, 5, 2], mesh.triangles[..12]);
        Assert.Equal(24, mesh.triangles.Length);
        var uv = mesh.uv.Select(p => new Vector2(MathF.Round(p.X, 3), MathF.Round(p.Y, 3))).ToArray();
        // Texture coordinates map the outer circle onto the unit square: x / (2 * 2) + 0.5 and the
        // same for z, so x = 1 on the inner edge gives 0.75.
        Assert.Equal(new Vector2(1, 0.5f), uv[0]);
        Assert.Equal(new Vector2(0.75f, 0.5f), uv[1]);
        Assert.Equal(new Vector2(0.5f, 0), uv[2]);
    }

    [Fact]
    public void A_half_ring_runs_from_180_degrees_to_0()
    {
        var ring = new Yuan();
        // The arguments are radius, inner radius, angle and segments. Two segments give three
        // steps at 180, 90 and 0 degrees, so the outer vertices 0, 2 and 4 lie at x = -6, z = 6
        // and x = 6.
        var mesh = ring.CreateMesh(6, 3, 180, 2);
        var v = mesh.vertices;
        Assert.Equal(6, v.Length);
        Assert.Equal(-6, v[0].X, 0.001f);
        Assert.Equal(6, v[2].Z, 0.001f);
        Assert.Equal(6, v[4].X, 0.001f);
    }
}
