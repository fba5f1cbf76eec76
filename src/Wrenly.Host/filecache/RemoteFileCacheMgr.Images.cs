using System.Collections;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Routines;
using Wrenly.Engine.Web;

namespace Wrenly.Host.FileCache;

// Pictures: the cached original, or a reduced copy kept beside it as JPEG ("pic.png_256") and read on later calls.
public sealed partial class RemoteFileCacheMgr
{
    public static IEnumerator LoadImage(string url, Action<Texture2D>? proc, Action<string>? onError) =>
        LoadImage(url, proc, onError, ImageResolutionLevel.LOrigin);

    public static IEnumerator LoadImage(string url, Action<Texture2D>? proc, Action<string>? onError, ImageResolutionLevel lv) =>
        fromCache(url, onError, P => imageFromCache(url, P, proc, onError, lv));

    /// <summary>The picture of cache path P at level lv: the original, the reduced copy beside it, or a new reduced copy.</summary>
    private static IEnumerator imageFromCache(string url, string P, Action<Texture2D>? proc, Action<string>? onError, ImageResolutionLevel lv)
    {
        if (lv == ImageResolutionLevel.LOrigin)
        {
            Log.Info("use cached original image, [{0}]", P);
            yield return loadFileImage(P, false, proc, () => onError?.Invoke(url));
            yield break;
        }

        string S = P + "_" + (int)lv;
        if (File.Exists(S))
        {
            Log.Info("use cached smaller image, [{0}]", S);
            yield return loadFileImage(S, false, proc, () => onError?.Invoke(url));
            yield break;
        }

        byte[]? bytes = null;
        yield return loadFile(P, r => bytes = r.downloadHandler.data ?? [], () => onError?.Invoke(url));
        if (bytes is null) yield break;

        string extension = ImageExtension(P);
        bool opaque;
        switch (extension)
        {
            case "jpg" or "jpeg": opaque = true; break;
            case "png": opaque = false; break;
            default:
                Log.Error("image format is not supported: " + extension);
                onError?.Invoke(url);
                yield break;
        }

        // Decoding, halving and encoding a large photo takes a while: off the main thread, which keeps drawing frames.
        Interlocked.Increment(ref _picturesBeingReduced);
        var work = Task.Run(() =>
        {
            try { return ReducedImage.Make(bytes, opaque, (int)lv, Path.GetFileName(P)); }
            finally { Interlocked.Decrement(ref _picturesBeingReduced); }
        });
        LastImageWork = work;
        yield return new WaitUntil(() => work.IsCompleted);
        if (!work.IsCompletedSuccessfully)
        {
            // A broken picture: no callback; the original stays in the cache.
            Log.Error("fail to LoadImage: [{0}]", P);
            if (work.Exception?.GetBaseException() is { } e and not InvalidDataException) Log.Exception(e);
            yield break;
        }

        var result = work.Result;
        proc?.Invoke(result.Texture);
        if (result.Jpeg is null) yield break;
        // A failed write is raised out of the routine, after the caller already has its picture.
        CacheFile.Save(S, result.Jpeg);
        Log.Info("gen and cache smaller image, [{0}]", S);
    }

    private static int _picturesBeingReduced;

    /// <summary>Pictures being reduced on the thread pool right now; their screens are still filling in.</summary>
    public static int PicturesBeingReduced => Volatile.Read(ref _picturesBeingReduced);

    /// <summary>The picture work started last on the thread pool, for callers that must block (tests, tools).</summary>
    internal static Task LastImageWork { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// A texture from a local file. Engine textures keep their pixels in memory whatever <paramref name="readable"/>
    /// says; it is passed on to the request.
    /// </summary>
    internal static IEnumerator loadFileImage(string path, bool readable, Action<Texture2D>? proc, Action? onError) =>
        readLocal(WebRequest.GetTexture("file://" + path, readable), path, "get local file[{0}] err: {1}",
            request => proc?.Invoke(((DownloadHandlerTexture)request.downloadHandler).texture!), onError);

    /// <summary>The cache path's extension, lower-cased, without the "_" query suffix (".PNG_v=2" is "png").</summary>
    internal static string ImageExtension(string path)
    {
        string ext = path[(path.LastIndexOf('.') + 1)..].ToLowerInvariant();
        int cut = ext.IndexOf('_');
        return cut < 0 ? ext : ext[..cut];
    }
}
