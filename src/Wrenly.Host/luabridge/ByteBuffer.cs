/*
 * Packs values into a byte message or unpacks one, in one mode per instance: the constructor
 * creates either a writer or a reader over a memory stream. Nothing in the data marks a value's
 * type, so reads must follow the order and types of the writes. Reads of floating-point numbers,
 * strings and byte arrays go through ReadExactly, which rejects negative lengths and truncated
 * data.
 */
using System.Buffers.Binary;
using System.Text;
using Wrenly.Lua;

namespace Wrenly.Host.LuaBridge;

/// <summary>
/// Binary message builder and reader for the scripts. Integers are little-endian, floating-point numbers
/// big-endian; strings carry a 2-byte length and byte arrays a 4-byte one.
/// </summary>
public sealed class ByteBuffer
{
    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;

    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    public ByteBuffer(byte[]? data)
    {
        // Null data gives an empty writer, whereas an empty array gives a reader with nothing to
        // read.
        if (data is null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
            return;
        }
        stream = new MemoryStream(data);
        reader = new BinaryReader(stream);
    }

    private BinaryWriter W => writer ?? throw new InvalidOperationException("this ByteBuffer is a reader or closed");
    private BinaryReader R => reader ?? throw new InvalidOperationException("this ByteBuffer is a writer or closed");

    /// <summary>
    /// Clearing the fields makes later reads and writes throw through W and R, while a second Close
    /// does nothing. Take ToBytes before closing.
    /// </summary>
    public void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        writer = null;
        reader = null;
        stream = null;
    }

    public void WriteByte(byte v) => W.Write(v);
    public void WriteInt(int v) => W.Write(v);
    public void WriteShort(short v) => W.Write(v);
    public void WriteLong(long v) => W.Write(v);
    public void WriteULong(ulong v) => W.Write(v);

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        // BinaryWriter would write little-endian, so the bytes are laid out by hand: 1f becomes 3F
        // 80 00 00, while WriteInt(1) gives 01 00 00 00.
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        W.Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        W.Write(b);
    }

    public void WriteString(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v);
        // The prefix counts UTF-8 bytes, not characters: "é" is written as 02 00 C3 A9.
        W.Write((ushort)bytes.Length);
        W.Write(bytes);
    }

    public void WriteBytes(byte[] v)
    {
        W.Write(v.Length);
        W.Write(v);
    }

    public void WriteBuffer(LuaByteBuffer strBuffer) => WriteBytes(strBuffer.buffer);

    public byte ReadByte() => R.ReadByte();
    public int ReadInt() => R.ReadInt32();
    public short ReadShort() => R.ReadInt16();
    public long ReadLong() => R.ReadInt64();
    public ulong ReadULong() => R.ReadUInt64();
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(ReadExactly(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(ReadExactly(8));

    public string ReadString()
    {
        var len = R.ReadInt16();
        return Encoding.UTF8.GetString(ReadExactly(len));
    }

    public byte[] ReadBytes()
    {
        var len = R.ReadInt32();
        return ReadExactly(len);
    }

    public LuaByteBuffer ReadBuffer() => new(ReadBytes());

    private byte[] ReadExactly(int n)
    {
        if (n < 0) throw new InvalidDataException($"negative length {n} in ByteBuffer data");
        var b = R.ReadBytes(n);
        // BinaryReader.ReadBytes returns a shorter array at the end of the stream instead of
        // throwing; a length of 5 with 3 bytes left is caught here.
        if (b.Length != n) throw new EndOfStreamException($"ByteBuffer data ends after {b.Length} of {n} bytes");
        return b;
    }

    public byte[] ToBytes()
    {
        W.Flush();
        return stream!.ToArray();
    }

    public void Flush() => W.Flush();
}
