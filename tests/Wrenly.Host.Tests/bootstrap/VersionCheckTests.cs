/*
 * Runs the version check from the start scene to one of its two ends, GameManager.initialize or an
 * open dialog, against a local version server and file store. A test builds an UpdateRig, sets the
 * server's answer, calls Start and runs frames until the end it expects, then looks at the
 * recorded queries, store requests, log lines and dialog. The server outlives a single test and
 * the rig's constructor resets it, so answers have to be set after the rig is built and before
 * Start.
 */
using Wrenly.Host.Tests.Download;
using Wrenly.Tools.DevServer.Update;

namespace Wrenly.Host.Tests.Bootstrap;

[Collection(UpdateCollection.Name)]
public sealed class VersionCheckTests(UpdateServer server)
{
    [Fact]
    public void The_request_carries_the_query_in_order_with_escaped_values()
    {
        using var rig = new UpdateRig(server);
        rig.Start();
        rig.RunUntil(() => GameManager.initialize);

        var query = Assert.Single(server.Version.Queries);
        // The rig's device id is "device 1&x=2": unescaped, its & and = would add a parameter of
        // their own, so they must arrive as %26 and %3D.
        Assert.Equal($"?apkVersion=1&resVersion=5&os=pc&channel=None&v={UpdateRig.Stamp}&uniqueid=device%201%26x%3D2", query);
        Assert.Single(rig.Lines("Fetch version update info from cver---->>>" + server.Url + "/cver" + query));
    }

    [Fact]
    public void Up_to_date_initialises_the_resources_without_fetching_anything()
    {
        using var rig = new UpdateRig(server);
        rig.Start();
        Assert.NotNull(rig.View);

        rig.RunUntil(() => GameManager.initialize);

        Assert.Empty(server.Store.Requests);
        Assert.Equal(5, rig.Game.GetLocalResVersion());
        Assert.Contains("Game.OnInit", rig.Host.LuaCalls());
        // The update scene was up after the first frame, and is gone once the resources are
        // initialised.
        Assert.Null(rig.Game.curScene);
    }

    [Fact]
    public void A_newer_version_fetches_the_manifest_under_the_version_folder()
    {
        using var rig = new UpdateRig(server);
        server.Version.Answer = VersionAnswer.Resources;
        server.Version.ResVersion = 7;
        // Version 7 is published with the local files unchanged, so every hash matches and no data
        // file needs fetching, yet the stored version must still move from 5 to 7.
        rig.PublishVersion(7);
        rig.Start();

        rig.RunUntil(() => GameManager.initialize);

        var manifest = Assert.Single(server.Store.Requests, r => r.Path.EndsWith("files.txt", StringComparison.Ordinal));
        Assert.Equal(("7/StreamingAssets/files.txt", "?v=" + UpdateRig.Stamp), (manifest.Path, manifest.Query));
        // The manifest, then its signature beside it; nothing else.
        Assert.Equal(["7/StreamingAssets/files.txt", "7/StreamingAssets/files.txt.sig"], server.Store.Requests.Select(r => r.Path));
        Assert.Equal(7, rig.Game.GetLocalResVersion());
        Assert.Equal(server.Url + "/7/", rig.Game.resUpdateUrl);
    }

    /// <summary>
    /// None of these reaches the store or changes version 5. The first turns review on, with an
    /// apkVersion of 3 against the 1 the client sends, and its resVersion 9 is then not followed.
    /// In the others resVersion is not a whole number, and the quoted "5" does not count as one.
    /// </summary>
    [Theory]
    [InlineData("""{"apkVersion": 3, "resVersion": 9}""", true)]
    [InlineData("""{"resVersion": "abc"}""", false)]
    [InlineData("""{"resVersion": 5.5}""", false)]
    [InlineData("""{"resVersion": "5"}""", false)]
    public void Answers_that_lead_to_no_update(string body, bool review)
    {
        using var rig = new UpdateRig(server);
        server.Version.Answer = VersionAnswer.Raw;
        server.Version.RawBody = body;
        rig.Start();

        rig.RunUntil(() => GameManager.initialize);

        Assert.Empty(server.Store.Requests);
        Assert.Equal(review, rig.Game.IsReview());
        Assert.Equal(5, rig.Game.GetLocalResVersion());
    }

    /// <summary>
    /// An error answer shows the server's own text plus a suffix. A malformed body gets the
    /// update-failed hint, while a refused connection and a server error share the check-failed
    /// hint.
    /// </summary>
    public static TheoryData<VersionAnswer, string> Failures => new()
    {
        { VersionAnswer.Error, "服务器维护中" + GameManager.ErrSuffix },
        { VersionAnswer.Malformed, GameManager.UpdateFailedHint },
        { VersionAnswer.Refused, GameManager.CheckFailedHint },
        { VersionAnswer.ServerError, GameManager.CheckFailedHint },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_check_opens_the_dialog_whose_ok_checks_again(VersionAnswer answer, string hint)
    {
        using var rig = new UpdateRig(server);
        server.Version.Answer = answer;
        rig.Start();

        rig.RunUntil(() => rig.DialogOpen);
        Assert.Equal(hint, rig.DialogHint);
        Assert.False(GameManager.initialize);
        // The server records the query even when it then fails the request, so one pass over the
        // single address counts one here and the retry makes it two.
        Assert.Single(server.Version.Queries);

        server.Version.Answer = VersionAnswer.Current;
        UpdateRig.Click(rig.Dialog!.m_okBtn);
        rig.RunUntil(() => GameManager.initialize);
        Assert.Equal(2, server.Version.Queries.Count);
    }

    [Fact]
    public void A_server_that_does_not_answer_in_three_seconds_counts_as_down()
    {
        using var rig = new UpdateRig(server);
        // Waiting for the network is off because RunUntil would otherwise hold each frame until
        // the slow reply ended, and the game clock could not reach the limit first. A hundred
        // frames of 0.1 s give ten game seconds, well past three.
        server.Version.Answer = VersionAnswer.Slow;
        rig.Start();

        // Frames of 0.1 s: the request times out on the game clock, not on the wall clock.
        rig.RunUntil(() => rig.DialogOpen, maxFrames: 100, waitForNetwork: false);

        Assert.Equal(GameManager.CheckFailedHint, rig.DialogHint);
        Assert.Single(rig.Lines("CheckUpdate: Request timeout", LogLevel.Error));
    }

    [Fact]
    public void With_the_first_two_servers_down_the_third_answers()
    {
        // The rig's random source keeps list order, so both closed addresses are tried before the
        // live one.
        using var rig = new UpdateRig(server, versionUrls: [UpdateServer.ClosedUrl() + "/cver", UpdateServer.ClosedUrl() + "/cver", server.Url + "/cver"]);
        rig.Start();

        rig.RunUntil(() => GameManager.initialize);

        Assert.Equal(2, rig.Lines("CheckUpdate: ", LogLevel.Error).Count);
        Assert.Single(server.Version.Queries);
        // curIndex counts the addresses taken: two that failed and the one that answered.
        Assert.Equal(3, rig.Game.curIndex);
        Assert.False(rig.DialogOpen);
    }

    [Fact]
    public void With_every_server_down_the_dialog_starts_a_new_pass_in_a_new_order()
    {
        string[] down = [UpdateServer.ClosedUrl() + "/cver", UpdateServer.ClosedUrl() + "/cver"];
        using var rig = new UpdateRig(server, versionUrls: down);
        rig.Start();
        rig.RunUntil(() => rig.DialogOpen);
        Assert.Equal(GameManager.CheckFailedHint, rig.DialogHint);
        Assert.Equal(2, rig.Lines("CheckUpdate---->>>").Count);

        // The list is replaced while the dialog is open, so the retry has to read it again. The
        // log count is cumulative: two lines from the first pass and two from the second make
        // four.
        AppConst.VersionCheckUrl = [down[0], server.Url + "/cver"];
        UpdateRig.Click(rig.Dialog!.m_okBtn);
        rig.RunUntil(() => GameManager.initialize);
        Assert.Equal(4, rig.Lines("CheckUpdate---->>>").Count);
    }

    [Fact]
    public void Shuffe_is_a_permutation_and_GetRandomUrl_walks_it()
    {
        using var rig = new UpdateRig(server);
        rig.Start();
        rig.RunUntil(() => GameManager.initialize);
        // A seeded random replaces the rig's in-order one so that the shuffle can really move
        // entries. Being declared later, it is disposed first, which undoes the nested setup
        // before the rig undoes its own.
        using var rng = HostSetup.Apply(new HostOptions { Rng = new Random(3) });
        AppConst.VersionCheckUrl = ["a", "b", "c", "d", "e"];

        // The check during start-up has already advanced curIndex, so it goes back to 0 before the
        // walk; five calls then bring it to 5.
        rig.Game.curIndex = 0;
        rig.Game.Shuffe();
        Assert.Equal([0, 1, 2, 3, 4], rig.Game.RandomIndex.Order());
        var urls = Enumerable.Range(0, 5).Select(_ => rig.Game.GetRandomUrl()).ToList();
        Assert.Equal(rig.Game.RandomIndex.Select(i => AppConst.VersionCheckUrl[i]), urls);
        Assert.Equal(5, rig.Game.curIndex);
    }

    /// <summary>
    /// An http or https address is handed to OpenURL and the other forms are not, but the app quits
    /// in each case. The rig records the opened address and counts the quit instead of carrying
    /// them out.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/wrenly.apk", true)]
    [InlineData("http://example.org/wrenly.apk", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    public void A_new_app_package_opens_only_a_web_address_then_quits(string url, bool opened)
    {
        using var rig = new UpdateRig(server);
        server.Version.Answer = VersionAnswer.AppPackage;
        server.Version.ApkUpdateUrl = url;
        rig.Start();
        rig.RunUntil(() => rig.DialogOpen);
        Assert.Equal(GameManager.NewPackageHint, rig.DialogHint);
        Assert.Equal(url, rig.Game.apkUpdateUrl);

        UpdateRig.Click(rig.Dialog!.m_okBtn);

        Assert.Equal(opened ? [url] : [], rig.Opened);
        Assert.Equal(1, rig.Services.Quits);
        Assert.Empty(server.Store.Requests);
    }

    [Fact]
    public void Updates_off_initialise_at_once_without_a_request()
    {
        using var rig = new UpdateRig(server);
        // The rig switches updates on while building the host, so this has to come after the
        // constructor and before Start.
        rig.Host.Main.isUpdateMode = false;
        rig.Start();
        rig.RunUntil(() => GameManager.initialize);
        Assert.Empty(server.Version.Queries);
        Assert.Single(rig.Lines("AppConst.UpdateMode False"));
    }
}
