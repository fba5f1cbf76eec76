/*
 * Checks the radar chart by comparing its drawn vertices with positions worked out independently
 * here. ChartScene hosts the chart, Radar adds it with an optional label template, and U supplies
 * the direction of each spoke. A test sets indicators and values, runs frames so the mesh is
 * built, and then reads the vertices in groups of four: first the spokes, then the fan of values.
 * Other tests cover labels, missing data, turning by drag and the grow-in animation.
 */
using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;
using Wrenly.Host.UI;

namespace Wrenly.Host.Tests.UI;

public class RadarChartTests
{
    private const float Tolerance = 1e-3f;
    /// <summary>
    /// An unusual colour makes spoke quads easy to tell from the data fan, which uses DATA_COLOR.
    /// </summary>
    private static readonly Color32 Spoke = new(20, 30, 40, 255);
    private static readonly string[] Skills = ["reading", "listening", "speaking", "games", "words"];

    private static void Near(Vector2 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < Tolerance, $"expected {expected}, drawn {actual}");

    private static void Near(Vector2 expected, Vector2 actual) => Near(expected, new Vector3(actual, 0));

    /// <summary>A radar with a label template child named "Text" (not hit by the pointer).</summary>
    private static RadarChart Radar(ChartScene s, float width = 200, float height = 200, Vector2? pivot = null, bool template = true)
    {
        var radar = s.Add<RadarChart>("radar", width, height, pivot, go =>
        {
            // The template child is optional because the chart looks for it by the name "Text" and
            // has to cope without it.
            if (!template) return;
            var t = s.World.CreateObject("Text", go.transform, ui: true);
            t.rectTransform!.sizeDelta = new Vector2(80, 24);
            t.AddComponent<Text>().raycastTarget = false;
        });
        radar.m_BorderColor = Spoke;
        return radar;
    }

    /// <summary>
    /// Gives the unit direction for spoke j, with the factor turning degrees into radians. At -90
    /// degrees spoke 0 is (0, -1), and callers negate the result, so the first spoke points up. For
    /// five sides spoke 1 lies at -18 degrees, negated to about (-0.95, 0.31).
    /// </summary>
    private static Vector2 U(int sides, int j, float rotation = -90)
    {
        var theta = (360f / sides * j + rotation) * 0.017453292f;
        return new Vector2(MathF.Cos(theta), MathF.Sin(theta));
    }

    [Theory]
    [InlineData(5, 0.5f, 0.5f, 200, 200)]
    [InlineData(12, 0.5f, 0.5f, 300, 200)]
    [InlineData(3, 0f, 0f, 200, 160)]
    [InlineData(6, 1f, 0.5f, 120, 240)]
    public void Spokes_then_a_fan_of_the_values_from_the_centre(int sides, float px, float py, float width, float height)
    {
        using var s = new ChartScene();
        var radar = Radar(s, width, height, new Vector2(px, py));
        // Values climb from 0.2 in steps of 0.1, so with twelve sides the last is 1.3 and reaches
        // past the spoke's end.
        var values = Enumerable.Range(0, sides).Select(i => 0.2f + 0.1f * i).ToArray();
        radar.SetIndicatorsAndDatas(Enumerable.Range(0, sides).Select(i => "k" + i).ToArray(), values);
        s.Frames();
        var v = s.Drawn(radar);
        // Both the spokes and the fan repeat the first direction to close the circle, giving sides
        // + 1 quads each. Five sides make 2 * 6 * 4 = 48 vertices.
        Assert.Equal(2 * (sides + 1) * 4, v.Length);
        var size = Math.Min(width, height);
        // The shorter side sets the chart size, and the pivot shifts the centre. At 200 by 160
        // with pivot (0, 0) the centre is (80, 80).
        var center = new Vector2(size * (0.5f - px), size * (0.5f - py));
        Near(center, radar.center);
        for (var j = 0; j <= sides; j++)
        {
            var sv = -0.5f * size * U(sides, j);
            // The normal is perpendicular to the spoke, and half a unit to either side makes the
            // line one unit wide.
            var n = Vector2.Normalize(new Vector2(-sv.Y, sv.X));
            Near(center - n * 0.5f, v[j * 4].position);
            Near(center + sv - n * 0.5f, v[j * 4 + 1].position);
            Near(center + sv + n * 0.5f, v[j * 4 + 2].position);
            Assert.Equal(Spoke, v[j * 4].color);
            // Fan quads start after the sides + 1 spoke quads, so with five sides the first fan
            // vertex is 24.
            var q = (sides + 1 + j) * 4;
            var point = center - 0.5f * size * values[j % sides] * U(sides, j);
            Near(point, v[q + 1].position);
            // Each fan quad runs from the previous value's point to its own, and its last two
            // corners meet at the centre, making a triangle. The first has no previous point and
            // starts at the centre.
            Near(j == 0 ? center : center - 0.5f * size * values[j - 1] * U(sides, j - 1), v[q].position);
            Near(center, v[q + 2].position);
            Near(center, v[q + 3].position);
            Assert.Equal(RadarChart.DATA_COLOR, v[q].color);
        }
    }

    [Fact]
    public void Five_spokes_start_straight_up_and_go_round_counter_clockwise_with_labels_beyond_their_ends()
    {
        using var s = new ChartScene();
        var radar = Radar(s);
        // The values 2 and -0.5 lie outside 0 to 1 on purpose: the chart must draw them as given,
        // not clamp them.
        radar.SetIndicatorsAndDatas(Skills, [1, 0.5f, 2, -0.5f, 0]);
        s.Frames();
        var v = s.Drawn(radar);
        Near(new Vector2(0.5f, 100), v[1].position);
        // The second spoke ends left of the first: counter-clockwise with y up.
        Assert.True(v[5].position.X < -90 && v[5].position.Y > 0);
        // Above 1 beyond the end, negative the opposite way.
        Near(-100 * 2 * U(5, 2), v[(6 + 2) * 4 + 1].position);
        Near(-100 * -0.5f * U(5, 3), v[(6 + 3) * 4 + 1].position);

        for (var i = 0; i < 5; i++)
        {
            var label = radar.transform.Find("Text" + i)!.gameObject.GetComponent<Text>()!;
            Assert.Equal(Skills[i], label.text);
            var u = U(5, i);
            // Mapping the direction from -1..1 to 0..1 turns the label's near side towards the
            // chart. The top label gets pivot (0.5, 0), its bottom centre.
            var pivot = new Vector2((u.X + 1) / 2, (u.Y + 1) / 2);
            Near(pivot, label.rectTransform.pivot);
            // The gap grows with the pivot's squared length. For the top label that is 0.25, so it
            // sits (200 + 5) / 2 = 102.5 above the centre.
            Near(-0.5f * (200 + 20 * pivot.LengthSquared()) * u, new Vector2(label.transform.localPosition.X, label.transform.localPosition.Y));
        }
        Near(new Vector2(0.5f, 0), radar.transform.Find("Text0")!.gameObject.GetComponent<RectTransform>()!.pivot);

        // New data reuses the labels it made.
        radar.SetIndicatorsAndDatas(["a", "b", "c"], [1, 1, 1]);
        Assert.Equal("c", radar.transform.Find("Text2")!.gameObject.GetComponent<Text>()!.text);
        // The template and the five labels from the first data remain, although only three are now
        // needed.
        Assert.Equal(1 + 5, radar.transform.childCount);
    }

    [Fact]
    public void Without_a_label_template_it_warns_and_draws_no_labels()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            using var s = new ChartScene();
            var radar = Radar(s, template: false);
            radar.SetIndicatorsAndDatas(Skills, [1, 1, 1, 1, 1]);
            s.Frames();
            Assert.True(sink.Contains(LogLevel.Warning, "Text prefab is needed!"));
            Assert.Equal(0, radar.transform.childCount);
            // Missing labels do not stop the drawing: six spoke quads and six fan quads are still
            // there.
            Assert.Equal(12 * 4, s.Drawn(radar).Length);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Missing_values_and_no_spokes_draw_zero_and_nothing()
    {
        using var s = new ChartScene();
        var radar = Radar(s);
        radar.SetIndicatorsAndDatas(["a", "b", "c", "d"], [1]);
        var none = Radar(s);
        none.SetIndicatorsAndDatas([], []);
        s.Frames();
        var v = s.Drawn(radar);
        // Skipping five spoke quads and two fan quads reaches the third value, which was not
        // supplied. It counts as zero, so its point falls on the centre.
        Near(Vector2.Zero, v[(5 + 2) * 4 + 1].position);
        Assert.Empty(s.Drawn(none));
    }

    [Fact]
    public void Dragging_turns_the_chart_with_the_pointer_round_its_centre()
    {
        using var s = new ChartScene();
        var radar = Radar(s);
        radar.SetIndicatorsAndDatas(Skills, [1, 1, 1, 1, 1]);
        s.Frames();
        // From the left of the centre a quarter turn clockwise to above it.
        s.Pointer.Press(ChartScene.Screen(-60, 0));
        // Six steps of 15 degrees at a constant radius of 60 carry the pointer from the left of
        // the centre to (0, 60).
        for (var k = 1; k <= 6; k++)
        {
            var a = MathF.PI * k / 12;
            s.Pointer.MoveTo(ChartScene.Screen(-60 * MathF.Cos(a), 60 * MathF.Sin(a)));
        }
        s.Pointer.Release();
        s.Play();
        // A clockwise quarter turn takes 90 off the starting -90. After release the base rotation
        // holds the same angle, ready for the next drag to build on.
        Assert.Equal(-180, radar.m_Rotatioin, 2);
        Assert.Equal(-180, radar.m_baseRotation, 2);
        var v = s.Drawn(radar);
        // The first spoke that pointed up now points right; its label went with it.
        Near(new Vector2(100, -0.5f), v[1].position);
        var label = radar.transform.Find("Text0")!;
        Assert.True(label.localPosition.X > 100 && MathF.Abs(label.localPosition.Y) < 1e-3);
    }

    [Fact]
    public void The_grow_in_shows_the_values_rising_to_their_size_in_one_second()
    {
        using var s = new ChartScene(0.1);
        var radar = Radar(s);
        radar.SetIndicatorsAndDatas(["a", "b", "c"], [1, 0.5f, 0]);
        s.Frames();
        radar.PlayAnimation();
        // Five frames of 0.1 seconds are half of the one-second rise, so each displayed value is
        // half its target.
        s.Frames(5);
        Assert.True(radar.m_PlayAnimation);
        Assert.Equal([0.5f, 0.25f, 0f], radar.m_DataDisplay.Select(x => MathF.Round(x, 3)));
        Near(-100 * 0.5f * U(3, 0), s.Drawn(radar)[(4 + 0) * 4 + 1].position);
        // Seven more frames bring the total to 1.2 seconds, past the end, where the flag must be
        // cleared and the values must stop at full size.
        s.Frames(7);
        Assert.False(radar.m_PlayAnimation);
        Near(-100 * 1f * U(3, 0), s.Drawn(radar)[(4 + 0) * 4 + 1].position);
    }

    [Fact]
    public void A_quad_from_positions_texture_coordinates_and_one_colour()
    {
        using var s = new ChartScene();
        var radar = Radar(s);
        var c = new Color32(1, 2, 3, 4);
        // Positions and texture coordinates are paired by index, and the one colour goes to all
        // four corners. No frame is needed because the quad is returned directly.
        var quad = radar.SetVbo([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], ChartBase.DefaultUvs.ToArray(), c);
        Assert.Equal(4, quad.Length);
        Assert.All(quad, x => Assert.Equal(c, x.color));
        Assert.Equal(new Vector3(1, 1, 0), quad[2].position);
        Assert.Equal(new Vector2(1, 0), quad[2].uv);
    }
}
