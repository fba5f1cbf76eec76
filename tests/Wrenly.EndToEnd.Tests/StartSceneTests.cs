using System.Numerics;
using Wrenly.App;
using Wrenly.Engine.Core;
using Wrenly.Engine.Input;
using Wrenly.Engine.UI;

namespace Wrenly.EndToEnd.Tests;

/// <summary>The start scene in-process and headless: the host starts Lua, the scripts build the home screen.</summary>
[Collection(InProcessApp.Name)]
public class StartSceneTests
{
    private const string Home = "GameManager/UITree/Canvas/HomePanel/";

    private static WrenlyApp Start(TempDir data, out ScriptedPointer pointer)
    {
        var settings = AppSettings.Load(["--headless", "--frames", "1", "--app-dir", AppRun.AppDir, "--data-dir", data.Path, "--no-updates"]);
        var app = new WrenlyApp(settings);
        app.BuildStartScene();
        pointer = new ScriptedPointer();
        app.World.InputSource = pointer;
        // First-run extraction, then the home panel from its bundle, then its lessons from the bundle it depends on.
        for (var i = 0; i < 300 && app.World.Find(Home + "ScrollView/Viewport/Content") is not { transform.childCount: >= 24 }; i++)
            app.World.RunFrames(1);
        return app;
    }

    [Fact]
    public void The_unpacking_screen_stays_until_the_home_screen_is_drawn_over_it()
    {
        using var data = new TempDir();
        var settings = AppSettings.Load(["--headless", "--frames", "1", "--app-dir", AppRun.AppDir, "--data-dir", data.Path, "--no-updates"]);
        using var app = new WrenlyApp(settings);
        app.BuildStartScene();
        var canvas = app.World.Find("GameManager/UITree/Canvas")!.transform;
        // What each frame leaves on the canvas besides its background.
        var frames = new List<string>();
        for (var i = 0; i < 300 && (frames.Count < 3 || frames[^3] != "HomePanel"); i++)
        {
            app.World.RunFrames(1);
            var shown = Enumerable.Range(0, canvas.childCount).Select(canvas.GetChild)
                .Where(t => t.gameObject.activeSelf && t.name != "GlobalBkg").Select(t => t.name);
            frames.Add(string.Join("+", shown));
        }
        var first = frames.FindIndex(f => f.Length > 0);
        var home = frames.FindIndex(f => f.Contains("HomePanel", StringComparison.Ordinal));
        Assert.True(first >= 0 && home > first, string.Join(" | ", frames));
        Assert.All(frames[first..], f => Assert.NotEqual("", f));
        // Drawn once together, the home screen over the unpacking screen; then only the home screen.
        Assert.Equal("HomePanel", frames[^1]);
        Assert.StartsWith("SceneExtractResource", frames[first], StringComparison.Ordinal);
    }

    private static Vector2 CenterOf(World world, string path) =>
        world.Find(path)!.rectTransform!.WorldRect().center;

    [Fact]
    public void Every_widget_is_built_and_answers_the_pointer()
    {
        using var data = new TempDir();
        using var app = Start(data, out var pointer);
        var world = app.World;
        const string home = Home;
        Assert.True(Wrenly.Host.GameManager.initialize);
        var list = world.Find(home + "ScrollView/Viewport/Content")!;
        var rows = Enumerable.Range(0, list.transform.childCount).Select(i => list.transform.GetChild(i).name).ToList();
        Assert.Equal(24, rows.Count(n => n.StartsWith("Lesson")));
        // The app's screens come first, each a row that opens its screen.
        var first = DemoApp.LuaValue("Activities[1].panel");
        Assert.Equal("Activity" + first, rows[0]);
        pointer.Click(CenterOf(world, home + "ScrollView/Viewport/Content/" + rows[0])).Idle();
        world.RunFrames(10);
        Assert.True(world.Find($"GameManager/UITree/Canvas/{first}Panel") is { activeSelf: true }, "the first row opens its screen");
        Assert.Null(world.Find(home + "Button"));
        Wrenly.Host.Utilities.Util.CallMethod("UIManager", "Back");
        world.RunFrames(3);
        Assert.NotNull(world.Find(home + "Button"));

        pointer.Click(CenterOf(world, home + "Button")).Idle();
        pointer.Click(CenterOf(world, home + "Button")).Idle();
        world.RunFrames(6);
        Assert.Equal("点击次数 Clicks: <color=#f6a623><b>2</b></color>", world.Find(home + "ClickCount")!.GetComponent<Text>()!.text);

        var toggle = world.Find(home + "Toggle")!.GetComponent<Toggle>()!;
        pointer.Click(CenterOf(world, home + "Toggle/Box")).Idle();
        world.RunFrames(3);
        Assert.False(toggle.isOn);
        Assert.Contains("off", world.Find(home + "Toggle/Label")!.GetComponent<Text>()!.text);

        var content = list.rectTransform!;
        var before = content.anchoredPosition.Y;
        var view = CenterOf(world, home + "ScrollView");
        pointer.Drag(view, view + new Vector2(0, 200), steps: 8).Idle();
        world.RunFrames(10);
        Assert.True(content.anchoredPosition.Y > before + 100, $"content moved from {before} to {content.anchoredPosition.Y}");
    }
}
