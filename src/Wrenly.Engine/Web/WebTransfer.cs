namespace Wrenly.Engine.Web;

/// <summary>Facts about one transfer in flight, shared by the worker that reads it and the handler.</summary>
internal sealed class WebTransfer(string url)
{
    private long _received;

    public string Url { get; } = url;

    /// <summary>The status is below 400 (or the body is a local file's).</summary>
    public bool StatusOk { get; set; }

    /// <summary>The announced length of the body, when the server gave one.</summary>
    public long? ExpectedBytes { get; set; }

    public long Received => Interlocked.Read(ref _received);

    /// <summary>Most body bytes this transfer may take (after decompression); 0 or less for no limit.</summary>
    public long MaxBytes { get; init; }

    /// <summary>Counts bytes as they are read; past <see cref="MaxBytes"/> the transfer stops.</summary>
    public void AddReceived(int n)
    {
        var total = Interlocked.Add(ref _received, n);
        if (MaxBytes > 0 && total > MaxBytes) throw TooLarge();
    }

    /// <summary>Refuses an announced length over the limit before any of the body is read.</summary>
    public void CheckAnnounced()
    {
        if (MaxBytes > 0 && ExpectedBytes > MaxBytes) throw TooLarge();
    }

    private DataProcessingException TooLarge() =>
        new($"the answer of {Url} is larger than the limit of {MaxBytes} bytes", new InvalidDataException("body too large"));
}
