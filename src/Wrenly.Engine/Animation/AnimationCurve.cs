namespace Wrenly.Engine.Animation;

/// <summary>How a curve moves between two keys.</summary>
public enum CurveInterpolation { Linear, Step, Smooth }

/// <summary>One key of a curve: a value at a time, with optional slopes for smooth curves.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    /// <summary>Slope arriving at the key; NaN lets the curve choose it from the neighbours.</summary>
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
        inTangent = float.NaN;
        outTangent = float.NaN;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// Keys sorted by time. Before the first key the curve holds the first value, after the last the last value.
/// Smooth curves are cubic Hermite segments; a missing slope is the one through the neighbouring keys
/// (flat at the ends), so the curve passes every key without overshooting at its ends.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = keys.OrderBy(k => k.time).ToArray();
    }

    public CurveInterpolation interpolation { get; set; } = CurveInterpolation.Linear;

    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = value.OrderBy(k => k.time).ToArray();
    }

    public int length => _keys.Length;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float Duration => _keys.Length == 0 ? 0f : _keys[^1].time;

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value) => Linear(t0, value, t1, value);

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;
        // Last key at or before the time.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        var span = b.time - a.time;
        if (span <= 0f) return b.value;
        var s = (time - a.time) / span;
        switch (interpolation)
        {
            case CurveInterpolation.Step:
                return a.value;
            case CurveInterpolation.Smooth:
                var m0 = float.IsNaN(a.outTangent) ? AutoSlope(lo) : a.outTangent;
                var m1 = float.IsNaN(b.inTangent) ? AutoSlope(hi) : b.inTangent;
                float s2 = s * s, s3 = s2 * s;
                return (2 * s3 - 3 * s2 + 1) * a.value + (s3 - 2 * s2 + s) * span * m0
                     + (-2 * s3 + 3 * s2) * b.value + (s3 - s2) * span * m1;
            default:
                return a.value + (b.value - a.value) * s;
        }
    }

    private float AutoSlope(int i)
    {
        var k = _keys;
        if (i == 0 || i == k.Length - 1) return 0f;
        var dt = k[i + 1].time - k[i - 1].time;
        return dt <= 0 ? 0f : (k[i + 1].value - k[i - 1].value) / dt;
    }
}
