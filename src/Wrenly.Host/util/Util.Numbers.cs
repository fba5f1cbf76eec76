using System.Globalization;
using Wrenly.Lua;

namespace Wrenly.Host.Utilities;

/// <summary>Stateless helpers shared by the host and the scripts.</summary>
public static partial class Util
{
    /// <summary>Source of <see cref="Random(int, int)"/> and <see cref="Random(float, float)"/>; tests seed their own.</summary>
    [LuaHide] public static System.Random Rng { get; set; } = System.Random.Shared;

    /// <summary>A number or numeric text as a 32-bit int; fractions round to the nearest, halves to even.</summary>
    public static int Int(object? value) => value switch
    {
        null => 0,
        string s => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)
            ? checked((int)l)
            : Convert.ToInt32(ParseDouble(s)),
        _ => Convert.ToInt32(value, CultureInfo.InvariantCulture),
    };

    /// <summary>A number or numeric text as a 64-bit int; fractions round to the nearest, halves to even.</summary>
    public static long Long(object? value) => value switch
    {
        null => 0,
        string s => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)
            ? l
            : Convert.ToInt64(ParseDouble(s)),
        _ => Convert.ToInt64(value, CultureInfo.InvariantCulture),
    };

    /// <summary>The value as a 32-bit float, then rounded to 2 decimals (halves to even), so 1.005 gives 1.0.</summary>
    public static float Float(object? value)
    {
        float f = value switch
        {
            null => 0f,
            string s => (float)ParseDouble(s),
            _ => Convert.ToSingle(value, CultureInfo.InvariantCulture),
        };
        return (float)Math.Round(f, 2, MidpointRounding.ToEven);
    }

    /// <summary>Uniform in [min, max); a reversed range is taken the right way round.</summary>
    public static int Random(int min, int max)
    {
        if (max < min) (min, max) = (max, min);
        return Rng.Next(min, max);
    }

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public static float Random(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        const int steps = 1 << 24;
        float u = Rng.Next(0, steps + 1) / (float)steps;
        return Math.Clamp(min + (max - min) * u, min, max);
    }

    /// <summary>The part after the last "_" (u_12_345 gives 345); the whole text when there is none.</summary>
    public static string Uid(string? uid)
    {
        if (uid is null) return "";
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    public static bool IsNil(object? o) => o is null;

    public static bool CheckEnvironment() => true;

    private static double ParseDouble(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
