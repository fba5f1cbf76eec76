/*
 * Checks how a ScrollRect moves its content under drags, wheel, code and time. Make builds a fresh
 * scene with a masked view and top-anchored content, and hands it to the test, which disposes it.
 * Pointer steps are only queued: Play or Frames must run before a result is read. The vertical
 * offset that Y returns is 0 with the top shown and grows as the content moves up, as far as
 * content height minus 200.
 */
using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;

namespace Wrenly.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 200x200 viewport at the screen centre (y 200..400) over a content of 200 x height, top aligned.</summary>
    private static (UiScene S, ScrollRect Sr, RectTransform Content) Make(MovementType type, float height = 600)
    {
        var s = new UiScene();
        var view = s.Rect("view", size: new(200, 200));
        view.gameObject.AddComponent<Image>().color = Color.clear;
        view.gameObject.AddComponent<RectMask2D>();
        var content = s.Rect("content", view, size: new(200, height));
        // Anchor and pivot both sit on the top edge, so offset 0 means top aligned at any height.
        // The expected offsets of all tests rest on this.
        content.anchorMin = content.anchorMax = new(0.5f, 1);
        content.pivot = new(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.content = content;
        sr.horizontal = false;
        sr.movementType = type;
        s.Frames();
        return (s, sr, content);
    }

    private static float Y(RectTransform content) => content.anchoredPosition.Y;

    [Fact]
    public void Clamped_content_stops_at_both_ends()
    {
        var (s, sr, content) = Make(MovementType.Clamped);
        using var _ = s;
        // Starts inside the view, 90 px below its centre, and travels 990 px, far more than the
        // 400 px there are to scroll, so only the clamp can give 400.
        s.Pointer.Drag(UiScene.Screen(0, -90), UiScene.Screen(0, 900), steps: 10);
        s.Play();
        Assert.Equal(400, Y(content), 3); // 600 content - 200 view
        s.Frames(30);
        Assert.Equal(400, Y(content), 3);

        s.Pointer.Drag(UiScene.Screen(0, 90), UiScene.Screen(0, -900), steps: 10);
        s.Play();
        s.Frames(30);
        Assert.Equal(0, Y(content), 3);
    }

    [Fact]
    public void Elastic_content_stretches_past_the_end_and_springs_back()
    {
        var (s, sr, content) = Make(MovementType.Elastic);
        using var _ = s;
        sr.inertia = false;
        s.Pointer.Press(UiScene.Screen(0, 0)).MoveTo(UiScene.Screen(0, -20)).MoveTo(UiScene.Screen(0, -120));
        s.Play();
        var pulled = Y(content);
        Assert.True(pulled < -10 && pulled > -100, $"rubber band pulled to {pulled}"); // less than the 100 px the pointer moved

        s.Pointer.Release();
        // The release is still queued here. The loop's own frames play it, so the list records the
        // way back from its start.
        var ys = new List<float>();
        for (var i = 0; i < 120; i++) { s.Frames(); ys.Add(Y(content)); }
        Assert.True(ys[0] > pulled && ys[0] < 0);
        for (var i = 1; i < ys.Count; i++) Assert.True(ys[i] >= ys[i - 1] - 1e-4f, "returns without overshooting back down");
        Assert.Equal(0, ys[^1], 2);
    }

    [Fact]
    public void Inertia_glides_on_after_release_and_decays_at_the_deceleration_rate()
    {
        // A height of 20000 leaves 19800 px to scroll, so the glide meets no end and the decay can
        // be measured alone.
        var (s, sr, content) = Make(MovementType.Elastic, height: 20000);
        using var _ = s;
        s.Pointer.Press(UiScene.Screen(0, -90));
        for (var i = 1; i <= 10; i++) s.Pointer.MoveTo(UiScene.Screen(0, -90 + 15 * i));
        s.Pointer.Release();
        s.Play();
        var v0 = sr.velocity.Y;
        Assert.True(v0 > 100, $"velocity after a fast drag: {v0}");
        var y0 = Y(content);
        s.Frames();
        var v1 = sr.velocity.Y;
        // The rate 0.135 is the share of speed kept after one second. One frame of 1/60 s keeps
        // 0.135^(1/60), about 0.967.
        Assert.Equal(v0 * MathF.Pow(0.135f, 1 / 60f), v1, 2);
        // The step uses the speed after the decay, v1 and not v0, so the order of the two updates
        // matters.
        Assert.Equal(y0 + v1 / 60f, Y(content), 2);

        // Ten seconds of decay leave about 2e-9 of the speed, which is not zero. The exact
        // comparison passes only if small speeds are cut to zero.
        s.Frames(600);
        Assert.Equal(Vector2.Zero, sr.velocity);
        var rest = Y(content);
        s.Frames(5);
        Assert.Equal(rest, Y(content));
    }

    [Fact]
    public void Without_inertia_the_content_stops_on_release_and_stop_movement_halts_a_glide()
    {
        var (s, sr, content) = Make(MovementType.Elastic, height: 20000);
        using var _ = s;
        sr.inertia = false;
        s.Pointer.Press(UiScene.Screen(0, -90));
        for (var i = 1; i <= 10; i++) s.Pointer.MoveTo(UiScene.Screen(0, -90 + 15 * i));
        s.Pointer.Release();
        s.Play();
        var y = Y(content);
        s.Frames(10);
        Assert.Equal(y, Y(content));
        Assert.Equal(Vector2.Zero, sr.velocity);

        sr.inertia = true;
        sr.velocity = new Vector2(0, 500);
        // Two frames at about 500 px/s move the content some 16 px, which shows that a velocity
        // set by code glides too.
        s.Frames(2);
        Assert.True(Y(content) > y);
        sr.StopMovement();
        var stopped = Y(content);
        s.Frames(3);
        Assert.Equal(stopped, Y(content));
    }

    [Fact]
    public void Normalised_position_maps_the_ends_and_reports_changes()
    {
        var (s, sr, content) = Make(MovementType.Clamped);
        using var _ = s;
        var seen = new List<Vector2>();
        sr.onValueChanged.AddListener(seen.Add);
        Assert.Equal(1f, sr.verticalNormalizedPosition, 4); // top shown

        sr.verticalNormalizedPosition = 0f;
        Assert.Equal(400, Y(content), 3);
        // The offset is (1 - position) * 400, so 0.25 gives 300.
        sr.verticalNormalizedPosition = 0.25f;
        Assert.Equal(300, Y(content), 3);
        Assert.Equal(0.25f, sr.normalizedPosition.Y, 4);
        // Two positions were set since the last frame, yet one report arrives, holding the later
        // one: changes are reported per frame, not per assignment.
        s.Frames();
        Assert.Single(seen);
        Assert.Equal(0.25f, seen[0].Y, 4);
        s.Frames(3);
        Assert.Single(seen); // nothing moved, nothing reported
    }

    [Fact]
    public void Content_smaller_than_the_view_sits_at_its_pivot_end()
    {
        var (s, sr, content) = Make(MovementType.Elastic, height: 100);
        using var _ = s;
        // With 100 px of content in a 200 px view there is nothing to scroll, and the position
        // reads 0, not the 1 of a long content at its top.
        Assert.Equal(0f, sr.verticalNormalizedPosition);
        s.Pointer.Drag(UiScene.Screen(0, 0), UiScene.Screen(0, 80));
        s.Play();
        s.Frames(120);
        Assert.Equal(0, Y(content), 2);
    }

    [Fact]
    public void Wheel_scrolls_by_the_sensitivity()
    {
        var (s, sr, content) = Make(MovementType.Clamped);
        using var _ = s;
        sr.scrollSensitivity = 20;
        s.Pointer.MoveTo(UiScene.Screen()).Scroll(new Vector2(0, -2));
        s.Play();
        Assert.Equal(40, Y(content), 3); // wheel down shows what is below
        // Five notches up would move 100 px from offset 40, to -60; the clamp holds it at 0.
        s.Pointer.Scroll(new Vector2(0, 5));
        s.Play();
        Assert.Equal(0, Y(content), 3);
    }
}
