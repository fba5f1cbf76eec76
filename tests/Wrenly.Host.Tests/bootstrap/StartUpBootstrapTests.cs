/*
 * Follows the bootstrap from an app folder to running scripts, covering the first extraction, a
 * copy from another client version, hidden extraction and repair after a failure. Host prepares
 * the packaged folder without starting the game, so a test can change preferences or the data
 * folder first. One frame after Start the extraction scene can be inspected, and RunUntil then
 * carries the start-up to its end. GameManager.initialize, the marker file in the data folder and
 * the log show how far it came.
 */
using Wrenly.Engine.UI;
using Wrenly.Host.Bootstrap;
using Wrenly.Host.Tests.LuaBridge;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Tests.Bootstrap;

/// <summary>
/// GameManager.initialize and the Util paths are static, so these tests must not overlap with
/// others that use them; xUnit runs one collection in sequence.
/// </summary>
[Collection("facade")]
public class StartUpBootstrapTests
{
    /// <summary>A host whose app folder has a packaged folder (bundles, files.txt) and whose data folder is empty.</summary>
    private static HostBoot Host(Action<Main>? settings = null, bool withManifest = true)
    {
        // Built with start: false because the package must be complete on disk before the
        // bootstrap looks at it.
        var host = new HostBoot(settings, start: false);
        var packaged = Util.AppContentPath();
        PackagedFixture.WritePackaged(packaged, new PackagedFixture.Bundle("home.abpak", [], PackagedFixture.TemplateAsset("HomePanel", PackagedFixture.UiTemplate("HomePanel"))));
        if (!withManifest)
        {
            // The package lacks the manifest bundle (and does not list it), so extraction ends but initialisation fails.
            File.Delete(packaged + "StreamingAssets");
            // ReadAllLines loads the whole file and closes it before WriteAllLines opens it again,
            // so the same path can be read and written in one statement.
            File.WriteAllLines(packaged + "files.txt", File.ReadAllLines(packaged + "files.txt").Where(l => !l.StartsWith("StreamingAssets|")));
        }
        // CreateDirectory runs while the arguments are evaluated, so the target folder exists when
        // the copy starts.
        File.Copy(packaged + "NoBundle/SceneExtractResource.json", Directory.CreateDirectory(Path.Combine(host.Dir, "NoBundle")).FullName + "/SceneExtractResource.json");
        return host;
    }

    /// <summary>
    /// Checks the condition before each frame, so nothing runs if it already holds, and stops after
    /// the given number of frames. On failure the log is printed as the assertion message.
    /// </summary>
    private static void RunUntil(HostBoot host, Func<bool> condition, int frames = 200)
    {
        for (var i = 0; i < frames && !condition(); i++) host.World.RunFrames(1);
        Assert.True(condition(), string.Join("\n", host.Logs.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void A_first_start_extracts_under_a_progress_scene_then_starts_lua()
    {
        using var host = Host(m => m.minLocalResVersion = 4);
        // The stored version 9 is higher than the minimum of 4, yet the test ends at 4: a fresh
        // extraction does not keep the old number.
        host.World.Prefs.SetInt("resVersion", 9);
        host.Start(frames: 1);
        var gm = host.GameManager!;
        Assert.True(gm.curScene is not null, string.Join("\n", host.Logs.Entries.Select(e => e.Message)));
        var scene = gm.curScene!.instance!;
        Assert.Same(host.World.Find("GameManager/UITree/Canvas")!.transform, scene.transform.parent);
        // The template places the scene at (5, 7) with a size of (40, 40); attaching it to the
        // canvas must reset both.
        Assert.Equal((0f, 0f), (scene.rectTransform!.anchoredPosition.X, scene.rectTransform.sizeDelta.X));

        RunUntil(host, () => GameManager.initialize);
        Assert.Null(gm.curScene);
        // The finished scene stays drawn until the scripts' first screen covers it, then goes.
        host.World.RunFrames(3);
        Assert.False(scene.IsDestroyed);
        // An object of this name beside the scene plays the part of the scripts' first screen.
        host.World.CreateObject("HomePanel", scene.transform.parent, ui: true);
        host.World.RunFrames(2);
        Assert.True(scene.IsDestroyed);
        Assert.Contains("Game.OnInit", host.LuaCalls());
        Assert.True(File.Exists(Util.DataPath + "1.txt") && File.Exists(Util.DataPath + "home.abpak"));
        Assert.Equal(4, gm.GetLocalResVersion());
        Assert.True(GameManager.ExtractedCopyPresent());
    }

    [Fact]
    public void A_copy_without_the_marker_of_this_client_version_is_wiped_and_extracted_again()
    {
        using var host = Host(m => m.ClientPlartformVersion = "2");
        // The copy is complete but marked "1.txt", while this client is version 2. The extra file
        // added next shows that the folder is emptied and not just overwritten.
        PackagedFixture.WriteExtractedCopy(Util.DataPath, "1");
        File.WriteAllText(Util.DataPath + "downloaded-update.abpak", "old");
        host.Start(frames: 1);
        Assert.NotNull(host.GameManager!.curScene);
        RunUntil(host, () => GameManager.initialize);
        Assert.False(File.Exists(Util.DataPath + "downloaded-update.abpak"));
        Assert.False(File.Exists(Util.DataPath + "1.txt"));
        Assert.True(File.Exists(Util.DataPath + "2.txt"));
    }

    [Fact]
    public void Local_games_hide_the_extraction_scene_but_extract()
    {
        using var host = Host(m => m.isLocalGames = true);
        host.Start(frames: 1);
        // The scene is still created and remains the current one; it is only inactive.
        Assert.False(host.GameManager!.curScene!.instance!.activeSelf);
        RunUntil(host, () => GameManager.initialize);
        Assert.True(File.Exists(Util.DataPath + "1.txt"));
    }

    [Fact]
    public void A_failed_initialisation_opens_the_dialog_whose_ok_extracts_again()
    {
        using var host = Host(withManifest: false);
        host.Start(frames: 1);
        // Looks the dialog up again on every call, since the current scene may not exist yet.
        // Inactive children are included because the dialog starts inactive in the template.
        PSceneDialogSimple? Dialog() => host.GameManager!.curScene?.instance?.GetComponentInChildren<PSceneDialogSimple>(includeInactive: true);
        RunUntil(host, () => Dialog() is { IsOpen: true });
        var dialog = Dialog()!;
        Assert.Equal("错误", dialog.m_title!.text);
        Assert.Equal("初始化失败，点击确定后尝试修复", dialog.m_hint!.text);
        Assert.Equal("确定", dialog.m_btnText!.text);
        Assert.True(host.Logs.Contains(LogLevel.Error, "bundle [StreamingAssets] is lost"));
        Assert.False(GameManager.initialize);
        // Counts the log entries naming the packaged files.txt. Taken before OK is clicked, it is
        // the base for the comparison at the end.
        var extractions = host.Logs.Entries.Count(e => e.Message.EndsWith("/files.txt") && e.Message.Contains("/app/"));

        // The package is repaired; OK deletes the marker and the bootstrap starts from extraction again.
        PackagedFixture.WritePackaged(Util.AppContentPath());
        dialog.m_okBtn!.onClick.Invoke();
        Assert.False(dialog.IsOpen);
        RunUntil(host, () => GameManager.initialize);
        // Exactly one more entry means that OK led to one new extraction and not to a loop of
        // them.
        Assert.Equal(extractions + 1, host.Logs.Entries.Count(e => e.Message.EndsWith("/files.txt") && e.Message.Contains("/app/")));
    }
}
