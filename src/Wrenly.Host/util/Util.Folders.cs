/*
 * Answers the host's folder questions by handing one shared platform description to AppFolders,
 * where the path rules live. Paths are asked for anew on each call, so replacing the description
 * affects later calls but not strings already handed out.
 */
using Wrenly.Lua;
using EngineLog = Wrenly.Engine.Diagnostics.Log;
using Wrenly.Host.Platform;

namespace Wrenly.Host.Utilities;

public static partial class Util
{
    private static PlatformDescription? _platform;

    /// <summary>The platform the folder rules apply to; the app sets it at start-up (e.g. from --data-dir).</summary>
    [LuaHide]
    public static PlatformDescription Platform
    {
        // Detected from the environment on the first read, then kept; a value set before that read
        // skips detection.
        get => _platform ??= PlatformDescription.FromEnvironment();
        set => _platform = value;
    }

    public static string DataPath => AppFolders.DataPath(Platform);

    public static string AppContentPath() => AppFolders.AppContentPath(Platform);

    public static string GetRelativePath() => AppFolders.GetRelativePath(Platform);

    public static string GetStreamingAssetsPath() => AppFolders.GetStreamingAssetsPath(Platform);

    public static string GetExecPath()
    {
        string path = AppFolders.GetExecPath(Platform);
        // Logged on every call, unlike the other lookups here.
        EngineLog.Info("currentDirectory:" + path);
        return path;
    }

    public static int CheckRuntimeFile() => AppFolders.CheckRuntimeFile(Platform);
}
