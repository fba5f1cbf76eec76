namespace Wrenly.Host.Net;

/// <summary>
/// Buffers of one connection, by power-of-two size: the receive thread takes them, the main thread gives them back
/// after delivery. The shared pool spreads such a one-way flow over its per-core stores and pays for it on every
/// call; this one is a locked stack per size, holding a bounded number.
/// </summary>
internal sealed class ReceiveBufferPool
{
    private const int MinShift = 11; // 2 KiB
    private const int Kept = 64;
    private readonly Stack<byte[]>[] _free = new Stack<byte[]>[31 - MinShift];
    private readonly object _gate = new();

    public ReceiveBufferPool()
    {
        for (int i = 0; i < _free.Length; i++) _free[i] = new Stack<byte[]>();
    }

    private static int ClassOf(int size) => Math.Max(MinShift, 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)Math.Max(size, 1) - 1)) - MinShift;

    /// <summary>A buffer of at least <paramref name="size"/> bytes (a power of two, 2 KiB or more).</summary>
    public byte[] Rent(int size)
    {
        int c = ClassOf(size);
        lock (_gate)
        {
            if (_free[c].TryPop(out var b)) return b;
        }
        return new byte[1 << (c + MinShift)];
    }

    public void Return(byte[] buffer)
    {
        int c = ClassOf(buffer.Length);
        // only exact sizes of a class come back in; others (never handed out here) are left to the collector
        if (buffer.Length != 1 << (c + MinShift)) return;
        lock (_gate)
        {
            if (_free[c].Count < Kept) _free[c].Push(buffer);
        }
    }
}
