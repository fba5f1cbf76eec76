using System.Buffers.Binary;
using System.Text;
using Wrenly.Engine.Diagnostics;

namespace Wrenly.Host.Net;

// Frames are body, marks, then a tail (check code, marks count, first byte, length, delimiter); a frame is found by
// its trailing delimiter, so a received stream is cut at delimiters and each candidate is checked.
public sealed partial class MsgQueue
{
    internal const int _len_msg_delim = 7;
    internal const int _msg_len_len = 4;
    internal const int _first_byte_len = 1;
    internal const int _marks_count_len = 1;
    internal const int _check_code_len = 4;
    internal const int _pkg_tail_len = _check_code_len + _marks_count_len + _first_byte_len + _msg_len_len + _len_msg_delim;

    private const int ReceiveBufSize = 1024;
    private const int InitialTempBufSize = 2048;
    private const int MarksSent = 2;

    private readonly byte[] _msg_delim = [0xFF, 0x0D, 0x0A, 0x0D, 0x0A, 0x0D, 0xFF];
    private readonly uint[] _check_code_table = [7, 4, 2, 9, 1, 6, 7, 8, 10, 6];
    private readonly uint _delimCheck;
    private readonly byte[] _receiveBuf = new byte[ReceiveBufSize];
    private byte[] _dataTempBuf = new byte[InitialTempBufSize];
    private int _dataTempBufCursor;
    private readonly int _maxPendingBytes;
    private uint _nextMsgId;
    private readonly object _msgIdLock = new();
    // Scratch for cutting one read; used by the receive thread only.
    private readonly List<Range> _pieces = [];
    private readonly List<Range> _mergePieces = [];

    private uint DelimiterCheck()
    {
        uint sum = 0;
        unchecked
        {
            for (int i = 0; i < _len_msg_delim; i++) sum += _check_code_table[3 + i] * _msg_delim[i];
        }
        return sum;
    }

    public uint calCheckCode(byte marksCount, byte firstByte, int msgAndMarksLen)
    {
        unchecked
        {
            return marksCount * _check_code_table[0] + firstByte * _check_code_table[1]
                + (uint)msgAndMarksLen * _check_code_table[2] + _delimCheck;
        }
    }

    /// <summary>The frame of one outgoing message: marks are the type id and the message id.</summary>
    public byte[] packMsg(uint typeId, uint msgId, byte[]? msg)
    {
        int n = msg?.Length ?? 0;
        int l = n + 4 * MarksSent;
        var frame = new byte[l + _pkg_tail_len];
        byte firstByte = 0;
        if (n > 0)
        {
            firstByte = msg![0];
            msg.CopyTo(frame, 0);
        }
        putUint32(typeId, frame, n);
        putUint32(msgId, frame, n + 4);
        putUint32(calCheckCode(MarksSent, firstByte, l), frame, l);
        frame[l + 4] = MarksSent;
        frame[l + 5] = firstByte;
        putUint32((uint)l, frame, l + 6);
        _msg_delim.CopyTo(frame, l + 10);
        return frame;
    }

    /// <summary>Checks one candidate frame; on success gives its type id and a copy of its body.</summary>
    public bool unpackMsg(byte[] frag, out uint typeId, out byte[]? msg) => unpackMsg(frag.AsSpan(), out typeId, out msg);

    internal bool unpackMsg(ReadOnlySpan<byte> frag, out uint typeId, out byte[]? msg)
    {
        typeId = 0;
        msg = null;
        int n = frag.Length;
        if (n < _pkg_tail_len + 1) return false;
        if (!frag[(n - _len_msg_delim)..].SequenceEqual(_msg_delim)) return false;
        uint l = BinaryPrimitives.ReadUInt32BigEndian(frag[(n - 11)..]);
        if ((long)l + _pkg_tail_len != n) return false;
        byte m = frag[n - 13];
        long bodyLen = l - 4L * m;
        if (bodyLen < 0) return false;
        byte firstByte = 0;
        if (bodyLen > 0)
        {
            firstByte = frag[0];
            if (frag[n - 12] != firstByte) return false;
        }
        if (BinaryPrimitives.ReadUInt32BigEndian(frag[(int)l..]) != calCheckCode(m, firstByte, (int)l)) return false;
        if (m > 0) typeId = BinaryPrimitives.ReadUInt32BigEndian(frag[(int)bodyLen..]);
        msg = frag[..(int)bodyLen].ToArray();
        return true;
    }

    /// <summary>Takes the first n bytes of one socket read and delivers every complete frame found.</summary>
    public void procReadData(byte[] data, int n) => procReadData(data.AsSpan(0, n));

    internal void procReadData(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return;
        _pieces.Clear();
        BytesSplit.Cut(data, _msg_delim, _pieces);
        int count = _pieces.Count;
        for (int i = 0; i < count; i++)
        {
            var piece = data[_pieces[i]];
            if (unpackMsg(piece, out uint typeId, out var body))
            {
                addToRecieveChan(new Msg(typeId, 0, body!));
            }
            else if (i == 0)
            {
                if (dataTempBufEmpty()) pushDataTempBuf(piece);
                else mergeFrag(piece);
            }
            else if (i < count - 1)
            {
                Log.Warning("proc fail mid(0<i<tailIdx) frag:[{0}]", FragText(piece));
            }
            else
            {
                if (!dataTempBufEmpty())
                {
                    Log.Warning("err frag2:[{0}]", FragText(_dataTempBuf.AsSpan(0, _dataTempBufCursor)));
                    clearDataTempBuf();
                }
                pushDataTempBuf(piece);
            }
        }
    }

    public void mergeFrag(byte[] frag) => mergeFrag(frag.AsSpan());

    internal void mergeFrag(ReadOnlySpan<byte> frag)
    {
        pushDataTempBuf(frag);
        var pending = _dataTempBuf.AsSpan(0, _dataTempBufCursor);
        _mergePieces.Clear();
        BytesSplit.Cut(pending, _msg_delim, _mergePieces);
        int count = _mergePieces.Count;
        if (count == 0) return;
        bool lastOk = false;
        for (int i = 0; i < count; i++)
        {
            var piece = pending[_mergePieces[i]];
            if (unpackMsg(piece, out uint typeId, out var body))
            {
                addToRecieveChan(new Msg(typeId, 0, body!));
                if (i == count - 1) lastOk = true;
            }
            else if (i < count - 1)
            {
                Log.Warning("err frag:[{0}]", FragText(piece));
            }
        }
        if (lastOk)
        {
            clearDataTempBuf();
        }
        else if (count >= 2)
        {
            // Keep only the unfinished tail; it is moved to the front of the same buffer.
            var tail = _mergePieces[count - 1];
            var (offset, length) = tail.GetOffsetAndLength(_dataTempBufCursor);
            _dataTempBuf.AsSpan(offset, length).CopyTo(_dataTempBuf);
            _dataTempBufCursor = length;
        }
    }

    public void pushDataTempBuf(byte[] frag) => pushDataTempBuf(frag.AsSpan());

    internal void pushDataTempBuf(ReadOnlySpan<byte> frag)
    {
        long need = (long)_dataTempBufCursor + frag.Length;
        if (need > _maxPendingBytes)
            throw new PendingBytesOverflowException(need, _maxPendingBytes);
        if (need > _dataTempBuf.Length)
        {
            int size = _dataTempBuf.Length;
            while (size < need) size *= 2;
            var bigger = new byte[size];
            _dataTempBuf.AsSpan(0, _dataTempBufCursor).CopyTo(bigger);
            _dataTempBuf = bigger;
        }
        frag.CopyTo(_dataTempBuf.AsSpan(_dataTempBufCursor));
        _dataTempBufCursor += frag.Length;
    }

    public void clearDataTempBuf() => _dataTempBufCursor = 0;

    public bool dataTempBufEmpty() => _dataTempBufCursor == 0;

    internal int PendingBytes => _dataTempBufCursor;
    internal int PendingCapacity => _dataTempBuf.Length;

    /// <summary>Ids start at 1 on each queue and wrap from 4294967295 to 0.</summary>
    public uint getNextMsgId()
    {
        lock (_msgIdLock) return unchecked(++_nextMsgId);
    }

    internal void SetNextMsgIdForTest(uint last)
    {
        lock (_msgIdLock) _nextMsgId = last;
    }

    public static void putUint32(uint val, byte[] dst, int offset) => BinaryPrimitives.WriteUInt32BigEndian(dst.AsSpan(offset, 4), val);

    public static uint getUint32(byte[] src, int offset) => BinaryPrimitives.ReadUInt32BigEndian(src.AsSpan(offset, 4));

    /// <summary>Dropped bytes as hex for a warning; long runs are shortened to their ends and their size.</summary>
    internal static string FragText(ReadOnlySpan<byte> bytes)
    {
        const int whole = 64, head = 48, tail = 8;
        var sb = new StringBuilder();
        if (bytes.Length <= whole)
        {
            AppendHex(sb, bytes);
        }
        else
        {
            AppendHex(sb, bytes[..head]);
            sb.Append(" .. ");
            AppendHex(sb, bytes[^tail..]);
        }
        sb.Append(" (").Append(bytes.Length).Append(" bytes)");
        return sb.ToString();
    }

    private static void AppendHex(StringBuilder sb, ReadOnlySpan<byte> bytes)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            if (i > 0) sb.Append(' ');
            sb.Append(bytes[i].ToString("X2"));
        }
    }
}

/// <summary>A peer sent more bytes without a delimiter than a connection is allowed to hold.</summary>
public sealed class PendingBytesOverflowException(long pending, int limit)
    : IOException($"{pending} bytes pending without a frame delimiter, over the limit of {limit}")
{
    public long Pending { get; } = pending;
    public int Limit { get; } = limit;
}
