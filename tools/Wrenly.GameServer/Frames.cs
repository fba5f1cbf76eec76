using System.Buffers.Binary;

namespace Wrenly.Tools.GameServer;

/// <summary>
/// The wire frame, written here independently of the client: body, marks (type id, message id), check code,
/// marks count, first byte, length of body and marks, delimiter. Integers are big-endian.
/// </summary>
public static class Frames
{
    public static readonly byte[] Delimiter = [0xFF, 0x0D, 0x0A, 0x0D, 0x0A, 0x0D, 0xFF];
    public const int TailLength = 17;

    public static uint CheckCode(byte marksCount, byte firstByte, uint length) =>
        unchecked(7u * marksCount + 4u * firstByte + 2u * length + 4199u);

    public static byte[] Pack(uint typeId, uint msgId, ReadOnlySpan<byte> body)
    {
        int n = body.Length, l = n + 8;
        var frame = new byte[l + TailLength];
        body.CopyTo(frame);
        byte first = n > 0 ? body[0] : (byte)0;
        var s = frame.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(s[n..], typeId);
        BinaryPrimitives.WriteUInt32BigEndian(s[(n + 4)..], msgId);
        BinaryPrimitives.WriteUInt32BigEndian(s[l..], CheckCode(2, first, (uint)l));
        frame[l + 4] = 2;
        frame[l + 5] = first;
        BinaryPrimitives.WriteUInt32BigEndian(s[(l + 6)..], (uint)l);
        Delimiter.CopyTo(s[(l + 10)..]);
        return frame;
    }

    /// <summary>A received frame: its type id, message id and body.</summary>
    public readonly record struct Frame(uint TypeId, uint MsgId, byte[] Body);

    /// <summary>Checks one frame (ending with its delimiter) and reads it.</summary>
    public static bool TryRead(ReadOnlySpan<byte> f, out Frame frame)
    {
        frame = default;
        int n = f.Length;
        if (n < TailLength + 1 || !f[^7..].SequenceEqual(Delimiter)) return false;
        uint l = BinaryPrimitives.ReadUInt32BigEndian(f[(n - 11)..]);
        if (l + (long)TailLength != n) return false;
        int m = f[n - 13];
        long bodyLen = l - 4L * m;
        if (bodyLen < 0 || m < 2) return false;
        byte first = bodyLen > 0 ? f[0] : (byte)0;
        if (bodyLen > 0 && f[n - 12] != first) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(f[(int)l..]) != CheckCode((byte)m, first, l)) return false;
        frame = new Frame(BinaryPrimitives.ReadUInt32BigEndian(f[(int)bodyLen..]),
            BinaryPrimitives.ReadUInt32BigEndian(f[(int)(bodyLen + 4)..]), f[..(int)bodyLen].ToArray());
        return true;
    }
}

/// <summary>
/// Collects a byte stream and gives back whole frames. Since the length sits in the tail, a frame ends at the first
/// delimiter whose length field matches the bytes since the previous frame.
/// </summary>
public sealed class FrameReader
{
    private byte[] _buf = new byte[4096];
    private int _len;

    public int Pending => _len;

    public void Append(ReadOnlySpan<byte> data)
    {
        if (_len + data.Length > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + data.Length));
        data.CopyTo(_buf.AsSpan(_len));
        _len += data.Length;
    }

    /// <summary>
    /// The next whole frame; false when none is complete yet. Bytes that do not belong to a frame (garbage before a
    /// frame, or a broken frame) are dropped and counted in <paramref name="skipped"/>.
    /// </summary>
    public bool TryTake(out Frames.Frame frame, out int skipped)
    {
        frame = default;
        skipped = 0;
        while (true)
        {
            int at = _buf.AsSpan(0, _len).IndexOf(Frames.Delimiter);
            if (at < 0) return false;
            int end = at + Frames.Delimiter.Length;
            var upTo = _buf.AsSpan(0, end);
            if (end >= Frames.TailLength + 1)
            {
                // The length field tells where the frame that ends here began.
                long size = BinaryPrimitives.ReadUInt32BigEndian(upTo[(end - 11)..]) + (long)Frames.TailLength;
                if (size <= end && Frames.TryRead(upTo[(int)(end - size)..], out frame))
                {
                    skipped += (int)(end - size);
                    Consume(end);
                    return true;
                }
            }
            skipped += end;
            Consume(end);
        }
    }

    private void Consume(int count)
    {
        _buf.AsSpan(count, _len - count).CopyTo(_buf);
        _len -= count;
    }
}
