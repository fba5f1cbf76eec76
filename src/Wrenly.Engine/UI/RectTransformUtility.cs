using System.Numerics;

namespace Wrenly.Engine.UI;

/// <summary>
/// Screen-point conversions for UI rectangles. Overlay canvases need no camera (their world space is the
/// screen); with a camera the point is first taken into the world through it.
/// </summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        var world = camera is null ? new Vector3(screenPoint, 0) : camera.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        var m = rect.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv) || MathF.Abs(m.GetDeterminant()) < 1e-12f)
        {
            localPoint = Vector2.Zero;
            return false;
        }
        var p = Vector3.Transform(world, inv);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.rect.Contains(local);

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
