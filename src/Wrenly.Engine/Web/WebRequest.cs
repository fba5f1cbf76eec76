using Wrenly.Engine.Audio;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Routines;

namespace Wrenly.Engine.Web;

/// <summary>
/// One web request: GET, multipart POST, download into a file, picture, sound or bundle, or a read of a
/// "file://" URL. The transfer runs on the thread pool over the engine's one HTTP client; the outcome is
/// published to this object only on the main thread, when the world's <see cref="WebRequests"/> pump sees it,
/// so scripts and routines never see a half-finished request. Yield it from a routine to wait for it.
/// </summary>
public sealed partial class WebRequest : IAsyncRequest, IDisposable
{
    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbPOST = "POST";

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private WebRequests? _owner;
    private CancellationTokenSource? _cts;
    private WebTransfer? _transfer;
    private Task _task = Task.CompletedTask;
    private double _deadline = double.PositiveInfinity;
    private volatile bool _answered;
    private bool _sent;
    private bool _disposed;

    public WebRequest(string url, string method = kHttpVerbGET, DownloadHandler? downloadHandler = null, WebForm? form = null)
    {
        this.url = url ?? "";
        this.method = string.IsNullOrEmpty(method) ? kHttpVerbGET : method.ToUpperInvariant();
        this.downloadHandler = downloadHandler ?? new DownloadHandlerBuffer();
        this.form = form;
    }

    public static WebRequest Get(string url) => new(url);

    public static WebRequest Post(string url, WebForm form) => new(url, kHttpVerbPOST, new DownloadHandlerBuffer(), form ?? new WebForm());

    /// <summary>A GET whose body is streamed into the file at <paramref name="path"/>.</summary>
    public static WebRequest GetFile(string url, string path) => new(url, kHttpVerbGET, new DownloadHandlerFile(path));

    public static WebRequest GetTexture(string url, bool readable = true) => new(url, kHttpVerbGET, new DownloadHandlerTexture(readable));

    public static WebRequest GetAudioClip(string url, AudioType audioType) => new(url, kHttpVerbGET, new DownloadHandlerAudioClip(audioType));

    public static WebRequest GetAssetBundle(string url, uint crc = 0) => new(url, kHttpVerbGET, new DownloadHandlerAssetBundle(url, crc));

    public string url { get; }
    public string method { get; }
    public DownloadHandler downloadHandler { get; }
    public WebForm? form { get; }

    /// <summary>
    /// The body limit of requests that set none: a body is read into memory or onto the disk, so an answer
    /// without a length, with a false one or a compressed one that inflates without end must stop somewhere.
    /// </summary>
    public static long DefaultMaxBytes { get; set; } = 512L << 20;

    /// <summary>Most body bytes (after decompression) this request reads; 0 = <see cref="DefaultMaxBytes"/>, negative = none. Read when sent.</summary>
    public long maxBytes { get; set; }

    /// <summary>Whole seconds, counted on the engine clock from the send; 0 means none. Read when sent.</summary>
    public int timeout { get; set; }

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status; 0 while none has arrived, and for local files.</summary>
    public long responseCode { get; private set; }

    /// <summary>What went wrong; null on success.</summary>
    public string? error { get; private set; }

    public bool isNetworkError => result == WebRequestResult.ConnectionError;
    public bool isHttpError => result == WebRequestResult.ProtocolError;

    /// <summary>Live share of the body received, 0 to 1 (0 until done when the length is unknown).</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            var t = _transfer;
            if (t?.ExpectedBytes is not > 0) return 0f;
            return Math.Clamp((float)((double)t.Received / t.ExpectedBytes.Value), 0f, 0.999f);
        }
    }

    /// <summary>Live count of body bytes received.</summary>
    public ulong downloadedBytes => (ulong)(_transfer?.Received ?? 0);

    /// <summary>1 once the request body has gone out and an answer has begun (or the request is done).</summary>
    public float uploadProgress => isDone || _answered ? 1f : 0f;

    /// <summary>Raised on the main thread when the request completes (not after <see cref="Dispose"/>).</summary>
    public event Action<WebRequest>? completed;

    /// <summary>The running transfer, for callers that must block (tests, tools). Never faults.</summary>
    internal Task Transfer => _task;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_sent) throw new InvalidOperationException("request headers cannot change once the request is sent");
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value ?? ""));
    }

    public string? GetRequestHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public string? GetResponseHeader(string name) =>
        _responseHeaders is { } h && h.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => _responseHeaders;

    /// <summary>Starts the transfer on the current world; returns the request, which a routine may yield.</summary>
    public WebRequest SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent) throw new InvalidOperationException("a request can be sent only once");
        var owner = WebRequests.For(World.Current);
        _sent = true;
        _owner = owner;
        _cts = new CancellationTokenSource();
        _transfer = new WebTransfer(url) { MaxBytes = maxBytes == 0 ? DefaultMaxBytes : maxBytes };
        if (timeout > 0) _deadline = owner.Now + timeout;
        owner.Started(this);
        var ct = _cts.Token;
        _task = Task.Run(() => RunAsync(ct));
        return this;
    }

    /// <summary>Stops the transfer; the request completes at once as a connection error.</summary>
    public void Abort()
    {
        if (!_sent || isDone) return;
        _cts?.Cancel();
        Finish(WebRequestResult.ConnectionError, responseCode, "Request aborted", raise: true);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_sent && !isDone)
        {
            _cts?.Cancel();
            Finish(WebRequestResult.ConnectionError, responseCode, "Request aborted", raise: false);
        }
        if (_task.IsCompleted) _cts?.Dispose();
    }

    // --- main thread ---------------------------------------------------------------------------------

    internal bool TimedOut(double now) => !isDone && now >= _deadline;

    internal void CompleteTimedOut()
    {
        _cts?.Cancel();
        Finish(WebRequestResult.ConnectionError, responseCode, "Request timeout", raise: true);
    }

    /// <summary>Publishes what the worker found; called by the pump once the worker is done.</summary>
    internal void Complete()
    {
        if (isDone) return;
        responseCode = _outCode;
        _responseHeaders = _outHeaders;
        var r = _outResult;
        var err = _outError;
        if (r is WebRequestResult.Success or WebRequestResult.ProtocolError)
        {
            try { downloadHandler.Publish(r == WebRequestResult.Success); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                r = WebRequestResult.DataProcessingError;
                err = e.Message;
            }
        }
        Finish(r, _outCode, err, raise: true);
    }

    private void Finish(WebRequestResult r, long code, string? err, bool raise)
    {
        if (isDone) return;
        if (!downloadHandler.isDone) downloadHandler.Discard();
        result = r;
        responseCode = code;
        error = err;
        isDone = true;
        _owner?.Forget(this);
        if (!raise || completed is not { } handlers) return;
        foreach (var h in handlers.GetInvocationList().Cast<Action<WebRequest>>())
        {
            // One failing listener must not keep the others (or the rest of the frame's requests) from running.
            try { h(this); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("web request {0}: a completion listener failed: {1}", url, e.Message);
                Log.Exception(e);
            }
        }
    }
}
