/*
 * Parses the table directory of one face and answers lookups by tag. Read is the way in: it checks
 * the version, the record space, each table's range and tag uniqueness before the private
 * constructor runs, so an instance holds in-range, distinct entries. FontFile builds one per face,
 * and its ExtractFace copies table bytes by these offsets, relying on those checks.
 */
namespace Wrenly.Engine.Text;

/// <summary>One entry of a face's table directory; offsets are absolute in the file.</summary>
internal readonly record struct FontTable(uint Tag, uint Checksum, int Offset, int Length)
{
    /// <summary>
    /// Cannot overflow for entries built by Read, which keeps the sum within the data length.
    /// </summary>
    public int End => Offset + Length;
}

/// <summary>The table directory of one face, checked against the file size when read.</summary>
internal sealed class FontTables
{
    public const uint TrueTypeVersion = 0x00010000;
    public const uint AppleTrueType = 0x74727565; // 'true'
    public const uint CffVersion = 0x4F54544F; // 'OTTO'

    private readonly FontTable[] _tables;

    private FontTables(uint sfntVersion, FontTable[] tables)
    {
        SfntVersion = sfntVersion;
        _tables = tables;
    }

    public uint SfntVersion { get; }
    public IReadOnlyList<FontTable> All => _tables;

    public static bool IsSfntVersion(uint v) => v is TrueTypeVersion or AppleTrueType or CffVersion;

    public static FontTables Read(ReadOnlySpan<byte> data, long at, int face)
    {
        string where = $"face {face} header at offset {at}";
        uint version = FontBytes.U32(data, at, where);
        if (!IsSfntVersion(version))
            throw new FontFormatException($"{where}: starts with {FontBytes.TagText(version)}, not a TrueType or OpenType font");
        int count = FontBytes.U16(data, at + 4, where);
        if (count == 0) throw new FontFormatException($"{where}: the table directory is empty");
        // Records start after the 12-byte header, 16 bytes each: 10 tables need 160 bytes from at
        // + 12.
        FontBytes.Need(data, at + 12, 16L * count, $"face {face} table directory of {count} tables");
        var tables = new FontTable[count];
        var seen = new HashSet<uint>();
        for (int i = 0; i < count; i++)
        {
            long rec = at + 12 + 16L * i;
            uint tag = FontBytes.U32(data, rec, where);
            uint sum = FontBytes.U32(data, rec + 4, where);
            uint offset = FontBytes.U32(data, rec + 8, where);
            uint length = FontBytes.U32(data, rec + 12, where);
            // Added as ulong because a uint sum could wrap: 0xFFFFFFF0 + 0x20 would become 0x10
            // and pass. The bound also makes the int casts below lossless.
            if ((ulong)offset + length > (ulong)data.Length)
                throw new FontFormatException(
                    $"face {face} table {FontBytes.TagText(tag)} at offset {offset} with length {length} runs past the end of the data ({data.Length} bytes)");
            // Find returns the first match, so a repeated tag would hide the later table.
            if (!seen.Add(tag)) throw new FontFormatException($"face {face} lists table {FontBytes.TagText(tag)} twice");
            tables[i] = new FontTable(tag, sum, (int)offset, (int)length);
        }
        return new FontTables(version, tables);
    }

    public FontTable? Find(uint tag)
    {
        foreach (var t in _tables) if (t.Tag == tag) return t;
        return null;
    }

    /// <summary>
    /// Callers may read minLength bytes from the returned Offset without leaving the table.
    /// </summary>
    public FontTable Require(string tag, int face, int minLength)
    {
        var t = Find(FontBytes.MakeTag(tag))
            ?? throw new FontFormatException($"face {face} has no '{tag}' table");
        if (t.Length < minLength)
            throw new FontFormatException($"face {face} table '{tag}' is {t.Length} bytes, shorter than the {minLength} it needs");
        return t;
    }
}
