using System.IO.Compression;
using System.Runtime.CompilerServices;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Routines;

namespace Wrenly.Engine.Resources.Bundles;

/// <summary>
/// A loaded ".abpak" bundle. Assets are decoded on first load and kept until the bundle is unloaded; assets
/// already taken from it stay alive after an unload. Templates it yields resolve their {"asset": ...} values in
/// this bundle first, then in the other loaded bundles, then in the packaged resources.
/// </summary>
public sealed class AssetBundle : IAssetResolver
{
    private static readonly List<AssetBundle> LoadedBundles = [];
    private static readonly ConditionalWeakTable<object, AssetBundle> Origins = new();

    private ZipArchive? _zip;
    private readonly List<BundleArchive.IndexItem> _index;
    private readonly Dictionary<string, object?> _assets = new(StringComparer.Ordinal);

    private AssetBundle(string name, ZipArchive zip, List<BundleArchive.IndexItem> index)
    {
        this.name = name;
        _zip = zip;
        _index = index;
        lock (LoadedBundles) LoadedBundles.Add(this);
    }

    public string name { get; }
    public bool isUnloaded => _zip is null;

    /// <summary>Opens a bundle held in memory; bytes that are not a bundle raise InvalidDataException.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes, string name = "")
    {
        var (zip, index) = BundleArchive.Open(bytes);
        return new AssetBundle(name, zip, index);
    }

    /// <summary>Opens a bundle file (a path or a "file://" URL) for a routine to wait on.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string pathOrUrl) =>
        AssetBundleCreateRequest.Start(BundleUrl.ToPath(pathOrUrl), null);

    internal static AssetBundle FromOpened(string name, ZipArchive zip, List<BundleArchive.IndexItem> index) => new(name, zip, index);

    public string[] GetAllAssetNames() => _index.Select(a => a.Name).ToArray();

    public bool Contains(string assetName) => Find(assetName, typeof(object)) is not null;

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>
    /// The asset of that name (or file name, letter case ignored) whose kind fits the type; object takes any kind.
    /// Nothing when the bundle has no such asset, is unloaded, or the entry cannot be decoded (logged).
    /// </summary>
    public object? LoadAsset(string assetName, Type type)
    {
        if (_zip is null) return null;
        var item = Find(assetName, type);
        if (item is null) return null;
        if (_assets.TryGetValue(item.Entry, out var hit)) return hit;
        object? asset = null;
        var decode = AssetDecoders.For(item.Kind);
        if (decode is null) Log.Error("bundle {0}: no decoder for {1} assets, {2} is not loaded", name, item.Kind, item.File);
        else
        {
            try
            {
                asset = decode(BundleArchive.ReadEntry(_zip, item.Entry), item.File);
                if (asset is not null) Origins.AddOrUpdate(asset, this);
            }
            catch (Exception e)
            {
                Log.Error("bundle {0}: asset {1} cannot be loaded: {2}", name, item.File, e.Message);
            }
        }
        _assets[item.Entry] = asset;
        return asset;
    }

    /// <summary>Loads an asset for a routine to wait on; entries are decoded at once, so it is done when returned.</summary>
    public AssetBundleRequest LoadAssetAsync(string assetName, Type type) => new(LoadAsset(assetName, type));

    /// <summary>Closes the bundle. Assets already taken stay usable; with true the cached ones are forgotten too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        _zip?.Dispose();
        _zip = null;
        if (unloadAllLoadedObjects) _assets.Clear();
        lock (LoadedBundles) LoadedBundles.Remove(this);
    }

    /// <summary>The bundle an asset came from, while that asset lives.</summary>
    public static AssetBundle? OriginOf(object asset) => Origins.TryGetValue(asset, out var b) ? b : null;

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (LoadedBundles) return LoadedBundles.ToArray();
    }

    object? IAssetResolver.Resolve(string path, Type wanted)
    {
        var own = LoadAsset(path, wanted) ?? LoadAsset(AssetDecoders.AssetNameOfFile(path), wanted);
        if (own is not null) return own;
        foreach (var other in GetAllLoadedAssetBundles())
        {
            if (ReferenceEquals(other, this)) continue;
            var found = other.LoadAsset(path, wanted) ?? other.LoadAsset(AssetDecoders.AssetNameOfFile(path), wanted);
            if (found is not null) return found;
        }
        return Core.World.CurrentOrNull?.Resources?.Load(path, wanted);
    }

    private BundleArchive.IndexItem? Find(string assetName, Type type)
    {
        foreach (var a in _index)
        {
            if (!string.Equals(a.Name, assetName, StringComparison.OrdinalIgnoreCase) && !string.Equals(a.File, assetName, StringComparison.OrdinalIgnoreCase)) continue;
            if (type == typeof(object) || type.IsAssignableFrom(AssetDecoders.AssetType(a.Kind))) return a;
        }
        return null;
    }

    public override string ToString() => name + " (AssetBundle)";
}

/// <summary>An asset load a routine can wait on.</summary>
public sealed class AssetBundleRequest(object? asset) : IAsyncRequest
{
    public object? asset { get; } = asset;
    public bool isDone => true;
}

/// <summary>
/// A bundle being opened. The file is read and its index checked when the request is made, so a routine that
/// waits on it resumes at its next step whatever the clock; bundles hold single screens and stay small (see the
/// panel benchmark). The bundle object itself is made when first asked for.
/// </summary>
public sealed class AssetBundleCreateRequest : IAsyncRequest
{
    private readonly string _name;
    private readonly (ZipArchive Zip, List<BundleArchive.IndexItem> Index)? _opened;
    private AssetBundle? _bundle;
    private bool _made;

    private AssetBundleCreateRequest(string name, (ZipArchive, List<BundleArchive.IndexItem>)? opened, string? error)
    {
        _name = name;
        _opened = opened;
        this.error = error;
    }

    /// <summary>Reads the file (or takes the given bytes) and opens it; onRead sees the bytes of a file that was read.</summary>
    internal static AssetBundleCreateRequest Start(string path, byte[]? bytes, Action<byte[]>? onRead = null)
    {
        try
        {
            var b = bytes ?? File.ReadAllBytes(path);
            var opened = BundleArchive.Open(b);
            if (bytes is null) onRead?.Invoke(b);
            return new AssetBundleCreateRequest(Path.GetFileName(path), opened, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return new AssetBundleCreateRequest(Path.GetFileName(path), null, e.Message);
        }
    }

    public bool isDone => true;

    /// <summary>The bundle, or nothing when the file is missing or not a bundle (see <see cref="error"/>).</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            if (!_made)
            {
                _made = true;
                if (_opened is { } o) _bundle = AssetBundle.FromOpened(_name, o.Zip, o.Index);
            }
            return _bundle;
        }
    }

    public string? error { get; }
}

/// <summary>Bundle addresses: plain paths or "file:" URLs of the data folder.</summary>
public static class BundleUrl
{
    public static string ToPath(string pathOrUrl)
    {
        if (!pathOrUrl.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return pathOrUrl;
        var rest = pathOrUrl["file:".Length..];
        var slashes = 0;
        while (slashes < rest.Length && rest[slashes] == '/') slashes++;
        // "file:///a/b", "file:////a/b" and "file://a/b" all name /a/b on this system.
        return "/" + rest[slashes..];
    }
}
