using System.Buffers.Binary;
using System.Numerics;

namespace Wrenly.Host.Utilities;

/// <summary>
/// QuickLZ 1.5 at level 1, whole streams only (no streaming buffer).
/// <para>
/// A stream is a header and a body. Header byte: bit 0 compressed, bit 1 long header, bits 2-3 the level,
/// bits 4-5 the streaming buffer (0 here), bit 6 always set. A short header (inputs under 216 bytes) carries the
/// stream size and the original size in one byte each, a long one in four bytes each, little-endian; the stream
/// size counts the header. A stored body is the input itself. A compressed body is a run of 32-bit control words,
/// each followed by the items it describes: bit k (from bit 0) says whether item k is a match, bit 31 is the end
/// marker. A literal is one byte. A match names the 12-bit hash of its first three bytes (the decoder keeps the
/// same table of last positions per hash as the encoder) and its length: 2 bytes for 3..17, 3 bytes up to 255.
/// The last bytes of the input are always literals.
/// </para>
/// </summary>
public static class QuickLZ
{
    public const int Level = 1;

    private const int HashValues = 4096;
    private const int MinOffset = 2;
    private const int UnconditionalMatchLen = 6;
    private const int UncompressedEnd = 4;
    private const int CwordLen = 4;
    private const int MaxMatchLen = 255;
    private const int ShortHeaderLimit = 216;
    private const int MinBodyLen = 9;
    private const uint EndMarker = 0x80000000;

    private const byte FlagCompressed = 0x01;
    private const byte FlagLongHeader = 0x02;
    private const byte FlagFormat = 0x40;

    public static byte[] Compress(ReadOnlySpan<byte> source)
    {
        int size = source.Length;
        int headerLen = size < ShortHeaderLimit ? 3 : 9;
        var buffer = new byte[headerLen + size + (size / 31 + 2) * CwordLen + MinBodyLen];

        int body = CompressCore(source, buffer.AsSpan(headerLen));
        bool compressed = body >= 0 && body < size;
        if (!compressed)
        {
            // Incompressible input is cheaper to store than to code.
            source.CopyTo(buffer.AsSpan(headerLen));
            body = size;
        }
        int total = headerLen + body;
        WriteHeader(buffer, headerLen, compressed, total, size);
        Array.Resize(ref buffer, total);
        return buffer;
    }

    public static byte[] Decompress(ReadOnlySpan<byte> stream)
    {
        var h = ReadHeader(stream);
        var output = new byte[h.Size];
        if (!h.Compressed)
            stream.Slice(h.HeaderLen, h.Size).CopyTo(output);
        else
            DecompressCore(stream, h.HeaderLen, output);
        return output;
    }

    /// <summary>Size of the whole stream (header included) as its header states; streams may be concatenated.</summary>
    public static int SizeCompressed(ReadOnlySpan<byte> stream) => ReadHeaderFields(stream, out _, out int total, out _) ? total : 0;

    /// <summary>Size of the original data as the stream's header states.</summary>
    public static int SizeDecompressed(ReadOnlySpan<byte> stream) => ReadHeaderFields(stream, out _, out _, out int size) ? size : 0;

    private static int Hash(uint fetch) => (int)(((fetch >> 12) ^ fetch) & (HashValues - 1));

    private static bool IsRun(ReadOnlySpan<byte> s, int start, int count)
    {
        for (int i = start + 1; i < start + count; i++)
            if (s[i] != s[start]) return false;
        return true;
    }

    private static uint Read3(ReadOnlySpan<byte> s, int i) => s[i] | (uint)s[i + 1] << 8 | (uint)s[i + 2] << 16;

    /// <summary>Codes the body; -1 when the input proves incompressible half way through.</summary>
    private static int CompressCore(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        int size = src.Length;
        int lastByte = size - 1;
        int lastMatchStart = lastByte - UnconditionalMatchLen - UncompressedEnd;

        Span<int> offsets = stackalloc int[HashValues];
        offsets.Fill(-1);
        Span<uint> cache = stackalloc uint[HashValues];

        int s = 0, d = CwordLen, cwordPtr = 0, lits = 0;
        uint cword = EndMarker;
        uint fetch = s <= lastMatchStart ? Read3(src, s) : 0;

        while (s <= lastMatchStart)
        {
            if ((cword & 1) == 1)
            {
                if (s > size >> 1 && d > s - (s >> 5)) return -1;
                BinaryPrimitives.WriteUInt32LittleEndian(dst[cwordPtr..], (cword >> 1) | EndMarker);
                cwordPtr = d;
                d += CwordLen;
                cword = EndMarker;
            }

            int hash = Hash(fetch);
            int o = offsets[hash];
            bool same = cache[hash] == fetch;
            cache[hash] = fetch;
            offsets[hash] = s;

            // The decoder's table lags two positions behind, so a match must lie at least three bytes back. A run
            // of one byte is the exception: the decoder finds the run three bytes back, which copies the same bytes.
            if (same && o >= 0 && (s - o > MinOffset || (s == o + 1 && lits >= 3 && IsRun(src, s - 3, 6))))
            {
                int maxLen = Math.Min(MaxMatchLen, lastByte - (UncompressedEnd - 1) - s);
                int len = 3 + src.Slice(o + 3, maxLen - 3).CommonPrefixLength(src.Slice(s + 3, maxLen - 3));
                cword = (cword >> 1) | EndMarker;
                if (len < 18)
                {
                    dst[d] = (byte)((hash << 4) | (len - 2));
                    dst[d + 1] = (byte)(hash >> 4);
                    d += 2;
                }
                else
                {
                    dst[d] = (byte)(hash << 4);
                    dst[d + 1] = (byte)(hash >> 4);
                    dst[d + 2] = (byte)len;
                    d += 3;
                }
                s += len;
                fetch = Read3(src, s);
                lits = 0;
            }
            else
            {
                dst[d++] = src[s++];
                cword >>= 1;
                lits++;
                fetch = (fetch >> 8) | (uint)src[s + 2] << 16;
            }
        }

        while (s <= lastByte)
        {
            if ((cword & 1) == 1)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(dst[cwordPtr..], (cword >> 1) | EndMarker);
                cwordPtr = d;
                d += CwordLen;
                cword = EndMarker;
            }
            dst[d++] = src[s++];
            cword >>= 1;
        }

        while ((cword & 1) != 1) cword >>= 1;
        BinaryPrimitives.WriteUInt32LittleEndian(dst[cwordPtr..], (cword >> 1) | EndMarker);

        // Readers may take the first nine bytes before they know the header size.
        return Math.Max(d, MinBodyLen);
    }

    private static unsafe void DecompressCore(ReadOnlySpan<byte> source, int headerLen, Span<byte> output)
    {
        int* offsets = stackalloc int[HashValues];
        new Span<int>(offsets, HashValues).Fill(-1);

        int size = output.Length, end = source.Length;
        int s = headerLen, d = 0, lastHashed = -1;
        uint cword = 1;

        // Every index below is checked against end or size before use.
        fixed (byte* src = source)
        fixed (byte* dst = output)
        {
            while (d < size)
            {
                if (cword == 1)
                {
                    if (s + CwordLen > end) throw Truncated();
                    cword = BinaryPrimitives.ReadUInt32LittleEndian(source[s..]);
                    s += CwordLen;
                    if ((cword & EndMarker) == 0) throw Bad($"control word at {s - CwordLen} lacks its end marker");
                }

                if ((cword & 1) == 1)
                {
                    cword >>= 1;
                    if (s + 2 > end) throw Truncated();
                    int b0 = src[s], b1 = src[s + 1];
                    int hash = (b0 >> 4) | (b1 << 4);
                    int len;
                    if ((b0 & 0xf) != 0)
                    {
                        len = (b0 & 0xf) + 2;
                        s += 2;
                    }
                    else
                    {
                        if (s + 3 > end) throw Truncated();
                        len = src[s + 2];
                        s += 3;
                        if (len < 3) throw Bad($"match of length {len} at output {d}");
                    }

                    int o = offsets[hash];
                    if (o < 0) throw Bad($"match at output {d} points before the start of the data");
                    if (len > size - d) throw Bad($"match at output {d} runs past the stated size {size}");

                    // o < d always holds (the table only knows written positions); overlap repeats the pattern.
                    if (d - o >= len && len >= 16)
                        Buffer.MemoryCopy(dst + o, dst + d, len, len);
                    else
                        for (int i = 0; i < len; i++) dst[d + i] = dst[o + i];

                    for (int p = lastHashed + 1; p <= d; p++) offsets[Hash3(dst + p)] = p;
                    d += len;
                    lastHashed = d - 1;
                }
                else
                {
                    // A run of literals reaches up to the next match bit or the end marker.
                    int n = Math.Min(BitOperations.TrailingZeroCount(cword), size - d);
                    if (s + n > end) throw Truncated();
                    if (n >= 16)
                        Buffer.MemoryCopy(src + s, dst + d, n, n);
                    else
                        for (int i = 0; i < n; i++) dst[d + i] = src[s + i];
                    s += n;
                    d += n;
                    cword >>= n;
                    for (int p = lastHashed + 1; p <= d - 3; p++) offsets[Hash3(dst + p)] = p;
                    if (d - 3 > lastHashed) lastHashed = d - 3;
                }
            }
        }
    }

    private static unsafe int Hash3(byte* p) => Hash(p[0] | (uint)p[1] << 8 | (uint)p[2] << 16);

    private static void WriteHeader(Span<byte> buffer, int headerLen, bool compressed, int total, int size)
    {
        byte flags = (byte)(FlagFormat | (Level << 2) | (compressed ? FlagCompressed : 0));
        if (headerLen == 9)
        {
            buffer[0] = (byte)(flags | FlagLongHeader);
            BinaryPrimitives.WriteUInt32LittleEndian(buffer[1..], (uint)total);
            BinaryPrimitives.WriteUInt32LittleEndian(buffer[5..], (uint)size);
        }
        else
        {
            buffer[0] = flags;
            buffer[1] = (byte)total;
            buffer[2] = (byte)size;
        }
    }

    private readonly record struct Header(int HeaderLen, bool Compressed, int Size);

    private static bool ReadHeaderFields(ReadOnlySpan<byte> stream, out int headerLen, out int total, out int size)
    {
        headerLen = total = size = 0;
        if (stream.Length < 1) return false;
        headerLen = (stream[0] & FlagLongHeader) != 0 ? 9 : 3;
        if (stream.Length < headerLen) return false;
        uint t, z;
        if (headerLen == 9)
        {
            t = BinaryPrimitives.ReadUInt32LittleEndian(stream[1..]);
            z = BinaryPrimitives.ReadUInt32LittleEndian(stream[5..]);
        }
        else
        {
            t = stream[1];
            z = stream[2];
        }
        if (t > int.MaxValue || z > Array.MaxLength) return false;
        total = (int)t;
        size = (int)z;
        return true;
    }

    private static Header ReadHeader(ReadOnlySpan<byte> stream)
    {
        if (stream.Length < 3) throw Bad($"{stream.Length} bytes are too few for a header");
        byte flags = stream[0];
        int level = (flags >> 2) & 3;
        if ((flags & 0xC0) != FlagFormat || level == 0) throw Bad($"bad header byte 0x{flags:X2}");
        if (!ReadHeaderFields(stream, out int headerLen, out int total, out int size))
            throw Bad($"header of {stream.Length} bytes states sizes out of range");
        if (total != stream.Length) throw Bad($"header states {total} bytes but the stream has {stream.Length}");

        bool compressed = (flags & FlagCompressed) != 0;
        if (!compressed)
        {
            if ((long)headerLen + size != total) throw Bad($"stored stream of {total} bytes cannot hold {size} bytes");
        }
        else
        {
            if (level != Level) throw Bad($"level {level} streams are not supported, only level {Level}");
            if (((flags >> 4) & 3) != 0) throw Bad("streams that need a streaming buffer are not supported");
            // A 3-byte match item yields at most 255 bytes, so no body expands further than that.
            if (size > (long)(total - headerLen) * 86) throw Bad($"{total} bytes cannot hold {size} bytes");
        }
        return new Header(headerLen, compressed, size);
    }

    private static InvalidDataException Bad(string why) => new("QuickLZ: not a valid stream: " + why);

    private static InvalidDataException Truncated() => Bad("data ends before the stated size is reached");
}
