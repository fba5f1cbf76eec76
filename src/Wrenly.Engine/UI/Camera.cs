using System.Numerics;
using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.UI;

/// <summary>
/// An orthographic view of the scene: <see cref="orthographicSize"/> world units from the centre to the top
/// edge of its pixel rectangle. The UI itself is drawn by overlay canvases and does not need a camera;
/// scenes use this to convert between world and screen points.
/// </summary>
public sealed class Camera : Behaviour, IWorldComponentHook
{
    public const string MainCameraTag = "MainCamera";

    [NotCloned] private bool _registered;

    public bool orthographic { get; set; } = true;
    public float orthographicSize { get; set; } = 5f;
    public float depth { get; set; }
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Viewport in fractions of the screen.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth in the current engine, or null.</summary>
    public static Camera? main => World.CurrentOrNull?.UIRenderer.MainCamera;

    public static Camera[] allCameras => World.CurrentOrNull?.UIRenderer.Cameras.Where(c => c.isActiveAndEnabled).ToArray() ?? [];

    public Rect pixelRect
    {
        get
        {
            var s = gameObject.World.Screen;
            return new Rect(rect.x * s.width, rect.y * s.height, rect.width * s.width, rect.height * s.height);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;
    public float aspect => pixelRect.height <= 0 ? 1f : pixelRect.width / pixelRect.height;

    private float PixelsPerUnit => pixelRect.height / (2f * MathF.Max(1e-6f, orthographicSize));

    /// <summary>World space to screen pixels (y up), as a matrix for drawing.</summary>
    internal Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var pr = pixelRect;
            var ppu = PixelsPerUnit;
            return transform.worldToLocalMatrix * Matrix4x4.CreateScale(ppu, ppu, 1) * Matrix4x4.CreateTranslation(pr.center.X, pr.center.Y, 0);
        }
    }

    /// <summary>Screen pixels (y up) of a world point; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        var pr = pixelRect;
        var ppu = PixelsPerUnit;
        return new Vector3(pr.center.X + local.X * ppu, pr.center.Y + local.Y * ppu, local.Z);
    }

    /// <summary>World point of a screen point; its z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pr = pixelRect;
        var ppu = PixelsPerUnit;
        var local = new Vector3((screen.X - pr.center.X) / ppu, (screen.Y - pr.center.Y) / ppu, screen.Z);
        return transform.TransformPoint(local);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToScreenPoint(world);
        var pr = pixelRect;
        return new Vector3((p.X - pr.x) / pr.width, (p.Y - pr.y) / pr.height, p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var pr = pixelRect;
        return ScreenToWorldPoint(new Vector3(pr.x + viewport.X * pr.width, pr.y + viewport.Y * pr.height, viewport.Z));
    }

    protected internal override void Awake()
    {
        gameObject.World.UIRenderer.Cameras.Add(this);
        _registered = true;
    }

    void IWorldComponentHook.OnRemoved()
    {
        if (!_registered) return;
        _registered = false;
        gameObject.World.UIRenderer.Cameras.Remove(this);
    }
}
