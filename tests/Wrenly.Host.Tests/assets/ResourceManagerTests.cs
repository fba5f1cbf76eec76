/*
 * Exercises the host's asset manager against small bundles built in memory: name resolution,
 * shared loads, reference counts, failures and Lua callbacks. A test normally builds an AssetHost,
 * calls Init so that the manifest is loaded, and then asks host.Res for assets. Results arrive
 * through callbacks while the host runs frames, so RunUntil or RunFrames has to stand between a
 * request and its assertions. Tests that need a broken store spoil the files under Util.DataPath
 * before the load that reads them.
 */
using Wrenly.Engine.Resources;
using Wrenly.Engine.Resources.Bundles;
using static Wrenly.Host.Tests.Bootstrap.PackagedFixture;
using Wrenly.Host.Assets;

namespace Wrenly.Host.Tests.Assets;

/// <summary>
/// xUnit runs classes of one collection one after another, which matters here because the data
/// folder is reached through the static Util.DataPath.
/// </summary>
[Collection("facade")]
public class ResourceManagerTests
{
    /// <summary>
    /// The login bundle names the shared one as its dependency, so one load of login moves the
    /// reference counts of both.
    /// </summary>
    private static Bundle[] LoginWithShared() =>
    [
        new("ui/shared.abpak", [], TemplateAsset("Frame", UiTemplate("Frame"))),
        new("ui/login.abpak", ["ui/shared.abpak"], TemplateAsset("LoginPanel", UiTemplate("LoginPanel")), TemplateAsset("Other", UiTemplate("Other"))),
    ];

    /// <summary>
    /// A bare name is matched without regard to case or a missing extension: "Login" finds
    /// "ui/login.abpak". A name with a folder just gains the extension, since "ui/other" resolves
    /// although no such bundle exists. The manifest's own name comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Login", "ui/login.abpak")]
    [InlineData("login.abpak", "ui/login.abpak")]
    [InlineData("ui/other", "ui/other.abpak")]
    [InlineData("StreamingAssets", "StreamingAssets")]
    [InlineData("Nothing", null)]
    public void Bundle_names_resolve_to_manifest_paths(string name, string? expected)
    {
        using var host = new AssetHost(bundles: LoginWithShared()).Init();
        Assert.Equal(expected, host.Res.GetRealAssetPath(name));
        if (expected is null) Assert.Equal(1, host.LogCount("GetRealAssetPath Error:>>nothing.abpak"));
    }

    [Fact]
    public void Two_loads_before_the_bundle_has_loaded_share_one_load_and_count_twice()
    {
        using var host = new AssetHost(bundles: LoginWithShared()).Init();
        var calls = new List<string>();
        host.Res.LoadPrefab("login", "LoginPanel", objs => calls.Add("first " + ((Template)objs[0]!).Name));
        // No frame has run since the first request, so the bundle is still pending and this
        // request joins it. "Missing" yields null at index 1, so results keep the positions of the
        // requested names.
        host.Res.LoadPrefab("login", ["Other", "Missing"], objs => calls.Add("second " + ((Template)objs[0]!).Name + " " + (objs[1] is null)));
        host.RunUntil(() => calls.Count == 2);

        Assert.Equal(["first LoginPanel", "second Other True"], calls);
        Assert.Equal(1, host.LogCount("OnLoadAssetBundle, start, download:ui/login.abpak"));
        Assert.Equal(1, host.LogCount("OnLoadAssetBundle, end,------download:ui/shared.abpak dependence=True"));
        // The count follows requests, not file loads: one load served two requests, giving 2 here
        // and 2 for the dependency.
        Assert.Equal(2, host.Res.GetLoadedAssetBundle("ui/login.abpak")!.m_ReferencedCount);
        Assert.Equal(2, host.Res.GetLoadedAssetBundle("ui/shared.abpak")!.m_ReferencedCount);
    }

    [Fact]
    public void Unloading_after_one_load_releases_the_bundle_and_its_dependencies_and_keeps_taken_assets()
    {
        using var host = new AssetHost(bundles: LoginWithShared()).Init();
        Template? taken = null;
        host.Res.LoadPrefab("login", "LoginPanel", objs => taken = (Template)objs[0]!);
        host.RunUntil(() => taken is not null);
        // Both bundle objects are fetched before the unload, because afterwards the lookup returns
        // null and isUnloaded could not be read.
        var login = host.Res.GetLoadedAssetBundle("ui/login.abpak")!.m_AssetBundle!;
        var shared = host.Res.GetLoadedAssetBundle("ui/shared.abpak")!.m_AssetBundle!;
        Assert.Equal(1, host.Res.GetLoadedAssetBundle("ui/shared.abpak")!.m_ReferencedCount);

        // One load left both counts at 1, so a single unload brings login and its dependency to
        // zero and releases both.
        host.Res.UnloadAssetBundle("Login");
        Assert.Null(host.Res.GetLoadedAssetBundle("ui/login.abpak"));
        Assert.Null(host.Res.GetLoadedAssetBundle("ui/shared.abpak"));
        Assert.True(login.isUnloaded && shared.isUnloaded);
        Assert.Equal("LoginPanel", ResourceManager.Instantiate(taken, null)!.name);

        // Loaded again, the bundle comes from the engine's cache and counts from 1.
        taken = null;
        host.Res.LoadPrefab("login", "LoginPanel", objs => taken = (Template)objs[0]!);
        host.RunUntil(() => taken is not null);
        Assert.Equal(1, host.Res.GetLoadedAssetBundle("ui/login.abpak")!.m_ReferencedCount);
    }

    [Fact]
    public void A_bundle_that_does_not_load_calls_only_the_first_error_callback_and_no_lua_callback()
    {
        using var host = new AssetHost(lua: true, bundles: LoginWithShared()).Init();
        // Deleted after Init, so the manifest still lists the bundle and the failure comes from
        // the load itself.
        File.Delete(Path.Combine(Wrenly.Host.Utilities.Util.DataPath, "ui/login.abpak"));
        var errors = new List<string>();
        host.Lua.DoString("luaCalled = false");
        // All three requests are made before a frame runs, so they wait on the same failing load.
        // A wrongly called success callback would show up as "ok?" in the list.
        host.Res.LoadAsset(typeof(Template), "login", ["LoginPanel"], _ => errors.Add("ok?"), null, p => errors.Add("first " + p));
        host.Res.LoadPrefab("login", "LoginPanel", host.Function("function() luaCalled = true end"));
        host.Res.LoadAsset(typeof(Template), "login", ["LoginPanel"], null, null, p => errors.Add("third " + p));
        host.World.RunFrames(5);

        Assert.Equal(["first ui/login.abpak"], errors);
        Assert.Equal(false, host.Lua["luaCalled"]);
        Assert.Null(host.Res.GetLoadedAssetBundle("ui/login.abpak"));
    }

    [Fact]
    public void A_lost_manifest_bundle_reports_its_name_and_fails_initialisation()
    {
        using var host = new AssetHost();
        // Init is not called on this host, so the manifest bundle is already gone when Initialize
        // first looks for it.
        File.Delete(Path.Combine(Wrenly.Host.Utilities.Util.DataPath, "StreamingAssets"));
        var failed = false;
        host.Res.Initialize("StreamingAssets", () => Assert.Fail("no manifest was there"), () => failed = true);
        host.RunUntil(() => failed);
        Assert.Equal(1, host.LogCount("bundle [StreamingAssets] is lost"));
        Assert.False(host.Res.Initialized);
    }

    [Fact]
    public void Lua_callbacks_get_the_assets_as_a_list_and_movies_end_after_two_frames()
    {
        using var host = new AssetHost(lua: true, new Bundle("words.abpak", [], TextAsset("Words.txt", "apple\ncat"))).Init();
        host.Lua.DoString("got = nil");
        // Lua lists start at 1: objs[1] is the text of "Words", objs[2] is nil for the unknown
        // "Nope", and the length is 1.
        host.Res.LoadScene("words", ["Words", "Nope"], host.Function("function(objs) got = objs[1].text .. '|' .. tostring(objs[2]) .. '|' .. #objs end"));
        host.RunUntil(() => host.Lua["got"] is not null);
        Assert.Equal("apple\ncat|nil|1", host.Lua["got"]);

        host.Lua.DoString("ended = 0");
        host.Res.MobilePlayMovie("intro.mp4", host.Function("function() ended = ended + 1 end"));
        // One frame is too early and the second calls back; the three later frames show that the
        // callback does not repeat.
        host.World.RunFrames(1);
        Assert.Equal(0d, host.Lua["ended"]);
        host.World.RunFrames(1);
        Assert.Equal(1d, host.Lua["ended"]);
        host.World.RunFrames(3);
        Assert.Equal(1d, host.Lua["ended"]);
    }

    [Fact]
    public void A_dependency_that_fails_leaves_no_placeholder_behind()
    {
        using var host = new AssetHost(bundles: LoginWithShared()).Init();
        // The file is still there but its content is no bundle, so the dependency fails while
        // login itself is intact.
        File.WriteAllText(Path.Combine(Wrenly.Host.Utilities.Util.DataPath, "ui/shared.abpak"), "not a bundle");
        var loaded = 0;
        host.Res.LoadPrefab("login", "LoginPanel", _ => loaded++);
        host.World.RunFrames(5);
        Assert.Null(host.Res.GetLoadedAssetBundle("ui/shared.abpak"));
        Assert.Equal(0, loaded);
        Assert.True(host.Logs.Contains(Wrenly.Engine.Diagnostics.LogLevel.Warning, "bundle ui/shared.abpak did not load"));
    }
}
