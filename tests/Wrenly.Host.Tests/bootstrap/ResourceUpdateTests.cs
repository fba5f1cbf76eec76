/*
 * Runs the start-up version check against a server that offers resource version 7 while the data
 * folder is at version 5. NewVersion sets the server's answer and publishes the files, and the
 * test then starts the rig and runs frames until the game is initialised or a dialog or panel
 * opens. Results are read from the server's request log, the messages sent to the view, the files
 * on disk and the stored version. Faults and reachability are set before Start, so that they are
 * in place when the download begins.
 */
using System.Text;
using Wrenly.Host.Bootstrap;
using Wrenly.Host.Platform;
using Wrenly.Host.Tests.Download;
using Wrenly.Tools.DevServer.Update;

namespace Wrenly.Host.Tests.Bootstrap;

[Collection(UpdateCollection.Name)]
public sealed class ResourceUpdateTests(UpdateServer server)
{
    /// <summary>
    /// Index 4 gives "data/f4.txt" with the text "file 4 of version 7". An index given twice makes
    /// ToDictionary throw.
    /// </summary>
    private static Dictionary<string, byte[]> Changed(params int[] which) =>
        which.ToDictionary(i => $"data/f{i}.txt", i => Encoding.UTF8.GetBytes($"file {i} of version 7"));

    /// <summary>
    /// The rig is returned without being started, so a test can still plan faults, write local
    /// files or change the reachability. Passing null for changed publishes version 7 with nothing
    /// to fetch; extraLines go into the manifest as they are.
    /// </summary>
    private static UpdateRig NewVersion(UpdateServer server, IDictionary<string, byte[]>? changed, params string[] extraLines)
    {
        var rig = new UpdateRig(server);
        server.Version.Answer = VersionAnswer.Resources;
        server.Version.ResVersion = 7;
        rig.PublishVersion(7, changed, extraLines);
        return rig;
    }

    /// <summary>
    /// Leaves out the manifest and its signature, which are requested even when no file has
    /// changed, so an empty list means that no content was downloaded.
    /// </summary>
    private List<string> FilesFetched() =>
        server.Store.Requests.Where(r => !r.Path.EndsWith("files.txt", StringComparison.Ordinal) && !r.Path.EndsWith("files.txt.sig", StringComparison.Ordinal)).Select(r => r.Path).ToList();

    [Fact]
    public void Three_changed_files_of_eleven_are_fetched_then_the_version_is_raised_and_lua_starts()
    {
        using var rig = NewVersion(server, Changed(1, 4, 8));
        rig.Start();

        rig.RunUntil(() => GameManager.initialize);

        Assert.Equal(["7/StreamingAssets/data/f1.txt", "7/StreamingAssets/data/f4.txt", "7/StreamingAssets/data/f8.txt"], FilesFetched());
        Assert.All(server.Store.Requests, r => Assert.Equal("?v=" + UpdateRig.Stamp, r.Query));
        foreach (var i in new[] { 1, 4, 8 }) Assert.Equal($"file {i} of version 7", File.ReadAllText(rig.Data + $"data/f{i}.txt"));
        // f2 was not among the changed files and keeps its local text.
        Assert.Equal("file 2 of version 5", File.ReadAllText(rig.Data + "data/f2.txt"));
        Assert.Equal(7, rig.Game.GetLocalResVersion());
        Assert.Contains("Game.OnInit", rig.Host.LuaCalls());
        // The local manifest is the remote one.
        Assert.Contains("data/f4.txt|" + PackagedFixture.Md5(Changed(4)["data/f4.txt"]), File.ReadAllText(rig.Data + "files.txt"));

        var downloads = rig.Messages.Bodies(NotiConst.UPDATE_DOWNLOAD).ToList();
        // The message bodies come in a fixed order: the number of files, one text for each
        // finished file, then true at the end. These texts have the bare file name, whereas the
        // progress texts below have the path.
        Assert.Equal<object?>([3, "下载完成 f1.txt", "下载完成 f4.txt", "下载完成 f8.txt", true], downloads);
        var progress = rig.Messages.Bodies(NotiConst.UPDATE_MESSAGE).Cast<string>().ToList();
        Assert.NotEmpty(progress);
        // Each text ends in a speed with two decimals or in "ok".
        Assert.All(progress, t => Assert.Matches(@"^下载 data/f\d\.txt (\d+\.\d\d kb/s|ok)$", t));
    }

    [Fact]
    public void The_check_reports_each_line_and_its_share_of_all_lines()
    {
        using var rig = NewVersion(server, null);
        rig.Start();
        rig.RunUntil(() => GameManager.initialize);

        var bodies = rig.Messages.Bodies(NotiConst.UPDATE_CHECK_PROGRESS).ToList();
        // 11 files and the empty text after the last line feed: 12 lines.
        var percents = bodies.OfType<int>().ToList();
        // The division is in whole numbers: the first line gives 100 / 12 = 8 and the eleventh
        // 1100 / 12 = 91. The empty twelfth part brings it to 100.
        Assert.Equal([.. Enumerable.Range(0, 11).Select(i => (i + 1) * 100 / 12), 100], percents);
        Assert.Equal("数据校验 f0", bodies.OfType<string>().First(s => s.Contains("f0")));
        Assert.Equal("数据校验完成", bodies.OfType<string>().Last());
        Assert.Empty(FilesFetched());
        // The version is raised even though no file had to be fetched.
        Assert.Equal(7, rig.Game.GetLocalResVersion());
    }

    [Fact]
    public void A_file_with_a_wrong_md5_three_times_fails_and_the_version_stays()
    {
        using var rig = NewVersion(server, Changed(2, 3));
        // Each planned fault uses up one request, so three of them cover all the attempts of the
        // first run and the fourth request gets the right bytes.
        server.Store.Plan("7/StreamingAssets/data/f3.txt", StoreFault.WrongBytes, StoreFault.WrongBytes, StoreFault.WrongBytes);
        rig.Start();

        rig.RunUntil(() => rig.DialogOpen);

        Assert.Equal(GameManager.DownloadFailedHint, rig.DialogHint);
        Assert.Equal(3, server.Store.RequestsFor("7/StreamingAssets/data/f3.txt").Count);
        var url = server.File("7/StreamingAssets/data/f3.txt") + "?v=" + UpdateRig.Stamp;
        Assert.Single(rig.Lines("VerUpdate, fail to download: " + url, LogLevel.Error));
        // f2 was already verified, but the version stays at 5 because the update as a whole did
        // not finish.
        Assert.Equal(5, rig.Game.GetLocalResVersion());
        Assert.False(GameManager.initialize);
        // By the time the dialog is open, the worker no longer reports this address as failed.
        Assert.False(rig.Worker!.IsDownloadErr(url));

        // OK retries; the file verified before the failure is not fetched again.
        UpdateRig.Click(rig.Dialog!.m_okBtn);
        rig.RunUntil(() => GameManager.initialize);
        Assert.Single(server.Store.RequestsFor("7/StreamingAssets/data/f2.txt"));
        // Three wrong answers before the dialog and one good one after OK.
        Assert.Equal(4, server.Store.RequestsFor("7/StreamingAssets/data/f3.txt").Count);
        Assert.Equal(7, rig.Game.GetLocalResVersion());
    }

    [Fact]
    public void A_missing_manifest_opens_the_dialog_whose_ok_fetches_it_again()
    {
        using var rig = NewVersion(server, Changed(0));
        server.Store.Plan("7/StreamingAssets/files.txt", StoreFault.NotFound);
        rig.Start();

        rig.RunUntil(() => rig.DialogOpen);
        Assert.Equal(GameManager.UpdateFailedHint, rig.DialogHint);

        UpdateRig.Click(rig.Dialog!.m_okBtn);
        rig.RunUntil(() => GameManager.initialize);
        Assert.Equal(2, server.Store.RequestsFor("7/StreamingAssets/files.txt").Count);
        // OK resumes at the manifest: that is requested twice, while the version server is asked
        // just once.
        Assert.Single(server.Version.Queries);
    }

    [Fact]
    public void The_users_own_json_is_never_compared_or_replaced()
    {
        // The remote text differs from the local one, so an ordinary comparison would fetch it and
        // replace the user's file.
        using var rig = NewVersion(server, new Dictionary<string, byte[]> { ["lua/Json/user.json"] = "{\"remote\":1}"u8.ToArray() });
        PackagedFixture.Write(rig.Data, "lua/Json/user.json", "{\"mine\":1}"u8.ToArray());
        rig.Start();

        rig.RunUntil(() => GameManager.initialize);

        Assert.Equal("{\"mine\":1}", File.ReadAllText(rig.Data + "lua/Json/user.json"));
        Assert.Empty(FilesFetched());
        Assert.DoesNotContain(rig.Messages.Bodies(NotiConst.UPDATE_CHECK_PROGRESS), b => b is string s && s.Contains("user.json"));
    }

    /// <summary>
    /// The cases are a path that climbs out at once, an absolute path, and one that enters a real
    /// folder before climbing above the root.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("data/../../outside.txt")]
    public void A_manifest_path_that_leaves_the_data_folder_is_refused(string path)
    {
        using var rig = NewVersion(server, Changed(0), path + "|0123456789abcdef0123456789abcdef");
        rig.Start();

        rig.RunUntil(() => GameManager.initialize);

        // A refused line does not stop the update: the valid f0 is still fetched and the game
        // starts.
        Assert.Equal(["7/StreamingAssets/data/f0.txt"], FilesFetched());
        Assert.Single(rig.Lines("files.txt names a path outside the data folder, not fetched: " + path, LogLevel.Error));
        Assert.False(File.Exists(Path.Combine(rig.Host.Dir, "outside.txt")));
    }

    [Fact]
    public void On_mobile_data_nothing_is_fetched_until_the_user_continues()
    {
        using var rig = NewVersion(server, Changed(0, 5, 6));
        rig.Services.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        rig.Start();

        rig.RunUntil(() => rig.View is { IsDlgOpen: true });
        var view = rig.View!;
        Assert.Equal("需要下载文件数 3 个", view.needNum!.text);
        // Frames are run both before and after the stop button is clicked, to give a download that
        // ignored the panel time to show up in the request log.
        rig.Host.World.RunFrames(20);
        UpdateRig.Click(view.stopBtn);
        rig.Host.World.RunFrames(20);
        Assert.True(view.IsDlgOpen);
        Assert.Empty(FilesFetched());

        UpdateRig.Click(view.continueBtn);
        // The panel closes within the click itself, with no frame run in between.
        Assert.False(view.IsDlgOpen);
        Assert.Equal(PSceneUpdateResource.Continue, view.userSwitch);
        rig.RunUntil(() => GameManager.initialize);
        Assert.Equal(3, FilesFetched().Count);
    }

    [Fact]
    public void On_mobile_data_the_download_goes_on_when_wifi_returns()
    {
        using var rig = NewVersion(server, Changed(0));
        rig.Services.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        rig.Start();
        rig.RunUntil(() => rig.View is { IsDlgOpen: true });
        rig.Host.World.RunFrames(5);
        Assert.Empty(FilesFetched());

        // No button is clicked here; the change of network alone has to end the wait.
        rig.Services.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        rig.RunUntil(() => GameManager.initialize);
        Assert.Single(FilesFetched());
    }

    [Fact]
    public void On_mobile_data_with_nothing_to_fetch_no_panel_is_shown()
    {
        using var rig = NewVersion(server, null);
        rig.Services.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        rig.Start();
        // Nobody clicks, so a panel waiting for an answer would keep this condition from being
        // met.
        rig.RunUntil(() => GameManager.initialize);
        Assert.Equal(7, rig.Game.GetLocalResVersion());
    }
}
