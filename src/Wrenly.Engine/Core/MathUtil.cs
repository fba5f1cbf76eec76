/*
 * Converts between Euler degrees and quaternions, and supplies interpolation and damping for
 * floats and vectors. The functions keep no state of their own; SmoothDamp hands its velocity back
 * through a ref parameter, which the caller must store and pass in again on the next step.
 */
using System.Numerics;

namespace Wrenly.Engine.Core;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler degrees applied Z first, then X, then Y.</summary>
    public static Quaternion FromEulerDegrees(Vector3 e) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * Deg2Rad) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * Deg2Rad) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * Deg2Rad);

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Inverse of FromEulerDegrees (ZXY order), angles in [0, 360).
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // From about 89.7 degrees of pitch, both arguments of each Atan2 below approach zero, so z
        // is fixed at 0 and y takes the remaining turn. This also keeps Asin away from values
        // rounded past 1, which give NaN.
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
        static float Wrap(float a)
        {
            // Maps -90 to 270, and snaps values within 0.001 of a full turn to 0, so 359.9995
            // becomes 0.
            a %= 360f;
            if (a < 0) a += 360f;
            return MathF.Abs(a - 360f) < 1e-3f ? 0f : (float)Math.Round(a, 4);
        }
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 instead of dividing by zero. Reversed ends work: (20, 10, 15) gives 0.5.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);
    /// <summary>
    /// Each axis has its own factor, and unlike the float Lerp it is not clamped.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, Vector2 t) => a + (b - a) * t;

    /// <summary>Critically damped spring towards a target, as used by elastic scrolling.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Approximates e^-x: x = 1 gives 1 / 2.715, about 0.368.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        var maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when output has passed the real target, as with current 0, target 10 and output
        // 10.2; the result then stops on the target.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }
}
