/*
 * Holds the string keys that join code with no direct reference to each other: the facade stores
 * and finds managers by the first group, and the controller routes messages by the second. Both
 * compare ordinally, so case counts.
 */
namespace Wrenly.Host;

/// <summary>Registration names of the managers.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    /// <summary>
    /// The scene's root object bears the same text, but Facade finds it with its own literal, so
    /// changing this constant does not rename that.
    /// </summary>
    public const string Game = "GameManager";
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string RemoteFileCache = "RemoteFileCacheMgr";
    public const string UserALogWriter = "UserActionLogWriter";
    public const string JDBStat = "JDBStat";
}

/// <summary>Names of facade messages.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string UPDATE_CHECK_PROGRESS = "UpdateCheckProgress";
}

/// <summary>A named event with one parameter; the download worker reports with it.</summary>
public sealed class NotiData(string evName, object? evParam)
{
    public string evName = evName;
    public object? evParam = evParam;
}
