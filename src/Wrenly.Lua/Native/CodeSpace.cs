using System.Globalization;

namespace Wrenly.Lua.Native;

/// <summary>
/// How much address space is free where LuaJIT may place machine code: within about 1 GB of its own code. It
/// probes random addresses there, so the free share of that window decides whether its compiler can work.
/// </summary>
public static class CodeSpace
{
    private const long Range = (1L << 30) - (1L << 21);

    /// <summary>Free bytes within reach of LuaJIT's code, from /proc/self/maps; -1 where that cannot be read.</summary>
    public static long FreeNearLuaJit()
    {
        NativeLoader.EnsureLoaded();
        List<(ulong Start, ulong End)> maps = [];
        ulong target = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var dash = line.IndexOf('-');
                var space = line.IndexOf(' ');
                if (dash < 0 || space < dash) continue;
                var start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                maps.Add((start, end));
                if (target == 0 && line.Contains(NativeLoader.LuaJitSoName, StringComparison.Ordinal) && line.AsSpan(space + 1, 4).Contains('x'))
                    target = start & ~0xFFFFUL;
            }
        }
        catch (IOException) { return -1; }
        if (target == 0) return -1;
        ulong lo = target - (ulong)Range, hi = target + (ulong)Range, at = lo;
        long free = 0;
        foreach (var (start, end) in maps.OrderBy(m => m.Start))
        {
            if (end <= lo || start >= hi) continue;
            if (start > at) free += (long)(start - at);
            at = Math.Max(at, end);
        }
        if (hi > at) free += (long)(hi - at);
        return free;
    }
}
