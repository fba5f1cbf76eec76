using System.Buffers.Binary;

namespace Wrenly.Engine.Text;

/// <summary>
/// A TrueType/OpenType font file or a .ttc collection held in memory. Faces are parsed on first use;
/// <see cref="ExtractFace"/> rebuilds one face as a standalone font for loaders that cannot read collections.
/// </summary>
public sealed class FontFile
{
    private const uint CollectionTag = 0x74746366; // 'ttcf'
    private static readonly uint HeadTag = FontBytes.MakeTag("head");

    private readonly byte[] _data;
    private readonly FontTables[] _directories;
    private readonly FontFace?[] _faces;

    /// <summary>Reads the font from bytes; the array is kept, not copied, so do not change it afterwards.</summary>
    public FontFile(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
        var offsets = FaceOffsets(data);
        IsCollection = FontBytes.U32(data, 0, "file header") == CollectionTag;
        _directories = new FontTables[offsets.Length];
        for (int i = 0; i < offsets.Length; i++) _directories[i] = FontTables.Read(data, offsets[i], i);
        _faces = new FontFace?[offsets.Length];
    }

    /// <summary>Reads a font file; format errors name the file.</summary>
    public static FontFile Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        try { return new FontFile(bytes); }
        catch (FontFormatException e) { throw new FontFormatException($"{path}: {e.Message}", e); }
    }

    public bool IsCollection { get; }
    public int FaceCount => _directories.Length;

    public FontFace GetFace(int index)
    {
        CheckIndex(index);
        lock (_faces) return _faces[index] ??= new FontFace(_data, _directories[index], index);
    }

    /// <summary>
    /// One face as a standalone font: its table directory and the tables it references, laid out
    /// after the directory in tag order, each 4-byte aligned, with checksums recomputed.
    /// </summary>
    public byte[] ExtractFace(int index)
    {
        CheckIndex(index);
        var dir = _directories[index];
        var tables = dir.All.OrderBy(t => t.Tag).ToArray();
        int n = tables.Length;
        long size = 12 + 16L * n;
        foreach (var t in tables) size += Align4(t.Length);
        if (size > Array.MaxLength) throw new FontFormatException($"face {index} is too large to extract ({size} bytes)");

        var output = new byte[size];
        var o = output.AsSpan();
        int pow2 = 1, log2 = 0;
        while (pow2 * 2 <= n) { pow2 *= 2; log2++; }
        BinaryPrimitives.WriteUInt32BigEndian(o, dir.SfntVersion);
        BinaryPrimitives.WriteUInt16BigEndian(o[4..], (ushort)n);
        BinaryPrimitives.WriteUInt16BigEndian(o[6..], (ushort)(pow2 * 16));
        BinaryPrimitives.WriteUInt16BigEndian(o[8..], (ushort)log2);
        BinaryPrimitives.WriteUInt16BigEndian(o[10..], (ushort)(n * 16 - pow2 * 16));

        int at = 12 + 16 * n;
        int headAt = -1;
        for (int i = 0; i < n; i++)
        {
            var t = tables[i];
            var body = o.Slice(at, t.Length);
            _data.AsSpan(t.Offset, t.Length).CopyTo(body);
            if (t.Tag == HeadTag && t.Length >= 12)
            {
                headAt = at;
                body.Slice(8, 4).Clear(); // checkSumAdjustment is left out of every checksum
            }
            var rec = o.Slice(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(rec, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], FontBytes.Checksum(body));
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)t.Length);
            at += Align4(t.Length);
        }
        if (headAt >= 0)
            BinaryPrimitives.WriteUInt32BigEndian(o[(headAt + 8)..], 0xB1B0AFBA - FontBytes.Checksum(o));
        return output;
    }

    /// <summary>Face count from the first bytes of a file, without reading the rest.</summary>
    public static int ReadFaceCount(string path)
    {
        Span<byte> header = stackalloc byte[12];
        using (var f = File.OpenRead(path))
        {
            int got = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            header = header[..got];
        }
        try { return (int)Math.Min(CountFaces(header), int.MaxValue); }
        catch (FontFormatException e) { throw new FontFormatException($"{path}: {e.Message}", e); }
    }

    private static uint CountFaces(ReadOnlySpan<byte> data)
    {
        uint tag = FontBytes.U32(data, 0, "file header");
        if (tag != CollectionTag)
        {
            if (!FontTables.IsSfntVersion(tag))
                throw new FontFormatException($"file header: starts with {FontBytes.TagText(tag)}, not a TrueType/OpenType font or collection");
            return 1;
        }
        uint count = FontBytes.U32(data, 8, "collection header");
        if (count == 0) throw new FontFormatException("collection header: the collection holds no fonts");
        return count;
    }

    private static long[] FaceOffsets(ReadOnlySpan<byte> data)
    {
        uint count = CountFaces(data);
        if (FontBytes.U32(data, 0, "file header") != CollectionTag) return [0];
        FontBytes.Need(data, 12, 4L * count, $"collection header offsets of {count} fonts");
        var offsets = new long[count];
        for (int i = 0; i < count; i++) offsets[i] = FontBytes.U32(data, 12 + 4L * i, "collection header");
        return offsets;
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)FaceCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the font has {FaceCount} face(s)");
    }

    private static int Align4(int n) => (n + 3) & ~3;
}
