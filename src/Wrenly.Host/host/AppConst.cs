namespace Wrenly.Host;

/// <summary>Constants of the app and the start-up settings copied from the entry component.</summary>
public static class AppConst
{
    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;
    public const string AppName = "com.moonharbor.wrenly";
    public const string AppPrefix = AppName + "_";
    public const string LuaTempDir = "Lua/";
    public const string ExtName = ".abpak";
    public const string AssetDir = "StreamingAssets";
    public const string ResPath = "Assets/" + AssetDir + "/";

    /// <summary>The maker's web address; also the default update base address. Deployment configuration.</summary>
    public static string WebUrl = "http://127.0.0.1:7104/";

    public static bool DebugMode = false;
    public static bool ExampleMode = false;
    public static bool UpdateMode = false;
    public static bool LuaByteMode = false;
    public static bool LuaBundleMode = false;
    public static string ClientPlartformVersion = "";

    /// <summary>Production version servers. Deployment configuration: the desktop points it at the local service.</summary>
    public static string[] VERSION_CHECK_URL = ["http://127.0.0.1:7103/cver"];
    /// <summary>LAN test version servers.</summary>
    public static string[] TEST_VERSION_CHECK_URL = ["http://127.0.0.1:7103/cver"];
    public static string[]? VersionCheckUrl;

    public static string UserId = "";
    public static int SocketPort = 0;
    public static string SocketAddress = "";

    /// <summary>The project data folder of development mode; set by the host at start.</summary>
    public static string ProjectDataPath = AppContext.BaseDirectory.TrimEnd('/');
    public static string FrameworkRoot => ProjectDataPath + "/LuaFramework";
}

/// <summary>Folders the Lua binding reads in development mode.</summary>
public static class LuaConst
{
    public static string luaDir => AppConst.ProjectDataPath + "/LuaFramework/Lua";
    public const string osDir = "Android";
    /// <summary>The persistent data folder; set by the host at start.</summary>
    public static string PersistentDataPath = "";
    public static string luaResDir => string.Format("{0}/{1}/Lua", PersistentDataPath, osDir);
    public static string zbsDir => luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;
    /// <summary>The binding layer's own Lua folder under the project data folder.</summary>
    public static string bindingLuaDir => AppConst.ProjectDataPath + "/LuaFramework/Binding/Lua";
}
