/*
 * Checks toggles, toggle groups, sliders, buttons, cloning and UIEvent. The widget tests drive a
 * UiScene: they queue pointer steps, run them with Play, then read the widget's state and the
 * values its listeners collected. MakeToggle and MakeSlider build the object trees, and the pixel
 * positions in the tests depend on their sizes and on the canvas centre at (400, 300). The last
 * test uses a UIEvent alone, without a scene.
 */
using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;

namespace Wrenly.Engine.Tests.UI;

public class WidgetTests
{
    private static Toggle MakeToggle(UiScene s, string name, ToggleGroup group, float x, bool on = false)
    {
        var bg = s.Add<Image>(name, centre: new(x, 0), size: new(40, 40));
        var check = s.Add<Image>("check", bg.transform, size: new(20, 20));
        var t = bg.gameObject.AddComponent<Toggle>();
        t.graphic = check;
        // The state is set before the group, so the toggle joins already on and the group has to
        // settle the conflict. Swapping the two lines would test something else.
        t.isOn = on;
        t.group = group;
        return t;
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_reports_each_change()
    {
        using var s = new UiScene();
        var group = s.World.CreateObject("group").AddComponent<ToggleGroup>();
        var a = MakeToggle(s, "a", group, -100, on: true);
        var b = MakeToggle(s, "b", group, 0, on: true); // arrives on while a is on: gives way
        var c = MakeToggle(s, "c", group, 100);
        var log = new List<string>();
        foreach (var t in new[] { a, b, c }) { var n = t.name; t.onValueChanged.AddListener(v => log.Add($"{n}={v}")); }
        s.Frames();
        Assert.Equal([true, false, false], new[] { a.isOn, b.isOn, c.isOn });
        // The check mark is hidden through its renderer alpha, so the object itself stays in
        // place.
        Assert.Equal(0f, b.graphic!.RendererAlpha);

        s.Pointer.Click(UiScene.Screen(100, 0));
        s.Play();
        Assert.Equal([false, false, true], new[] { a.isOn, b.isOn, c.isOn });
        // Sorted before comparing, so the test fixes which changes are reported but not their
        // order. The list also proves that settling the group in the first frame reported nothing.
        Assert.Equal(["a=False", "c=True"], log.Order());
        Assert.Equal(1f, c.graphic!.RendererAlpha);

        log.Clear();
        s.Pointer.Click(UiScene.Screen(100, 0)); // the only one on cannot be switched off
        s.Play();
        Assert.True(c.isOn);
        Assert.Empty(log);

        group.allowSwitchOff = true;
        s.Pointer.Click(UiScene.Screen(100, 0));
        s.Play();
        Assert.False(group.AnyTogglesOn());
        // Only the last click is in the log, which was cleared before: with allowSwitchOff set,
        // clicking the toggle that is on turns it off.
        Assert.Equal(["c=False"], log);
    }

    [Fact]
    public void Toggle_group_without_switch_off_starts_with_its_first_toggle_on()
    {
        using var s = new UiScene();
        var group = s.World.CreateObject("group").AddComponent<ToggleGroup>();
        var a = MakeToggle(s, "a", group, -100);
        var b = MakeToggle(s, "b", group, 0);
        // Neither toggle was created on; after this frame the group must have switched on the one
        // that joined first.
        s.Frames();
        Assert.True(a.isOn);
        Assert.False(b.isOn);
    }

    private static Slider MakeSlider(UiScene s, SliderDirection dir = SliderDirection.LeftToRight)
    {
        var bg = s.Add<Image>("slider", size: new(200, 20)); // x 300..500
        var fillArea = s.Rect("fillArea", bg.transform);
        fillArea.StretchToParent();
        var fill = s.Rect("fill", fillArea);
        // With no size of its own the fill covers exactly the span between its anchors, which the
        // slider moves.
        fill.sizeDelta = Vector2.Zero;
        var handleArea = s.Rect("handleArea", bg.transform);
        handleArea.StretchToParent();
        var handle = s.Add<Image>("handle", handleArea, size: new(20, 20));
        var slider = bg.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle.rectTransform;
        // A range of 10 over 200 px makes 20 px per unit, so the centre of the slider is 15.
        slider.minValue = 10;
        slider.maxValue = 20;
        slider.direction = dir;
        return slider;
    }

    /// <summary>
    /// At x = 350 the press is 50 of 200 px in, a quarter, giving 12.5; from right to left it is
    /// three quarters, 17.5. At 450 the value 17.5 is rounded to 18. The press at 100 misses the
    /// slider, which starts at 300, and leaves the minimum.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 350, false, 12.5f)]
    [InlineData(SliderDirection.LeftToRight, 450, true, 18f)]
    [InlineData(SliderDirection.RightToLeft, 350, false, 17.5f)]
    [InlineData(SliderDirection.LeftToRight, 100, false, 10f)]
    public void Slider_value_follows_the_press_position(SliderDirection dir, float x, bool whole, float expected)
    {
        using var s = new UiScene();
        var slider = MakeSlider(s, dir);
        slider.wholeNumbers = whole;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        s.Frames();
        s.Pointer.Press(new Vector2(x, 300)).Release();
        s.Play();
        Assert.Equal(expected, slider.value, 3);
        // A press that hits must report its value exactly once, although the release follows it.
        if (expected != 10f) Assert.Equal([expected], seen);

        var nv = (expected - 10) / 10;
        // From right to left the handle position is mirrored, and the fill grows from the right
        // edge, so its left anchor moves instead of the right one.
        var shown = dir == SliderDirection.RightToLeft ? 1 - nv : nv;
        Assert.Equal(shown, slider.handleRect!.anchorMin.X, 3);
        var fill = slider.fillRect!;
        if (dir == SliderDirection.RightToLeft) Assert.Equal(shown, fill.anchorMin.X, 3);
        else Assert.Equal(shown, fill.anchorMax.X, 3);
    }

    [Fact]
    public void Slider_drag_moves_the_value_and_clamps_it_and_grabbing_the_handle_does_not_jump()
    {
        using var s = new UiScene();
        var slider = MakeSlider(s);
        slider.value = 15; // handle at x = 400
        s.Frames();
        // The handle covers 390 to 410 and is grabbed 5 px right of its centre. That offset is
        // kept: 40 px add 2, giving 17. Centring the handle on the pointer would give 17.25.
        s.Pointer.Press(new Vector2(405, 300)).MoveTo(new Vector2(445, 300));
        s.Play();
        Assert.Equal(17f, slider.value, 3); // moved 40 px of 200 from the grab point
        s.Pointer.MoveTo(new Vector2(900, 300)).Release();
        s.Play();
        Assert.Equal(20f, slider.value);
        // The setter clamps as well, with no pointer or frame involved.
        slider.value = -5;
        Assert.Equal(10f, slider.value);
    }

    [Fact]
    public void Button_tints_its_graphic_for_hover_press_and_disabled()
    {
        using var s = new UiScene();
        var img = s.Add<Image>("b");
        var button = img.gameObject.AddComponent<Button>();
        var colors = ColorBlock.defaultColorBlock;
        colors.highlightedColor = Color.yellow;
        colors.pressedColor = Color.red;
        colors.disabledColor = Color.gray;
        button.colors = colors;
        s.Frames();
        Assert.Equal(Color.white, img.Tint);
        s.Pointer.MoveTo(UiScene.Screen());
        s.Play();
        Assert.Equal(Color.yellow, img.Tint);
        s.Pointer.Press(UiScene.Screen());
        s.Play();
        Assert.Equal(Color.red, img.Tint);
        s.Pointer.Release();
        s.Play();
        // The pointer is still over the button after the release, so the tint returns to the hover
        // colour and not to white.
        Assert.Equal(Color.yellow, img.Tint);

        var group = img.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        // No frame runs after the group is switched off, so the disabled tint must be applied at
        // once.
        Assert.Equal(Color.gray, img.Tint);
        Assert.False(button.IsInteractable());
    }

    [Fact]
    public void A_cloned_widget_starts_without_the_listeners_of_the_original()
    {
        using var s = new UiScene();
        var button = s.Add<Image>("b").gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var copy = EngineObject.Instantiate(button.gameObject, s.Root).GetComponent<Button>()!;
        Assert.Equal(0, copy.onClick.ListenerCount);
        Assert.NotSame(button.onClick, copy.onClick);
        copy.onClick.Invoke();
        Assert.Equal(0, clicks);

        var group = s.Rect("g").gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding.left = 7;
        var groupCopy = EngineObject.Instantiate(group.gameObject, s.Root).GetComponent<VerticalLayoutGroup>()!;
        // The padding is changed in place. If both groups shared one padding object, the 7 of the
        // first would become 9.
        groupCopy.padding.left = 9;
        Assert.Equal(7, group.padding.left);
    }

    [Fact]
    public void Listeners_can_be_removed_and_one_added_during_an_invoke_runs_from_the_next()
    {
        var e = new UIEvent<int>();
        var seen = new List<string>();
        // Kept in a variable because RemoveListener needs the same delegate that was added.
        Action<int> first = v => seen.Add($"first{v}");
        e.AddListener(first);
        e.AddListener(v => { seen.Add($"second{v}"); e.AddListener(w => seen.Add($"late{w}")); });
        e.Invoke(1);
        e.RemoveListener(first);
        e.Invoke(2);
        // During the first call the second listener adds a late one, which does not run yet. The
        // second call runs it once and adds another, which again has to wait, so "late2" appears a
        // single time.
        Assert.Equal(["first1", "second1", "second2", "late2"], seen);
        e.RemoveAllListeners();
        Assert.Equal(0, e.ListenerCount);
    }
}
