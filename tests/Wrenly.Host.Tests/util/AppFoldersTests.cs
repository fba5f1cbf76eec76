/*
 * Pins down which folders the host uses on each platform and when the runtime check reports
 * something missing. The first class passes PlatformDescription values straight to AppFolders, so
 * most of its cases compare strings and need no real folders; only the CheckRuntimeFile test
 * builds files on disk. The second class goes through the static Util, which reads its installed
 * Platform, and therefore saves and restores that value around each test.
 */
using Wrenly.Host.Utilities;
using UtilFns = Wrenly.Host.Utilities.Util;
using Wrenly.Host.Platform;

namespace Wrenly.Host.Tests.Utilities;

public class AppFoldersTests
{
    /// <summary>
    /// Folder name expected at the end of the data path. On passes no app name, so this is also
    /// what PlatformDescription.For uses when none is given.
    /// </summary>
    private const string App = "com.moonharbor.wrenly";

    private static PlatformDescription On(RuntimePlatform platform, string data, bool debug = false) =>
        PlatformDescription.For(platform, "/persist", data, debug);

    public static TheoryData<PlatformDescription, string, string, string, string> Layouts => new()
    {
        // platform, DataPath, AppContentPath, GetRelativePath, GetStreamingAssetsPath
        { On(RuntimePlatform.Android, "/data/app/base.apk"),
            $"/persist/{App}/", "jar:file:///data/app/base.apk!/assets/", $"file:////persist/{App}/", "jar:file:///data/app/base.apk!/assets" },
        { On(RuntimePlatform.IPhonePlayer, "/var/app/W.app/Data"),
            $"/persist/{App}/", "/var/app/W.app/Data/Raw/", $"file:///persist/{App}/", "/var/app/W.app/Data/Raw" },
        { On(RuntimePlatform.Android, "/data/app/base.apk", debug: true),
            $"/persist/{App}/", "jar:file:///data/app/base.apk!/assets/", $"file:////persist/{App}/", "jar:file:///data/app/base.apk!/assets" },
        { On(RuntimePlatform.LinuxPlayer, "/opt/wrenly", debug: true),
            "/opt/wrenly/StreamingAssets/", "/opt/wrenly/StreamingAssets/", "file:///opt/wrenly/StreamingAssets/", "/opt/wrenly/StreamingAssets" },
        { On(RuntimePlatform.MacEditor, "/Users/me/proj/Assets"),
            $"/Users/me/proj/{App}/", "/Users/me/proj/Assets/StreamingAssets/", $"file:////Users/me/proj/{App}/", "/Users/me/proj/Assets/StreamingAssets" },
        { On(RuntimePlatform.WindowsPlayer, @"C:\Games\Wrenly\wrenly_Data"),
            $"C:/Games/Wrenly/{App}/", @"C:\Games\Wrenly\wrenly_Data/StreamingAssets/", @"file://C:\Games\Wrenly\wrenly_Data/StreamingAssets/", @"C:\Games\Wrenly\wrenly_Data/StreamingAssets" },
        { On(RuntimePlatform.WindowsEditor, "D:/proj/Assets"),
            $"c:/{App}/", "D:/proj/Assets/StreamingAssets/", $"file:///c:/{App}/", "D:/proj/Assets/StreamingAssets" },
        { On(RuntimePlatform.MacPlayer, "/Applications/W.app/Contents"),
            $"c:/{App}/", "/Applications/W.app/Contents/StreamingAssets/", "file:///Applications/W.app/Contents/StreamingAssets/", "/Applications/W.app/Contents/StreamingAssets" },
        { On(RuntimePlatform.ConsolePlayer, "/app0"),
            $"c:/{App}/", "/app0/StreamingAssets/", $"file:///c:/{App}/", "/app0/StreamingAssets" },
        { On(RuntimePlatform.LinuxPlayer, "/opt/wrenly"),
            $"/persist/{App}/", "/opt/wrenly/StreamingAssets/", "file:///opt/wrenly/StreamingAssets/", "/opt/wrenly/StreamingAssets" },
        { On(RuntimePlatform.LinuxEditor, "/home/dev/wrenly"),
            $"/persist/{App}/", "/home/dev/wrenly/StreamingAssets/", $"file:////persist/{App}/", "/home/dev/wrenly/StreamingAssets" },
    };

    /// <summary>
    /// Compared as exact strings, so the final slash counts: the first three results end with one
    /// and GetStreamingAssetsPath does not. Callers that append a file name depend on this.
    /// </summary>
    [Theory, MemberData(nameof(Layouts))]
    public void Folder_rules_per_platform(PlatformDescription p, string dataPath, string content, string relative, string streaming)
    {
        Assert.Equal(dataPath, AppFolders.DataPath(p));
        Assert.Equal(content, AppFolders.AppContentPath(p));
        Assert.Equal(relative, AppFolders.GetRelativePath(p));
        Assert.Equal(streaming, AppFolders.GetStreamingAssetsPath(p));
    }

    /// <summary>
    /// The persistent folder may be case-sensitive, so a differently cased app name must still lead
    /// to the same folder.
    /// </summary>
    [Fact]
    public void The_app_name_is_lower_cased()
    {
        var p = PlatformDescription.For(RuntimePlatform.Android, "/persist", "/apk", appName: "Com.MoonHarbor.Wrenly");
        Assert.Equal($"/persist/{App}/", AppFolders.DataPath(p));
    }

    /// <summary>
    /// Backslashes become slashes and the last part is cut off: C:\a\b_Data gives C:/a. A path with
    /// no separator has no parent to cut to and comes back whole.
    /// </summary>
    [Theory]
    [InlineData("/opt/wrenly", "/opt")]
    [InlineData(@"C:\a\b_Data", "C:/a")]
    [InlineData("noslash", "noslash")]
    public void GetExecPath_is_the_data_folder_parent(string data, string exec) =>
        Assert.Equal(exec, AppFolders.GetExecPath(On(RuntimePlatform.WindowsPlayer, data)));

    /// <summary>
    /// An explicit option wins and is used as it is, without a wrenly subfolder. Next comes the xdg
    /// value, if it is an absolute path; null, empty or relative values fall through to
    /// .local/share under the home folder. A trailing slash is dropped, so none is doubled.
    /// </summary>
    [Theory]
    [InlineData(null, "/xdg", "/home/u", "/xdg/wrenly")]
    [InlineData(null, "/xdg/", "/home/u", "/xdg/wrenly")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/wrenly")]
    [InlineData(null, null, "/home/u/", "/home/u/.local/share/wrenly")]
    [InlineData(null, "relative/dir", "/home/u", "/home/u/.local/share/wrenly")]
    [InlineData("/srv/data/", "/xdg", "/home/u", "/srv/data")]
    public void Desktop_persistent_folder(string? option, string? xdg, string home, string expected) =>
        Assert.Equal(expected, PlatformDescription.DesktopPersistentDataPath(option, xdg, home));

    [Fact]
    public void Desktop_description_uses_the_app_folder_and_the_per_user_folder()
    {
        // The trailing slash on the app folder must go, or the paths joined to it below would
        // contain a double slash.
        var p = PlatformDescription.Desktop("/opt/wrenly/", "/home/u/.local/share/wrenly");
        Assert.Equal(RuntimePlatform.LinuxPlayer, p.Platform);
        Assert.Equal("/opt/wrenly/StreamingAssets", p.StreamingAssetsPath);
        // The description is a Linux player without debug, so DataPath is the per-user folder plus
        // the app name.
        Assert.Equal($"/home/u/.local/share/wrenly/{App}/", AppFolders.DataPath(p));
        Assert.Equal("/opt/wrenly/LuaFramework/Generated", p.BindingWrappersPath);
    }

    [Fact]
    public void CheckRuntimeFile_steps()
    {
        using var dir = new TempFolder();
        // Forward slashes keep the path in the form that the folder rules join with.
        string data = dir.Path.Replace('\\', '/');
        var editor = PlatformDescription.For(RuntimePlatform.LinuxEditor, "/persist", data);

        // A player passes even though the folder is empty: the check applies to the editor only.
        Assert.Equal(0, AppFolders.CheckRuntimeFile(PlatformDescription.For(RuntimePlatform.LinuxPlayer, "/persist", data)));
        // -1 stands for missing resources and lasts until files.txt exists. The StreamingAssets
        // folder alone, or a bundle in it, is not enough.
        Assert.Equal(-1, AppFolders.CheckRuntimeFile(editor));
        Directory.CreateDirectory(data + "/StreamingAssets");
        Assert.Equal(-1, AppFolders.CheckRuntimeFile(editor));
        dir.File("StreamingAssets/lua.abpak", "x");
        Assert.Equal(-1, AppFolders.CheckRuntimeFile(editor));
        dir.File("StreamingAssets/files.txt", "lua.abpak|0|1");
        // With the resources in place the check moves on to the binding wrappers; -2 is returned
        // both when their folder is missing and when it is empty.
        Assert.Equal(-2, AppFolders.CheckRuntimeFile(editor));
        Directory.CreateDirectory(editor.BindingWrappersPath);
        Assert.Equal(-2, AppFolders.CheckRuntimeFile(editor));
        // An empty file is enough, since the presence of a file is checked and not its content.
        File.WriteAllText(editor.BindingWrappersPath + "/UtilWrap.cs", "");
        Assert.Equal(0, AppFolders.CheckRuntimeFile(editor));
    }
}

/// <summary>
/// Util.Platform is static, so classes that change it share a collection and do not run at the same
/// time.
/// </summary>
[Collection(UtilStatics.Name)]
public sealed class UtilFolderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this is read before the test body replaces
    /// the platform, and Dispose puts it back.
    /// </summary>
    private readonly PlatformDescription _saved = UtilFns.Platform;
    private readonly MemoryLogSink _log = new();

    public UtilFolderTests() => Log.AddSink(_log);

    public void Dispose()
    {
        UtilFns.Platform = _saved;
        Log.RemoveSink(_log);
    }

    [Fact]
    public void Util_reads_the_installed_platform_and_logs_the_exec_path()
    {
        UtilFns.Platform = PlatformDescription.For(RuntimePlatform.WindowsPlayer, "/persist", @"C:\Games\W\w_Data");
        Assert.Equal("C:/Games/W/com.moonharbor.wrenly/", UtilFns.DataPath);
        // The call also writes the log line checked next, which AppFolders.GetExecPath is not
        // shown to do in its own test.
        Assert.Equal("C:/Games/W", UtilFns.GetExecPath());
        Assert.True(_log.Contains(LogLevel.Info, "currentDirectory:C:/Games/W"));
        Assert.Equal(@"C:\Games\W\w_Data/StreamingAssets/", UtilFns.AppContentPath());
        Assert.Equal(@"C:\Games\W\w_Data/StreamingAssets", UtilFns.GetStreamingAssetsPath());
        Assert.Equal(@"file://C:\Games\W\w_Data/StreamingAssets/", UtilFns.GetRelativePath());
        // Nothing exists at this path, but the result is 0 because the platform is a player and
        // not an editor.
        Assert.Equal(0, UtilFns.CheckRuntimeFile());
    }
}
