using System.Text;

namespace Wrenly.Engine.Web;

/// <summary>
/// What a request does with the body it receives. The body is read (and decoded) on the thread pool; what
/// scripts read (<see cref="data"/>, <see cref="text"/> and the decoded objects of subclasses) appears only
/// when the request completes on the main thread.
/// </summary>
public abstract class DownloadHandler
{
    private byte[]? _pendingData;
    private byte[]? _data;
    private string? _text;

    /// <summary>True once the request that owns this handler has completed.</summary>
    public bool isDone { get; private set; }

    /// <summary>The body as received; null before completion and for handlers that keep it elsewhere (a file).</summary>
    public virtual byte[]? data => _data;

    /// <summary>The body as UTF-8 text (a byte-order mark dropped); null when there is no body in memory.</summary>
    public virtual string? text => _text ??= _data is null ? null : Utf8NoBom(_data);

    /// <summary>Reads the body; <paramref name="transfer"/> says whether the status was a success.</summary>
    internal virtual async Task ReceiveAsync(Stream body, WebTransfer transfer, CancellationToken ct)
    {
        _pendingData = await ReadAllAsync(body, transfer, ct).ConfigureAwait(false);
        if (!transfer.StatusOk) return;
        try { Process(_pendingData, transfer); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new DataProcessingException(e.Message, e);
        }
    }

    /// <summary>Turns a successful body into the handler's object (on the thread pool); throws when it cannot.</summary>
    private protected virtual void Process(byte[] body, WebTransfer transfer) { }

    /// <summary>Makes the results visible; main thread.</summary>
    internal virtual void Publish(bool ok)
    {
        _data = _pendingData;
        isDone = true;
    }

    /// <summary>The request failed: nothing of the body is shown; main thread.</summary>
    internal void Discard() => isDone = true;

    /// <summary>The transfer broke off: drop partial work (temporary files); on the worker.</summary>
    internal virtual void Abandon() { }

    private protected static async Task<byte[]> ReadAllAsync(Stream body, WebTransfer transfer, CancellationToken ct)
    {
        var expected = transfer.ExpectedBytes;
        // A known length (local files, most servers) is read straight into an array of that size.
        if (expected is >= 0 and <= 64 << 20)
        {
            var exact = new byte[expected.Value];
            int filled = 0, n;
            while (filled < exact.Length && (n = await body.ReadAsync(exact.AsMemory(filled), ct).ConfigureAwait(false)) > 0)
            {
                filled += n;
                transfer.AddReceived(n);
            }
            if (filled < exact.Length) return exact[..filled];
            // Usually the end; if the length was wrong and the body goes on, keep what follows too.
            var probe = new byte[1];
            if (await body.ReadAsync(probe, ct).ConfigureAwait(false) == 0) return exact;
            transfer.AddReceived(1);
            var rest = await ReadRestAsync(body, transfer, ct).ConfigureAwait(false);
            return [.. exact, probe[0], .. rest];
        }
        return await ReadRestAsync(body, transfer, ct).ConfigureAwait(false);
    }

    private static async Task<byte[]> ReadRestAsync(Stream body, WebTransfer transfer, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await body.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, n);
            transfer.AddReceived(n);
        }
        return buffer.ToArray();
    }

    private static string Utf8NoBom(byte[] bytes)
    {
        ReadOnlySpan<byte> s = bytes;
        if (s.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) s = s[3..];
        return Encoding.UTF8.GetString(s);
    }
}
