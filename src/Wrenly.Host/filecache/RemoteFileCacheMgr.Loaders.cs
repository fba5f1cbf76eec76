using System.Collections;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Routines;
using Wrenly.Engine.Web;

namespace Wrenly.Host.FileCache;

// The loaders: routines that make sure a file is cached, then read it from the cache.
public sealed partial class RemoteFileCacheMgr
{
    private static RemoteFileCacheMgr Running =>
        _instance ?? throw new InvalidOperationException("RemoteFileCacheMgr has not started yet; its loaders run once the manager has started");

    /// <summary>Makes sure the URL's file is cached: onOK(cache path), or onDownloadError(url).</summary>
    internal IEnumerator downloadFile(string url, Action<string>? onOK, Action<string>? onDownloadError)
    {
        url = CheckLocalFileUrl(url);
        string filePath = getCacheFilePathFromUrl(url);
        if (filePath.Length == 0)
        {
            onDownloadError?.Invoke(url);
            yield break;
        }
        if (File.Exists(filePath))
        {
            Log.Info("downloadFile: use cache file, [{0}]", filePath);
            onOK?.Invoke(filePath);
            yield break;
        }
        // One download per cache file: a second request for it waits for the first and shares its outcome.
        if (_inFlight.TryGetValue(filePath, out var running))
        {
            while (!running.Done) yield return null;
            if (running.Ok) onOK?.Invoke(filePath);
            else if (running.Failed) onDownloadError?.Invoke(url);
            yield break;
        }
        var flight = new InFlight();
        _inFlight[filePath] = flight;
        try
        {
            yield return fetchIntoCache(url, filePath, flight);
        }
        finally
        {
            flight.Done = true;
            _inFlight.Remove(filePath);
        }
        if (flight.Ok) onOK?.Invoke(filePath);
        else if (flight.Failed) onDownloadError?.Invoke(url);
    }

    /// <summary>A cache file being downloaded, and how it ended.</summary>
    private sealed class InFlight
    {
        public bool Done;
        public bool Ok;
        /// <summary>Ended in failure; neither this nor <see cref="Ok"/> when no attempt was made (a retry count of 0).</summary>
        public bool Failed;
    }

    /// <summary>Cache files being downloaded right now (main thread only).</summary>
    private readonly Dictionary<string, InFlight> _inFlight = new(StringComparer.Ordinal);


    private IEnumerator fetchIntoCache(string url, string filePath, InFlight flight)
    {
        for (int i = 0; i < DOWNLOAD_FILE_ERROR_RETRY_COUNT; i++)
        {
            using var request = WebRequest.Get(url);
            request.timeout = HTTP_DOWNLOAD_FILE_TIMEOUT_S;
            request.maxBytes = MAX_CACHE_FILE_BYTES;
            request.SendWebRequest();
            yield return WebRequests.WaitFor(request);

            if (request.result == WebRequestResult.ConnectionError)
            {
                if (i != DOWNLOAD_FILE_ERROR_RETRY_COUNT - 1)
                {
                    Log.Info("RemoteFileCacheMgr: fail to download file [{0}], wait to retry, error: {1}", url, request.error);
                    yield return new WaitForSecondsRealtime(1f);
                    continue;
                }
                Log.Info("RemoteFileCacheMgr: file download error: " + request.error);
                flight.Failed = true;
                yield break;
            }
            if (request.result == WebRequestResult.ProtocolError)
            {
                Log.Error("RemoteFileCacheMgr: fail to download file [{0}], responseCode: {1}", url, request.responseCode);
                flight.Failed = true;
                yield break;
            }
            if (request.result != WebRequestResult.Success)
            {
                // Too large, or not usable: trying again would read the same answer.
                Log.Error("RemoteFileCacheMgr: fail to download file [{0}]: {1}", url, request.error);
                flight.Failed = true;
                yield break;
            }

            Log.Info("download file ok, [{0}]", url);
            if (CacheFile.TrySave(filePath, request.downloadHandler.data ?? []))
            {
                Log.Info("cache file ok, [{0}]", filePath);
                flight.Ok = true;
            }
            else flight.Failed = true;
            yield break;
        }
    }

    /// <summary>Caches the file: onOk(url as given, cache path), or onError(url).</summary>
    public static IEnumerator PrepareFile(string url, Action<string, string>? onOk, Action<string>? onError)
    {
        yield return Running.downloadFile(url, path => onOk?.Invoke(url, path), _ => onError?.Invoke(url));
    }

    /// <summary>The cached file's bytes: proc(bytes), or onError(url).</summary>
    public static IEnumerator LoadBinFile(string url, Action<byte[]>? proc, Action<string>? onError) =>
        fromCache(url, onError, path =>
            loadFile(path, request => proc?.Invoke(request.downloadHandler.data ?? []), () => onError?.Invoke(url)));

    /// <summary>An audio clip decoded from the cached file: proc(clip), or onError(url).</summary>
    public static IEnumerator LoadAudio(string url, Action<AudioClip>? proc, Action<string>? onError, AudioType atype) =>
        fromCache(url, onError, path =>
            readLocal(WebRequest.GetAudioClip("file://" + path, atype), path, "get local file [{0}], err: {1}",
                request => proc?.Invoke(((DownloadHandlerAudioClip)request.downloadHandler).audioClip!), () => onError?.Invoke(url)));

    /// <summary>
    /// Makes sure the URL's file is cached, then runs the routine that reads it from its cache path; onError(url)
    /// when it could not be cached (nothing at all when no attempt was made).
    /// </summary>
    private static IEnumerator fromCache(string url, Action<string>? onError, Func<string, IEnumerator> read)
    {
        string? path = null;
        bool failed = false;
        yield return Running.downloadFile(url, p => path = p, _ => failed = true);
        if (path is null)
        {
            if (failed) onError?.Invoke(url);
            yield break;
        }
        yield return read(path);
    }

    /// <summary>Reads a local file and hands the finished request to proc; on an error logs it and calls onError.</summary>
    internal static IEnumerator loadFile(string path, Action<WebRequest> proc, Action? onError) =>
        readLocal(WebRequest.Get("file://" + path), path, "get local file[{0}] err: {1}", proc, onError);

    /// <summary>
    /// Sends a request for a local file: proc(request) when it read, else the error logged with
    /// <paramref name="errorFormat"/> (path, error) and onError. The request is released in every case.
    /// </summary>
    private static IEnumerator readLocal(WebRequest request, string path, string errorFormat, Action<WebRequest> proc, Action? onError)
    {
        using (request)
        {
            request.SendWebRequest();
            yield return WebRequests.WaitFor(request);
            if (request.error is not null)
            {
                Log.Error(errorFormat, path, request.error);
                onError?.Invoke();
                yield break;
            }
            proc(request);
        }
    }
}
