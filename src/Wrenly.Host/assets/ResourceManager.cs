using System.Collections;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Resources;
using Wrenly.Engine.Resources.Bundles;
using Wrenly.Host.Utilities;
using Wrenly.Lua;

namespace Wrenly.Host.Assets;

/// <summary>A bundle loaded (or, as a dependency placeholder, being loaded) and how many users hold it.</summary>
public sealed class AssetBundleInfo(AssetBundle? bundle)
{
    public AssetBundle? m_AssetBundle = bundle;
    [LuaHide] public int m_ReferencedCount;
}

/// <summary>
/// Loads assets from the bundles of the data folder: reads the bundle manifest once, maps short bundle names to
/// their paths, loads a bundle with its dependencies, serves every pending request of a bundle from one load
/// routine and counts references so that unloading releases dependencies too.
/// </summary>
public sealed class ResourceManager : Manager
{
    private sealed class LoadAssetRequest
    {
        public required Type assetType;
        public required string[] assetNames;
        public LuaFunction? luaFunc;
        public Action<object?[]>? sharpFunc;
        public Action<string>? errFunc;
    }

    private string m_BaseDownloadingURL = "";
    private AssetBundleManifest? m_AssetBundleManifest;
    private string[] paths = [];
    private readonly Dictionary<string, string> m_AssetbundlePathDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);

    /// <summary>Every bundle path of the manifest (empty before initialisation).</summary>
    public string[] AllBundles => paths;

    public bool Initialized => m_AssetBundleManifest is not null;

    /// <summary>
    /// Where bundles are read: the data folder's file address. On desktop players the platform's URL prefix names
    /// the packaged folder instead, which would bypass the extracted and updated copy.
    /// </summary>
    internal static string BundleBaseUrl()
    {
        var url = Util.GetRelativePath();
        return BundleUrl.ToPath(url).TrimEnd('/') == Util.DataPath.TrimEnd('/') ? url : "file://" + Util.DataPath;
    }

    public void Initialize(string manifestName, Action? initOK, Action? onErr = null)
    {
        m_BaseDownloadingURL = BundleBaseUrl();
        Log.Error("m_BaseDownloadingURL:" + m_BaseDownloadingURL);
        LoadAsset(typeof(AssetBundleManifest), manifestName, ["AssetBundleManifest"], objs =>
        {
            if (objs.Length > 0 && objs[0] is AssetBundleManifest manifest)
            {
                m_AssetBundleManifest = manifest;
                paths = manifest.GetAllAssetBundles();
                foreach (var path in paths)
                {
                    var shortName = path[(path.LastIndexOf('/') + 1)..];
                    if (string.IsNullOrEmpty(shortName))
                    {
                        Log.Error("bundle name is null or empty");
                        continue;
                    }
                    m_AssetbundlePathDic[shortName] = path;
                }
            }
            initOK?.Invoke();
        }, errFunc: abName =>
        {
            Log.Error("bundle [{0}] is lost", abName);
            onErr?.Invoke();
        });
    }

    /// <summary>The bundle path of a name: "StreamingAssets" as is, paths lower-cased with the extension, short names by the manifest.</summary>
    public string? GetRealAssetPath(string abName)
    {
        if (abName.Equals(AppConst.AssetDir, StringComparison.Ordinal)) return abName;
        abName = abName.ToLowerInvariant();
        if (!abName.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) abName += AppConst.ExtName;
        if (abName.Contains('/')) return abName;
        if (m_AssetbundlePathDic.TryGetValue(abName, out var path)) return path;
        Log.Error("GetRealAssetPath Error:>>" + abName);
        return null;
    }

    // --- loads, with host callbacks ------------------------------------------------------------------

    public void LoadPrefab(string abName, string assetName, Action<object?[]> func) => LoadAsset(typeof(Template), abName, [assetName], func);
    public void LoadPrefab(string abName, string[] assetNames, Action<object?[]> func) => LoadAsset(typeof(Template), abName, assetNames, func);
    public void LoadTexture2D(string abName, string[] assetNames, Action<object?[]> func) => LoadAsset(typeof(Texture2D), abName, assetNames, func);

    // --- loads, with Lua callbacks -------------------------------------------------------------------

    public void LoadPrefab(string abName, string assetName, LuaFunction func) => LoadAsset(typeof(Template), abName, [assetName], null, func);
    public void LoadPrefab(string abName, string[] assetNames, LuaFunction func) => LoadAsset(typeof(Template), abName, assetNames, null, func);
    public void LoadTexture2D(string abName, string[] assetNames, LuaFunction func) => LoadAsset(typeof(Texture2D), abName, assetNames, null, func);
    public void LoadAudioClip(string abName, string[] assetNames, LuaFunction luaFunc) => LoadAsset(typeof(AudioClip), abName, assetNames, null, luaFunc);
    public void LoadTexture(string abName, string[] assetNames, LuaFunction luaFunc) => LoadAsset(typeof(Texture2D), abName, assetNames, null, luaFunc);

    /// <summary>Loads assets of any kind (scenes included).</summary>
    public void LoadScene(string abName, string[] assetNames, LuaFunction luaFunc) => LoadAsset(typeof(object), abName, assetNames, null, luaFunc);

    /// <summary>Builds a template loaded from a bundle under a parent, resolving its assets in the bundles first.</summary>
    public static GameObject? Instantiate(Template? prefab, Transform? parent)
    {
        if (prefab is null) return null;
        var world = World.Current;
        IAssetResolver? assets = AssetBundle.OriginOf(prefab) ?? (IAssetResolver?)world.Resources;
        return prefab.Instantiate(world, parent, assets);
    }

    internal void LoadAsset(Type assetType, string abName, string[] assetNames, Action<object?[]>? action = null, LuaFunction? func = null,
        Action<string>? errFunc = null)
    {
        var path = GetRealAssetPath(abName);
        if (path is null)
        {
            // An unknown name has nothing to load; the caller's function handle is released, not kept forever.
            func?.Dispose();
            return;
        }
        var request = new LoadAssetRequest { assetType = assetType, assetNames = assetNames, luaFunc = func, sharpFunc = action, errFunc = errFunc };
        if (m_LoadRequests.TryGetValue(path, out var requests))
        {
            requests.Add(request);
            return;
        }
        m_LoadRequests.Add(path, [request]);
        StartCoroutine(OnLoadAsset(assetType, path));
    }

    private IEnumerator OnLoadAsset(Type assetType, string abName)
    {
        Log.Info("#####OnLoadAsset,0, " + abName);
        var info = GetLoadedAssetBundle(abName);
        if (info is null)
        {
            yield return OnLoadAssetBundle(abName, assetType, false);
            // A dependency still loading for its own requests settles first; otherwise these requests would be dropped.
            while (GetLoadedAssetBundle(abName) is null && m_LoadedAssetBundles.ContainsKey(abName) && DependencyPending(abName))
                yield return null;
            info = GetLoadedAssetBundle(abName);
            if (info is null)
            {
                m_LoadRequests.Remove(abName);
                yield break;
            }
        }
        // A placeholder made while this bundle loads as a dependency of another: wait for that load.
        while (info.m_AssetBundle is null && m_LoadedAssetBundles.TryGetValue(abName, out var current) && ReferenceEquals(current, info))
            yield return null;
        if (info.m_AssetBundle is null || !m_LoadRequests.TryGetValue(abName, out var list))
        {
            m_LoadRequests.Remove(abName);
            yield break;
        }
        for (var i = 0; i < list.Count; i++)
        {
            var request = list[i];
            var results = new object?[request.assetNames.Length];
            for (var j = 0; j < request.assetNames.Length; j++)
            {
                var load = info.m_AssetBundle.LoadAssetAsync(request.assetNames[j], request.assetType);
                yield return load;
                results[j] = load.asset;
            }
            Deliver(request, results, abName);
            info.m_ReferencedCount++;
            if (info.m_ReferencedCount > 1 && m_Dependencies.TryGetValue(abName, out var deps))
                foreach (var d in deps)
                    if (m_LoadedAssetBundles.TryGetValue(d, out var di) && di.m_AssetBundle is not null) di.m_ReferencedCount++;
        }
        m_LoadRequests.Remove(abName);
    }

    private static void Deliver(LoadAssetRequest request, object?[] results, string abName)
    {
        // A failing callback must not end the routine: the bundle's request list would stay registered and
        // swallow every later request of that bundle.
        try { request.sharpFunc?.Invoke(results); }
        catch (Exception e) { Log.Error("load callback of {0} failed: {1}", abName, e.Message); Log.Exception(e); }
        request.sharpFunc = null;
        var func = request.luaFunc;
        request.luaFunc = null;
        if (func is null) return;
        try
        {
            if (func.IsAlive) func.Invoke<object?[]>(results);
        }
        catch (Exception e) { Log.Error("load callback of {0} failed: {1}", abName, e.Message); Log.Exception(e); }
        finally { func.Dispose(); }
    }

    private bool DependencyPending(string abName) =>
        m_Dependencies.TryGetValue(abName, out var deps) && deps.Any(d => !m_LoadedAssetBundles.ContainsKey(d) && m_LoadRequests.ContainsKey(d));

    private IEnumerator OnLoadAssetBundle(string abName, Type type, bool dependence)
    {
        var flag = dependence ? "True" : "False";
        if (!dependence) Log.Info("OnLoadAssetBundle, start, download:" + abName + " dependence=" + flag);
        var url = m_BaseDownloadingURL + abName;
        AssetBundleCreateRequest download;
        if (type == typeof(AssetBundleManifest))
        {
            download = AssetBundle.LoadFromFileAsync(url);
        }
        else
        {
            var manifest = m_AssetBundleManifest;
            var deps = manifest?.GetAllDependencies(abName) ?? [];
            if (deps.Length > 0)
            {
                m_Dependencies[abName] = deps;
                foreach (var d in deps)
                {
                    if (m_LoadedAssetBundles.TryGetValue(d, out var bundleInfo))
                    {
                        bundleInfo.m_ReferencedCount++;
                        // Stop waiting when the dependency's load failed and its placeholder went away.
                        while (bundleInfo.m_AssetBundle is null && m_LoadedAssetBundles.TryGetValue(d, out var cur) && ReferenceEquals(cur, bundleInfo))
                            yield return null;
                    }
                    else if (!m_LoadRequests.ContainsKey(d))
                    {
                        m_LoadedAssetBundles[d] = new AssetBundleInfo(null);
                        yield return OnLoadAssetBundle(d, type, true);
                    }
                }
            }
            download = AssetBundleCache.LoadFromCacheOrFile(url, manifest?.GetAssetBundleHash(abName) ?? "");
        }
        yield return download;
        Log.Info("OnLoadAssetBundle, end,------download:" + abName + " dependence=" + flag);

        var assetObj = download.assetBundle;
        if (assetObj is not null)
        {
            if (!m_LoadedAssetBundles.TryGetValue(abName, out var info))
                m_LoadedAssetBundles.Add(abName, info = new AssetBundleInfo(assetObj));
            else info.m_AssetBundle = assetObj;
            if (dependence) info.m_ReferencedCount++;
            yield break;
        }
        Log.Warning("bundle {0} did not load: {1}", abName, download.error ?? "unknown error");
        // A failed dependency leaves no placeholder behind: others would wait on it for ever.
        if (m_LoadedAssetBundles.TryGetValue(abName, out var placeholder) && placeholder.m_AssetBundle is null) m_LoadedAssetBundles.Remove(abName);
        if (m_LoadRequests.TryGetValue(abName, out var list))
        {
            var first = list.FirstOrDefault(r => r.errFunc is not null);
            first?.errFunc!(abName);
        }
    }

    /// <summary>The info of a loaded bundle whose dependencies are all loaded (or loading), or nothing.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var bundle)) return null;
        if (!m_Dependencies.TryGetValue(abName, out var dependencies)) return bundle;
        foreach (var d in dependencies)
            if (!m_LoadedAssetBundles.ContainsKey(d)) return null;
        return bundle;
    }

    public void UnloadAssetBundle(string abName) => UnloadAssetBundle(abName, 1);

    /// <summary>Drops count references of the bundle and of each of its dependencies; a count at or below 0 unloads.</summary>
    public void UnloadAssetBundle(string abName, int count)
    {
        var path = GetRealAssetPath(abName);
        if (path is null) return;
        UnloadAssetBundleInternal(path, count);
        if (m_Dependencies.TryGetValue(path, out var dependencies))
        {
            foreach (var d in dependencies) UnloadAssetBundleInternal(d, count);
            m_Dependencies.Remove(path);
        }
    }

    private void UnloadAssetBundleInternal(string abName, int count)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info is null) return;
        info.m_ReferencedCount -= count;
        if (info.m_ReferencedCount > 0 || m_LoadRequests.ContainsKey(abName)) return;
        info.m_AssetBundle?.Unload(false);
        m_LoadedAssetBundles.Remove(abName);
        Log.Info(abName + " has been unloaded successfully");
    }

    /// <summary>No video is played: the end function is called after two frames, then released.</summary>
    public void MobilePlayMovie(string file, LuaFunction? funcEnd) => StartCoroutine(PlayMovieEnd(funcEnd));

    private static IEnumerator PlayMovieEnd(LuaFunction? funcEnd)
    {
        yield return null;
        yield return null;
        if (funcEnd is null) yield break;
        try
        {
            if (funcEnd.IsAlive) funcEnd.Invoke();
        }
        finally { funcEnd.Dispose(); }
    }

    protected override void OnDestroy()
    {
        foreach (var list in m_LoadRequests.Values)
            foreach (var r in list) r.luaFunc?.Dispose();
        m_LoadRequests.Clear();
    }
}
