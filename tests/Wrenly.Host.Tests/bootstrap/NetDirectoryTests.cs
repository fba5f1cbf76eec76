/*
 * Exercises a folder download started with UpdateNetDirectory and checks what the scripts are told
 * about it. Started brings the game up with a Lua module that records its calls, then
 * PublishFolder puts files and their manifest under web/ in the server's store. A test next
 * requests the folder and runs frames until Calls shows the callback it waits for. The shared
 * server's request log then tells which addresses were fetched, and the data folder shows what was
 * written.
 */
using System.Text;
using Wrenly.Host.Tests.Download;
using Wrenly.Tools.DevServer.Update;

namespace Wrenly.Host.Tests.Bootstrap;

/// <summary>
/// xUnit runs the tests of one collection one after another, which they need because they share the
/// server and the static GameManager.initialize.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class NetDirectoryTests(UpdateServer server)
{
    /// <summary>The scripts' module: every call is appended to the global "calls" list as "Name arg".</summary>
    private static readonly Dictionary<string, string> Scripts = new()
    {
        ["UpdateNetDirectory.lua"] = """
            UpdateNetDirectory = {}
            local function rec(name) return function(a) table.insert(calls, name .. (a ~= nil and (" " .. tostring(a)) or "")) end end
            UpdateNetDirectory.OnAllStart = rec("OnAllStart")
            UpdateNetDirectory.OnProgress = rec("OnProgress")
            UpdateNetDirectory.OnDownload = rec("OnDownload")
            UpdateNetDirectory.OnFail = rec("OnFail")
            UpdateNetDirectory.OnAllComplete = rec("OnAllComplete")
            """,
        ["Logic/UIManager.lua"] = "require 'UpdateNetDirectory'",
    };

    /// <summary>
    /// Returns only after GameManager.initialize is true, so a test never requests a folder from a
    /// game still starting. The caller owns the rig and must dispose it.
    /// </summary>
    private static UpdateRig Started(UpdateServer server)
    {
        var rig = new UpdateRig(server, Scripts);
        rig.Start();
        rig.RunUntil(() => GameManager.initialize);
        return rig;
    }

    /// <summary>
    /// The parts are joined without a separator, so folder must end in a slash: "stories/s1/" and
    /// "pics/b.txt" give "web/stories/s1/pics/b.txt". Manifest lines hold the path relative to that
    /// folder, as "pics/b.txt|md5".
    /// </summary>
    private void PublishFolder(string folder, params (string Path, string Text)[] files)
    {
        var manifest = new StringBuilder();
        foreach (var (p, t) in files)
        {
            var bytes = Encoding.UTF8.GetBytes(t);
            server.Store.Put($"web/{folder}{p}", bytes);
            manifest.Append(p).Append('|').Append(PackagedFixture.Md5(bytes)).Append('\n');
        }
        server.Store.Put($"web/{folder}files.txt", Encoding.UTF8.GetBytes(manifest.ToString()));
    }

    /// <summary>
    /// The prefix test drops start-up entries such as "Game.OnInit", which begins with "Game". The
    /// list is read afresh at each call, so it can serve as a RunUntil condition.
    /// </summary>
    private static List<string> Calls(UpdateRig rig) => rig.Host.LuaCalls().Where(c => c.StartsWith("On", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_folder_download_calls_the_five_functions_in_order()
    {
        using var rig = Started(server);
        PublishFolder("stories/s1/", ("a.txt", "story a"), ("pics/b.txt", "story b"), ("lua/Json/user.json", "{}"));
        var local = rig.Data + "stories/s1/";

        rig.Game.UpdateNetDirectory("stories/s1/", local);
        rig.RunUntil(() => Calls(rig).LastOrDefault() == "OnAllComplete");

        var calls = Calls(rig);
        // The argument is the number of files to fetch: three are published and none is on disk
        // yet.
        Assert.Equal("OnAllStart 3", calls[0]);
        Assert.Equal("OnAllComplete", calls[^1]);
        // Files are reported in manifest order, with the folder in front of the relative path.
        Assert.Equal(
            ["OnDownload ======downloading ok>>stories/s1/a.txt", "OnDownload ======downloading ok>>stories/s1/pics/b.txt",
             "OnDownload ======downloading ok>>stories/s1/lua/Json/user.json"],
            calls.Where(c => c.StartsWith("OnDownload", StringComparison.Ordinal)));
        Assert.Contains(calls, c => c.StartsWith("OnProgress 下载 stories/s1/", StringComparison.Ordinal));
        Assert.DoesNotContain(calls, c => c.StartsWith("OnFail", StringComparison.Ordinal));
        // The folder download has no exclusions.
        Assert.Equal("{}", File.ReadAllText(local + "lua/Json/user.json"));
        Assert.Equal("story b", File.ReadAllText(local + "pics/b.txt"));
        Assert.True(File.Exists(local + "files.txt"));
        Assert.All(server.Store.Requests, r => Assert.Equal("?v=" + UpdateRig.Stamp, r.Query));
    }

    /// <summary>
    /// a.txt on disk has the published MD5 and b.txt has not, so the start is announced with 1
    /// rather than 2.
    /// </summary>
    [Fact]
    public void Files_already_present_are_not_fetched_again()
    {
        using var rig = Started(server);
        PublishFolder("s2/", ("a.txt", "same"), ("b.txt", "new"));
        PackagedFixture.Write(rig.Data, "s2/a.txt", "same"u8.ToArray());
        PackagedFixture.Write(rig.Data, "s2/b.txt", "old"u8.ToArray());

        rig.Game.UpdateNetDirectory("s2/", rig.Data + "s2/");
        rig.RunUntil(() => Calls(rig).LastOrDefault() == "OnAllComplete");

        Assert.Equal("OnAllStart 1", Calls(rig)[0]);
        // The manifest and its signature are requested before the one file that differs; a.txt
        // does not appear at all.
        Assert.Equal(["web/s2/files.txt", "web/s2/files.txt.sig", "web/s2/b.txt"], server.Store.Requests.Select(r => r.Path));
        Assert.Equal("new", File.ReadAllText(rig.Data + "s2/b.txt"));
    }

    [Theory]
    [InlineData("manifest")]
    [InlineData("file")]
    public void A_failure_calls_OnFail_with_the_manifest_address(string what)
    {
        using var rig = Started(server);
        PublishFolder("s3/", ("a.txt", "a"));
        // A single NotFound fails the manifest, while the file is given three server errors so
        // that its repeated attempts fail too.
        if (what == "manifest") server.Store.Plan("web/s3/files.txt", StoreFault.NotFound);
        else server.Store.Plan("web/s3/a.txt", StoreFault.ServerError, StoreFault.ServerError, StoreFault.ServerError);

        rig.Game.UpdateNetDirectory("s3/", rig.Data + "s3/");
        rig.RunUntil(() => Calls(rig).Any(c => c.StartsWith("OnFail", StringComparison.Ordinal)));

        // In both cases the argument is the manifest's address, even when a.txt was what failed,
        // and no other callback follows.
        Assert.Equal("OnFail " + server.Url + "/web/s3/files.txt?v=" + UpdateRig.Stamp, Calls(rig)[^1]);
        Assert.DoesNotContain("OnAllComplete", Calls(rig));
    }
}
