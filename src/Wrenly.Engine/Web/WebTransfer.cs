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

    public void AddReceived(int n) => Interlocked.Add(ref _received, n);
}
