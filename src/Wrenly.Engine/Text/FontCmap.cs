/*
 * Maps characters to glyph numbers using the best subtable a font offers. Read ranks the encoding
 * records, then hands the winner to the reader of its format, which copies the segment or group
 * bounds into parallel arrays. Lookup then finds the range by binary search and computes the glyph
 * from it. Truncated tables fail with an exception while reading, whereas a lookup that leads
 * nowhere gives glyph 0.
 */
namespace Wrenly.Engine.Text;

/// <summary>
/// Codepoint to glyph lookup from a face's 'cmap' table. Formats 4 (BMP segments) and 12 (full Unicode
/// groups) are read; the subtable is picked Windows Unicode full (3/10) first, then Windows BMP (3/1),
/// then any Unicode-platform (0) subtable, full-range formats before BMP ones.
/// </summary>
internal abstract record FontCmap
{
    /// <summary>Glyph index for a codepoint; 0 (the missing glyph) when unmapped.</summary>
    public abstract int Lookup(int codepoint);

    /// <summary>Which subtable was chosen, e.g. "3/1 format 4"; for diagnostics.</summary>
    public string Description { get; private init; } = "";

    public static FontCmap Read(byte[] data, FontTable cmap, int face)
    {
        // Starts at 0 so that offsets stay relative to the whole file, and ends with the table so
        // that a read running past it fails instead of picking up a neighbouring table.
        var span = data.AsSpan(0, cmap.End);
        string where = $"face {face} table 'cmap'";
        int count = FontBytes.U16(span, cmap.Offset + 2, where);
        FontBytes.Need(span, cmap.Offset + 4, 8L * count, $"{where} encoding records ({count})");

        int bestRank = int.MaxValue;
        (int platform, int encoding, int format, long at) best = default;
        for (int i = 0; i < count; i++)
        {
            long rec = cmap.Offset + 4 + 8L * i;
            int platform = FontBytes.U16(span, rec, where);
            int encoding = FontBytes.U16(span, rec + 2, where);
            // The stored offset counts from the start of the table. Adding as long keeps a huge
            // value from wrapping round to a plausible position.
            long at = cmap.Offset + (long)FontBytes.U32(span, rec + 4, where);
            if (at + 2 > cmap.End) continue; // a dangling record; another one may do
            int format = FontBytes.U16(span, at, where);
            int rank = Rank(platform, encoding, format);
            // Strictly less, so of two equally ranked records the first is kept, and an unusable
            // one, ranked int.MaxValue, is never chosen.
            if (rank < bestRank) { bestRank = rank; best = (platform, encoding, format, at); }
        }
        if (bestRank == int.MaxValue)
            throw new FontFormatException($"{where} has no usable character map (format 4 or 12 for platform 3 encoding 1 or 10, or platform 0)");

        string desc = $"{best.platform}/{best.encoding} format {best.format}";
        string sub = $"{where} subtable {desc} at offset {best.at}";
        return best.format == 12
            ? Format12.Read(span, best.at, cmap.End, sub) with { Description = desc }
            : Format4.Read(data, best.at, cmap.End, sub) with { Description = desc };
    }

    /// <summary>
    /// Lower is better, and format 4 adds 1 within a pair: 3/10 gives 0 or 1, 3/1 gives 2 or 3, and
    /// platform 0 gives 4 or 5. Other pairs and formats are ruled out.
    /// </summary>
    private static int Rank(int platform, int encoding, int format)
    {
        if (format != 4 && format != 12) return int.MaxValue;
        int preference = (platform, encoding) switch
        {
            (3, 10) => 0,
            (3, 1) => 2,
            (0, _) => 4,
            _ => -1,
        };
        return preference < 0 ? int.MaxValue : preference + (format == 4 ? 1 : 0);
    }

    /// <summary>
    /// The arrays share one index per segment. The file bytes are kept as well, because Lookup
    /// reads some glyph numbers straight from them, so the buffer must not change afterwards.
    /// </summary>
    private sealed record Format4(byte[] Data, int TableEnd, ushort[] Ends, ushort[] Starts, ushort[] Deltas, ushort[] RangeOffsets, long RangeOffsetsAt)
        : FontCmap
    {
        public static Format4 Read(byte[] data, long at, int tableEnd, string where)
        {
            var span = data.AsSpan(0, tableEnd);
            int segCount = FontBytes.U16(span, at + 6, where) / 2;
            if (segCount == 0) throw new FontFormatException($"{where}: no segments");
            // Four arrays follow each other, with 2 extra bytes after the first. For 2 segments
            // they start at 14, 20, 24 and 28 from the subtable start, and 32 bytes are needed in
            // all.
            long ends = at + 14, starts = ends + 2L * segCount + 2, deltas = starts + 2L * segCount, ranges = deltas + 2L * segCount;
            FontBytes.Need(span, at, ranges + 2L * segCount - at, $"{where} ({segCount} segments)");
            var e = new ushort[segCount];
            var s = new ushort[segCount];
            var d = new ushort[segCount];
            var r = new ushort[segCount];
            for (int i = 0; i < segCount; i++)
            {
                e[i] = FontBytes.U16(span, ends + 2 * i, where);
                s[i] = FontBytes.U16(span, starts + 2 * i, where);
                d[i] = FontBytes.U16(span, deltas + 2 * i, where);
                r[i] = FontBytes.U16(span, ranges + 2 * i, where);
            }
            return new Format4(data, tableEnd, e, s, d, r, ranges);
        }

        public override int Lookup(int codepoint)
        {
            // The unsigned cast makes a negative codepoint large, so one comparison rejects both
            // ends.
            if ((uint)codepoint > 0xFFFF) return 0;
            // Finds the first segment whose end is not below the codepoint, which needs Ends in
            // ascending order. If none qualifies, the search stops on the last segment and the
            // check after it returns 0.
            int lo = 0, hi = Ends.Length - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (Ends[mid] < codepoint) lo = mid + 1; else hi = mid;
            }
            if (Ends[lo] < codepoint || Starts[lo] > codepoint) return 0;
            // The sum wraps at 65536, so a delta can act as a negative number: 65 + 65507 = 65572,
            // which gives glyph 36.
            if (RangeOffsets[lo] == 0) return (codepoint + Deltas[lo]) & 0xFFFF;
            // The offset is in bytes from its own slot in the range offset array. For slot 1,
            // offset 4, start 48 and codepoint 50 the address is 2 + 4 + 4 = 10 bytes past
            // RangeOffsetsAt.
            long addr = RangeOffsetsAt + 2L * lo + RangeOffsets[lo] + 2L * (codepoint - Starts[lo]);
            // Read does not check where the offsets lead, so an address beyond the table is
            // treated as unmapped here.
            if (addr + 2 > TableEnd) return 0;
            int glyph = Data[addr] << 8 | Data[addr + 1];
            // Zero means missing and must stay zero, so the delta is added only to a real glyph
            // number.
            return glyph == 0 ? 0 : (glyph + Deltas[lo]) & 0xFFFF;
        }
    }

    private sealed record Format12(uint[] Starts, uint[] Ends, uint[] FirstGlyphs) : FontCmap
    {
        public static Format12 Read(ReadOnlySpan<byte> span, long at, int tableEnd, string where)
        {
            uint groups = FontBytes.U32(span, at + 12, where);
            // Checked before the array is allocated, so a damaged count fails here instead of
            // requesting a huge amount of memory.
            FontBytes.Need(span, at + 16, 12L * groups, $"{where} ({groups} groups)");
            var list = new (uint start, uint end, uint glyph)[groups];
            for (int i = 0; i < groups; i++)
            {
                long g = at + 16 + 12L * i;
                list[i] = (FontBytes.U32(span, g, where), FontBytes.U32(span, g + 4, where), FontBytes.U32(span, g + 8, where));
            }
            // The lookup is a binary search; a font with unsorted groups still works.
            Array.Sort(list, (a, b) => a.start.CompareTo(b.start));
            return new Format12(list.Select(x => x.start).ToArray(), list.Select(x => x.end).ToArray(), list.Select(x => x.glyph).ToArray());
        }

        public override int Lookup(int codepoint)
        {
            // Must precede the cast, which would turn a negative codepoint into a large
            // valid-looking one.
            if (codepoint < 0) return 0;
            uint c = (uint)codepoint;
            int lo = 0, hi = Starts.Length - 1, found = -1;
            // Finds the last group starting at or before the codepoint. With starts 32 and 160,
            // codepoint 100 selects the first group, and the end check below decides whether it is
            // really covered.
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                if (Starts[mid] <= c) { found = mid; lo = mid + 1; } else hi = mid - 1;
            }
            if (found < 0 || c > Ends[found]) return 0;
            // Added as ulong so that a large first glyph cannot wrap; results above 65535 count as
            // missing.
            ulong glyph = FirstGlyphs[found] + (ulong)(c - Starts[found]);
            return glyph > 0xFFFF ? 0 : (int)glyph;
        }
    }
}
