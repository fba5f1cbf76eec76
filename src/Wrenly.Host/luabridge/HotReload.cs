using System.Security.Cryptography;
using Wrenly.Engine.Resources;
using Wrenly.Host.Assets;
using Wrenly.Host.Platform;
using Wrenly.Lua;

namespace Wrenly.Host.LuaBridge;

/// <summary>
/// For content authors: watches the source tree's scripts (content/Lua) and screen templates
/// (content/Bundles/NAME/NAMEPanel.json). On a change the changed modules are loaded again and the open panel is
/// built anew, on the frame loop; the watcher's thread only raises a flag. A script that does not load leaves the
/// old code running and says why on the developer overlay. Only files of the source tree are read: the installed
/// or updated copies in the data folder are never touched.
/// </summary>
public sealed class HotReload : Behaviour
{
    public const string ObjectName = "HotReload";
    public const string OverlayKey = "Reload";

    /// <summary>Scripts the host runs itself rather than through require; they are run again as they stand.</summary>
    public static readonly string[] EntryScripts = ["Main", "Logic/Game", "Logic/Network", "Logic/luaSDKInterface"];

    // Loads a changed module in a protected call. On an error the globals it replaced and its package.loaded entry
    // go back to what they were, so the old functions stay in use. A module that no package holds (a file new since
    // the app was packed) is read from the source tree, after every other searcher has had its turn.
    private const string ReloaderSource = """
        local luaDir = ...
        local loadstring, xpcall, traceback, pairs, ipairs, rawset = loadstring, xpcall, debug.traceback, pairs, ipairs, rawset
        local loaded = package.loaded
        table.insert(package.loaders, function(name)
            local rel = name:gsub("%.lua$", ""):gsub("%.", "/") .. ".lua"
            local file = io.open(luaDir .. "/" .. rel, "rb")
            if file == nil then return "\n\tno file '" .. rel .. "' in the source tree either" end
            local source = file:read("*a")
            file:close()
            local chunk, err = loadstring(source, "@" .. rel)
            if chunk == nil then error(err, 0) end
            return chunk
        end)
        local function keyOf(name)
            if loaded[name] ~= nil then return name end
            for k in pairs(loaded) do
                if type(k) == "string" and k:gsub("%.lua$", ""):gsub("%.", "/") == name then return k end
            end
        end
        return function(name, source, chunkName, entry)
            local key = keyOf(name)
            if key == nil and not entry then return "not loaded" end
            local chunk, err = loadstring(source, chunkName)
            if chunk == nil then return "error", err end
            local saved = {}
            for k, v in pairs(_G) do saved[k] = v end
            local previous = key and loaded[key]
            if key then loaded[key] = nil end
            local ok, result = xpcall(function() return chunk(key or name) end, traceback)
            if ok then
                if key then
                    if result ~= nil then loaded[key] = result elseif loaded[key] == nil then loaded[key] = true end
                end
                return "ok"
            end
            local added = {}
            for k in pairs(_G) do if saved[k] == nil then added[#added + 1] = k end end
            for _, k in ipairs(added) do rawset(_G, k, nil) end
            for k, v in pairs(saved) do rawset(_G, k, v) end
            if key then loaded[key] = previous end
            return "error", result
        end
        """;

    private string _contentDir = "";
    private FileSystemWatcher? _watcher;
    private int _changed;
    private readonly Dictionary<string, byte[]> _known = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _stale = new(StringComparer.Ordinal);
    private LuaFunction? _reloader;
    private LuaState? _reloaderOf;

    /// <summary>The watched content folder (holding Lua/ and Bundles/).</summary>
    public string ContentDir => _contentDir;

    /// <summary>Passes that found changed files and applied them.</summary>
    public int Reloads { get; private set; }

    /// <summary>The last pass's error message, or nothing when everything loaded.</summary>
    public string? LastError { get; private set; }

    /// <summary>
    /// The content folder of a source tree: DIR itself when it holds Lua/Main.lua, else DIR/content. Without a
    /// folder given, the app folder and the folders above it are searched (./run builds the app inside the tree).
    /// Nothing for an installed app, which has no source tree.
    /// </summary>
    public static string? FindContent(string? given, string appDir)
    {
        static string? Content(string dir) =>
            File.Exists(Path.Combine(dir, "Lua", "Main.lua")) ? dir
            : File.Exists(Path.Combine(dir, "content", "Lua", "Main.lua")) ? Path.Combine(dir, "content") : null;
        if (!string.IsNullOrEmpty(given)) return Content(Path.GetFullPath(given));
        for (var dir = new DirectoryInfo(Path.GetFullPath(appDir)); dir is not null; dir = dir.Parent)
        {
            // a tree is known by its solution beside content/, so a stray "content" folder is not taken
            if (HasSolution(dir) && Content(dir.FullName) is { } found) return found;
        }
        return null;
    }

    private static bool HasSolution(DirectoryInfo dir)
    {
        try { return dir.EnumerateFiles("*.slnx").Any() || dir.EnumerateFiles("*.sln").Any(); }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException) { return false; }
    }

    /// <summary>Starts watching a content folder; with watch false only <see cref="Notify"/> starts a pass.</summary>
    public static HotReload Start(World world, string contentDir, bool watch = true)
    {
        var go = world.CreateObject(ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        var reload = go.AddComponent<HotReload>();
        reload.Begin(Path.GetFullPath(contentDir), watch);
        return reload;
    }

    private void Begin(string contentDir, bool watch)
    {
        _contentDir = contentDir;
        foreach (var rel in WatchedFiles()) _known[rel] = Hash(rel);
        PanelManager.KeepForRebuild = true;
        PanelManager.TemplateOverride = name => _templates.GetValueOrDefault(name);
        if (watch)
        {
            _watcher = new FileSystemWatcher(contentDir)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
            };
            FileSystemEventHandler changed = (_, _) => Notify();
            _watcher.Changed += changed;
            _watcher.Created += changed;
            _watcher.Renamed += (_, _) => Notify();
            _watcher.Error += (_, _) => Notify(); // events lost: the pass compares every file anyway
            _watcher.EnableRaisingEvents = true;
        }
        Log.Info("hot reload: watching {0} (Lua/ and the screens' templates)", contentDir);
    }

    /// <summary>Asks for a pass on the next frame; safe from any thread (the watcher calls it).</summary>
    public void Notify() => Interlocked.Exchange(ref _changed, 1);

    protected override void Update()
    {
        if (_stale.Count > 0) RebuildStaleOnOpen();
        if (Volatile.Read(ref _changed) == 0) return;
        // the scripts load from the data folder first; changes wait until they run
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Lua;
        if (lua is null || lua.IsDisposed || !GameManager.initialize) return;
        Interlocked.Exchange(ref _changed, 0);
        Apply(lua);
    }

    private IEnumerable<string> WatchedFiles()
    {
        var lua = Path.Combine(_contentDir, "Lua");
        if (Directory.Exists(lua))
            foreach (var f in Directory.EnumerateFiles(lua, "*.lua", SearchOption.AllDirectories)) yield return Relative(f);
        var bundles = Path.Combine(_contentDir, "Bundles");
        if (Directory.Exists(bundles))
            foreach (var f in Directory.EnumerateFiles(bundles, "*Panel.json", SearchOption.AllDirectories)) yield return Relative(f);
    }

    private string Relative(string full) => Path.GetRelativePath(_contentDir, full).Replace('\\', '/');

    private byte[] Hash(string rel)
    {
        try { return SHA256.HashData(File.ReadAllBytes(Path.Combine(_contentDir, rel))); }
        catch (IOException) { return []; } // being written: the watcher reports the end of the write as well
    }

    private void Apply(LuaState lua)
    {
        var changed = new List<string>();
        foreach (var rel in WatchedFiles())
        {
            var hash = Hash(rel);
            if (hash.Length == 0) continue;
            if (_known.TryGetValue(rel, out var old) && old.AsSpan().SequenceEqual(hash)) continue;
            _known[rel] = hash;
            changed.Add(rel);
        }
        if (changed.Count == 0) return;

        var errors = new List<string>();
        var applied = new List<string>();
        foreach (var rel in changed)
        {
            var error = rel.EndsWith(".lua", StringComparison.Ordinal) ? LoadScript(lua, rel, applied) : LoadTemplate(rel, applied);
            if (error is not null) errors.Add(error);
        }
        Reloads++;
        if (applied.Count > 0) Log.Info("hot reload: {0}", string.Join(", ", applied));
        Report(errors, applied);
        if (applied.Count > 0) RebuildOpenPanels();
    }

    private string? LoadScript(LuaState lua, string rel, List<string> applied)
    {
        var module = rel["Lua/".Length..^".lua".Length];
        string source;
        try { source = File.ReadAllText(Path.Combine(_contentDir, rel)); }
        catch (IOException e) { return rel + ": " + e.Message; }
        try
        {
            var result = Reloader(lua).Call(module, source, "@" + module + ".lua", EntryScripts.Contains(module));
            switch (result.FirstOrDefault() as string)
            {
                case "ok": applied.Add(module); return null;
                case "not loaded": return null; // a module no script has required yet loads when it is required
                default: return result.ElementAtOrDefault(1) as string ?? module + ": the script did not load";
            }
        }
        catch (LuaException e) { return module + ": " + e.Message; }
    }

    private string? LoadTemplate(string rel, List<string> applied)
    {
        var asset = Path.GetFileNameWithoutExtension(rel);
        try
        {
            _templates[asset] = Template.Parse(File.ReadAllText(Path.Combine(_contentDir, rel)), rel);
            applied.Add(asset);
            return null;
        }
        catch (Exception e) when (e is TemplateException or IOException) { return rel + ": " + e.Message; }
    }

    private LuaFunction Reloader(LuaState lua)
    {
        if (_reloader is null || !ReferenceEquals(_reloaderOf, lua) || !_reloader.IsAlive)
        {
            _reloader?.Dispose();
            using var install = lua.DoString("return function(...) " + ReloaderSource + " end", "hot reload")[0] as LuaFunction
                                ?? throw new InvalidOperationException("the reloader chunk returned no function");
            _reloader = install.Call(Path.Combine(_contentDir, "Lua"))[0] as LuaFunction
                        ?? throw new InvalidOperationException("the reloader chunk returned no function");
            _reloaderOf = lua;
        }
        return _reloader;
    }

    private void RebuildOpenPanels()
    {
        var panels = AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);
        if (panels is null) return;
        var open = panels.OpenPanels();
        // a hidden panel was built by the old code; it is built again when it next shows
        foreach (var name in panels.BuiltPanels()) if (!open.Contains(name)) _stale.Add(name);
        foreach (var name in open) Rebuild(panels, name);
    }

    private void RebuildStaleOnOpen()
    {
        var panels = AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);
        if (panels is null) return;
        foreach (var name in _stale.ToList())
        {
            if (!panels.BuiltPanels().Contains(name)) _stale.Remove(name);
            else if (panels.IsOpen(name)) Rebuild(panels, name);
        }
    }

    private void Rebuild(PanelManager panels, string name)
    {
        _stale.Remove(name);
        Log.Info("hot reload: building the panel {0} again", name);
        panels.RebuildPanel(name, e =>
        {
            var message = name + "Panel: " + (e is LuaException ? e.Message : e.GetType().Name + ": " + e.Message);
            Report([message], []);
        });
    }

    private void Report(List<string> errors, List<string> applied)
    {
        LastError = errors.Count == 0 ? null : string.Join("\n", errors);
        foreach (var e in errors) Log.Error("hot reload: {0}", e);
        Show(errors, applied);
    }

    private static void Show(List<string> errors, List<string> applied)
    {
        if (errors.Count > 0)
        {
            DevOverlay.Set(OverlayKey, "脚本有错误 Script error, the old code still runs (fix it and save again):\n" + string.Join("\n", errors));
            if (World.CurrentOrNull is { } world) DevOverlayView.Ensure(world).Visible = true;
        }
        else DevOverlay.Set(OverlayKey, "reloaded " + string.Join(", ", applied) + " at " + DateTime.Now.ToString("HH:mm:ss"));
    }

    protected override void OnDestroy()
    {
        _watcher?.Dispose();
        _watcher = null;
        _reloader?.Dispose();
        _reloader = null;
        PanelManager.KeepForRebuild = false;
        PanelManager.TemplateOverride = null;
        DevOverlay.Set(OverlayKey, null);
    }
}
