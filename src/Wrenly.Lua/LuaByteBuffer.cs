using System.Runtime.InteropServices;

namespace Wrenly.Lua;

/// <summary>
/// Bytes handed to Lua: the first <see cref="Length"/> bytes of <see cref="buffer"/> reach Lua as one binary
/// string (zero bytes kept); nothing else of the buffer does.
/// </summary>
public sealed class LuaByteBuffer
{
    public byte[] buffer;
    public int Length;

    public LuaByteBuffer(byte[] buf)
    {
        ArgumentNullException.ThrowIfNull(buf);
        buffer = buf;
        Length = buf.Length;
    }

    public LuaByteBuffer(byte[] buf, int len)
    {
        ArgumentNullException.ThrowIfNull(buf);
        if (len < 0 || len > buf.Length) throw new ArgumentOutOfRangeException(nameof(len), "length must be within the array");
        buffer = buf;
        Length = len;
    }

    /// <summary>Copies <paramref name="len"/> bytes from a raw memory block.</summary>
    public LuaByteBuffer(IntPtr source, int len)
    {
        if (len < 0) throw new ArgumentOutOfRangeException(nameof(len), "length must not be negative");
        buffer = new byte[len];
        if (len > 0) Marshal.Copy(source, buffer, 0, len);
        Length = len;
    }

    public LuaByteBuffer(MemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        buffer = stream.ToArray();
        Length = buffer.Length;
    }

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);
}
