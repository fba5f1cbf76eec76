namespace Wrenly.Engine.Core;

/// <summary>
/// Smooth 2-D gradient noise in [0, 1] (Ken Perlin's improved noise, z = 0): the same point always gives the
/// same value, neighbouring points close values, and whole-number points 0.5.
/// </summary>
public static class PerlinNoise
{
    private static readonly int[] P = Permutation();

    private static int[] Permutation()
    {
        // A fixed shuffle, so the noise is the same on every run and machine.
        var p = new int[256];
        for (var i = 0; i < 256; i++) p[i] = i;
        uint s = 0x2545F491;
        for (var i = 255; i > 0; i--)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            var j = (int)(s % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        var doubled = new int[512];
        for (var i = 0; i < 512; i++) doubled[i] = p[i & 255];
        return doubled;
    }

    public static float Sample(float x, float y)
    {
        var xf = MathF.Floor(x);
        var yf = MathF.Floor(y);
        int xi = (int)xf & 255, yi = (int)yf & 255;
        float dx = x - xf, dy = y - yf;
        float u = Fade(dx), v = Fade(dy);
        int aa = P[P[xi] + yi], ab = P[P[xi] + yi + 1], ba = P[P[xi + 1] + yi], bb = P[P[xi + 1] + yi + 1];
        var x1 = Lerp(Grad(aa, dx, dy), Grad(ba, dx - 1, dy), u);
        var x2 = Lerp(Grad(ab, dx, dy - 1), Grad(bb, dx - 1, dy - 1), u);
        // Gradients of unit-ish length keep the 2-D result within about ±0.75 before mapping to [0, 1].
        return Math.Clamp((Lerp(x1, x2, v) + 1f) * 0.5f, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
