using System.Buffers.Binary;
using System.Text;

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

    private const int ReceiveBufSize = 16 * 1024;
    private const int InitialTempBufSize = 2048;
    private const int MarksSent = 2;

    private readonly byte[] _msg_delim = [0xFF, 0x0D, 0x0A, 0x0D, 0x0A, 0x0D, 0xFF];
    private readonly uint[] _check_code_table = [7, 4, 2, 9, 1, 6, 7, 8, 10, 6];
    private readonly uint _delimCheck;
    private readonly byte[] _receiveBuf = new byte[ReceiveBufSize];
    // Pooled: a frame that was put together here goes to the receive list in this very buffer.
    private byte[] _dataTempBuf;
    private readonly ReceiveBufferPool _pool = new();
    private int _dataTempBufCursor;
    // The pending bytes end with a delimiter (one piece that did not unpack); otherwise they hold no delimiter at all.
    private bool _pendingClosed;
    private readonly int _maxPendingBytes;
    private uint _nextMsgId;
    private readonly object _msgIdLock = new();
    // Scratch for cutting one read; used by the receive thread only.
    private readonly List<Range> _pieces = [];
    private readonly List<Range> _mergePieces = [];
    // Frames cut from one read, handed to the receive list under one lock.
    private readonly List<Received> _incoming = [];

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
        msg = null;
        if (!TryUnpack(frag, out typeId, out int bodyLen)) return false;
        msg = frag[..bodyLen].ToArray();
        return true;
    }

    /// <summary>Checks one candidate frame without copying: its body is the first <paramref name="bodyLen"/> bytes.</summary>
    internal bool TryUnpack(ReadOnlySpan<byte> frag, out uint typeId, out int bodyLen)
    {
        typeId = 0;
        bodyLen = 0;
        int n = frag.Length;
        if (n < _pkg_tail_len + 1) return false;
        if (!frag[(n - _len_msg_delim)..].SequenceEqual(_msg_delim)) return false;
        uint l = BinaryPrimitives.ReadUInt32BigEndian(frag[(n - 11)..]);
        if ((long)l + _pkg_tail_len != n) return false;
        byte m = frag[n - 13];
        long len = l - 4L * m;
        if (len < 0) return false;
        byte firstByte = 0;
        if (len > 0)
        {
            firstByte = frag[0];
            if (frag[n - 12] != firstByte) return false;
        }
        if (BinaryPrimitives.ReadUInt32BigEndian(frag[(int)l..]) != calCheckCode(m, firstByte, (int)l)) return false;
        if (m > 0) typeId = BinaryPrimitives.ReadUInt32BigEndian(frag[(int)len..]);
        bodyLen = (int)len;
        return true;
    }

    /// <summary>A checked frame's body copied into a pooled buffer, for the receive list.</summary>
    private void Take(uint typeId, ReadOnlySpan<byte> body)
    {
        // The bodies of one read share a pooled page; the page goes back to the pool after its last body is handed on.
        if (_page is null || _pageUsed + body.Length > _page.Length)
        {
            SealPage();
            _page = _pool.Rent(Math.Max(body.Length, PageSize));
        }
        body.CopyTo(_page.AsSpan(_pageUsed));
        _incoming.Add(new Received(typeId, _page, _pageUsed, body.Length, false));
        _pageUsed += body.Length;
        _pageEntries++;
    }

    private const int PageSize = 16 * 1024;
    private const int HandOnSize = 512;
    private byte[]? _page;
    private int _pageUsed, _pageEntries;

    /// <summary>Marks the page's last body as the one that returns it; a page nothing was put in is kept for the next read.</summary>
    private void SealPage()
    {
        if (_page is null || _pageEntries == 0) return;
        int last = _incoming.Count - 1;
        _incoming[last] = _incoming[last] with { ReturnAfter = true };
        _page = null;
        _pageUsed = 0;
        _pageEntries = 0;
    }

    private bool TakeFrame(ReadOnlySpan<byte> piece)
    {
        if (!TryUnpack(piece, out uint typeId, out int bodyLen)) return false;
        Take(typeId, piece[..bodyLen]);
        return true;
    }

    private bool EndsWithDelimiter(ReadOnlySpan<byte> bytes) => bytes.Length >= _len_msg_delim && bytes[^_len_msg_delim..].SequenceEqual(_msg_delim);

    /// <summary>Takes the first n bytes of one socket read and delivers every complete frame found.</summary>
    public void procReadData(byte[] data, int n) => procReadData(data.AsSpan(0, n));

    internal void procReadData(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return;
        try
        {
            CutReadData(data);
        }
        finally
        {
            // what was cut before a failure still goes to the owner
            SealPage();
            if (_incoming.Count > 0) addToRecieveChan(_incoming);
        }
    }

    private void CutReadData(ReadOnlySpan<byte> data)
    {
        _pieces.Clear();
        BytesSplit.Cut(data, _msg_delim, _pieces);
        int count = _pieces.Count;
        for (int i = 0; i < count; i++)
        {
            var piece = data[_pieces[i]];
            if (TakeFrame(piece)) continue;
            if (i == 0)
            {
                if (dataTempBufEmpty()) pushDataTempBuf(piece);
                else mergeFrag(piece, onePiece: true);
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

    internal void mergeFrag(ReadOnlySpan<byte> frag) => mergeFrag(frag, false);

    /// <param name="onePiece">The fragment is one piece of a cut read: no delimiter in it but one at its very end.</param>
    private void mergeFrag(ReadOnlySpan<byte> frag, bool onePiece)
    {
        int old = _dataTempBufCursor;
        bool closed = _pendingClosed;
        pushDataTempBuf(frag);
        var pending = _dataTempBuf.AsSpan(0, _dataTempBufCursor);
        _mergePieces.Clear();
        // The old pending bytes are cut already: either one piece ending at a delimiter, or none of a delimiter, so
        // the first new one can begin at most a delimiter's length before the joint. Only the new bytes are searched,
        // and of a fragment known to be one piece only the joint, where a delimiter may have been split by the read.
        int joint = Math.Max(0, old - (_len_msg_delim - 1));
        if (onePiece && closed)
        {
            _mergePieces.Add(0..old);
            _mergePieces.Add(old..pending.Length);
        }
        else if (onePiece && pending[joint..Math.Min(pending.Length, old + _len_msg_delim - 1)].IndexOf(_msg_delim) < 0)
        {
            _mergePieces.Add(0..pending.Length);
        }
        else
        {
            BytesSplit.Cut(pending, _msg_delim, _mergePieces, closed ? old - _len_msg_delim : joint);
        }
        int count = _mergePieces.Count;
        if (count == 0) return;
        bool lastOk = false;
        byte[]? handedOn = null;
        for (int i = 0; i < count; i++)
        {
            var piece = pending[_mergePieces[i]];
            bool ok;
            if (i == 0)
            {
                // The first piece starts the buffer, and so does its body: a big one is carried on in the buffer itself.
                ok = TryUnpack(piece, out uint typeId, out int bodyLen);
                if (ok && bodyLen >= HandOnSize)
                {
                    _incoming.Add(new Received(typeId, _dataTempBuf, 0, bodyLen, true));
                    handedOn = _dataTempBuf;
                }
                else if (ok) Take(typeId, piece[..bodyLen]);
            }
            else ok = TakeFrame(piece);
            if (ok)
            {
                if (i == count - 1) lastOk = true;
            }
            else if (i < count - 1)
            {
                Log.Warning("err frag:[{0}]", FragText(piece));
            }
        }
        if (lastOk)
        {
            if (handedOn is not null) _dataTempBuf = _pool.Rent(InitialTempBufSize);
            clearDataTempBuf();
        }
        else if (count >= 2)
        {
            // Keep only the unfinished tail, at the front of the buffer (a fresh one when this one was handed on).
            var tail = _mergePieces[count - 1];
            var (offset, length) = tail.GetOffsetAndLength(_dataTempBufCursor);
            var keep = handedOn is null ? _dataTempBuf : _pool.Rent(Math.Max(InitialTempBufSize, length));
            _dataTempBuf.AsSpan(offset, length).CopyTo(keep);
            _dataTempBuf = keep;
            _dataTempBufCursor = length;
        }
        _pendingClosed = _dataTempBufCursor > 0 && EndsWithDelimiter(_dataTempBuf.AsSpan(0, _dataTempBufCursor));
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
            var bigger = _pool.Rent(size);
            _dataTempBuf.AsSpan(0, _dataTempBufCursor).CopyTo(bigger);
            _pool.Return(_dataTempBuf);
            _dataTempBuf = bigger;
        }
        frag.CopyTo(_dataTempBuf.AsSpan(_dataTempBufCursor));
        _dataTempBufCursor += frag.Length;
        _pendingClosed = EndsWithDelimiter(_dataTempBuf.AsSpan(0, _dataTempBufCursor));
    }

    public void clearDataTempBuf()
    {
        _dataTempBufCursor = 0;
        _pendingClosed = false;
    }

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
