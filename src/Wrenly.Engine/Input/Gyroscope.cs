using System.Numerics;

namespace Wrenly.Engine.Input;

/// <summary>
/// A gyroscope for a desktop that has none: the rotation rate (radians per second about x and y) follows the arrow
/// keys while one is held, else the mouse's offset from the middle of the window (at the edge, <see cref="MaxRate"/>).
/// Tilting screens read it like a phone's. Off until switched on; while off it reads zero.
/// </summary>
public sealed class Gyroscope
{
    public const float MaxRate = 2f;

    public bool enabled { get; set; }
    public Vector3 rotationRate { get; private set; }
    public Vector3 rotationRateUnbiased => rotationRate;
    /// <summary>Sum of the rates over time, as a turn of the device.</summary>
    public Quaternion attitude { get; private set; } = Quaternion.Identity;
    public float updateInterval { get; set; }

    internal void Update(InputState input, Screen screen, float dt)
    {
        if (!enabled)
        {
            rotationRate = Vector3.Zero;
            return;
        }
        float x = 0, y = 0;
        if (input.GetKey(KeyCode.UpArrow)) x += MaxRate;
        if (input.GetKey(KeyCode.DownArrow)) x -= MaxRate;
        if (input.GetKey(KeyCode.RightArrow)) y += MaxRate;
        if (input.GetKey(KeyCode.LeftArrow)) y -= MaxRate;
        if (x == 0 && y == 0 && input.mousePresent && screen.width > 0 && screen.height > 0)
        {
            var m = input.mousePosition;
            // Pointer above the middle tilts the top away (x), right of it turns right (y).
            x = Math.Clamp((m.Y / screen.height - 0.5f) * 2f, -1f, 1f) * MaxRate;
            y = Math.Clamp((m.X / screen.width - 0.5f) * 2f, -1f, 1f) * MaxRate;
        }
        rotationRate = new Vector3(x, y, 0);
        if (dt > 0) attitude = Quaternion.Normalize(attitude * Quaternion.CreateFromYawPitchRoll(y * dt, x * dt, 0));
    }
}
