namespace Wrenly.Lua;

/// <summary>A script package: entries by name (e.g. "Game.lua.bytes") holding script source or byte code.</summary>
public interface ILuaScriptPackage
{
    byte[]? ReadEntry(string entryName);
}

/// <summary>
/// Finds scripts for DoFile and require: in folder mode the first search folder holding the file, in package
/// mode (<see cref="beZip"/>) the entry of the script package named after the script's folder.
/// </summary>
public class LuaFileLoader
{
    /// <summary>Read scripts from script packages instead of folders.</summary>
    public bool beZip { get; set; }

    /// <summary>Folders ("/data/lua") or patterns with "?" ("/data/lua/?.lua"), searched in order.</summary>
    public List<string> searchPaths { get; } = [];

    /// <summary>Script packages by package name ("lua", "lua_logic", ...).</summary>
    public Dictionary<string, ILuaScriptPackage> zipMap { get; } = new(StringComparer.Ordinal);

    public void AddSearchPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!searchPaths.Contains(path)) searchPaths.Add(path);
    }

    public void AddPackage(string name, ILuaScriptPackage package) => zipMap[name] = package;

    /// <summary>The bytes of a script ("Logic/Game", "Main.lua"), or null when it is nowhere.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var name = WithLuaExtension(fileName.Replace('\\', '/'));
        return beZip ? ReadFromPackage(name) : ReadFromFolders(name);
    }

    /// <summary>Full path of the script in the search folders, or null.</summary>
    public string? FindFile(string fileName)
    {
        var name = WithLuaExtension(fileName.Replace('\\', '/'));
        if (Path.IsPathRooted(name)) return File.Exists(name) ? name : null;
        foreach (var p in searchPaths)
        {
            string full;
            if (p.Contains('?')) full = p.Replace("?", name.EndsWith(".lua", StringComparison.Ordinal) && p.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name);
            else full = Path.Combine(p, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    protected virtual byte[]? ReadFromFolders(string name)
    {
        var full = FindFile(name);
        return full is null ? null : File.ReadAllBytes(full);
    }

    protected virtual byte[]? ReadFromPackage(string name)
    {
        var (package, entry) = PackageEntryFor(name);
        return zipMap.TryGetValue(package, out var pkg) ? pkg.ReadEntry(entry) : null;
    }

    /// <summary>
    /// "Logic/Game" → ("lua_logic", "Game.lua.bytes"); "Main.lua" → ("lua", "Main.lua.bytes"). The folder part
    /// is lower-cased with "/" turned into "_"; the file part keeps its case.
    /// </summary>
    public static (string Package, string Entry) PackageEntryFor(string scriptPath)
    {
        var path = scriptPath.Replace('\\', '/');
        int slash = path.LastIndexOf('/');
        var folder = slash < 0 ? "" : path[..slash];
        var file = slash < 0 ? path : path[(slash + 1)..];
        var package = folder.Length == 0 ? "lua" : "lua_" + folder.ToLowerInvariant().Replace('/', '_');
        return (package, WithLuaExtension(file) + ".bytes");
    }

    public static string WithLuaExtension(string name) =>
        name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
}
