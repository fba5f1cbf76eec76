using System.Collections;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Web;
using Wrenly.Host.FileCache;
using Wrenly.Lua;

namespace Wrenly.Host.Net;

// The request half: HTTP requests for the scripts, and the cache's loaders. Each call starts a routine on this
// manager and returns at once; every callback runs on the main thread, and the Lua function handles are released
// when the routine ends.
public sealed partial class NetworkManager
{
    /// <summary>Time-out of GET, POST, download-to-file and bundle requests; read when each starts.</summary>
    public int HTTP_REQUEST_TIMEOUT_S = 10;

    /// <summary>The checksum argument given with bundle downloads.</summary>
    public const uint ASSET_BUNDLE_CRC = 4294967295;

    public void SetRequestTimeOutS(int sec) => HTTP_REQUEST_TIMEOUT_S = sec;

    /// <summary>GET; a non-empty token goes as the header "Cookie: session=token".</summary>
    public void Get(string url, LuaFunction? actionResult, LuaFunction? actionErr, string? token)
    {
        var request = WebRequest.Get(url);
        if (!string.IsNullOrEmpty(token)) request.SetRequestHeader("Cookie", string.Format("session={0}", token));
        request.timeout = HTTP_REQUEST_TIMEOUT_S;
        StartCoroutine(Outcome(request, actionResult, actionErr));
    }

    /// <summary>A multipart form POST with one text field per key, in order.</summary>
    public void Post(string serverURL, string[]? keys, string[]? values, LuaFunction? actionResult, LuaFunction? actionErr)
    {
        keys ??= [];
        values ??= [];
        if (keys.Length != values.Length)
        {
            actionResult?.Dispose();
            actionErr?.Dispose();
            throw new ArgumentException(string.Format("keys length({0}) != valuse length({1})", keys.Length, values.Length));
        }
        var form = new WebForm();
        for (int i = 0; i < keys.Length; i++) form.AddField(keys[i] ?? "", values[i] ?? "");
        var request = WebRequest.Post(serverURL, form);
        request.timeout = HTTP_REQUEST_TIMEOUT_S;
        StartCoroutine(Outcome(request, actionResult, actionErr));
    }

    /// <summary>Uploads a recording as the part "ossfile" ("audiofile.wav", audio/wav); no time-out.</summary>
    public void UploadFile(string url, string? filePath, LuaFunction? actionResult, LuaFunction? actionErr)
    {
        byte[]? bytes = null;
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            Log.Warning("UploadFile: no file [{0}], the part \"ossfile\" is sent empty", filePath);
        }
        else
        {
            try { bytes = File.ReadAllBytes(filePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("UploadFile: cannot read [{0}] ({1}), the part \"ossfile\" is sent empty", filePath, e.Message);
            }
        }
        var form = new WebForm();
        form.AddBinaryData("ossfile", bytes, "audiofile.wav", "audio/wav");
        var request = WebRequest.Post(url, form);
        request.SetRequestHeader("Accept", "application/json");
        StartCoroutine(Outcome(request, actionResult, actionErr));
    }

    /// <summary>GET into a file; actionResult(request) whatever the outcome.</summary>
    public void DownloadFile(string url, string downloadFilePathAndName, LuaFunction? actionResult)
    {
        var request = WebRequest.GetFile(url, downloadFilePathAndName);
        request.timeout = HTTP_REQUEST_TIMEOUT_S;
        StartCoroutine(Finishing(request, r => actionResult?.Invoke(r), actionResult));
    }

    /// <summary>Downloads a bundle; actionResult(bundle), or actionResult(nil) when it failed.</summary>
    public void GetAssetBundle(string url, LuaFunction? actionResult)
    {
        var request = WebRequest.GetAssetBundle(url, ASSET_BUNDLE_CRC);
        request.timeout = HTTP_REQUEST_TIMEOUT_S;
        StartCoroutine(Finishing(request, r =>
            actionResult?.Invoke(r.result == WebRequestResult.Success ? ((DownloadHandlerAssetBundle)r.downloadHandler).assetBundle : null),
            actionResult));
    }

    public void GetTexture(string url, ImageResolutionLevel needResolution, LuaFunction? actionResult, LuaFunction? errProc) =>
        StartCoroutine(Releasing(
            RemoteFileCacheMgr.LoadImage(url, t => actionResult?.Invoke(t), u => errProc?.Invoke(u), needResolution),
            actionResult, errProc));

    public void GetAudioClip(string url, LuaFunction? actionResult, LuaFunction? errProc, AudioType audioType) =>
        StartCoroutine(Releasing(
            RemoteFileCacheMgr.LoadAudio(url, c => actionResult?.Invoke(c), u => errProc?.Invoke(u), audioType),
            actionResult, errProc));

    public void GetBinFile(string url, LuaFunction? actionResult, LuaFunction? errProc) =>
        StartCoroutine(Releasing(
            RemoteFileCacheMgr.LoadBinFile(url, b => actionResult?.Invoke(new LuaByteBuffer(b)), u => errProc?.Invoke(u)),
            actionResult, errProc));

    /// <summary>
    /// Caches a batch of files. Blank entries are skipped; a URL given n times counts n times but is fetched
    /// once. onOneOk(n, okCnt, totalCnt) per file, onOk(totalCnt) when all are in; the first failure calls
    /// onError(url, okCnt) and silences the rest of the batch.
    /// </summary>
    public void PrepareFiles(string?[]? urls, Action<int, int, int>? onOneOk, Action<int>? onOk, Action<string, int>? onError)
    {
        var occurrences = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        int totalCnt = 0;
        foreach (var url in urls ?? [])
        {
            if (url is null || url.Trim().Length == 0) continue;
            totalCnt++;
            occurrences[url] = occurrences.GetValueOrDefault(url) + 1;
        }
        if (totalCnt == 0)
        {
            onOk?.Invoke(0);
            return;
        }

        int okCnt = 0;
        bool errored = false;
        foreach (var (url, count) in occurrences)
        {
            StartCoroutine(RemoteFileCacheMgr.PrepareFile(url,
                (_, _) =>
                {
                    if (errored) return;
                    okCnt += count;
                    onOneOk?.Invoke(count, okCnt, totalCnt);
                    if (okCnt == totalCnt) onOk?.Invoke(totalCnt);
                },
                failedUrl =>
                {
                    if (errored) return;
                    errored = true;
                    onError?.Invoke(failedUrl, okCnt);
                }));
        }
    }

    /// <summary>The common outcome of GET, POST and upload: actionErr(text) or actionResult(request).</summary>
    private static IEnumerator Outcome(WebRequest request, LuaFunction? actionResult, LuaFunction? actionErr) =>
        Finishing(request, r =>
        {
            switch (r.result)
            {
                case WebRequestResult.Success:
                    actionResult?.Invoke(r);
                    break;
                case WebRequestResult.ProtocolError:
                    actionErr?.Invoke(r.responseCode + ", " + r.error);
                    break;
                default:
                    actionErr?.Invoke(r.error);
                    break;
            }
        }, actionResult, actionErr);

    /// <summary>Sends the request and hands it to finish once done; the request, then the handles, are released however the routine ends.</summary>
    private static IEnumerator Finishing(WebRequest request, Action<WebRequest> finish, params LuaFunction?[] handles) =>
        Releasing(Sent(request, finish), [request, .. handles]);

    private static IEnumerator Sent(WebRequest request, Action<WebRequest> finish)
    {
        request.SendWebRequest();
        yield return WebRequests.WaitFor(request);
        finish(request);
    }

    /// <summary>Runs body; whatever it ends with, the things it used are released in order.</summary>
    private static IEnumerator Releasing(IEnumerator body, params IDisposable?[] used)
    {
        try
        {
            yield return body;
        }
        finally
        {
            foreach (var u in used) u?.Dispose();
        }
    }
}
