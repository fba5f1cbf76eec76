/*
 * Turns an uploaded gzip body into its text lines, or gives a reason for refusing it. TryDecode
 * goes from the cheap header check through decompression, trailer check and strict UTF-8 decoding
 * to the line rules, and stops at the first failure. Crc32 recomputes the checksum the trailer is
 * compared with.
 */
using System.IO.Compression;
using System.Text;

namespace Wrenly.Tools.DevServer.Logs;

/// <summary>Checks an upload body: exactly one gzip member of UTF-8 text, every line ended by "\n".</summary>
public static class GzipLines
{
    private static readonly uint[] CrcTable = MakeTable();

    /// <summary>
    /// Use lines only after a true result: the carriage return check runs when the list is already
    /// filled.
    /// </summary>
    public static bool TryDecode(byte[] data, out List<string> lines, out string problem)
    {
        lines = [];
        // 18 bytes are the fixed 10-byte header plus the 8-byte trailer; method 8 is deflate.
        if (data.Length < 18 || data[0] != 0x1f || data[1] != 0x8b || data[2] != 8)
        {
            problem = "not a gzip stream";
            return false;
        }
        byte[] raw;
        try
        {
            using var gz = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
            using var ms = new MemoryStream();
            gz.CopyTo(ms);
            raw = ms.ToArray();
        }
        catch (InvalidDataException e)
        {
            problem = "broken gzip stream: " + e.Message;
            return false;
        }
        // The trailer of a single member covers all the data; a second member would not match it.
        var crc = BitConverter.ToUInt32(data, data.Length - 8);
        var size = BitConverter.ToUInt32(data, data.Length - 4);
        if (crc != Crc32(raw) || size != (uint)raw.Length)
        {
            problem = "gzip trailer does not match the data (truncated, or more than one member)";
            return false;
        }
        string text;
        // A strict decoder throws on bad bytes instead of putting replacement characters into the
        // lines.
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(raw); }
        catch (DecoderFallbackException)
        {
            problem = "text is not UTF-8";
            return false;
        }
        if (text.Length == 0 || text[^1] != '\n')
        {
            problem = "text does not end with a line break";
            return false;
        }
        // The final line break is cut first, or Split would add an empty last line: "a\nb\n" gives
        // "a" and "b", and "\n" gives one empty line.
        lines = text[..^1].Split('\n').ToList();
        if (lines.Any(l => l.Contains('\r')))
        {
            problem = "a line holds a carriage return";
            return false;
        }
        problem = "";
        return true;
    }

    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
