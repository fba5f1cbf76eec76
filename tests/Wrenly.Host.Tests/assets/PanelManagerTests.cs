/*
 * Tests the making of a panel from a bundled template by its short name. Host prepares a bundle
 * with the LoginPanel template, a tagged canvas as parent and a Lua module that counts its Awake
 * calls. CreatePanel answers through a Lua callback some frames later, so the tests run frames
 * before they look at the result.
 */
using static Wrenly.Host.Tests.Bootstrap.PackagedFixture;
using Wrenly.Host.Assets;
using Wrenly.Host.LuaBridge;

namespace Wrenly.Host.Tests.Assets;

[Collection("facade")]
public class PanelManagerTests
{
    private static AssetHost Host(out PanelManager panels, out GameObject gui)
    {
        var host = new AssetHost(lua: true, new Bundle("ui/login.abpak", [], TemplateAsset("LoginPanel", UiTemplate("LoginPanel", withButton: true)))).Init();
        panels = host.Root.AddComponent<PanelManager>();
        AppFacade.Instance.AddManager(ManagerName.Panel, panels);
        gui = host.World.CreateObject("Canvas", null, ui: true);
        // Parent is found through this tag, so it is set before a test reads Parent or creates a
        // panel.
        gui.tag = PanelManager.GuiCameraTag;
        host.Lua.DoString("LoginPanel = { awake = 0 } function LoginPanel.Awake(go) LoginPanel.awake = LoginPanel.awake + 1 end made = nil");
        return host;
    }

    [Fact]
    public void A_panel_is_named_after_its_template_placed_under_the_gui_camera_and_given_its_view()
    {
        using var host = Host(out var panels, out var gui);
        Assert.Same(gui.transform, panels.Parent);
        panels.CreatePanel("Login", host.Function("function(go) made = go.name end"));
        // The callback sets made, which is nil until then, so it marks the moment when the panel
        // is complete.
        host.RunUntil(() => host.Lua["made"] is not null);

        var panel = gui.transform.Find("LoginPanel")!.gameObject;
        Assert.Equal("LoginPanel", host.Lua["made"]);
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());
        Assert.Equal(1d, host.Lua["LoginPanel.awake"]);
        Assert.Equal(0, panel.layer);
        Assert.Equal(System.Numerics.Vector3.One, panel.transform.localScale);
        Assert.Equal(1, host.Res.GetLoadedAssetBundle("ui/login.abpak")!.m_ReferencedCount);
        Assert.Equal(1, host.LogCount("CreatePanel::>> Login LoginPanel"));
    }

    [Fact]
    public void No_panel_is_made_when_the_parent_already_has_a_child_of_the_plain_name()
    {
        using var host = Host(out var panels, out var gui);
        // The existing child is called "Login", the name passed in, not "LoginPanel"; that alone
        // blocks the creation.
        host.World.CreateObject("Login", gui.transform, ui: true);
        panels.CreatePanel("Login", host.Function("function(go) made = go.name end"));
        // No callback is expected, so there is no condition to wait for; a fixed number of frames
        // gives a load time to show itself.
        host.World.RunFrames(5);
        Assert.Null(host.Lua["made"]);
        Assert.Null(gui.transform.Find("LoginPanel"));
    }
}
