namespace Wrenly.App;

/// <summary>
/// Addresses of the development services for the scripts (LuaFramework.DevServices), taken from the settings
/// at start: the dev server's base address and the endpoint the action records are uploaded to.
/// </summary>
public static class DevServices
{
    /// <summary>Base address without a trailing slash, e.g. "http://127.0.0.1:5080".</summary>
    public static string DevServer { get; internal set; } = "http://127.0.0.1:5080";

    public static string LogUpload { get; internal set; } = "http://127.0.0.1:5080/log";

    /// <summary>The screen to open after the home screen (--open), "" for none.</summary>
    public static string OpenScreen { get; internal set; } = "";

    internal static void Use(AppSettings settings)
    {
        DevServer = settings.DevServer.TrimEnd('/');
        LogUpload = settings.LogUploadUrl;
        OpenScreen = settings.OpenScreen;
    }
}
