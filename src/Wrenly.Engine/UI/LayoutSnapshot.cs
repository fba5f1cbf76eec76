using System.Text.Json;

namespace Wrenly.Engine.UI;

/// <summary>
/// The laid-out UI as it stands: every shown graphic and tap target of the root canvases with its rectangle in
/// window pixels (y down from the top), the clip of the masks and scroll views above it, whether it takes taps, and for
/// texts whether they fit their box. Layout checks read this instead of pixels.
/// </summary>
public static class LayoutSnapshot
{
    /// <summary>Writes the current frame's layout as one JSON object named <paramref name="name"/>.</summary>
    public static void Write(Utf8JsonWriter json, World world, string name)
    {
        world.Layout.Rebuild();
        var height = world.Screen.height;
        json.WriteStartObject();
        json.WriteString("name", name);
        json.WriteNumber("width", world.Screen.width);
        json.WriteNumber("height", height);
        var roots = world.UIRenderer.SortedCanvases.Where(c => c.isActiveAndEnabled && c.isRootCanvas).ToList();
        // The scale of the first root canvas: the one the screens are built on.
        json.WriteNumber("scale", roots.Count > 0 ? roots[0].effectiveScale : 1f);
        json.WriteStartArray("nodes");
        foreach (var canvas in roots) Walk(json, canvas.transform, height, null, 1f);
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void Walk(Utf8JsonWriter json, Transform t, int height, Rect? clip, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        foreach (var c in go._components)
            if (c is CanvasGroup { enabled: true, IsDestroyed: false } g) alpha *= g.alpha;
        var rt = go.rectTransform;
        if (rt is not null)
        {
            var graphic = go.GetComponent<Graphic>();
            var selectable = go.GetComponent<Selectable>();
            var shown = graphic is { isActiveAndEnabled: true } && graphic.color.a > 0 && alpha > 0;
            var tap = selectable is { isActiveAndEnabled: true } && selectable.IsInteractable() && alpha > 0;
            if (shown || tap) Node(json, t, rt.WorldRect(), height, clip, tap, graphic);
            // What a list scrolls is judged inside its window: rows beyond it are scrolled away, not off screen.
            if (go.GetComponent<RectMask2D>() is { isActiveAndEnabled: true } mask) clip = Within(clip, mask.canvasRect);
            if (go.GetComponent<ScrollRect>() is { isActiveAndEnabled: true } scroll)
                clip = Within(clip, (scroll.viewport ?? rt).WorldRect());
        }
        for (var i = 0; i < t.childCount; i++) Walk(json, t.GetChild(i), height, clip, alpha);
    }

    private static Rect Within(Rect? outer, Rect r) => outer is { } o
        ? Rect.MinMax(MathF.Max(o.xMin, r.xMin), MathF.Max(o.yMin, r.yMin), MathF.Min(o.xMax, r.xMax), MathF.Min(o.yMax, r.yMax))
        : r;

    private static void Node(Utf8JsonWriter json, Transform t, Rect r, int height, Rect? clip, bool tap, Graphic? graphic)
    {
        json.WriteStartObject();
        json.WriteString("path", t.GetPath());
        WriteRect(json, "rect", r, height);
        if (clip is { } c) WriteRect(json, "clip", c, height);
        if (tap) json.WriteBoolean("tap", true);
        switch (graphic)
        {
            case Text text:
                json.WriteString("text", text.text);
                json.WriteNumber("fontSize", text.fontSize);
                json.WriteNumber("shownSize", text.shownFontSize);
                json.WriteBoolean("fits", text.fits);
                break;
            case RawImage { texture: { } tex }:
                json.WriteStartArray("texture");
                json.WriteNumberValue(tex.width);
                json.WriteNumberValue(tex.height);
                json.WriteEndArray();
                // A picture with see-through pixels does not fill its rectangle on screen.
                json.WriteBoolean("opaque", Opaque(tex.Pixels));
                break;
        }
        json.WriteEndObject();
    }

    private static bool Opaque(byte[] rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    private static void WriteRect(Utf8JsonWriter json, string name, Rect r, int height)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(MathF.Round(r.xMin, 2));
        json.WriteNumberValue(MathF.Round(height - r.yMax, 2));
        json.WriteNumberValue(MathF.Round(r.width, 2));
        json.WriteNumberValue(MathF.Round(r.height, 2));
        json.WriteEndArray();
    }
}
