/*
 * Tests the component that links a view to its Lua module: queued clicks, registration, module
 * callbacks and the release of bundles on destruction. Setup loads the Lua scripts before adding
 * the component, since adding it already calls the module's Awake. Clicks are queued when a widget
 * fires and reach Lua when DoAllClickProcInFrame runs; the Lua function record collects them and
 * Got reads them back. The click queue and bundle counters are static, which is why AssetHost
 * resets them around each test.
 */
using Wrenly.Engine.UI;
using Wrenly.Host.Tests.Bootstrap;
using static Wrenly.Host.Tests.Bootstrap.PackagedFixture;
using Wrenly.Host.LuaBridge;

namespace Wrenly.Host.Tests.Assets;

/// <summary>
/// The named collection keeps these tests from running beside others of the same name, which share
/// the static facade and click queue.
/// </summary>
[Collection("facade")]
public class LuaBehaviourTests
{
    /// <summary>
    /// The function record adds "name", or "name:state" for a toggle, to got; effects counts the
    /// click sounds. Shop.Start keeps a summary of the list that it receives, so the test can read
    /// its content as one string.
    /// </summary>
    private const string Scripts = """
        got = {} effects = 0
        UIManager = {} function UIManager.BtnPlayEffect() effects = effects + 1 end
        function record(go, state) table.insert(got, go.name .. (state == nil and '' or ':' .. tostring(state))) end
        Shop = { started = nil }
        function Shop.Awake(go) Shop.awake = go.name end
        function Shop.Start(list) if list == nil then Shop.started = 'none' else Shop.started = list[1] .. ' ' .. list[2].name .. ' ' .. list[3].name end end
        function Shop.OnClick(go) Shop.clicked = go and go.name or 'plain' end
        """;

    private static (AssetHost Host, LuaBehaviour View) Setup(params PackagedFixture.Bundle[] bundles)
    {
        var host = new AssetHost(lua: true, bundles);
        if (bundles.Length > 0) host.Init();
        host.Lua.DoString(Scripts);
        // The "(Clone)" suffix is there to be stripped: the module is looked up as "Shop", and the
        // object is renamed to match.
        var go = host.World.CreateObject("Shop(Clone)", null, ui: true);
        var view = go.AddComponent<LuaBehaviour>();
        return (host, view);
    }

    private static GameObject Widget(AssetHost host, string name, bool toggle = false)
    {
        var go = host.World.CreateObject(name, null, ui: true);
        // The toggle starts switched on, without an event, so that setting isOn to false later is
        // a real change and fires.
        if (toggle) go.AddComponent<Toggle>().SetIsOnWithoutNotify(true); else go.AddComponent<Button>();
        return go;
    }

    /// <summary>
    /// Empties the list as it reads, so a second call returns only what arrived in between.
    /// </summary>
    private static string Got(AssetHost host) =>
        (string)host.Lua.DoString("local s = table.concat(got, ',') got = {} return s")[0]!;

    // S = single, M = multi, T = toggle (switched off), D = a disabled single, R = "btnRecord".
    [Theory]
    [InlineData("S1 S2", "S1", 1)]
    [InlineData("M1 M2 M3", "M3,M2,M1", 3)]
    [InlineData("M1 S1", "M1", 1)]
    [InlineData("S1 M1", "S1", 1)]
    [InlineData("M1 M1", "M1,M1", 2)]
    [InlineData("T1 T2 S1", "T2:false,T1:false", 2)]
    [InlineData("D1 S1", "S1", 1)]
    [InlineData("D1", "", 0)]
    [InlineData("R1", "btnRecord", 0)]
    public void One_frame_delivers_one_single_click_or_a_group_of_one_type(string clicks, string delivered, int effects)
    {
        var (host, view) = Setup();
        using var _ = host;
        var widgets = new Dictionary<string, GameObject>();
        // An id clicked twice, as in "M1 M1", is still one widget; registering it again would make
        // AddClick throw.
        foreach (var id in clicks.Split(' ').Distinct())
        {
            var w = Widget(host, id[0] == 'R' ? "btnRecord" : id, toggle: id[0] == 'T');
            widgets[id] = w;
            if (id[0] == 'T') view.AddToggleClick(w, host.Function("record"));
            else view.AddClick(w, host.Function("record"));
            // Has to follow AddClick, because marking a button without a registered click throws.
            if (id[0] == 'M') view.AddMultiClickBtn(w);
            if (id[0] == 'D') view.EnableBtn(w, false);
        }
        foreach (var id in clicks.Split(' '))
        {
            if (id[0] == 'T') widgets[id].GetComponent<Toggle>()!.isOn = false;
            else widgets[id].GetComponent<Button>()!.onClick.Invoke();
        }
        // The first queued click decides what the frame delivers. After M1, further multi clicks
        // are accepted and S1 is dropped; after S1, nothing else is taken. A group runs from last
        // to first, so M1 M2 M3 arrives as M3,M2,M1.
        LuaBehaviour.DoAllClickProcInFrame();
        Assert.Equal(delivered, Got(host));
        // Lua numbers arrive as doubles, hence the cast. The sound plays once per delivered click,
        // except for "btnRecord", which is delivered with a count of 0.
        Assert.Equal((double)effects, host.Lua["effects"]);
        Assert.Equal(0, LuaBehaviour.QueuedClicks);
    }

    [Fact]
    public void Switched_off_clicks_are_not_queued_and_a_disabled_toggle_still_keeps_its_state()
    {
        var (host, view) = Setup();
        using var _ = host;
        var b = Widget(host, "B");
        var t = Widget(host, "T", toggle: true);
        view.AddClick(b, host.Function("record"));
        view.AddToggleClick(t, host.Function("record"));
        LuaBehaviour.EnableClick(false);
        b.GetComponent<Button>()!.onClick.Invoke();
        // The click is refused when it fires, so switching clicks on again does not bring it back.
        Assert.Equal(0, LuaBehaviour.QueuedClicks);
        LuaBehaviour.EnableClick(true);

        view.EnableBtn(t, false);
        Assert.False(view.IsBtnEnabled(t));
        // A disabled toggle queues nothing, yet isOn has to stay false; setting it to true after
        // enabling is then a change again.
        t.GetComponent<Toggle>()!.isOn = false;
        view.EnableBtn(t, true);
        b.GetComponent<Button>()!.onClick.Invoke();
        t.GetComponent<Toggle>()!.isOn = true;
        t.GetComponent<Toggle>()!.isOn = false;
        LuaBehaviour.DoAllClickProcInFrame();
        Assert.Equal("B", Got(host)); // the toggle change after a single click is filtered out
        // Main calls the click processing through a delegate, and this checks that it points to
        // the method used above.
        Assert.Equal(nameof(LuaBehaviour.DoAllClickProcInFrame), Main.DoAllClickProcInFrame!.Method.Name);
    }

    [Fact]
    public void Registration_errors_and_removed_clicks_are_reported()
    {
        var (host, view) = Setup();
        using var _ = host;
        var b = Widget(host, "Buy");
        var e = Assert.Throws<InvalidOperationException>(() => view.AddMultiClickBtn(b));
        Assert.Equal("button[Buy] AddMultiClickBtn fail, should call AddClick first", e.Message);
        view.AddClick(b, host.Function("record"));
        // A second registration for the same widget throws rather than replacing the first.
        Assert.Throws<ArgumentException>(() => view.AddClick(b, host.Function("record")));
        view.RemoveClick(b);
        // The widget still has its listener after RemoveClick, so the click is noticed, logged as
        // an error and not delivered.
        b.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(host.Logs.Contains(LogLevel.Error, "btn[Buy] click func not found"));
        LuaBehaviour.DoAllClickProcInFrame();
        Assert.Equal("", Got(host));
    }

    [Fact]
    public void The_module_is_told_of_creation_and_start_with_its_objects()
    {
        var (host, view) = Setup();
        using var _ = host;
        Assert.Equal("Shop", host.Lua["Shop.awake"]);
        Assert.Equal("Shop", view.gameObject.name);
        // Set before the first frame, because Start runs in that frame and passes these objects
        // on.
        view.refObjs = [host.World.CreateObject("Coin", null)];
        host.World.RunFrames(1);
        // The list holds the number of objects, then the view's own object, then refObjs: 2, Shop,
        // Coin.
        Assert.Equal("2 Shop Coin", host.Lua["Shop.started"]);
        view.OnClick();
        Assert.Equal("plain", host.Lua["Shop.clicked"]);
        view.OnClickEvent(view.refObjs[0]);
        Assert.Equal("Coin", host.Lua["Shop.clicked"]);
    }

    [Theory]
    [InlineData("loginpanel", true)]
    [InlineData("LoginPanel", false)]
    public void A_destroyed_view_named_with_panel_in_lower_case_releases_its_bundle(string name, bool released)
    {
        // The view is a plain object, not an instance of the template; its name alone links it to
        // the bundle. "loginpanel" leads to login.abpak, whereas "LoginPanel" releases nothing.
        var (host, view) = Setup(new PackagedFixture.Bundle("login.abpak", [], TemplateAsset("LoginPanel", UiTemplate("LoginPanel"))));
        using var _ = host;
        var loaded = false;
        host.Res.LoadPrefab("login", "LoginPanel", _ => loaded = true);
        host.RunUntil(() => loaded);
        view.gameObject.name = name;
        EngineObject.Destroy(view.gameObject);
        host.World.RunFrames(1);
        Assert.Equal(released, host.Res.GetLoadedAssetBundle("login.abpak") is null);
        // The log line is written in both cases, so it says nothing about whether a bundle was
        // released.
        Assert.Equal(1, host.LogCount("~" + name + " was destroy!"));
    }

    [Fact]
    public void Bundles_marked_unused_are_released_on_destroy_unless_still_loading()
    {
        var (host, view) = Setup(
            new PackagedFixture.Bundle("a.abpak", [], TextAsset("A.txt", "a")),
            new PackagedFixture.Bundle("b.abpak", [], TextAsset("B.txt", "b")));
        using var _ = host;
        var n = 0;
        // Loads a.abpak twice and b.abpak once, so the number of marks needed to free them
        // differs; n reaches 3 when all three calls have answered.
        foreach (var name in new[] { "a", "a", "b" }) host.Res.LoadAsset(typeof(object), name, ["A", "B"], __ => n++);
        host.RunUntil(() => n == 3);
        view.ResUnuse("a.abpak");
        view.ResUnuse("a.abpak");
        view.ResLoadingBegin("b.abpak");
        view.ResUnuse("b.abpak");
        view.ResUnuse("b.abpak");
        EngineObject.Destroy(view.gameObject);
        host.World.RunFrames(1);

        Assert.Null(host.Res.GetLoadedAssetBundle("a.abpak"));
        // The load begun on b.abpak is never ended, so its two marks are not acted on: the
        // reference stays at 1 and the counters stay at one loading and two unused. For a.abpak
        // the two marks match its two loads, and its counters are dropped.
        Assert.Equal(1, host.Res.GetLoadedAssetBundle("b.abpak")!.m_ReferencedCount);
        var kept = LuaBehaviour.CountersOf("b.abpak")!;
        Assert.Equal((1, 2), (kept.loadingCnt, kept.unusedCnt));
        Assert.Null(LuaBehaviour.CountersOf("a.abpak"));
    }
}
