/*
 * Checks hot reload and the developer overlay in an in-process app, from saving a file to the
 * panel that is rebuilt from it. The reload tests copy the scripts and panel templates into a
 * temporary tree, start DemoApp on it with --dev-source, save a changed file and run frames until
 * HotReload has counted another pass. Code appended to a script leaves marks in Lua globals, which
 * tell which version is running and how often a panel was built. Other tests cover the dev
 * settings, the search for the source tree, and the overlay's content and its transparency to
 * taps.
 */
using System.Text.Json.Nodes;
using Wrenly.App;
using Wrenly.Engine.Input;
using Wrenly.Engine.UI;
using Wrenly.Host.Assets;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Platform;

namespace Wrenly.EndToEnd.Tests;

/// <summary>
/// --dev: a change to a script or a screen's template of the source tree is picked up while the app runs; a
/// script that does not load leaves the old code running and says so in the window.
/// </summary>
[Collection(InProcessApp.Name)]
public class HotReloadTests
{
    private const string Home = "HomePanel";
    private const string HomeScript = "Lua/View/HomePanel.lua";

    /// <summary>
    /// Lua numbers arrive as doubles and nil as null, so the tests compare with 1.0 and not 1.
    /// LuaValue evaluates "return" plus the text and takes the first result; calls made for their
    /// effect end in "or true" so that there is one.
    /// </summary>
    private static object? Lua(string expr) => DemoApp.LuaValue(expr);

    /// <summary>A source tree of its own: the scripts and the screens' templates of content/.</summary>
    private static string CopySource(string root)
    {
        var content = Path.Combine(root, "content");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AppRun.Content, "Lua"), "*.lua", SearchOption.AllDirectories)
                     .Concat(Directory.EnumerateFiles(Path.Combine(AppRun.Content, "Bundles"), "*Panel.json", SearchOption.AllDirectories)))
        {
            // Keeps the path relative to content/, since modules and templates are found by it.
            // The tests change this copy and leave the repository's files alone.
            var to = Path.Combine(content, Path.GetRelativePath(AppRun.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return content;
    }

    /// <summary>Saves a file the way editors do: written aside, then moved over the old one.</summary>
    private static void Save(string content, string rel, string text)
    {
        var path = Path.Combine(content, rel);
        // In the same folder as the target, so the move is a rename and a reader meets the old
        // file or the new one, not half of it.
        var aside = path + ".saving";
        File.WriteAllText(aside, text);
        File.Move(aside, path, overwrite: true);
    }

    // The probe wraps whatever Init the screen has, so it counts the builds of the panel without changing them.
    private static string WithProbe(string original, int version) => original + $$"""

        local initBefore = HomePanel.Init
        function HomePanel.Init(panel)
            HotReloadBuilds = (HotReloadBuilds or 0) + 1
            return initBefore(panel)
        end
        function HomePanel.ReloadProbe() return {{version}} end
        """;

    /// <summary>
    /// Throws at once when the object is missing, so a test does not sit out the time limit waiting
    /// for a pass that cannot come.
    /// </summary>
    private static HotReload Reloader(DemoApp demo) =>
        demo.World.Find(HotReload.ObjectName)?.GetComponent<HotReload>() ?? throw new InvalidOperationException("no hot reload with --dev");

    /// <summary>
    /// Runs frames until the pass after a save. With <paramref name="asTheWatcher"/> the test raises the watcher's
    /// flag itself, so the pass comes on the very next frame; otherwise the file system's event raises it.
    /// </summary>
    private static void WaitForPass(DemoApp demo, HotReload reload, int passes, bool asTheWatcher = false)
    {
        if (asTheWatcher) reload.Notify();
        // Counts passes since the app started, so a test asks for 1, then 2, then 3. At-least is
        // used because one save may lead to more than one pass.
        demo.RunUntil(() => reload.Reloads >= passes, "a hot reload pass after saving");
    }

    [Fact]
    public void A_saved_script_runs_on_the_next_frames_and_the_open_panel_is_built_again_from_the_new_template()
    {
        using var data = new TempDir();
        using var tree = new TempDir();
        var content = CopySource(tree.Path);
        // Each later save builds on this text and not on the last one saved, so the file wraps
        // Init once however often it is saved.
        var original = File.ReadAllText(Path.Combine(content, HomeScript));
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9", "--dev-source", content);
        var reload = Reloader(demo);
        var before = demo.Find(Home)!;
        // Shows that the probe is not in the shipped script, so finding it later proves that the
        // saved text was loaded.
        Assert.Null(Lua("HomePanel.ReloadProbe"));

        Save(content, HomeScript, WithProbe(original, 2));
        // Waits for the file system's own event, so here the watcher itself is tested; the other
        // reload tests raise the flag themselves.
        WaitForPass(demo, reload, 1);
        // The pass loads the script, and the panel may be built in a later frame, so the build
        // needs a wait of its own. The counter is a Lua global and survives reloads.
        demo.RunUntil(() => Lua("HotReloadBuilds") is 1.0, "the home panel built again by the new Init");
        Assert.Equal(2.0, Lua("HomePanel.ReloadProbe()"));
        Assert.Null(reload.LastError);
        Assert.True(before.IsDestroyed, "the old panel is closed");
        var rebuilt = demo.Find(Home)!;
        Assert.NotSame(before, rebuilt);
        Assert.True(rebuilt.activeInHierarchy);
        Assert.NotNull(rebuilt.GetComponent<LuaBehaviour>());
        Assert.StartsWith("reloaded View/HomePanel", DevOverlay.Get(HotReload.OverlayKey));

        // A module new since the app was packed comes from the source tree when a changed script requires it.
        Save(content, "Lua/View/ReloadHelper.lua", "ReloadHelper = { value = 7 }\n");
        // Saved after the helper module, so the file is there when require looks for it.
        Save(content, HomeScript, WithProbe(original, 2) + "\nrequire \"View/ReloadHelper\"\n");
        demo.RunUntil(() => Lua("ReloadHelper and ReloadHelper.value") is 7.0, "the new module");
        demo.RunUntil(() => Lua("HotReloadBuilds") is 2.0, "the second build");
        Assert.Null(reload.LastError);

        // A new child in the screen's template shows in the panel built after the save.
        var templatePath = Path.Combine(content, "Bundles/Home/HomePanel.json");
        var template = JsonNode.Parse(File.ReadAllText(templatePath))!;
        // An empty child is enough: its name is what the search for HomePanel/ReloadProbe below
        // finds.
        template["children"]!.AsArray().Add(new JsonObject { ["name"] = "ReloadProbe", ["rect"] = new JsonObject() });
        Save(content, "Bundles/Home/HomePanel.json", template.ToJsonString());
        demo.RunUntil(() => demo.Find(Home + "/ReloadProbe") is not null, "the panel built from the new template");
        // Three builds in all: the probe, the script that requires the helper, and the template.
        // Saving the helper by itself must not have added one.
        Assert.Equal(3.0, Lua("HotReloadBuilds"));
        Assert.Null(reload.LastError);
        demo.World.RunFrames(30);
    }

    [Fact]
    public void An_open_screen_is_built_again_in_its_place_and_back_still_leads_home()
    {
        using var data = new TempDir();
        using var tree = new TempDir();
        var content = CopySource(tree.Path);
        const string script = "Lua/View/RecordsPanel.lua";
        var original = File.ReadAllText(Path.Combine(content, script));
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9", "--dev-source", content);
        var reload = Reloader(demo);
        // Opens the screen through the script's own manager, because the test is about the rebuild
        // and not about the way there.
        Lua("UIManager.Open('Records') or true");
        demo.RunUntil(() => demo.Shown("RecordsPanel"), "the records screen");
        var before = demo.Find("RecordsPanel")!;

        // The wrapper adds 1 to a global and then calls the Init it replaced, so the panel is
        // built as usual and the build is counted.
        Save(content, script, original + "\nlocal initBefore = RecordsPanel.Init\n" +
                              "function RecordsPanel.Init(panel) RecordsBuilds = (RecordsBuilds or 0) + 1; return initBefore(panel) end\n");
        WaitForPass(demo, reload, 1, asTheWatcher: true);
        demo.RunUntil(() => Lua("RecordsBuilds") is 1.0 && demo.Shown("RecordsPanel"), "the records screen built again");
        Assert.True(before.IsDestroyed);
        // Home is open underneath but hidden; a rebuild of the screen on top must not bring it to
        // the front.
        Assert.False(demo.Shown(Home), "only the open screen is rebuilt, home stays behind it");
        Assert.Equal("Records", Lua("UIManager.current"));
        Assert.Null(reload.LastError);

        // The rebuilt screen has to take the old one's place in the navigation, or Back would not
        // lead home.
        Lua("UIManager.Back() or true");
        demo.World.RunFrames(3);
        Assert.True(demo.Shown(Home));
        Assert.False(demo.Shown("RecordsPanel"));

        // Changed while hidden: the screen is built again by the new code when it next opens.
        var canvas = demo.World.Find(DemoApp.Canvas.TrimEnd('/'))!.transform;
        var hidden = canvas.Find("RecordsPanel")!.gameObject; // a hidden object is found through its parent only
        Save(content, script, original + "\nlocal initBefore = RecordsPanel.Init\n" +
                              "function RecordsPanel.Init(panel) RecordsBuilds = (RecordsBuilds or 0) + 10; return initBefore(panel) end\n");
        // The pass loads the new script, but the hidden panel keeps its old object until the
        // screen is opened.
        WaitForPass(demo, reload, 2, asTheWatcher: true);
        demo.World.RunFrames(3);
        Assert.False(hidden.IsDestroyed, "a hidden screen waits until it shows");
        // The new OnShow may meet the old panel once, as the screen opens; the next frame builds it again.
        try { Lua("UIManager.Open('Records') or true"); }
        catch (Wrenly.Lua.LuaException e) { Assert.Contains("RecordsPanel", e.Message); }
        // The first version added 1 and this one adds 10, so 11 means exactly one build by the new
        // code. A build by the old code would have given 2.
        demo.RunUntil(() => Lua("RecordsBuilds") is 11.0 && demo.Shown("RecordsPanel"), "the hidden screen built again as it opens");
        Assert.True(hidden.IsDestroyed);
        Assert.False(demo.Shown(Home));
        Assert.Equal("Records", Lua("UIManager.current"));
    }

    /// <summary>
    /// The syntax case fails before any of the file runs. The runtime case first replaces the
    /// HomePanel table and defines a probe returning 3, then fails, so the old table has to be put
    /// back. Reading 3 in the test would mean broken code had stayed.
    /// </summary>
    public static TheoryData<string, string> BrokenScripts => new()
    {
        { "syntax", "\nfunction HomePanel.ReloadProbe() return 3 end\nthis is not Lua\n" },
        { "runtime", "\nHomePanel = {}\nfunction HomePanel.ReloadProbe() return 3 end\nerror('a mistake on purpose')\n" },
    };

    [Theory]
    [MemberData(nameof(BrokenScripts))]
    public void A_script_that_does_not_load_shows_a_message_and_the_old_code_keeps_running(string kind, string broken)
    {
        using var data = new TempDir();
        using var tree = new TempDir();
        var content = CopySource(tree.Path);
        var original = File.ReadAllText(Path.Combine(content, HomeScript));
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9", "--dev-source", content);
        var reload = Reloader(demo);
        var overlay = demo.World.Find(DevOverlayView.ObjectName)!.GetComponent<DevOverlayView>()!;
        // A good reload comes first, so the old code can be recognised afterwards: its probe
        // returns 2 and its build count is 1.
        Save(content, HomeScript, WithProbe(original, 2));
        WaitForPass(demo, reload, 1, asTheWatcher: true);
        demo.RunUntil(() => Lua("HotReloadBuilds") is 1.0, "the first good reload");
        var panel = demo.Find(Home)!;

        Save(content, HomeScript, WithProbe(original, 2) + broken);
        // A pass that fails to load a script is counted too, which is why the second pass can be
        // waited for here.
        WaitForPass(demo, reload, 2, asTheWatcher: true);
        // Leaves time for an unwanted rebuild to happen, so the checks below would notice it.
        demo.World.RunFrames(10);
        Assert.NotNull(reload.LastError);
        Assert.Contains("View/HomePanel", reload.LastError);
        // Checked for the runtime case alone, since that text comes from the script's own error
        // call; the wording of a syntax error is the Lua parser's.
        if (kind == "runtime") Assert.Contains("a mistake on purpose", reload.LastError);
        Assert.Equal(2.0, Lua("HomePanel.ReloadProbe()")); // the old functions, in the old table
        Assert.Equal("function", Lua("type(HomePanel.Init)"));
        Assert.Same(panel, demo.Find(Home)); // nothing was rebuilt on a failed load
        Assert.Equal(1.0, Lua("HotReloadBuilds"));
        Assert.True(overlay.Visible, "the message is in the window");
        Assert.Contains("Script error", overlay.Shown);
        Assert.Contains("View/HomePanel", overlay.Shown);

        // Fixed and saved again: loaded, built, and the message goes.
        Save(content, HomeScript, WithProbe(original, 4));
        WaitForPass(demo, reload, 3, asTheWatcher: true);
        // Two builds: the first good reload and this one. The broken version between them added
        // none.
        demo.RunUntil(() => Lua("HotReloadBuilds") is 2.0, "the panel built by the fixed script");
        Assert.Equal(4.0, Lua("HomePanel.ReloadProbe()"));
        Assert.Null(reload.LastError);
        demo.World.RunFrames(2);
        Assert.True(!overlay.Shown.Contains("Script error"), overlay.Shown);
    }

    [Fact]
    public void A_panel_whose_new_code_fails_while_it_is_built_shows_the_message_and_the_app_goes_on()
    {
        using var data = new TempDir();
        using var tree = new TempDir();
        var content = CopySource(tree.Path);
        var original = File.ReadAllText(Path.Combine(content, HomeScript));
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9", "--dev-source", content);
        var reload = Reloader(demo);

        // The script loads without error; the failure comes when the panel is built, a step later
        // than in the broken scripts above.
        Save(content, HomeScript, original + "\nfunction HomePanel.Init(panel) error('the new Init fails on purpose') end\n");
        WaitForPass(demo, reload, 1, asTheWatcher: true);
        // A separate wait, because the pass can be counted before the build that fails has run.
        demo.RunUntil(() => reload.LastError is not null, "the message of the failed build");
        Assert.Contains("the new Init fails on purpose", reload.LastError);
        Assert.Contains("HomePanel", reload.LastError);
        demo.World.RunFrames(30);

        Save(content, HomeScript, WithProbe(original, 5));
        WaitForPass(demo, reload, 2, asTheWatcher: true);
        // The failing Init replaced the original and counted nothing, so the mended script's build
        // is the first.
        demo.RunUntil(() => Lua("HotReloadBuilds") is 1.0, "the panel built by the mended script");
        Assert.Null(reload.LastError);
        var canvas = demo.World.Find(DemoApp.Canvas.TrimEnd('/'))!.transform;
        // Goes through the canvas's children, which include hidden ones; a lookup by path would
        // not show a second panel left behind.
        Assert.Equal(1, Enumerable.Range(0, canvas.childCount).Count(i => canvas.GetChild(i).name == Home)); // the failed build is gone
    }

    [Fact]
    public void Without_dev_nothing_is_watched_and_panels_keep_no_functions()
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9");
        Assert.Null(demo.World.Find(HotReload.ObjectName));
        // These are statics that outlive an app, so the test also relies on an earlier run with
        // --dev in this process having put them back.
        Assert.False(PanelManager.KeepForRebuild);
        Assert.Null(PanelManager.TemplateOverride);
        Assert.False(demo.World.Find(DevOverlayView.ObjectName)!.GetComponent<DevOverlayView>()!.Visible);
    }

    /// <summary>
    /// Either the option or the setting turns dev on, and naming a source on the command line is
    /// enough by itself. With "dev": false in the file and --dev given, the option wins.
    /// </summary>
    [Theory]
    [InlineData("", new string[0], false, "")]
    [InlineData("", new[] { "--dev" }, true, "")]
    [InlineData("", new[] { "--dev-source", "/src/tree" }, true, "/src/tree")]
    [InlineData("{\"dev\": true}", new string[0], true, "")]
    [InlineData("{\"dev\": true, \"devSource\": \"/src/other\"}", new string[0], true, "/src/other")]
    [InlineData("{\"dev\": false}", new[] { "--dev" }, true, "")]
    public void Dev_is_a_command_line_option_and_a_setting(string file, string[] args, bool dev, string source)
    {
        using var data = new TempDir();
        // The rows with an empty text leave the file out altogether, which tests the defaults
        // without any settings file.
        if (file.Length > 0) File.WriteAllText(Path.Combine(data.Path, AppSettings.FileName), file);
        var s = AppSettings.Load([.. args, "--data-dir", data.Path]);
        Assert.Equal(dev, s.Dev);
        Assert.Equal(source, s.DevSource);
        // Shows that dev and devSource are recognised as settings and not merely read.
        Assert.Empty(s.UnknownKeys);
    }

    [Fact]
    public void The_source_tree_is_the_folder_given_or_the_one_above_the_app_and_an_installed_app_has_none()
    {
        using var tree = new TempDir();
        var content = CopySource(tree.Path);
        // Several levels below the root, as a built app lies in the source tree, so the search has
        // to climb to find content/.
        var app = Path.Combine(tree.Path, "src", "Wrenly.App", "bin", "publish");
        Directory.CreateDirectory(app);
        Assert.Null(HotReload.FindContent(null, app)); // a content/ folder without the project beside it is not taken
        File.WriteAllText(Path.Combine(tree.Path, "Wrenly.slnx"), "<Solution />");
        // The same folder is found once the solution file lies beside content/: that file marks
        // the source tree.
        Assert.Equal(content, HotReload.FindContent(null, app));
        // A folder that is given may be the root of the tree or, as in the next line, content/
        // itself. The app folder "/" has no tree above it, so the answer must come from the
        // argument.
        Assert.Equal(content, HotReload.FindContent(tree.Path, "/"));
        Assert.Equal(content, HotReload.FindContent(content, "/"));
        // This folder lies inside the tree, yet the result is null: a folder that is given is
        // taken as it is, without a search upwards.
        Assert.Null(HotReload.FindContent(app, "/"));
        using var installed = new TempDir();
        Assert.Null(HotReload.FindContent(null, installed.Path));
    }

    [Fact]
    public void F12_shows_the_overlay_with_the_lines_scripts_set_and_the_log_and_it_never_takes_a_tap()
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9");
        var overlay = demo.World.Find(DevOverlayView.ObjectName)!.GetComponent<DevOverlayView>()!;
        Assert.False(overlay.Visible);

        Lua("DevOverlay.Set('Gateway', '127.0.0.1:7200') or true");
        // Set and then removed with nil, so the check below that "Session" is absent tests the
        // removal and not a line that was never there.
        Lua("DevOverlay.Set('Session', 'gone soon') or true");
        Lua("DevOverlay.Set('Session', nil) or true");
        // Press and release both, so that the second F12 further down counts as a new press.
        demo.Pointer.Key(KeyCode.F12, true).Key(KeyCode.F12, false).Idle();
        demo.World.RunFrames(3);
        Assert.True(overlay.Visible);
        // Written after the overlay has come up, so finding it shows that the log part is kept
        // current while visible.
        Wrenly.Engine.Diagnostics.Log.Info("a line for the overlay");
        demo.World.RunFrames(1);
        Assert.Contains("Gateway: 127.0.0.1:7200", overlay.Shown);
        Assert.DoesNotContain("Session", overlay.Shown);
        Assert.Contains("a line for the overlay", overlay.Shown);
        Assert.Contains("fps", overlay.Shown);
        var logLines = overlay.Shown.Split('\n').Count(l => l.Length > 9 && l[2] == ':' && l[5] == ':');
        Assert.InRange(logLines, 1, DevOverlayLog.Capacity);

        // Drawn above every screen, and every tap goes through to the screen underneath.
        Assert.True(overlay.GetComponent<Canvas>()!.sortingOrder > NativeOverlay.Ensure(demo.World).GetComponent<Canvas>()!.sortingOrder);
        // The true includes inactive children, so a graphic that is hidden now cannot start taking
        // taps later unnoticed.
        Assert.All(overlay.GetComponentsInChildren<Graphic>(true), g => Assert.False(g.raycastTarget));
        var area = overlay.transform.Find("Panel")!.gameObject.rectTransform!.WorldRect();
        // With an empty area the points below would fall together and the tap check would prove
        // little.
        Assert.True(area.width > 100 && area.height > 40, "the panel is laid out on screen");
        var hits = 0;
        // Five steps each way, from 0.1 to 0.9 of the panel, give 25 points spread over it and
        // clear of its edges.
        for (var x = 0.1f; x < 1f; x += 0.2f)
            for (var y = 0.1f; y < 1f; y += 0.2f)
            {
                var hit = demo.World.Events.Raycast(new System.Numerics.Vector2(area.xMin + x * area.width, area.yMin + y * area.height));
                // A point that hits nothing gives a null object and passes, which is why the valid
                // hits are counted as well.
                Assert.False(hit.gameObject?.transform.IsChildOf(overlay.transform) ?? false);
                if (hit.isValid) hits++;
            }
        // Without this the loop would also pass if the raycasts found nothing at all.
        Assert.True(hits > 0, "the screen under the overlay takes the taps");

        // An empty text removes a line too; F12 again hides the panel.
        Lua("DevOverlay.Set('Gateway', '') or true");
        demo.Pointer.Key(KeyCode.F12, true).Key(KeyCode.F12, false).Idle();
        demo.World.RunFrames(3);
        Assert.False(overlay.Visible);
        // Read from the store and not from the panel's text, since the panel is hidden by now.
        Assert.Null(DevOverlay.Get("Gateway"));
    }

    [Fact]
    public void With_dev_the_overlay_is_on_from_the_start()
    {
        using var data = new TempDir();
        using var tree = new TempDir();
        // No F12 is pressed in this test, so a visible overlay comes from --dev-source alone,
        // which turns dev on.
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9", "--dev-source", CopySource(tree.Path));
        var overlay = demo.World.Find(DevOverlayView.ObjectName)!.GetComponent<DevOverlayView>()!;
        Assert.True(overlay.Visible);
        Assert.Contains("fps", overlay.Shown);
    }
}
