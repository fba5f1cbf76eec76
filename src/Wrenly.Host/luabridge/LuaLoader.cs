using Wrenly.Host.Utilities;
using Wrenly.Lua;

namespace Wrenly.Host.LuaBridge;

/// <summary>Finds the scripts in the data folder or in script packages (asset bundles of text entries).</summary>
public sealed class LuaLoader : LuaFileLoader
{
    /// <summary>Opens a script package from its bundle bytes; the asset-bundle loader installs it.</summary>
    public static Func<byte[], ILuaScriptPackage?>? OpenPackage { get; set; }

    /// <summary>Registers the package "lua/name.abpak" of the data folder under its short name; a missing file is skipped.</summary>
    public void AddBundle(string bundleName)
    {
        var path = Util.DataPath + bundleName.ToLowerInvariant();
        if (!File.Exists(path) || OpenPackage is null) return;
        var package = OpenPackage(File.ReadAllBytes(path));
        if (package is null) return;
        var name = bundleName.Replace("lua/", "", StringComparison.Ordinal).Replace(AppConst.ExtName, "", StringComparison.Ordinal).ToLowerInvariant();
        zipMap[name] = package;
    }
}
