/*
 * Turns a signed run of number-and-unit pairs into a time span. GetTimeSpan takes off the sign,
 * then for each pair reads the whole part and the fraction through leadingInt, looks the unit up
 * in unitMap and adds the product to a nanosecond total held as a double. Failures in the text are
 * reported through errInfo with a zero result, so a caller must read errInfo to tell them from a
 * real zero.
 */
using System.Globalization;

namespace Wrenly.Host.Utilities;

/// <summary>Reads durations such as "1h30m", "2.5s" or "-300ms" into time spans; problems come back as text.</summary>
public static class TimeDurationParsor
{
    public const long Nanosecond = 1;
    public const long Microsecond = 1000 * Nanosecond;
    public const long Millisecond = 1000 * Microsecond;
    public const long Second = 1000 * Millisecond;
    public const long Minute = 60 * Second;
    public const long Hour = 60 * Minute;

    /// <summary>Unit text → nanoseconds. Case-sensitive; both micro signs are accepted.</summary>
    public static readonly IReadOnlyDictionary<string, double> unitMap = new Dictionary<string, double>(StringComparer.Ordinal)
    {
        ["ns"] = Nanosecond,
        ["us"] = Microsecond,
        ["\u00B5s"] = Microsecond, // micro sign
        ["\u03BCs"] = Microsecond, // Greek small letter mu
        ["ms"] = Millisecond,
        ["s"] = Second,
        ["m"] = Minute,
        ["h"] = Hour,
    };

    /// <summary>
    /// Largest value that may still take another digit: 209714 * 10 + 9 = 2097149. The cap applies
    /// to each number, not to the duration, so "3000000ms" is refused while "50m" passes.
    /// </summary>
    private const long LeadingIntLimit = 209714;
    private const string BadDigits = "time: bad [0-9]*";
    private const double TwoPow63 = 9223372036854775808.0;

    /// <summary>The duration of s, rounded to whole milliseconds (halves away from zero); zero with errInfo set on failure.</summary>
    public static TimeSpan GetTimeSpan(string s, out string errInfo)
    {
        errInfo = "";
        string orig = s ?? "";
        string rest = orig;
        bool neg = false;

        if (rest.Length > 0 && (rest[0] == '-' || rest[0] == '+'))
        {
            neg = rest[0] == '-';
            rest = rest[1..];
        }
        // Only a bare "0", with or without a sign, may omit its unit; "0.0" fails for want of one.
        if (rest == "0") return TimeSpan.Zero;
        if (rest.Length == 0) return Fail(out errInfo, "time: invalid duration " + orig);

        double total = 0;
        while (rest.Length > 0)
        {
            if (!(rest[0] == '.' || IsDigit(rest[0])))
                return Fail(out errInfo, "time: invalid duration " + orig);

            long v = 0;
            int before = rest.Length;
            leadingInt(rest, ref v, out rest, out string err);
            if (err.Length > 0) return Fail(out errInfo, err);
            bool pre = before != rest.Length;

            long f = 0;
            double scale = 1;
            bool post = false;
            if (rest.Length > 0 && rest[0] == '.')
            {
                rest = rest[1..];
                before = rest.Length;
                leadingInt(rest, ref f, out rest, out err);
                if (err.Length > 0) return Fail(out errInfo, err);
                // Counts digits read, leading zeros included: ".05" gives f = 5 and scale = 100.
                scale = Math.Pow(10, before - rest.Length);
                post = before != rest.Length;
            }
            // One side of the point may be empty, as in "1.s" or ".5s", but not both.
            if (!pre && !post) return Fail(out errInfo, "time: invalid duration " + orig);

            // The unit is everything up to the next digit or point, so "ms" is never taken as "m",
            // and "1h 30m" fails on the unit "h ".
            int i = 0;
            while (i < rest.Length && rest[i] != '.' && !IsDigit(rest[i])) i++;
            string unitText = rest[..i];
            rest = rest[i..];
            if (unitText.Length == 0) return Fail(out errInfo, "time: missing unit in duration " + orig);
            if (!unitMap.TryGetValue(unitText, out double unit))
                return Fail(out errInfo, "time: unknown unit " + unitText + " in duration " + orig);

            // Units may repeat and come in any order; "1h30m" adds 3.6e12 and 1.8e12.
            total += (v + f / scale) * unit;
        }

        if (neg) total = -total;
        // This bound also keeps the tick multiplication below within a long.
        if (total < -TwoPow63 || total > TwoPow63)
            return Fail(out errInfo, "time: overflow parsing duration" + total.ToString(CultureInfo.InvariantCulture));

        // "1500us" is 1.5 and becomes 2 ms; "400us" becomes zero without an error.
        double ms = Math.Round(total / Millisecond, MidpointRounding.AwayFromZero);
        return TimeSpan.FromTicks((long)ms * TimeSpan.TicksPerMillisecond);
    }

    /// <summary>Reads the leading decimal digits of s onto x; a run whose value passes 2097149 is refused.</summary>
    public static void leadingInt(string s, ref long x, out string rem, out string errInfo)
    {
        int i = 0;
        for (; i < s.Length && IsDigit(s[i]); i++)
        {
            if (x > LeadingIntLimit)
            {
                x = 0;
                rem = "";
                errInfo = BadDigits;
                return;
            }
            x = x * 10 + (s[i] - '0');
        }
        rem = s[i..];
        errInfo = "";
    }

    /// <summary>
    /// ASCII only, because leadingInt subtracts '0' to get the digit's value.
    /// </summary>
    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    private static TimeSpan Fail(out string errInfo, string text)
    {
        errInfo = text;
        return TimeSpan.Zero;
    }
}
