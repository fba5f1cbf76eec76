using Wrenly.Host.Utilities;
using Wrenly.Lua;

namespace Wrenly.Host.FileCache;

/// <summary>
/// Downloads files named by URL into cache folders under the persistent data folder and hands them out from
/// there: the default folder, or a module's own folder when the URL contains the module's key. Files are never
/// expired; only <see cref="Clear"/> removes them. One instance does the work; the static loaders use it.
/// </summary>
public sealed partial class RemoteFileCacheMgr : Manager
{
    private static RemoteFileCacheMgr? _instance;

    public int DOWNLOAD_FILE_ERROR_RETRY_COUNT = 10;
    public int HTTP_DOWNLOAD_FILE_TIMEOUT_S = 10;
    public string CACHE_FILE_DEFAULT_FOLDER = "";

    /// <summary>Largest remote file a new manager takes, bytes; the app sets it from its settings.</summary>
    [LuaHide] public static long MaxCacheFileBytes { get; set; } = 64L << 20;

    /// <summary>Largest remote file this manager takes, bytes; a larger answer is refused while it is read.</summary>
    public long MAX_CACHE_FILE_BYTES = MaxCacheFileBytes;

    /// <summary>Module key → folder, in the order the keys were first added (a URL goes to the first key it contains).</summary>
    public readonly OrderedDictionary<string, string> MODULE_CACHE_FILE_FOLDERS = new(StringComparer.Ordinal);

    /// <summary>The running instance; null before one has started.</summary>
    public static RemoteFileCacheMgr? Instance => _instance;

    /// <summary>The engine's per-user writable folder, under which every cache folder lies.</summary>
    private static string PersistentDataPath => Util.Platform.PersistentDataPath;

    protected override void Start()
    {
        CACHE_FILE_DEFAULT_FOLDER = PersistentDataPath + "/filecache/default";
        Log.Info("RemoteFileCacheMgr default cache folder: " + CACHE_FILE_DEFAULT_FOLDER);
        if (_instance is not null && IsAlive(_instance))
        {
            Log.Error("one RemoteFileCacheMgr already has been running, this one will stop");
            return;
        }
        _instance = this;
        try
        {
            Directory.CreateDirectory(CACHE_FILE_DEFAULT_FOLDER);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("RemoteFileCacheMgr: cannot create the cache folder {0}: {1}", CACHE_FILE_DEFAULT_FOLDER, e.Message);
        }
    }

    protected override void OnDestroy()
    {
        // A later world (a restart, the next test) starts its own.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void SetDownloadErrRetryCnt(int retryCnt) => DOWNLOAD_FILE_ERROR_RETRY_COUNT = retryCnt;

    public void SetDownloadTimeOutS(int sec) => HTTP_DOWNLOAD_FILE_TIMEOUT_S = sec;

    public void AddModule(string moduleKey, string folder)
    {
        ArgumentNullException.ThrowIfNull(moduleKey);
        string path = PersistentDataPath + "/filecache/" + folder;
        // An existing key keeps its place in the order and gets the new folder.
        MODULE_CACHE_FILE_FOLDERS[moduleKey] = path;
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("RemoteFileCacheMgr: cannot create the cache folder {0}: {1}", path, e.Message);
        }
        Log.Info("RemoteFileCacheMgr add module cache folder: " + path);
    }

    public string GetCachePath(string moduleKey) =>
        moduleKey is not null && MODULE_CACHE_FILE_FOLDERS.TryGetValue(moduleKey, out var folder) ? folder : CACHE_FILE_DEFAULT_FOLDER;

    /// <summary>Empties the module's folder (the folder itself stays), then calls <paramref name="onClearOk"/>.</summary>
    public void Clear(string moduleKey, LuaFunction? onClearOk)
    {
        string folder = GetCachePath(moduleKey);
        if (Directory.Exists(folder))
        {
            Tool.DeleteAllInFolder(folder, (path, isFile) =>
            {
                if (isFile) Log.Info("delete cache file: {0}", path);
                else Log.Info("delete cache folder: {0}", path);
            });
        }
        onClearOk?.Invoke();
    }

    public bool IsAllClear(string moduleKey)
    {
        string folder = GetCachePath(moduleKey);
        return !Directory.Exists(folder) || !Directory.EnumerateFileSystemEntries(folder).Any();
    }

    /// <summary>The cache file of the URL when it exists, else "".</summary>
    public string GetCachedFilePath(string url)
    {
        string path = getCacheFilePathFromUrl(CheckLocalFileUrl(url));
        return path.Length > 0 && File.Exists(path) ? path : "";
    }

    /// <summary>"file://./rest" becomes "file://" + the app's data folder + "rest"; any other URL stays.</summary>
    public static string CheckLocalFileUrl(string url)
    {
        if (url is null || url.Length < 9 || !url.StartsWith("file://./", StringComparison.Ordinal)) return url ?? "";
        string local = "file://" + Util.DataPath + url[9..];
        Log.Info("local file url: {0} -> {1}", url, local);
        return local;
    }
}
