using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Wrenly.Lua;

namespace Wrenly.Host.Download;

/// <summary>
/// Fetches one URL into one file on the calling thread: resumes a partial file with a byte range, checks the size
/// and the MD5, and tries up to three times. Progress goes to <see cref="m_progressNotify"/> after every chunk.
/// Used by the download worker; the main thread only calls <see cref="ClearDownOkList"/>.
/// </summary>
public static class HttpFile
{
    public const int BYTE_BUF_LEN = 5120;
    /// <summary>Longest wait for one read of the body, milliseconds.</summary>
    public const int ReadWriteTimeOut = 2000;
    /// <summary>Longest wait for the connection and the response headers, milliseconds.</summary>
    public const int TimeOutWait = 15000;
    public const int MaxTryTime = 3;

    public enum Err
    {
        None = 0,
        DownloadErr = 1,
        FileSizeErr = 2,
        FileOpenErr = 3,
        FileMd5Err = 4,
    }

    /// <summary>What the update shows when a download found the disk full.</summary>
    public const string DiskFullHint = "存储空间不足，请清理一些空间后，\n点击确定开始重试";

    private static readonly object _lock = new();
    private static readonly HashSet<string> _downOkFiles = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _diskFull = new(StringComparer.Ordinal);

    /// <summary>Largest file fetched, bytes: a larger announced length is refused before the body is read.</summary>
    public static long MaxFileBytes { get; set; } = 1L << 30;

    /// <summary>Progress of the current download: percent, save path, speed text, finished.</summary>
    [LuaHide] public static Action<int, string, string, bool>? m_progressNotify;

    /// <summary>The worker's one client. Time-outs are per request; bodies arrive as sent (ranges and lengths count raw bytes).</summary>
    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromMilliseconds(TimeOutWait),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static bool DownloadFile(string url, string savepath, string md5) => DownloadFile(url, savepath, md5, CancellationToken.None);

    /// <summary>Up to three attempts; true when the file is complete and its MD5 matches.</summary>
    internal static bool DownloadFile(string url, string savepath, string md5, CancellationToken ct, int bufferLength = BYTE_BUF_LEN)
    {
        lock (_lock) _diskFull.Remove(savepath);
        for (var attempt = 0; attempt < MaxTryTime && !ct.IsCancellationRequested; attempt++)
        {
            var result = DownloadFileOnce(url, savepath, md5, ct, bufferLength);
            if (IsDiskFull(savepath))
            {
                // Another attempt would only fill the disk again; the partial file gives the space back.
                TryDelete(savepath);
                break;
            }
            switch (result)
            {
                case Err.None:
                    lock (_lock) _downOkFiles.Add(savepath);
                    m_progressNotify?.Invoke(100, savepath, "ok", true);
                    return true;
                case Err.FileSizeErr or Err.FileMd5Err:
                    // What is on disk is wrong, not just short: the next attempt starts from zero.
                    TryDelete(savepath);
                    break;
                // DownloadErr and FileOpenErr keep the partial file: the next attempt resumes after it.
            }
        }
        // A partial file in an update's staging folder is resumed by the next update; anywhere else it is not the
        // file that was asked for, and nothing would come back for it.
        if (!IsStaged(savepath)) TryDelete(savepath);
        m_progressNotify?.Invoke(0, savepath, "失败", false);
        return false;
    }

    private static bool IsStaged(string savepath) =>
        savepath.Contains("/" + Bootstrap.StagedUpdate.RootName + "/", StringComparison.Ordinal);

    public static Err DownloadFileOnce(string url, string savepath, string md5) => DownloadFileOnce(url, savepath, md5, CancellationToken.None);

    internal static Err DownloadFileOnce(string url, string savepath, string md5, CancellationToken ct, int bufferLength = BYTE_BUF_LEN)
    {
        lock (_lock)
        {
            if (_downOkFiles.Contains(savepath)) return Err.None;
        }

        FileStream file;
        long start;
        try
        {
            if (File.Exists(savepath))
            {
                file = new FileStream(savepath, FileMode.Open, FileAccess.Write, FileShare.Read, bufferSize: 0);
                start = file.Seek(0, SeekOrigin.End);
            }
            else
            {
                var dir = Path.GetDirectoryName(savepath);
                if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
                file = new FileStream(savepath, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
                start = 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("http download file, {0} cannot be opened: {1}", savepath, e.Message);
            return Err.FileOpenErr;
        }

        var result = Err.None;
        var watch = Stopwatch.StartNew();
        string? actual = null;
        try
        {
            (result, actual) = Transfer(url, savepath, file, start, watch, ct, bufferLength);
        }
        catch (IOException e) when (IsDiskFull(e))
        {
            NoteDiskFull(savepath, e);
            result = Err.DownloadErr;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException)
        {
            Log.Warning("http download file, url={0}, {1}", url, e is OperationCanceledException ? "timed out" : e.Message);
            result = Err.DownloadErr;
        }
        finally
        {
            watch.Stop();
            try
            {
                file.Flush();
                file.Dispose();
            }
            catch (IOException e)
            {
                if (IsDiskFull(e)) NoteDiskFull(savepath, e);
                else Log.Warning("http download file, {0} cannot be written: {1}", savepath, e.Message);
                if (result == Err.None) result = Err.DownloadErr;
            }
        }

        if (result != Err.None) return result;
        if (!string.Equals(actual, md5, StringComparison.Ordinal))
        {
            Log.Warning("http download file, " + savepath + ", md5 is wrong, retry");
            return Err.FileMd5Err;
        }
        return Err.None;

        static (Err, string?) Transfer(string url, string savepath, FileStream file, long start, Stopwatch watch, CancellationToken ct, int bufferLength)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (url.Contains("https://", StringComparison.Ordinal))
            {
                // TLS servers of the store are asked in HTTP/1.0; certificates are checked by the platform's rules.
                request.Version = HttpVersion.Version10;
                request.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
            }
            if (start > 0) request.Headers.Range = new RangeHeaderValue(start, null);

            using var answer = CancellationTokenSource.CreateLinkedTokenSource(ct);
            answer.CancelAfter(TimeOutWait);
            using var response = Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, answer.Token).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode)
            {
                Log.Warning("http download file, url={0}, answered {1}", url, (int)response.StatusCode);
                // Asked past the end: what is on disk is no prefix of the file, so start again from zero.
                return (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable ? Err.FileSizeErr : Err.DownloadErr, null);
            }
            if (start > 0 && !ResumesAt(response, start))
            {
                // The whole file again (or another part of it) after the bytes already on disk would not add up.
                Log.Warning("http download file, url=" + url + ", size not right, retry");
                return (Err.FileSizeErr, null);
            }

            // Without a length the size cannot be checked, and nothing bounds the body: refused.
            if (response.Content.Headers.ContentLength is not { } length)
            {
                Log.Warning("http download file, url={0}, the answer has no length", url);
                return (Err.DownloadErr, null);
            }
            var total = length + start;
            if (total > MaxFileBytes)
            {
                Log.Warning("http download file, url={0}, {1} bytes is more than the limit of {2}", url, total, MaxFileBytes);
                return (Err.FileSizeErr, null);
            }

            using var body = response.Content.ReadAsStream(answer.Token);
            using var writer = new HashingFileWriter(file, savepath, start, bufferLength);
            var received = start;
            var progress = total > 0 ? (int)(start * 100 / total) : 0;
            var completed = false;
            try
            {
                while (true)
                {
                    var filled = 0;
                    Exception? cut = null;
                    // Each chunk is a full buffer except the last, so progress steps are the same on every network.
                    var chunk = writer.Space(bufferLength);
                    while (filled < chunk.Length)
                    {
                        int n;
                        try
                        {
                            answer.CancelAfter(ReadWriteTimeOut);
                            n = body.ReadAsync(chunk[filled..], answer.Token).AsTask().GetAwaiter().GetResult();
                        }
                        catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException)
                        {
                            cut = e;
                            break;
                        }
                        if (n == 0) break;
                        filled += n;
                    }
                    if (filled > 0)
                    {
                        writer.Advance(filled);
                        received += filled;
                        // The client stops at the announced length; this guards the cap should it ever not.
                        if (received > total)
                        {
                            Log.Warning("http download file, url=" + url + ", size not right, retry");
                            return (Err.FileSizeErr, null);
                        }
                        var seconds = Math.Max(watch.Elapsed.TotalSeconds, 1e-3);
                        var speed = ((received - start) / 1024.0 / seconds).ToString("0.00", CultureInfo.InvariantCulture) + " kb/s";
                        if (total > 0) progress = (int)Math.Max(progress, received * 100 / total);
                        m_progressNotify?.Invoke(progress, savepath, speed, false);
                    }
                    if (cut is not null) throw cut is OperationCanceledException ? new OperationCanceledException("read timed out", cut) : cut;
                    if (filled < chunk.Length) break;
                }

                if (received != total)
                {
                    Log.Warning("http download file, url=" + url + ", size not right, retry");
                    return (Err.FileSizeErr, null);
                }
                var md5 = writer.Finish();
                completed = true;
                return (Err.None, md5);
            }
            finally
            {
                // Bytes that arrived before a cut are kept, so a resume asks for exactly the rest.
                if (!completed) writer.Keep();
            }
        }
    }

    /// <summary>Whether the last attempt for <paramref name="savepath"/> stopped because the disk was full.</summary>
    public static bool IsDiskFull(string savepath)
    {
        lock (_lock) return _diskFull.Contains(savepath);
    }

    private static void NoteDiskFull(string savepath, IOException e)
    {
        Log.Error("http download file, no space left on the disk for {0}: {1}", savepath, e.Message);
        lock (_lock) _diskFull.Add(savepath);
    }

    /// <summary>ENOSPC (and its Windows form): no space left on the device.</summary>
    internal static bool IsDiskFull(IOException e) =>
        e.HResult is 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027)
        || e.Message.Contains("No space left on device", StringComparison.OrdinalIgnoreCase)
        || e.InnerException is IOException inner && IsDiskFull(inner);

    /// <summary>True for a partial answer that starts where the file on disk ends.</summary>
    private static bool ResumesAt(HttpResponseMessage response, long start)
    {
        if (response.StatusCode != HttpStatusCode.PartialContent) return false;
        return response.Content.Headers.ContentRange?.From is not { } from || from == start;
    }

    public static void ClearDownOkList()
    {
        lock (_lock) _downOkFiles.Clear();
    }

    /// <summary>Whether a save path has been downloaded and verified in this run.</summary>
    internal static bool IsDownOk(string savepath)
    {
        lock (_lock) return _downOkFiles.Contains(savepath);
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("http download file, {0} cannot be deleted: {1}", path, e.Message);
        }
    }
}
