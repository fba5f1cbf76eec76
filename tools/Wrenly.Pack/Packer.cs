/*
 * Checks a content folder and writes it out as bundles, packaged resources, a dependency manifest
 * and a signed file list. Pack runs PackHere on its own thread; PackHere reads scripts, bundles
 * and resources, resolves dependencies, then builds the templates against placeholder assets. The
 * content checks add to one shared problems list, and a non-empty list ends the run before the
 * output folder is touched. Only then are the bundles written and hashed, since the manifest needs
 * their hashes, and the file list and its signature come last. Ordinal sorting throughout keeps
 * the output independent of the order in which the file system lists files.
 */
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Core;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Resources;
using Wrenly.Engine.Resources.Bundles;
using Wrenly.Engine.Time;
using Wrenly.Host;
using Wrenly.Host.Bootstrap;
using Wrenly.Host.LuaBridge;
using Wrenly.Lua;

namespace Wrenly.Tools.Pack;

/// <summary>Bad content, one line per problem: the file and what is wrong with it.</summary>
public sealed class PackException(IReadOnlyList<string> problems) : Exception(string.Join("\n", problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>
/// Files holds the script packages, the bundles and the manifest bundle, sorted by path. Packaged
/// resources are only counted in Resources; the file list and its signature are not included.
/// </summary>
public sealed record PackResult(string OutDir, int Bundles, int ScriptPackages, int Resources, IReadOnlyList<(string Path, string Md5)> Files);

/// <summary>
/// Turns content/ into the packaged resources folder: Lua/ into the script packages lua/*.abpak, each folder of
/// Bundles/ into a bundle (assets are its files; an optional bundle.json names dependencies), the manifest bundle
/// "StreamingAssets", every other file as a packaged resource, and files.txt listing the bundles with their MD5.
/// The same content always gives the same bytes.
/// </summary>
public static class Packer
{
    public const string LuaFolder = "Lua";
    public const string BundlesFolder = "Bundles";
    public const string BundleSettings = "bundle.json";
    public const string ManifestAsset = "AssetBundleManifest";

    /// <summary>
    /// Filled in two passes: ReadBundles sets the path, folder, items and declared names, and
    /// ResolveDependencies then derives Direct and All from them.
    /// </summary>
    private sealed class BundleSource
    {
        public required string Path;      // "home.abpak", "ui/login.abpak"
        public required string Folder;    // content-relative, for messages
        public readonly List<BundleArchive.Item> Items = [];
        public readonly List<string> DeclaredDependencies = [];
        /// <summary>
        /// Bundle paths named by this bundle's own settings, without duplicates and in ordinal
        /// order.
        /// </summary>
        public string[] Direct = [];
        /// <summary>
        /// Direct and indirect dependencies, each placed after the ones it needs itself; the bundle
        /// is not in its own list.
        /// </summary>
        public string[] All = [];
    }

    /// <summary>The development signing key, built into the tool; real stores are signed with a key given by setting.</summary>
    public static string DevPrivateKey()
    {
        using var stream = typeof(Packer).Assembly.GetManifestResourceStream(DevKeyResource)
                           ?? throw new InvalidOperationException("the development signing key is missing from the tool");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Must equal the resource name under which the key is embedded in the tool's assembly, or
    /// DevPrivateKey throws.
    /// </summary>
    public const string DevKeyResource = "dev-manifest-private.pem";

    /// <summary>Packs <paramref name="contentDir"/> into <paramref name="outDir"/>, signing files.txt with <paramref name="privateKeyPem"/> (the development key when null).</summary>
    public static PackResult Pack(string contentDir, string outDir, string? privateKeyPem = null)
    {
        var key = privateKeyPem ?? DevPrivateKey();
        // Templates are checked by building them in a scratch engine, which must not become the caller's engine.
        PackResult? result = null;
        // An exception that escaped the thread would end the process, so it is carried back here
        // and rethrown on the caller's thread. Join guarantees that both locals are set before
        // they are read.
        Exception? failure = null;
        // The second argument gives the thread a 16 MB stack (16 << 20 bytes).
        var thread = new Thread(() =>
        {
            try { result = PackHere(Path.GetFullPath(contentDir), Path.GetFullPath(outDir), key); }
            catch (Exception e) { failure = e; }
        }, 16 << 20);
        thread.Start();
        thread.Join();
        if (failure is not null) ExceptionDispatchInfoThrow(failure);
        return result!;
    }

    /// <summary>
    /// Capture and Throw keep the stack trace from the packing thread, which a plain throw of e
    /// would replace. The compiler cannot tell that this never returns, hence the null-forgiving
    /// result in Pack.
    /// </summary>
    private static void ExceptionDispatchInfoThrow(Exception e) => System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();

    private static PackResult PackHere(string content, string outDir, string privateKeyPem)
    {
        var problems = new List<string>();
        if (!Directory.Exists(content)) throw new PackException([$"{content}: no such content folder"]);
        ComponentTypes.Register(typeof(AppFacade).Assembly);

        var scripts = ReadScripts(content, problems);
        var bundles = ReadBundles(content, problems);
        var resources = ReadResources(content);
        // Has to run before the template checks, because PackResolver looks through each bundle's
        // All list, which is empty until now.
        ResolveDependencies(bundles, problems);
        CheckShortNames(bundles.Select(b => (b.Path, b.Folder)).Concat(scripts.Select(s => (s.Key, LuaFolder))), problems);

        using (var world = new World(new ManualClock()))
        {
            var packaged = new ResourceStore(content);
            foreach (var b in bundles) CheckTemplates(world, b, bundles, packaged, problems);
            // Each .json file among the packaged resources is treated as a template and must
            // build. It can refer only to other packaged resources, not to anything in a bundle.
            foreach (var (rel, _) in resources.Where(r => r.Rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase)))
                CheckTemplate(world, rel, File.ReadAllBytes(Path.Combine(content, rel)), new PackagedOnly(packaged), problems);
        }
        // The last point at which bad content leaves an earlier pack untouched: PrepareOut deletes
        // it next. All checks have run by now, so one exception reports all their findings
        // together.
        if (problems.Count > 0) throw new PackException(problems);

        PrepareOut(outDir);
        var files = new List<(string Path, string Md5)>();
        foreach (var (path, items) in scripts) files.Add(WriteFile(outDir, path, BundleArchive.Write(items)));
        var entries = new List<AssetBundleManifest.Entry>();
        foreach (var b in bundles.OrderBy(b => b.Path, StringComparer.Ordinal))
        {
            var f = WriteFile(outDir, b.Path, BundleArchive.Write(b.Items));
            files.Add(f);
            // The hash is of the bytes just written, so the manifest entry and the line in the
            // file list agree.
            entries.Add(new AssetBundleManifest.Entry(b.Path, f.Md5, b.Direct, b.All));
        }
        // Script packages have no dependencies, so both lists are empty. Their hashes come from
        // the entries added to files above, which is why the scripts are written first.
        foreach (var (path, _) in scripts) entries.Add(new AssetBundleManifest.Entry(path, files.First(f => f.Path == path).Md5, [], []));
        // Bundles and script packages were added as two separate runs; sorting merges them into
        // one order by name.
        entries.Sort((x, y) => string.CompareOrdinal(x.Name, y.Name));
        var manifest = new AssetBundleManifest(entries);
        // The manifest bundle cannot hold its own hash, so it has no entry in itself and its hash
        // appears only in the file list.
        files.Add(WriteFile(outDir, AppConst.AssetDir,
            BundleArchive.Write([new BundleArchive.Item(ManifestAsset, ManifestAsset + ".json", AssetKind.Manifest, manifest.ToJson())])));
        // The returned hash is dropped, so packaged resources do not appear in the file list or
        // the manifest.
        foreach (var (rel, _) in resources) WriteFile(outDir, rel, File.ReadAllBytes(Path.Combine(content, rel)));
        // The same array is written to disk and signed. Encoding it a second time, or writing it
        // with a byte order mark, could make the file differ from what the signature covers.
        var manifestBytes = new UTF8Encoding(false).GetBytes(ResourceManifest.Format(files));
        File.WriteAllBytes(Path.Combine(outDir, ResourceManifest.FileName), manifestBytes);
        // The store serves the signature beside the manifest; the app checks it before it fetches anything listed.
        string signature;
        try { signature = ManifestSignature.Sign(manifestBytes, privateKeyPem); }
        catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            throw new PackException([$"the signing key is not a PEM RSA private key: {e.Message}"]);
        }
        File.WriteAllText(Path.Combine(outDir, ManifestSignature.FileName), signature, new UTF8Encoding(false));
        return new PackResult(outDir, bundles.Count, scripts.Count, resources.Count, files.OrderBy(f => f.Path, StringComparer.Ordinal).ToList());
    }

    // --- scripts ------------------------------------------------------------------------------------------

    private static SortedDictionary<string, List<BundleArchive.Item>> ReadScripts(string content, List<string> problems)
    {
        var packages = new SortedDictionary<string, List<BundleArchive.Item>>(StringComparer.Ordinal);
        var root = Path.Combine(content, LuaFolder);
        if (!Directory.Exists(root)) return packages;
        // Used only to compile the scripts; none of them is run.
        using var lua = new LuaState(openNativeModules: false, EngineLuaLog.Instance);
        foreach (var file in Files(root))
        {
            var rel = Rel(root, file);
            var shown = LuaFolder + "/" + rel;
            if (!rel.EndsWith(".lua", StringComparison.Ordinal))
            {
                problems.Add($"{shown}: only .lua scripts belong in {LuaFolder}/");
                continue;
            }
            var (package, entry) = LuaFileLoader.PackageEntryFor(rel);
            if (!LuaManager.ScriptPackages.Contains(package))
            {
                problems.Add($"{shown}: its folder makes the script package {package}, which start-up does not load");
                continue;
            }
            var bytes = File.ReadAllBytes(file);
            // A script that does not compile is still added to its package, so the duplicate-name
            // check below covers it too. The recorded problem prevents anything from being
            // written.
            if (CompileError(lua, bytes, shown) is { } error) problems.Add($"{shown}: does not compile: {error}");
            var path = "lua/" + package + AppConst.ExtName;
            if (!packages.TryGetValue(path, out var items)) packages[path] = items = [];
            if (items.Any(i => string.Equals(i.Name, entry, StringComparison.OrdinalIgnoreCase)))
                problems.Add($"{shown}: another script of {package} has the same name {entry}");
            else items.Add(new BundleArchive.Item(entry, entry, AssetKind.Text, bytes));
        }
        return packages;
    }

    /// <summary>
    /// loadstring compiles without running and returns nil plus a message on failure. The snippet
    /// returns only the message, so a script that compiles gives nil, which becomes null here.
    /// Source and name travel as globals, so no quoting is needed, and the leading "@" makes Lua
    /// show the name as a file name in its messages.
    /// </summary>
    private static string? CompileError(LuaState lua, byte[] source, string chunkName)
    {
        lua["__pack_src"] = Encoding.UTF8.GetString(source);
        lua["__pack_name"] = "@" + chunkName;
        var r = lua.DoString("local f, e = loadstring(__pack_src, __pack_name) return e", "pack");
        return r.Length > 0 ? r[0] as string : null;
    }

    // --- bundles ------------------------------------------------------------------------------------------

    private static List<BundleSource> ReadBundles(string content, List<string> problems)
    {
        var list = new List<BundleSource>();
        var root = Path.Combine(content, BundlesFolder);
        if (!Directory.Exists(root)) return list;
        // Nested folders are bundles of their own, not part of their parent's. A folder that holds
        // only subfolders makes no bundle, while one that holds only its settings file makes a
        // bundle without assets.
        foreach (var dir in new[] { root }.Concat(Directory.GetDirectories(root, "*", SearchOption.AllDirectories)).Order(StringComparer.Ordinal))
        {
            var files = Directory.GetFiles(dir).Order(StringComparer.Ordinal).ToList();
            if (files.Count == 0) continue;
            var folderRel = Rel(content, dir);
            if (dir == root)
            {
                problems.Add($"{folderRel}: files belong in a bundle folder below {BundlesFolder}/, not in it");
                continue;
            }
            // Bundles/UI/Login becomes ui/login plus the bundle extension, while Folder keeps the
            // spelling on disk for messages.
            var b = new BundleSource { Path = Rel(root, dir).ToLowerInvariant() + AppConst.ExtName, Folder = folderRel };
            foreach (var file in files)
            {
                var name = Path.GetFileName(file);
                var shown = folderRel + "/" + name;
                if (name == BundleSettings)
                {
                    ReadSettings(file, shown, b, problems);
                    continue;
                }
                var assetName = AssetDecoders.AssetNameOfFile(name);
                // Asset names must be unique within a bundle regardless of case, because
                // PackResolver also compares them that way. The first file in ordinal order is
                // kept and the later one reported.
                if (b.Items.Any(i => string.Equals(i.Name, assetName, StringComparison.OrdinalIgnoreCase)))
                {
                    problems.Add($"{shown}: another asset of {b.Path} is named {assetName}");
                    continue;
                }
                b.Items.Add(new BundleArchive.Item(assetName, name, AssetDecoders.KindOfFile(name), File.ReadAllBytes(file)));
            }
            // Only one bundle per path enters the list; ResolveDependencies builds a dictionary on
            // the path, which would throw on a duplicate.
            if (list.Any(o => o.Path == b.Path)) problems.Add($"{folderRel}: another folder makes the bundle {b.Path} (names are lower-cased)");
            else list.Add(b);
        }
        return list;
    }

    /// <summary>
    /// Collects the names as written; whether they exist is settled in ResolveDependencies, once
    /// all bundles are known. Comments and trailing commas are accepted.
    /// </summary>
    private static void ReadSettings(string file, string shown, BundleSource b, List<string> problems)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name != "dependencies" || p.Value.ValueKind != JsonValueKind.Array)
                {
                    problems.Add($"{shown}: unknown setting \"{p.Name}\" (expected \"dependencies\": [bundle names])");
                    continue;
                }
                foreach (var d in p.Value.EnumerateArray()) b.DeclaredDependencies.Add(d.GetString() ?? "");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            problems.Add($"{shown}: not valid JSON ({e.Message})");
        }
    }

    private static void ResolveDependencies(List<BundleSource> bundles, List<string> problems)
    {
        // Accepts a name in any case, with or without the extension, and prefers a full path. A
        // name without a slash may also be a short name: "Login" finds ui/login.abpak if no other
        // bundle is called login.abpak. If two are, the result is null and the dependency is
        // reported as unknown.
        BundleSource? Find(string name)
        {
            var n = name.ToLowerInvariant();
            if (!n.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) n += AppConst.ExtName;
            return bundles.FirstOrDefault(b => b.Path == n) ?? (n.Contains('/') ? null : bundles.SingleOrDefaultByShortName(n));
        }
        foreach (var b in bundles)
        {
            var direct = new List<string>();
            foreach (var d in b.DeclaredDependencies)
            {
                var target = Find(d);
                if (target is null) problems.Add($"{b.Folder}/{BundleSettings}: dependency \"{d}\" is not a bundle of {BundlesFolder}/");
                else if (target == b) problems.Add($"{b.Folder}/{BundleSettings}: a bundle cannot depend on itself");
                else if (!direct.Contains(target.Path)) direct.Add(target.Path);
            }
            // Sorted so that reordering the names in the settings file does not change the packed
            // bytes.
            b.Direct = [.. direct.Order(StringComparer.Ordinal)];
        }
        // Direct holds only paths of bundles in this list, so each lookup in Visit succeeds.
        var byPath = bundles.ToDictionary(b => b.Path);
        foreach (var b in bundles)
        {
            // Dependencies first, deepest first, so that each comes before the bundles that need it.
            var order = new List<string>();
            var onPath = new Stack<string>();
            if (!Visit(b.Path, isRoot: true)) problems.Add($"{b.Folder}/{BundleSettings}: dependency cycle {string.Join(" -> ", onPath.Reverse())}");
            b.All = [.. order];

            // Walks depth first and adds a bundle once its own dependencies are in. If home needs
            // common and ui/login, and ui/login needs common, All of home is common, ui/login.
            // Meeting a bundle that is still on the path means a cycle: it is pushed again and the
            // stack left as it is, so the message reads a -> b -> a. The stack lists its newest
            // entry first, hence the Reverse above.
            bool Visit(string path, bool isRoot)
            {
                if (onPath.Contains(path)) { onPath.Push(path); return false; }
                if (!isRoot && order.Contains(path)) return true;
                onPath.Push(path);
                foreach (var d in byPath[path].Direct)
                    if (!Visit(d, isRoot: false)) return false;
                onPath.Pop();
                if (!isRoot && !order.Contains(path)) order.Add(path);
                return true;
            }
        }
    }

    private static BundleSource? SingleOrDefaultByShortName(this List<BundleSource> bundles, string shortName)
    {
        // Two hits are enough to show that the name is ambiguous. Unlike SingleOrDefault, this
        // answers null in that case instead of throwing.
        var hits = bundles.Where(b => ShortName(b.Path) == shortName).Take(2).ToList();
        return hits.Count == 1 ? hits[0] : null;
    }

    /// <summary>
    /// Without a slash LastIndexOf gives -1, so the slice starts at 0 and returns the whole path.
    /// </summary>
    private static string ShortName(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>
    /// ui/login.abpak and popup/login.abpak clash, as both shorten to login.abpak. Groups keep the
    /// input order, so the problem is charged to the second holder, and a third one is not
    /// mentioned until the first clash is solved.
    /// </summary>
    private static void CheckShortNames(IEnumerable<(string Path, string Folder)> all, List<string> problems)
    {
        foreach (var g in all.Append((Path: AppConst.AssetDir, Folder: "the manifest bundle")).GroupBy(x => ShortName(x.Path)).Where(g => g.Count() > 1))
        {
            var items = g.ToList();
            problems.Add($"{items[1].Folder}: its bundle {items[1].Path} has the same short name {g.Key} as {items[0].Path} ({items[0].Folder}); the loader finds bundles by short name");
        }
    }

    // --- templates ----------------------------------------------------------------------------------------

    private static void CheckTemplates(World world, BundleSource b, List<BundleSource> all, ResourceStore packaged, List<string> problems)
    {
        var resolver = new PackResolver(b, all, packaged);
        foreach (var item in b.Items.Where(i => i.Kind is AssetKind.Template or AssetKind.Scene))
            CheckTemplate(world, b.Folder + "/" + item.File, item.Bytes, resolver, problems);
    }

    /// <summary>
    /// Parses the template and builds it in the scratch world. The three listed exception types
    /// become problems; others leave through Pack. A built object is destroyed at once, so it is
    /// not left in the world for the next check.
    /// </summary>
    private static void CheckTemplate(World world, string shown, byte[] bytes, IAssetResolver resolver, List<string> problems)
    {
        GameObject? built = null;
        try
        {
            var template = Template.Parse(Encoding.UTF8.GetString(bytes), shown);
            built = template.Instantiate(world, null, resolver);
        }
        catch (Exception e) when (e is TemplateException or InvalidOperationException or FormatException)
        {
            problems.Add($"{shown}: the template does not load: {e.Message}");
        }
        if (built is not null) EngineObject.DestroyImmediate(built);
    }

    /// <summary>Answers asset references while checking: the bundle, its dependencies, then the packaged resources.</summary>
    private sealed class PackResolver(BundleSource bundle, List<BundleSource> all, ResourceStore packaged) : IAssetResolver
    {
        public object? Resolve(string path, Type wanted)
        {
            var name = AssetDecoders.AssetNameOfFile(path);
            // Searches the bundle itself first, then its dependencies in the order of the bundle
            // list. A reference into a bundle that is not a dependency is not found there; it
            // falls through to the packaged resources and gives null if they lack it too.
            foreach (var b in new[] { bundle }.Concat(all.Where(o => bundle.All.Contains(o.Path))))
            {
                var item = b.Items.FirstOrDefault(i => string.Equals(i.Name, name, StringComparison.OrdinalIgnoreCase)
                                                       || string.Equals(i.File, path, StringComparison.OrdinalIgnoreCase));
                if (item is not null) return Placeholder(wanted, item.Kind, item.Bytes, item.File);
            }
            return new PackagedOnly(packaged).Resolve(path, wanted);
        }
    }

    private sealed class PackagedOnly(ResourceStore packaged) : IAssetResolver
    {
        public object? Resolve(string path, Type wanted)
        {
            var file = packaged.FullPath(path);
            // Tries the exact file, then the same name with any extension: ui/logo can find
            // ui/logo.png, and the first in ordinal order wins. The folder is tested first because
            // GetFiles throws when it does not exist.
            var hit = File.Exists(file) ? file : Directory.Exists(Path.GetDirectoryName(file))
                ? Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + ".*").Order(StringComparer.Ordinal).FirstOrDefault() : null;
            return hit is null ? null : Placeholder(wanted, AssetDecoders.KindOfFile(hit), File.ReadAllBytes(hit), Path.GetFileName(hit));
        }
    }

    /// <summary>A stand-in of the wanted type; pictures and sounds need no decoding to prove the reference.</summary>
    private static object Placeholder(Type wanted, AssetKind kind, byte[] bytes, string file)
    {
        // The order of these tests matters when wanted is a base type: a request for object
        // matches here and gets the white texture, whatever the file is.
        if (wanted.IsAssignableFrom(typeof(Texture2D))) return Texture2D.White;
        if (wanted.IsAssignableFrom(typeof(AudioClip))) return AudioClip.Create(file, 1, 1, 44100);
        if (wanted.IsAssignableFrom(typeof(TextAsset))) return new TextAsset(file, bytes);
        if (wanted == typeof(string)) return Encoding.UTF8.GetString(bytes);
        if (wanted.IsAssignableFrom(typeof(Template)) && kind is AssetKind.Template or AssetKind.Scene)
            return Template.Parse(Encoding.UTF8.GetString(bytes), file);
        // Motion assets are small: decoding them proves the data as well as the reference.
        if (wanted == typeof(Wrenly.Engine.Animation.AnimationClip)) return Wrenly.Engine.Animation.AnimationClip.Parse(bytes, file);
        if (wanted == typeof(Wrenly.Engine.Animation.AnimatorController)) return Wrenly.Engine.Animation.AnimatorController.Parse(bytes, file);
        // Creates the object without running a constructor, so its fields are zero or null. It
        // shows only that the reference leads to a file.
        return RuntimeHelpers.GetUninitializedObject(wanted);
    }

    // --- packaged resources and output --------------------------------------------------------------------

    private static List<(string Rel, string Full)> ReadResources(string content) =>
        Files(content)
            .Select(f => (Rel: Rel(content, f), Full: f))
            .Where(r => !r.Rel.StartsWith(LuaFolder + "/", StringComparison.Ordinal) && !r.Rel.StartsWith(BundlesFolder + "/", StringComparison.Ordinal))
            .ToList();

    /// <summary>
    /// The file list marks a folder as an earlier pack. Such a folder is deleted whole, so bundles
    /// since removed from the content do not linger, and anything added to it by hand goes too.
    /// </summary>
    private static void PrepareOut(string outDir)
    {
        if (Directory.Exists(outDir) && Directory.EnumerateFileSystemEntries(outDir).Any())
        {
            if (!File.Exists(Path.Combine(outDir, ResourceManifest.FileName)))
                throw new PackException([$"{outDir}: the folder holds other files; give an empty folder or an earlier pack's output"]);
            Directory.Delete(outDir, recursive: true);
        }
        Directory.CreateDirectory(outDir);
    }

    /// <summary>
    /// Creates missing folders, since rel may contain slashes, and returns rel unchanged with the
    /// lower-case hex MD5 of the bytes.
    /// </summary>
    private static (string Path, string Md5) WriteFile(string outDir, string rel, byte[] bytes)
    {
        var full = Path.Combine(outDir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return (rel, Convert.ToHexStringLower(MD5.HashData(bytes)));
    }

    /// <summary>
    /// File systems list files in differing orders; sorting here is what keeps the packed bytes
    /// repeatable.
    /// </summary>
    private static IEnumerable<string> Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    /// <summary>
    /// Forward slashes on each platform keep stored names identical and let the folder prefix tests
    /// in ReadResources match on Windows.
    /// </summary>
    private static string Rel(string root, string full) => Path.GetRelativePath(root, full).Replace('\\', '/');
}
