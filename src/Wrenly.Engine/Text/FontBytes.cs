using System.Buffers.Binary;

namespace Wrenly.Engine.Text;

/// <summary>
/// Big-endian reads over font data. Every read is bounds-checked so that a damaged file fails with a
/// <see cref="FontFormatException"/> naming what was being read, never with an index error.
/// </summary>
internal static class FontBytes
{
    public static void Need(ReadOnlySpan<byte> data, long at, long count, string what)
    {
        if (at < 0 || count < 0 || at + count > data.Length)
            throw new FontFormatException($"{what}: needs bytes {at}..{at + count} but the data ends at {data.Length}");
    }

    public static ushort U16(ReadOnlySpan<byte> data, long at, string what)
    {
        Need(data, at, 2, what);
        return BinaryPrimitives.ReadUInt16BigEndian(data[(int)at..]);
    }

    public static short S16(ReadOnlySpan<byte> data, long at, string what) => (short)U16(data, at, what);

    public static uint U32(ReadOnlySpan<byte> data, long at, string what)
    {
        Need(data, at, 4, what);
        return BinaryPrimitives.ReadUInt32BigEndian(data[(int)at..]);
    }

    public static uint MakeTag(string tag) =>
        (uint)tag[0] << 24 | (uint)tag[1] << 16 | (uint)tag[2] << 8 | tag[3];

    /// <summary>A tag as text for messages: the four characters when printable, else hexadecimal.</summary>
    public static string TagText(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            int b = (int)(tag >> (24 - 8 * i)) & 0xFF;
            if (b < 0x20 || b > 0x7E) return $"0x{tag:X8}";
            c[i] = (char)b;
        }
        return "'" + new string(c) + "'";
    }

    /// <summary>The sfnt checksum: sum of big-endian uint32 words, the tail padded with zeros.</summary>
    public static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        int whole = data.Length & ~3;
        for (int i = 0; i < whole; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(data[i..]);
        if (whole < data.Length)
        {
            Span<byte> tail = stackalloc byte[4];
            tail.Clear();
            data[whole..].CopyTo(tail);
            sum += BinaryPrimitives.ReadUInt32BigEndian(tail);
        }
        return sum;
    }
}
