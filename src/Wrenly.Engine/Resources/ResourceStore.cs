/*
 * Finds files below a root folder, turns their bytes into objects with a loader chosen by the
 * requested type, and caches the results. Load checks the cache, then has Locate try the file
 * names, runs the loader and stores the value. Loaders are shared by all stores and must be
 * registered before the first load of their type; the cache belongs to one store.
 */
using System.Collections.Concurrent;
using System.Text;
using Wrenly.Engine.Diagnostics;

namespace Wrenly.Engine.Resources;

/// <summary>
/// Read-only packaged resources under one folder. Paths are relative with forward slashes; a path
/// without an extension is tried with each extension registered for the wanted type. Loaded assets
/// are cached by path until <see cref="UnloadUnused"/>.
/// </summary>
public sealed class ResourceStore : IAssetResolver
{
    /// <summary>
    /// One loader per type: registering a type again replaces both its extensions and its function.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (string[] Extensions, Func<byte[], string, object> Load)> Loaders = new();
    /// <summary>
    /// The type is part of the key because one file can be loaded as a Template, a string or a byte
    /// array. Callers share the cached object, so changes to a loaded byte array show up in later
    /// loads.
    /// </summary>
    private readonly ConcurrentDictionary<(string, Type), object> _cache = new();

    static ResourceStore()
    {
        RegisterLoader([".json"], static (bytes, path) => Template.Parse(Encoding.UTF8.GetString(bytes), path));
        // Extensions are tried in this order: "notes" finds "notes.txt" before "notes.lua".
        RegisterLoader([".txt", ".lua", ".json", ".ksc", ""], static (bytes, _) => Encoding.UTF8.GetString(bytes));
        RegisterLoader([""], static (bytes, _) => bytes);
        RegisterLoader([".anim.json"], static (bytes, path) => Animation.AnimationClip.Parse(bytes, path));
        RegisterLoader([".controller.json"], static (bytes, path) => Animation.AnimatorController.Parse(bytes, path));
    }

    public ResourceStore(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>Teaches every store to load a type (the backend registers textures and audio clips).</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<byte[], string, T> load) where T : class =>
        Loaders[typeof(T)] = (extensions, (b, p) => load(b, p));

    /// <summary>Full path of a resource, refusing anything that would leave the resource folder.</summary>
    public string FullPath(string relative)
    {
        // The leading slash is trimmed because Path.Combine would drop Root before a rooted path;
        // GetFullPath then resolves any ".." so that the check sees the final location.
        var full = Path.GetFullPath(Path.Combine(Root, relative.Replace('\\', '/').TrimStart('/')));
        // The separator keeps a sibling out: with root "/data/res", "/data/res2/a" starts with the
        // root's text but not with "/data/res/".
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) && full != Root)
            throw new ArgumentException($"resource path \"{relative}\" leaves the resource folder", nameof(relative));
        return full;
    }

    public bool Exists(string relative) => File.Exists(FullPath(relative));

    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public object? Load(string path, Type type)
    {
        // Keyed by the path as passed, so "menu" and "menu.json" are cached separately even when
        // they lead to the same file.
        if (_cache.TryGetValue((path, type), out var hit)) return hit;
        if (!Loaders.TryGetValue(type, out var loader))
            throw new InvalidOperationException($"resources of type {type.Name} cannot be loaded (no loader registered)");
        var file = Locate(path, loader.Extensions);
        if (file is null) return null;
        object value;
        // A TemplateException passes to the caller; other read or decode errors are logged and
        // give null. Neither a failure nor a missing file is cached, so the next call tries again.
        try { value = loader.Load(File.ReadAllBytes(file), Relative(file)); }
        catch (Exception e) when (e is not TemplateException)
        {
            Log.Error("resource {0} could not be loaded as {1}: {2}", path, type.Name, e.Message);
            return null;
        }
        _cache[(path, type)] = value;
        return value;
    }

    object? IAssetResolver.Resolve(string path, Type wanted) => Load(path, wanted);

    /// <summary>
    /// Empties the whole cache. Objects that callers hold stay valid, but the next Load of the same
    /// path creates a new instance.
    /// </summary>
    public void UnloadUnused() => _cache.Clear();

    private string? Locate(string path, string[] extensions)
    {
        var full = FullPath(path);
        // A path with an extension is taken literally first. If there is no such file the
        // extensions are still appended, so "walk.v2" as a Template can find "walk.v2.json".
        if (Path.HasExtension(path) && File.Exists(full)) return full;
        foreach (var ext in extensions)
        {
            var candidate = full + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return File.Exists(full) ? full : null;
    }

    private string Relative(string full) => Path.GetRelativePath(Root, full).Replace('\\', '/');
}
