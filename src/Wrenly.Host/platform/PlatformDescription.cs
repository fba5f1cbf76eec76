namespace Wrenly.Host.Platform;

/// <summary>
/// What the folder rules need to know about the platform: its kind, the engine's folders and the few app
/// settings that change the layout. Every folder rule is a function of this alone.
/// </summary>
/// <param name="PersistentDataPath">The engine's per-user writable folder.</param>
/// <param name="DataPath">The engine's data folder: the installed app folder (the package file on Android).</param>
/// <param name="StreamingAssetsPath">The packed-resource folder as the engine reports it, no trailing "/".</param>
/// <param name="FrameworkRoot">Development Lua root; its generated binding wrappers are checked at start-up.</param>
public sealed record PlatformDescription(
    RuntimePlatform Platform,
    string PersistentDataPath,
    string DataPath,
    string StreamingAssetsPath,
    string AppName,
    bool DebugMode,
    string FrameworkRoot)
{
    public const string DefaultAppName = "com.moonharbor.wrenly";
    public const string DesktopDataFolderName = "wrenly";
    public const string GeneratedWrappersFolder = "Generated";

    public bool IsEditor => Platform is RuntimePlatform.MacEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor;
    public bool IsMobile => Platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.Android;
    public bool IsConsole => Platform is RuntimePlatform.ConsolePlayer;
    public bool IsLinuxDesktop => Platform is RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor;

    /// <summary>The folder of generated script-binding wrappers under the framework root.</summary>
    public string BindingWrappersPath => FrameworkRoot + "/" + GeneratedWrappersFolder;

    /// <summary>A platform whose streaming-assets folder and framework root follow from its data folder.</summary>
    public static PlatformDescription For(RuntimePlatform platform, string persistentDataPath, string dataPath,
        bool debugMode = false, string appName = DefaultAppName) =>
        new(platform, persistentDataPath, dataPath, EngineStreamingAssetsPath(platform, dataPath), appName, debugMode,
            dataPath + "/LuaFramework");

    /// <summary>The Linux desktop: the engine's data folder is the installed app folder.</summary>
    public static PlatformDescription Desktop(string appFolder, string persistentDataPath, bool debugMode = false, bool editor = false) =>
        For(editor ? RuntimePlatform.LinuxEditor : RuntimePlatform.LinuxPlayer, Trim(persistentDataPath), Trim(appFolder), debugMode);

    /// <summary>The desktop's persistent folder: --data-dir, else $XDG_DATA_HOME/wrenly, else ~/.local/share/wrenly.</summary>
    public static string DesktopPersistentDataPath(string? dataDirOption, string? xdgDataHome, string home)
    {
        if (!string.IsNullOrEmpty(dataDirOption)) return Trim(dataDirOption);
        // A relative XDG_DATA_HOME is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Trim(xdgDataHome) + "/" + DesktopDataFolderName;
        return Trim(home) + "/.local/share/" + DesktopDataFolderName;
    }

    /// <summary>The desktop description of this process, from its environment.</summary>
    public static PlatformDescription FromEnvironment(string? dataDirOption = null, bool debugMode = false) =>
        Desktop(AppContext.BaseDirectory,
            DesktopPersistentDataPath(dataDirOption, Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)),
            debugMode);

    /// <summary>Where the engine keeps packed resources on each platform.</summary>
    public static string EngineStreamingAssetsPath(RuntimePlatform platform, string dataPath) => platform switch
    {
        RuntimePlatform.Android => "jar:file://" + dataPath + "!/assets",
        RuntimePlatform.IPhonePlayer => dataPath + "/Raw",
        _ => dataPath + "/StreamingAssets",
    };

    private static string Trim(string path)
    {
        string p = path.Replace('\\', '/');
        return p.Length > 1 ? p.TrimEnd('/') : p;
    }
}
