/*
 * Carries out one sent request away from the main thread. RunAsync chooses a local read or an HTTP
 * exchange; both pass the body stream to the download handler and record how it went through Out,
 * and exceptions are turned into outcomes as well. Queuing the request with its owner comes last,
 * because Complete reads the plain _out fields on the main thread only after taking it from that
 * queue. _answered and the transfer's counters are the exception: progress properties read them
 * while the worker runs. SendWebRequest must set _owner and _transfer before it starts RunAsync.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Wrenly.Engine.Web;

// The worker side: runs on the thread pool, writes only the _out fields and hands the request to the pump.
public sealed partial class WebRequest
{
    private WebRequestResult _outResult;
    private long _outCode;
    private string? _outError;
    private Dictionary<string, string>? _outHeaders;
    /// <summary>
    /// Set by Complete on the main thread from _outHeaders, never by the worker, so
    /// GetResponseHeader gives null until the outcome is published.
    /// </summary>
    private Dictionary<string, string>? _responseHeaders;

    /// <summary>
    /// .NET takes these names only on a message's content; added to the request's own headers they
    /// would be dropped without an error.
    /// </summary>
    private static readonly HashSet<string> ContentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Type", "Content-Length", "Content-Encoding", "Content-Language", "Content-Disposition",
        "Content-MD5", "Content-Range", "Expires", "Last-Modified",
    };

    private async Task RunAsync(CancellationToken ct)
    {
        var t = _transfer!;
        try
        {
            if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) await ReadLocalAsync(t, ct).ConfigureAwait(false);
            else await SendHttpAsync(t, ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // Only a cancel of this request's own token lands here; another
            // OperationCanceledException goes to the last catch and is described as a transport
            // error.
            downloadHandler.Abandon();
            Out(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (DataProcessingException e)
        {
            // The size limit ends here too, since CheckAnnounced and AddReceived throw this type.
            downloadHandler.Abandon();
            Out(WebRequestResult.DataProcessingError, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            downloadHandler.Abandon();
            Out(WebRequestResult.ConnectionError, DescribeTransportError(e));
        }
        finally
        {
            // Runs even when Abort or a time-out has already completed the request; Complete then
            // finds isDone set and drops this late outcome.
            _owner!.Finished(this);
        }
    }

    private void Out(WebRequestResult r, string? error)
    {
        _outResult = r;
        _outError = error;
    }

    private async Task ReadLocalAsync(WebTransfer t, CancellationToken ct)
    {
        if (method != kHttpVerbGET)
        {
            Out(WebRequestResult.ConnectionError, "Unsupported protocol: only GET reads local files");
            return;
        }
        var path = LocalPath(url);
        FileStream file;
        try
        {
            // No FileStream buffer: handlers read in large blocks or straight into the final array.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Out(WebRequestResult.ConnectionError, e is FileNotFoundException or DirectoryNotFoundException
                ? $"Cannot read local file {path}: no such file"
                : $"Cannot read local file {path}: {e.Message}");
            return;
        }
        await using (file)
        {
            _answered = true;
            t.StatusOk = true;
            t.ExpectedBytes = file.Length;
            t.CheckAnnounced();
            await ReceiveAsync(file, t, ct).ConfigureAwait(false);
        }
        Out(WebRequestResult.Success, null);
    }

    /// <summary>
    /// The path of a "file://" URL, taken literally: the host builds these by joining "file://" and a path, so a
    /// "%" or "#" in a cached file's name is part of the name, not an escape or a fragment.
    /// </summary>
    internal static string LocalPath(string fileUrl)
    {
        var p = fileUrl[7..];
        if (p.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) p = p[9..];
        return p;
    }

    private async Task SendHttpAsync(WebTransfer t, CancellationToken ct)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Out(WebRequestResult.ConnectionError, "Invalid URL: " + url);
            return;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Out(WebRequestResult.ConnectionError, "Unsupported protocol: " + uri.Scheme);
            return;
        }

        using var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (form is not null) message.Content = form.ToContent();
        foreach (var (name, value) in _headers)
        {
            if (ContentHeaders.Contains(name))
            {
                // Without a body there is nothing to carry a content header, so a Content-Type set
                // on a plain GET is skipped.
                if (message.Content is null) continue;
                // Removed first so that the script's value replaces the one the form content set,
                // instead of being added beside it.
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else message.Headers.TryAddWithoutValidation(name, value);
        }

        // Returns once the headers are in. The default option would buffer the whole body in
        // memory before the size checks below could refuse it.
        using var response = await SharedHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        _answered = true;
        long code = (long)response.StatusCode;
        _outCode = code;
        _outHeaders = Collect(response.Headers, response.Content.Headers);
        t.StatusOk = code < 400;
        t.ExpectedBytes = response.Content.Headers.ContentLength;
        t.CheckAnnounced();
        await using (var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false))
            await ReceiveAsync(body, t, ct).ConfigureAwait(false);

        // The body of an error answer has been received too by now; Complete hands it on with
        // Publish(false).
        if (code >= 400)
        {
            // With an empty phrase the enum's name stands in: 404 gives NotFound, a code without a
            // name gives its number.
            var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)code).ToString() : response.ReasonPhrase;
            Out(WebRequestResult.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {reason}");
        }
        else Out(WebRequestResult.Success, null);
    }

    private Task ReceiveAsync(Stream body, WebTransfer t, CancellationToken ct) => downloadHandler.ReceiveAsync(body, t, ct);

    private static Dictionary<string, string> Collect(HttpResponseHeaders headers, HttpContentHeaders content)
    {
        // Lookups ignore case, and repeated headers become one entry: values a=1 and b=2 under one
        // name read "a=1, b=2".
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in headers) all[h.Key] = string.Join(", ", h.Value);
        foreach (var h in content) all[h.Key] = string.Join(", ", h.Value);
        return all;
    }

    internal static string DescribeTransportError(Exception e)
    {
        // The socket error usually sits inside an HttpRequestException, so the whole chain is
        // searched first; the outermost SocketException found decides the text.
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is SocketException s)
            {
                return s.SocketErrorCode switch
                {
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
                    SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable
                        or SocketError.TimedOut => "Cannot connect to destination host",
                    _ => "Connection error: " + s.Message,
                };
            }
        }
        if (e is HttpRequestException h)
        {
            // Reached only when the chain holds no SocketException; kinds not listed fall through
            // to the innermost exception's message.
            switch (h.HttpRequestError)
            {
                case HttpRequestError.NameResolutionError: return "Cannot resolve destination host";
                case HttpRequestError.ConnectionError: return "Cannot connect to destination host";
                case HttpRequestError.SecureConnectionError: return "Unable to complete SSL connection: " + (h.InnerException?.Message ?? h.Message);
                case HttpRequestError.ResponseEnded: return "Connection closed before the answer was complete";
            }
        }
        // A connection cut while the body is being read surfaces as HttpIOException, which is an
        // IOException and so missed by the check above.
        if (e is HttpIOException io && io.HttpRequestError == HttpRequestError.ResponseEnded)
            return "Connection closed before the answer was complete";
        return e.GetBaseException().Message;
    }
}

/// <summary>A download handler could not use a body (bad picture, bad sound, file not writable): not a transport failure.</summary>
internal sealed class DataProcessingException(string message, Exception inner) : Exception(message, inner);
