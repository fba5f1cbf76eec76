namespace Wrenly.Host.Net;

/// <summary>Cuts a byte string after each occurrence of a separator; each piece keeps its separator.</summary>
public static class BytesSplit
{
    /// <summary>
    /// The pieces of <paramref name="s"/>, each ending with a whole <paramref name="sep"/> except possibly the last
    /// (a remainder without a complete separator); absent for an absent or empty input.
    /// </summary>
    public static byte[][]? split(byte[]? s, byte[] sep)
    {
        if (s is null) return null;
        if (sep is null || sep.Length == 0) throw new ArgumentException("sep length should be greater than 0.");
        if (s.Length == 0) return null;
        var ranges = new List<Range>();
        Cut(s, sep, ranges);
        var pieces = new byte[ranges.Count][];
        for (int i = 0; i < ranges.Count; i++) pieces[i] = s[ranges[i]];
        return pieces;
    }

    /// <summary>True for the same array; false when either is absent or the lengths differ; else byte equality.</summary>
    public static bool bytesEqual(byte[]? a1, byte[]? a2)
    {
        if (ReferenceEquals(a1, a2)) return a1 is not null;
        if (a1 is null || a2 is null || a1.Length != a2.Length) return false;
        return a1.AsSpan().SequenceEqual(a2);
    }

    /// <summary>
    /// Appends the ranges of the pieces of <paramref name="s"/> to <paramref name="pieces"/>. The next piece ends at the
    /// leftmost separator at or after the end of the previous one, which is what a search that moves on by one byte
    /// after a failed candidate finds (so FF FF 0D 0A 0D 0A 0D FF cuts after the last FF).
    /// </summary>
    internal static void Cut(ReadOnlySpan<byte> s, ReadOnlySpan<byte> sep, List<Range> pieces) => Cut(s, sep, pieces, 0);

    /// <summary>
    /// As <see cref="Cut(ReadOnlySpan{byte}, ReadOnlySpan{byte}, List{Range})"/> when the caller knows that no separator
    /// begins before <paramref name="searchFrom"/>: the first piece still starts at 0.
    /// </summary>
    internal static void Cut(ReadOnlySpan<byte> s, ReadOnlySpan<byte> sep, List<Range> pieces, int searchFrom)
    {
        int start = 0;
        while (start < s.Length)
        {
            int from = Math.Max(start, searchFrom);
            int at = s[from..].IndexOf(sep);
            if (at < 0) break;
            int end = from + at + sep.Length;
            pieces.Add(start..end);
            start = end;
        }
        if (start < s.Length) pieces.Add(start..s.Length);
    }
}

/// <summary>Copies a part of a byte array.</summary>
public static class Slice
{
    /// <summary>A new array of source[start, end); a negative end counts from the end of source.</summary>
    public static byte[] Do(byte[] source, int start, int end)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (end < 0) end += source.Length;
        if (start < 0 || end < start || end > source.Length)
            throw new ArgumentOutOfRangeException(nameof(end), $"slice [{start}, {end}) is outside an array of {source.Length} bytes");
        return source[start..end];
    }
}
