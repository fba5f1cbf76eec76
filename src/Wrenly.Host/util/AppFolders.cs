using Wrenly.Host.Platform;

namespace Wrenly.Host.Utilities;

/// <summary>The app's folder layout, derived from a platform description only.</summary>
public static class AppFolders
{
    /// <summary>The app's writable data folder, ending in "/".</summary>
    public static string DataPath(PlatformDescription p)
    {
        string name = p.AppName.ToLowerInvariant();
        if (p.IsMobile) return p.PersistentDataPath + "/" + name + "/";
        if (p.DebugMode) return p.DataPath + "/StreamingAssets/";
        if (p.Platform == RuntimePlatform.MacEditor) return p.DataPath[..(p.DataPath.LastIndexOf('/') + 1)] + name + "/";
        if (p.Platform == RuntimePlatform.WindowsPlayer) return (GetExecPath(p) + "/" + name + "/").Replace('\\', '/');
        // A drive literal would make a relative folder named "c:" on Linux; the per-user folder is the right place there.
        if (p.IsLinuxDesktop) return p.PersistentDataPath + "/" + name + "/";
        return "c:/" + name + "/";
    }

    /// <summary>The folder of the resources packed into the app, ending in "/".</summary>
    public static string AppContentPath(PlatformDescription p) => p.Platform switch
    {
        RuntimePlatform.Android => "jar:file://" + p.DataPath + "!/assets/",
        RuntimePlatform.IPhonePlayer => p.DataPath + "/Raw/",
        _ => p.DataPath + "/StreamingAssets/",
    };

    /// <summary>The URL prefix of the data folder for the engine's URL loaders.</summary>
    public static string GetRelativePath(PlatformDescription p)
    {
        if (p.IsEditor) return "file:///" + DataPath(p);
        if (p.Platform == RuntimePlatform.IPhonePlayer) return "file://" + DataPath(p);
        if (p.IsMobile || p.IsConsole) return "file:///" + DataPath(p);
        return "file://" + p.StreamingAssetsPath + "/";
    }

    public static string GetStreamingAssetsPath(PlatformDescription p) => p.StreamingAssetsPath;

    /// <summary>The folder that holds the program: the data folder's parent, with "/" separators.</summary>
    public static string GetExecPath(PlatformDescription p)
    {
        string path = p.DataPath.Replace('\\', '/');
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[..i];
    }

    /// <summary>Development start-up check: -1 without packed resources and their manifest, -2 without binding wrappers.</summary>
    public static int CheckRuntimeFile(PlatformDescription p)
    {
        if (!p.IsEditor) return 0;
        string folder = p.DataPath + "/StreamingAssets/";
        if (!Directory.Exists(folder) || !Directory.EnumerateFiles(folder).Any() || !File.Exists(folder + "files.txt")) return -1;
        string wrappers = p.BindingWrappersPath;
        if (!Directory.Exists(wrappers) || !Directory.EnumerateFiles(wrappers).Any()) return -2;
        return 0;
    }
}
