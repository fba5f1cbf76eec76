/*
 * Renders pie, half-ring and radar charts in a ChartScene and checks the vertices they produce
 * against geometry worked out here by hand. A test adds a chart, gives it data and colours, runs
 * at least one frame so that a mesh exists, and only then reads the result. In the first class
 * s.Drawn returns the chart's vertices and V turns step, quad and corner into an index; Outer and
 * Near supply and compare positions. The second class reads the separate Fringe mesh of the same
 * draw command, whose quads have their own layout, so V does not apply there.
 */
using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Host.UI;

namespace Wrenly.Host.Tests.UI;

public class RingChartTests
{
    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);
    /// <summary>
    /// Absolute limit per axis in chart units. Floats near 100 are spaced less than 0.00001 apart,
    /// so rounding passes while a point on a neighbouring step, about 0.87 units away, does not.
    /// </summary>
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Keys and values must be equally long, because SetData throws otherwise. Passing no colours
    /// adds none, which is how the empty-palette case is built.
    /// </summary>
    private static PieChart Pie(ChartScene s, string[] keys, float[] values, params Color[] colors)
    {
        var pie = s.Add<PieChart>("pie");
        pie.SetData(keys, values);
        foreach (var c in colors) pie.AddColor(c);
        return pie;
    }

    /// <summary>The outer point of step i of a ring: radius −p·W along the step's angle.</summary>
    private static Vector2 Outer(float width, float pivot, float stepDegrees, int i)
    {
        // The factor turns degrees into radians. With width 200, pivot 0.5 and 0.5° steps, step 0
        // gives (-100, 0) and step 180 gives (0, -100): the minus sign starts the ring at the
        // left.
        var theta = i * stepDegrees * 0.017453292f;
        return -pivot * width * new Vector2(MathF.Cos(theta), MathF.Sin(theta));
    }

    private static void Near(Vector2 expected, Vector3 actual)
    {
        // X and Y may differ by less than the tolerance, but Z must be exactly 0, since the charts
        // are flat.
        Assert.True(MathF.Abs(expected.X - actual.X) < Tolerance && MathF.Abs(expected.Y - actual.Y) < Tolerance && actual.Z == 0,
            $"expected {expected}, drawn {actual}");
    }

    // Quad q of step i starts at vertex (3i + q)·4; q = 0 band, 1 outer border, 2 inner border.
    private static int V(int step, int quad, int corner) => (step * 3 + quad) * 4 + corner;

    /// <summary>
    /// A ring of n segments has n + 1 steps, because both the starting and the closing step are
    /// drawn: 720 gives 721 steps or 8652 vertices, 12 gives 13 steps or 156. Values that sum to
    /// zero still draw the ring, while an empty value list or an empty palette gives no vertices.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 3f }, 2, 720, 721)]
    [InlineData(new[] { 5f }, 1, 720, 721)]
    [InlineData(new[] { 0f, 0f }, 2, 720, 721)]
    [InlineData(new[] { 1f, 1f, 1f }, 1, 12, 13)]
    [InlineData(new float[0], 2, 720, 0)]
    [InlineData(new[] { 1f, 2f }, 0, 720, 0)]
    public void A_full_ring_draws_three_quads_per_step_and_nothing_without_slices_or_colours(float[] values, int colours, int segments, int steps)
    {
        using var s = new ChartScene();
        // Keys are generated from the values so that the lengths match, and the range takes the
        // first colours of the palette; 0 yields an empty array.
        var pie = Pie(s, values.Select((_, i) => "s" + i).ToArray(), values, new[] { Red, Green, Blue }[..colours]);
        pie.segments = segments;
        s.Frames();
        var v = s.Drawn(pie);
        Assert.Equal(steps * 3 * 4, v.Length);
    }

    /// <summary>
    /// Pivots 0 and 1 are the extremes: at 0 the outer radius collapses to 0 and the inner one is
    /// the bare thickness 8, while at 1 the outer radius is -200.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(90, 0.5f)]
    [InlineData(500, 0.5f)]
    [InlineData(720, 0.5f)]
    [InlineData(300, 0f)]
    [InlineData(300, 1f)]
    public void Points_lie_on_the_four_circles_opposite_their_angle(int step, float pivot)
    {
        using var s = new ChartScene();
        var pie = s.Add<PieChart>("pie", 200, 100, new Vector2(pivot, 0.5f));
        pie.SetData(["a", "b"], [1, 1]);
        pie.AddColor(Red);
        pie.thickness = 8;
        s.Frames();
        var v = s.Drawn(pie);
        float W = 200, p = pivot, t = 8;
        // At pivot 0.5 these are -100, -92, -60 and -52: outer edge, outer edge moved in by the
        // thickness, the 0.6 circle, and that circle moved in likewise. A negative radius puts the
        // point opposite its angle.
        float ro = -p * W, ri = t - p * W, rm = -0.6f * p * W, rk = t - 0.6f * p * W;
        // One step is 360° / 720 = 0.5°, so this relies on the chart having 720 segments without
        // being told; step 90 is at 45°.
        var theta = step * 0.5f * 0.017453292f;
        var u = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
        // The band runs from the outer circle (corner 1) to the innermost one (corner 2). The
        // borders lie inside it: quad 1 ends at ri and quad 2 begins at rm.
        Near(ro * u, v[V(step, 0, 1)].position);
        Near(rk * u, v[V(step, 0, 2)].position);
        Near(ri * u, v[V(step, 1, 2)].position);
        Near(rm * u, v[V(step, 2, 1)].position);
        // Each quad starts where the step before ended.
        if (step > 0) Near(Outer(W, p, 0.5f, step - 1), v[V(step, 0, 0)].position);
        Assert.Equal(new Vector2(0, 1), v[V(step, 1, 0)].uv);
        Assert.Equal(new Vector2(0, 0), v[V(step, 1, 3)].uv);
    }

    [Fact]
    public void The_first_step_is_degenerate_and_the_last_closes_the_ring()
    {
        using var s = new ChartScene();
        var pie = Pie(s, ["a"], [1], Red);
        s.Frames();
        var v = s.Drawn(pie);
        // Step 0 has no step before it to start from, so its starting corner is the origin, while
        // its end corner is already on the circle. Step 720 is at 360° and must land on that same
        // end point.
        Assert.Equal(Vector3.Zero, v[V(0, 0, 0)].position);
        Near(new Vector2(-100, 0), v[V(0, 0, 1)].position);
        Near(new Vector2(-100, 0), v[V(720, 0, 1)].position);
    }

    [Fact]
    public void The_colour_changes_one_step_after_the_slice_boundary()
    {
        using var s = new ChartScene();
        var pie = Pie(s, ["a", "b"], [1, 3], Red, Green);
        pie.m_BorderColor = new Color32(9, 9, 9, 255);
        s.Frames();
        var v = s.Drawn(pie);
        // The first slice is 1 / (1 + 3) of the ring, so its boundary is step 720 / 4 = 180, and
        // that step still has the first colour.
        Assert.Equal(Red.To32(), v[V(180, 0, 0)].color);
        // 181 is the first step past 1/4 of 720: it already draws the second slice.
        Assert.Equal(Green.To32(), v[V(181, 0, 0)].color);
        Assert.Equal(Green.To32(), v[V(720, 0, 0)].color);
        // Quads 1 and 2 take the border colour whatever slice the step belongs to.
        Assert.Equal(new Color32(9, 9, 9, 255), v[V(181, 1, 0)].color);
        Assert.Equal(new Color32(9, 9, 9, 255), v[V(181, 2, 0)].color);
    }

    [Fact]
    public void More_slices_than_colours_reuse_them_from_the_start_and_a_zero_total_keeps_the_first()
    {
        using var s = new ChartScene();
        var pie = Pie(s, ["a", "b", "c", "d"], [1, 1, 1, 1], Red, Green);
        pie.segments = 8;
        var zero = s.Add<PieChart>("zero");
        // With a total of 0 no share can be worked out, so the band must stay at the first colour,
        // Blue, and not reach Green.
        zero.SetData(["a", "b"], [0, 0]);
        zero.AddColor(Blue);
        zero.AddColor(Green);
        s.Frames();
        var v = s.Drawn(pie);
        // Boundaries at 2, 4, 6 steps; each slice starts one step later.
        var colours = Enumerable.Range(0, 9).Select(i => v[V(i, 0, 0)].color).ToArray();
        Color32 r = Red.To32(), g = Green.To32();
        Assert.Equal([r, r, r, g, g, r, r, g, g], colours);
        // Each step has 12 vertices and the first 4 are the band, so the filter leaves out the two
        // border quads, which have another colour.
        Assert.All(s.Drawn(zero).Where((_, i) => i % 12 < 4), x => Assert.Equal(Blue.To32(), x.color));
    }

    [Fact]
    public void Unequal_lengths_fail_with_both_counts_and_keep_the_data()
    {
        using var s = new ChartScene();
        var pie = Pie(s, ["a", "b"], [1, 2], Red);
        // The old entries must survive the exception, so the lengths have to be compared before
        // anything is stored.
        var e = Assert.Throws<ArgumentException>(() => pie.SetData(["x", "y", "z"], [1, 2]));
        Assert.Equal("keys length 3 != values length 2", e.Message);
        Assert.Equal(["a", "b"], pie.m_Data.Select(d => d.Text));
        Assert.Equal([1f, 2f], pie.m_Data.Select(d => d.Value));
    }

    [Fact]
    public void The_grow_in_adds_two_percent_of_the_steps_per_frame_of_twenty_milliseconds_then_completes()
    {
        using var s = new ChartScene(0.02);
        var pie = Pie(s, ["a"], [1], Red);
        s.Frames();
        pie.PlayAnimation();
        // PlayAnimation sets the fill to 0 at once, without waiting for a frame.
        Assert.Equal(0, pie.m_fillAmount);
        var steps = new List<int>();
        for (var f = 0; f < 60; f++)
        {
            s.Frames();
            steps.Add(s.Drawn(pie).Length / 12);
        }
        // Only the first 45 frames, up to a fill of 0.9, are compared with the straight line.
        // Sixty are run so that the end, due at about frame 50, has passed before the final state
        // is checked.
        for (var f = 0; f < 45; f++)
        {
            // By index f the chart has had f + 1 updates: f = 9 gives 0.2 · 721 = 144.2, so 144
            // steps. One step either way allows for rounding in the accumulated fill.
            var expected = (int)((f + 1) * 0.02 * 721);
            Assert.InRange(steps[f], expected - 1, expected + 1);
        }
        Assert.False(pie.m_PlayAnimation);
        Assert.Equal(1, pie.m_fillAmount);
        Assert.Equal(721, steps[^1]);
    }

    [Fact]
    public void The_thickness_is_kept_within_half_the_width()
    {
        using var s = new ChartScene();
        var pie = Pie(s, ["a"], [1], Red);
        pie.thickness = 500;
        s.Frames();
        // Half the width of 200 is the upper limit and 0 the lower. The property is read back
        // after a frame has run, and shows the limited value, not the one assigned.
        Assert.Equal(100, pie.thickness);
        pie.thickness = -3;
        s.Frames();
        Assert.Equal(0, pie.thickness);
    }

    [Fact]
    public void A_half_ring_grows_in_by_itself_over_the_top_half()
    {
        using var s = new ChartScene(0.1);
        var half = s.Add<HalfPieChart>("half");
        // No PlayAnimation call follows: the half ring has to start its reveal itself, which the
        // flag shows after one frame.
        half.Configure(["done", "left"], [1, 1], [Green, Blue]);
        s.Frames();
        Assert.True(half.m_PlayAnimation);
        // One frame of 0.1 seconds must show something, yet fewer than the 361 steps of the
        // finished half ring.
        Assert.InRange(s.Drawn(half).Length / 12, 1, 360);
        s.Frames(12);
        Assert.False(half.m_PlayAnimation);
        var v = s.Drawn(half);
        Assert.Equal(361 * 12, v.Length);
        Near(new Vector2(-100, 0), v[V(0, 0, 1)].position);
        // The negative step angle makes the arc run over the top: at step 180 the angle is -90°,
        // and -100 · (0, -1) gives (0, 100).
        Near(Outer(200, 0.5f, -0.5f, 180), v[V(180, 0, 1)].position);
        Near(new Vector2(0, 100), v[V(180, 0, 1)].position);
        Near(new Vector2(100, 0), v[V(360, 0, 1)].position);
        // Two equal slices meet at step 180, so steps 90 and 300 lie well inside the first and the
        // second.
        Assert.Equal(Green.To32(), v[V(90, 0, 0)].color);
        Assert.Equal(Blue.To32(), v[V(300, 0, 0)].color);
    }

    [Fact]
    public void A_still_chart_is_not_rebuilt()
    {
        using var s = new ChartScene();
        var pie = Pie(s, ["a"], [1], Red);
        s.Frames();
        var mesh = s.World.LastFrame.Commands.Single(c => ReferenceEquals(c.Source, pie)).Mesh!;
        var first = mesh.Vertices[V(10, 0, 1)];
        s.Frames(3);
        // Both checks are needed: the same instance shows that the mesh was not replaced, and the
        // equal vertex that it was not refilled with other values.
        Assert.Same(mesh, s.World.LastFrame.Commands.Single(c => ReferenceEquals(c.Source, pie)).Mesh);
        Assert.Equal(first, mesh.Vertices[V(10, 0, 1)]);
    }
}

/// <summary>
/// Checks the soft-edge quads drawn beside a chart's body, where the colour fades to zero alpha
/// over FringeWidth.
/// </summary>
public class ChartFringeTests
{
    /// <summary>
    /// Single throws unless exactly one command of the last frame came from this chart, so a frame
    /// must have run first. A command without soft edges gives null.
    /// </summary>
    private static Mesh? Fringe(ChartScene s, object chart) =>
        s.World.LastFrame.Commands.Single(c => ReferenceEquals(c.Source, chart)).Fringe;

    [Fact]
    public void Soft_edges_follow_the_outer_circle_and_the_inner_edge_of_the_band_fading_outwards()
    {
        using var s = new ChartScene();
        var pie = s.Add<PieChart>("pie");
        pie.SetData(["a", "b"], [1, 1]);
        pie.AddColor(new Color(1, 0, 0));
        pie.AddColor(new Color(0, 0, 1));
        pie.segments = 8;
        s.Frames();
        var f = Fringe(s, pie)!.Vertices;
        // Two quads per step after the first (45° steps are long arcs): outside R_o = 100 and inside R_k = 5 - 60 = -55.
        Assert.Equal(8 * 2 * 4, f.Count);
        // Vertex 0 is on the outer edge and vertex 2 one fringe width beyond it. Vertices 4 and 6
        // belong to the inner edge, whose fringe goes towards the centre, so its radius shrinks.
        Assert.Equal(100, new Vector2(f[0].position.X, f[0].position.Y).Length(), 3);
        Assert.Equal(100 + MeshGraphicWidth, new Vector2(f[2].position.X, f[2].position.Y).Length(), 3);
        Assert.Equal(55, new Vector2(f[4].position.X, f[4].position.Y).Length(), 3);
        Assert.Equal(55 - MeshGraphicWidth, new Vector2(f[6].position.X, f[6].position.Y).Length(), 3);
        Assert.Equal(new Color32(255, 0, 0, 255), f[0].color);
        Assert.Equal(0, f[2].color.a);
        // The fourth vertex from the end opens the last quad, which belongs to the second slice
        // and so is blue.
        Assert.Equal(new Color32(0, 0, 255, 255), f[^4].color);

        // An opaque border is what the edge shows.
        pie.m_BorderColor = new Color32(1, 2, 3, 255);
        // Frames alone do not rebuild a still chart, so it is marked dirty here for the new border
        // colour to reach the mesh.
        pie.SetVerticesDirty();
        s.Frames();
        // The first two vertices of each quad are on the edge and carry its colour; the other two
        // are the faded side.
        Assert.All(Fringe(s, pie)!.Vertices.Where((_, i) => i % 4 < 2), v => Assert.Equal(new Color32(1, 2, 3, 255), v.color));
    }

    [Fact]
    public void Short_steps_share_a_soft_edge_that_ends_on_the_last_step()
    {
        using var s = new ChartScene();
        var pie = s.Add<PieChart>("pie");
        pie.SetData(["a"], [1]);
        pie.AddColor(new Color(1, 0, 0));
        s.Frames();
        var f = Fringe(s, pie)!.Vertices;
        // 720 steps of 0.87 units at radius 100: three steps per soft quad, the last one closing the ring.
        Assert.Equal(240 * 2 * 4, f.Count);
        // The last 8 vertices are an outer and an inner quad, so Count - 7 is corner 1 of the last
        // outer quad. It must be at (-100, 0), where the ring began, or a gap would show.
        Assert.Equal(-100, f[f.Count - 7].position.X, 3);
        Assert.Equal(0, f[f.Count - 7].position.Y, 3);
    }

    /// <summary>
    /// Taken from the engine so that the expected radii follow a change of the fringe width.
    /// </summary>
    private const float MeshGraphicWidth = Wrenly.Engine.UI.MeshGraphic.FringeWidth;

    [Fact]
    public void A_radar_softens_both_sides_of_each_spoke_and_the_outline_of_its_values()
    {
        using var s = new ChartScene();
        var radar = s.Add<RadarChart>("radar");
        radar.m_BorderColor = new Color32(200, 200, 200, 255);
        radar.SetIndicatorsAndDatas(["a", "b", "c", "d", "e"], [1, 1, 1, 1, 1]);
        s.Frames();
        var f = Fringe(s, radar)!.Vertices;
        // Five spokes with two sides each and five outline edges make 15 quads, or 60 vertices.
        Assert.Equal((5 * 2 + 5) * 4, f.Count);
        // The spokes fill the first 5 · 2 · 4 = 40 vertices, so index 40 is the first of the value
        // outline.
        Assert.Equal(RadarChart.DATA_COLOR, f[40].color);
        Assert.Equal(100, new Vector2(f[40].position.X, f[40].position.Y).Length(), 3);
        Assert.Equal(100 + MeshGraphicWidth, new Vector2(f[43].position.X, f[43].position.Y).Length(), 3);
    }
}
