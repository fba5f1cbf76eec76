using System.Net.Http.Headers;
using Wrenly.Engine.Routines;

namespace Wrenly.Host.Platform;

/// <summary>
/// One HTTP POST on the shared client. The request runs on the thread pool; its results are copied into
/// the fields when the main thread sees it done, so a routine can yield it and read them afterwards.
/// </summary>
public sealed class HttpPost : IAsyncRequest, IDisposable
{
    /// <summary>One client for the whole process: connections are pooled and DNS changes picked up.</summary>
    internal static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(100);

    private readonly Task<(long Code, byte[] Body)> _task;
    private readonly CancellationTokenSource _cts;
    private bool _done;

    private HttpPost(string url, HttpContent content, TimeSpan timeout)
    {
        _cts = new CancellationTokenSource(timeout);
        _task = Send(url, content, _cts.Token);
    }

    /// <summary>A multipart/form-data POST with one file part.</summary>
    public static HttpPost MultipartFile(string? url, string fieldName, string fileName, string contentType, byte[] data, TimeSpan? timeout = null)
    {
        var part = new ByteArrayContent(data);
        part.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        // Quoted name and file name, and no RFC 5987 "filename*": what form parsers everywhere expect.
        part.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data")
        {
            Name = Quote(fieldName),
            FileName = Quote(fileName),
        };
        var form = new MultipartFormDataContent { part };
        return new HttpPost(url ?? "", form, timeout ?? DefaultTimeout);
    }

    /// <summary>True once the response (or the failure) has arrived; the fields are valid from then on.</summary>
    public bool isDone
    {
        get
        {
            if (_done) return true;
            if (!_task.IsCompleted) return false;
            if (_task.IsCompletedSuccessfully)
            {
                (responseCode, bytes) = _task.Result;
            }
            else if (_task.IsCanceled)
            {
                // Only the time-out cancels a request that anyone still waits for.
                error = "request timed out";
            }
            else
            {
                error = _task.Exception?.GetBaseException().Message ?? "request failed";
            }
            _done = true;
            return true;
        }
    }

    /// <summary>HTTP status of the response; 0 when none arrived.</summary>
    public long responseCode { get; private set; }

    /// <summary>Why no response arrived (bad address, refused, reset, time-out); null when one did.</summary>
    public string? error { get; private set; }

    public byte[] bytes { get; private set; } = [];

    public string text => System.Text.Encoding.UTF8.GetString(bytes);

    /// <summary>The request in flight, for callers that must block (tests, tools).</summary>
    internal Task Completion => _task;

    public void Dispose()
    {
        if (!_task.IsCompleted) _cts.Cancel();
        else _cts.Dispose();
    }

    private static async Task<(long, byte[])> Send(string url, HttpContent content, CancellationToken ct)
    {
        using (content)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"\"{url}\" is not an http or https address");
            using var response = await Client.PostAsync(uri, content, ct).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
            return ((long)response.StatusCode, body);
        }
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
