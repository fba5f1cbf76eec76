using System.Text;
using System.Text.RegularExpressions;
using Wrenly.Lua;
using EngineLog = Wrenly.Engine.Diagnostics.Log;
using Wrenly.Host.Platform;

namespace Wrenly.Host.Utilities;

public static partial class Util
{
    private const string ReservedUriChars = ":/?#[]@!$&'()*+,;=";
    private static readonly TimeSpan RegexTimeout = TimeSpan.FromSeconds(2);

    [LuaHide] public static IPlatformServices Services { get; set; } = new DesktopPlatformServices();

    public static bool NetAvailable => Services.Reachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Services.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static void Quit()
    {
        EngineLog.Error("quit");
        Services.Quit();
    }

    public static void ApplicationQuit() => Services.Quit();

    /// <summary>Puts text on the system clipboard, unless the game manager (or the platform) says this is an SDK build.</summary>
    public static void CopyText(string text)
    {
        if (IsSdkBuild) return;
        Services.SetClipboardText(text ?? "");
    }

    private static bool IsSdkBuild =>
        AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)?.GetIsSDK() == true || Services.IsSdk;

    /// <summary>True when the pattern matches anywhere in the text. The time limit keeps a pathological pattern from freezing the frame.</summary>
    public static bool IsRegexMatch(string pattern, string text) =>
        Regex.IsMatch(text ?? "", pattern, RegexOptions.None, RegexTimeout);

    /// <summary>Percent-encodes (UTF-8, upper-case hex) every character that is neither unreserved nor reserved in a URI.</summary>
    public static string EscapeUriString(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var sb = new StringBuilder(text.Length + 16);
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.IsAscii && KeepInUri((char)rune.Value))
            {
                sb.Append((char)rune.Value);
                continue;
            }
            int n = rune.EncodeToUtf8(utf8);
            for (int i = 0; i < n; i++) sb.Append('%').Append(utf8[i].ToString("X2"));
        }
        return sb.ToString();
    }

    public static void Log(string str) => EngineLog.Info(str);

    public static void LogWarning(string str) => EngineLog.Warning(str);

    public static void LogError(string str) => EngineLog.Error(str);

    private static bool KeepInUri(char c) =>
        char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' || ReservedUriChars.Contains(c);
}
