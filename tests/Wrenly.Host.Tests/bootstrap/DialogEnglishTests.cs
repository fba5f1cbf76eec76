/*
 * Checks that the Chinese start-up hints get an English line and that the packed progress scenes
 * have a place to show it. The first tests call DialogEnglish.For directly with GameManager's
 * hints, while the scene test reads the JSON under content/NoBundle, which RepoRoot finds.
 */
using System.Text.Json;
using Wrenly.Host.Bootstrap;

namespace Wrenly.Host.Tests.Bootstrap;

public class DialogEnglishTests
{
    /// <summary>
    /// The last row puts free text before ErrSuffix, so its English has to be found from the suffix
    /// and not from a match on the whole hint.
    /// </summary>
    public static TheoryData<string, string> Hints => new()
    {
        { GameManager.InitFailedHint, "Tap 确定 (OK) to repair it." },
        { GameManager.CheckFailedHint, "Could not check for updates." },
        { GameManager.UpdateFailedHint, "The update did not work." },
        { GameManager.DownloadFailedHint, "The download did not work." },
        { GameManager.DiskFullHint, "Free some space" },
        { GameManager.NewPackageHint, "A new version is ready." },
        { "服务器维护中" + GameManager.ErrSuffix, "Tap 确定 (OK) to ask again." },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void Every_fixed_start_up_hint_has_its_english(string hint, string part) =>
        Assert.Contains(part, DialogEnglish.For(hint));

    [Fact]
    public void A_hint_already_in_english_gets_no_second_line() =>
        Assert.Equal("", DialogEnglish.For(GameManager.ScriptsFailedHint));

    /// <summary>Both progress scenes of the packed content carry the English line and hand it to their dialog.</summary>
    [Theory]
    [InlineData("SceneExtractResource.json")]
    [InlineData("SceneUpdateResource.json")]
    public void The_progress_scenes_show_the_english_under_the_hint(string file)
    {
        var root = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "content", "NoBundle", file))).RootElement;
        var dialog = root.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "Dialog");
        var fields = dialog.GetProperty("components").EnumerateArray()
            .Single(c => c.GetProperty("type").GetString() == nameof(PSceneDialogSimple)).GetProperty("fields");
        // The reference is only a path in the JSON, so the next check makes sure the dialog really
        // has a child of that name.
        Assert.Equal("Dialog/HintEnglish", fields.GetProperty(nameof(PSceneDialogSimple.m_hintEnglish)).GetProperty("ref").GetString());
        Assert.Contains(dialog.GetProperty("children").EnumerateArray(), c => c.GetProperty("name").GetString() == "HintEnglish");
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder until a parent holds content/NoBundle. Above the
        // drive root Parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "NoBundle"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no content/ above " + AppContext.BaseDirectory);
    }
}
