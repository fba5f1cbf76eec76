/*
 * Checks how rectangles get from anchors and canvas scale to window pixels, and how points convert
 * back. WorldRect gives pixels with the origin at the bottom left, while rect gives the logical
 * size before the canvas scale. Each test sets up a UiScene, 800x600 unless it says otherwise, and
 * compares against figures derived from the window size. The last one does the same for an
 * orthographic camera.
 */
using System.Numerics;
using Wrenly.Engine.UI;

namespace Wrenly.Engine.Tests.UI;

public class RectTransformTests
{
    [Fact]
    public void Canvas_covers_the_screen_in_pixels_and_follows_a_resize()
    {
        using var s = new UiScene();
        s.Frames();
        Assert.Equal(new Rect(0, 0, 800, 600), s.Root.WorldRect());
        s.World.Screen.SetSize(1024, 768);
        s.Frames();
        Assert.Equal(new Rect(0, 0, 1024, 768), s.Root.WorldRect());
    }

    /// <summary>
    /// The width ratio is sw / rw and the height ratio sh / rh. Halfway between ratios 2 and 1 the
    /// scale is their geometric mean, the square root of 2, and not 1.5.
    /// </summary>
    [Theory]
    // match 0 follows the width, 1 the height
    [InlineData(1600, 1200, 800, 600, 0f, 2f)]
    [InlineData(1600, 600, 800, 600, 1f, 1f)]
    [InlineData(1600, 600, 800, 600, 0f, 2f)]
    [InlineData(1600, 600, 800, 600, 0.5f, 1.41421354f)]
    public void Reference_resolution_scales_the_canvas(int sw, int sh, float rw, float rh, float match, float scale)
    {
        using var s = new UiScene(sw, sh);
        s.Canvas.referenceResolution = new Vector2(rw, rh);
        s.Canvas.matchWidthOrHeight = match;
        s.Frames();
        Assert.Equal(scale, s.Canvas.effectiveScale, 4);
        // The logical width shrinks as the scale grows, for example 1600 / 2 = 800, while the
        // world rectangle still covers every pixel of the window.
        Assert.Equal(sw / scale, s.Root.rect.width, 2);
        Assert.Equal(new Rect(0, 0, sw, sh), s.Root.WorldRect());
    }

    [Theory]
    // the smallest and largest windows, 4:3, 16:9, 21:9 and a very wide strip
    [InlineData(640, 360)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(1280, 400)]
    public void Expand_keeps_the_whole_design_on_screen_and_clicks_follow_the_scale(int sw, int sh)
    {
        using var s = new UiScene(sw, sh);
        s.Canvas.referenceResolution = new Vector2(1280, 720);
        s.Canvas.screenMatchMode = CanvasScaleMode.Expand;
        var corner = s.Add<Image>("corner", size: new Vector2(100, 80));
        var rt = corner.rectTransform;
        // Anchors and pivot share the bottom-right corner, so the anchored position is simply the
        // gap to that corner: 20 to the left and 20 up.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 0);
        rt.anchoredPosition = new Vector2(-20, 20);
        var button = corner.gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        s.Frames();

        // The smaller ratio wins, so neither side of the design is cut off. For 1280x400 it is
        // min(1, 0.556) = 0.556, and the logical canvas becomes 2304x720.
        var scale = MathF.Min(sw / 1280f, sh / 720f);
        Assert.Equal(scale, s.Canvas.effectiveScale, 4);
        // The logical canvas holds the design and takes the extra width or height.
        Assert.Equal(sw / scale, s.Root.rect.width, 2);
        Assert.Equal(sh / scale, s.Root.rect.height, 2);
        // The small allowance covers float rounding in the division by the scale.
        Assert.True(s.Root.rect.width >= 1280 - 0.01f && s.Root.rect.height >= 720 - 0.01f);
        // The bottom-right button stays in the window's corner at the scaled size, and a click there reaches it.
        var r = rt.WorldRect();
        Assert.Equal(sw - 20 * scale, r.xMax, 2);
        Assert.Equal(20 * scale, r.yMin, 2);
        Assert.Equal(100 * scale, r.width, 2);
        // The click position comes from the scaled rectangle in window pixels, so it lands only if
        // hit testing uses the same scale as layout.
        s.Pointer.Click(r.center);
        s.Play();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Size is the anchor span times the canvas plus the size delta, and the pivot lies at the
    /// anchored position from the anchors. In the fourth case the width is 800 - 20 = 780 and the
    /// height 600 - 40 = 560, centred at 10, 20. In the fifth the top edge is at 600 - 5 = 595, so
    /// y is 595 - 30 = 565.
    /// </summary>
    [Theory]
    // anchors, pivot, anchored position, size delta -> world rect (canvas 800x600)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 350, 275, 100, 50)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -20, 100, 50, 690, 530, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -40, 10, 20, 780, 560)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, -5, 0, 30, 0, 565, 800, 30)]
    public void Anchors_pivot_and_size_place_the_rectangle(float amx, float amy, float aMx, float aMy, float px, float py,
        float ax, float ay, float sx, float sy, float ex, float ey, float ew, float eh)
    {
        using var s = new UiScene();
        s.Frames();
        var rt = s.Rect("r");
        rt.anchorMin = new(amx, amy);
        rt.anchorMax = new(aMx, aMy);
        rt.pivot = new(px, py);
        rt.anchoredPosition = new(ax, ay);
        rt.sizeDelta = new(sx, sy);
        // No frame runs between setting the values and this read, so WorldRect has to answer from
        // the current ones.
        var r = rt.WorldRect();
        Assert.Equal(ex, r.x, 3);
        Assert.Equal(ey, r.y, 3);
        Assert.Equal(ew, r.width, 3);
        Assert.Equal(eh, r.height, 3);
    }

    [Fact]
    public void Stretched_child_follows_its_parent_and_points_convert_both_ways()
    {
        using var s = new UiScene();
        s.Frames();
        var panel = s.Rect("panel", size: new(200, 100));
        var child = s.Rect("child", panel);
        child.StretchToParent();
        // The offsets are insets from the parent's corners. The panel spans 300 to 500 and 250 to
        // 350, so the child starts at 310, 260 and is 180x80.
        child.offsetMin = new(10, 10);
        child.offsetMax = new(-10, -10);
        Assert.Equal(new Rect(310, 260, 180, 80), child.WorldRect());

        panel.sizeDelta = new(300, 100);
        Assert.Equal(new Rect(260, 260, 280, 80), child.WorldRect());

        // The point is the child's centre, where its pivot lies, so the local result is zero.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(child, new Vector2(400, 300), null, out var local));
        Assert.Equal(Vector2.Zero, local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(child, new Vector2(265, 265)));
        // The widened child starts at x 260, so 255 is inside the panel but outside the child.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(child, new Vector2(255, 265)));

        // The parent's scale of 2 must be undone: 20 pixels right of the centre are 10 local
        // units.
        panel.localScale = new(2, 2, 1);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(child, new Vector2(420, 300), null, out local));
        Assert.Equal(new Vector2(10, 0), local);
    }

    [Fact]
    public void Camera_converts_between_world_and_screen_and_main_finds_the_tagged_one()
    {
        using var s = new UiScene();
        var go = s.World.CreateObject("Main Camera");
        go.tag = Camera.MainCameraTag;
        var cam = go.AddComponent<Camera>();
        // The orthographic size is half the visible height, so 600 px cover 6 units.
        cam.orthographicSize = 3f; // 600 px high -> 100 px per unit
        go.transform.position = new Vector3(1, 0, -10);

        Assert.Same(cam, Camera.main);
        Assert.Equal(new Rect(0, 0, 800, 600), cam.pixelRect);
        // The point is one unit right of and one above the camera, so 100 px each way from the
        // screen centre 400, 300. The z of 10 is its distance from the camera at -10.
        var screen = cam.WorldToScreenPoint(new Vector3(2, 1, 0));
        Assert.Equal(new Vector3(500, 400, 10), screen);
        // The way back needs that same distance as z to land on the original point.
        Assert.Equal(new Vector3(2, 1, 0), cam.ScreenToWorldPoint(new Vector3(500, 400, 10)));

        // Immediate destruction takes the camera out at once, so the lookup can be checked without
        // running a frame.
        EngineObject.DestroyImmediate(go);
        Assert.Null(Camera.main);
    }
}
