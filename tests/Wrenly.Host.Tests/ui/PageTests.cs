/*
 * Exercises a paged scroll view from start-up through dragging, turning and gliding, along with
 * the page marks and a sample that fills pages with numbers. xUnit creates a new instance for each
 * test, so the constructor builds a fresh scene with four active pages and one inactive page.
 * Tests move time on with Seconds or RunFrames, and usually wait 0.2 seconds first because
 * ScrollPage collects its pages only after a delay. Page changes arrive through OnPageChanged and
 * are gathered in _reports, which tests clear when the first report is not their subject.
 */
using System.Numerics;
using Wrenly.Engine.Input;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Host.UI;

namespace Wrenly.Host.Tests.UI;

/// <summary>A paged view of 400-pixel pages in a 400x300 window at the centre of an 800x600 screen.</summary>
public sealed class PageTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly World _world;
    private readonly ScriptedPointer _pointer = new();
    private readonly MemoryLogSink _log = new();
    private readonly ScrollRect _rect;
    private readonly RectTransform _content;
    private readonly ScrollPage _page;
    /// <summary>
    /// Holds page count and page index in the order reported, so a duplicate or missing report
    /// makes the list comparison fail.
    /// </summary>
    private readonly List<(int Count, int Index)> _reports = [];

    public PageTests()
    {
        Log.AddSink(_log);
        _world = new World(_clock);
        _world.Screen.SetSize(800, 600);
        _world.InputSource = _pointer;
        var canvas = _world.CreateObject("Canvas", ui: true).AddComponent<Canvas>();
        var view = _world.CreateObject("Book", canvas.transform, ui: true);
        view.rectTransform!.sizeDelta = new Vector2(400, 300);
        view.AddComponent<Image>();
        _content = _world.CreateObject("Pages", view.transform, ui: true).rectTransform!;
        // The anchors stretch the strip over the full height but pin it to the left edge, which
        // leaves its width to the size fitter.
        _content.anchorMin = new Vector2(0, 0);
        _content.anchorMax = new Vector2(0, 1);
        _content.pivot = new Vector2(0, 0.5f);
        var layout = _content.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childControlWidth = layout.childControlHeight = true;
        layout.childForceExpandWidth = false;
        // The fitter makes the strip as wide as its active pages: 4 * 400 = 1600 pixels, of which
        // 1200 are hidden behind the 400-pixel window.
        _content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        for (var i = 0; i < 5; i++)
        {
            var p = _world.CreateObject("Page" + i, _content, ui: true);
            p.AddComponent<LayoutElement>().preferredWidth = 400;
            // The fifth page starts inactive and takes no part in layout or paging until a test
            // switches it on.
            p.SetActive(i < 4);
        }
        _rect = view.AddComponent<ScrollRect>();
        _rect.content = _content;
        _rect.vertical = false;
        // Without inertia the strip does not coast after a drag, so later movement comes from the
        // page glide.
        _rect.inertia = false;
        _page = view.AddComponent<ScrollPage>();
        _page.OnPageChanged = (n, i) => _reports.Add((n, i));
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _world.Dispose();
    }

    /// <summary>
    /// Turns seconds into whole frames, so 0.2 seconds at 60 frames per second is 12 frames. The
    /// frame step stays set afterwards and also governs later direct RunFrames calls.
    /// </summary>
    private void Seconds(double s, double fps = 60)
    {
        _clock.FrameStep = 1 / fps;
        _world.RunFrames((int)Math.Round(s * fps));
    }

    [Fact]
    public void Pages_wait_for_the_delay_then_come_from_the_active_children()
    {
        _world.RunFrames(3);
        Assert.Empty(_page.pages);
        Seconds(0.2);
        // Positions are the page index divided by the page count less one, so four pages sit at
        // thirds of the scroll range.
        Assert.Equal([0f, 1 / 3f, 2 / 3f, 1f], _page.pages);
        Assert.Equal([(4, 0)], _reports);
    }

    [Fact]
    public void Releasing_at_0_4_glides_to_the_second_page_and_reports_it_once()
    {
        Seconds(0.2);
        _reports.Clear();
        // Drag left by 0.4 of the hidden width (1200 px): 480 px.
        _pointer.Press(new(500, 300));
        // Eight moves of 60 pixels end at x = 20. The strip is then at 480 / 1200 = 0.4, which is
        // 0.07 from the second page and 0.27 from the third.
        for (var i = 1; i <= 8; i++) _pointer.MoveTo(new(500 - 60 * i, 300));
        _pointer.Idle(2).Release();
        while (_pointer.Pending > 0) _world.RunFrames(1);
        // The report and the new target are already there on release, before the glide has run its
        // course; the later check shows that arriving adds no second report.
        Assert.Equal([(4, 1)], _reports);
        Assert.Equal(1 / 3f, _page.targethorizontal);
        Seconds(3);
        Assert.Equal(1 / 3f, _rect.horizontalNormalizedPosition, 3);
        Assert.Equal([(4, 1)], _reports);
        Assert.Equal(1, _page.currentPageIndex);
    }

    [Fact]
    public void A_fifth_page_recomputes_the_pages_and_picks_the_nearest_again()
    {
        Seconds(0.2);
        _page.SetOnPageChanged(3);
        Seconds(3);
        Assert.Equal(1f, _rect.horizontalNormalizedPosition, 3);
        _reports.Clear();
        _content.GetChild(4).gameObject.SetActive(true);
        _world.RunFrames(1);
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], _page.pages);
        // Picked in the frame the page appears, before the longer strip is laid out: the view was at the end.
        Assert.Equal([(5, 4)], _reports);
        Assert.Equal(1f, _page.targethorizontal);
        // With five pages the hidden width grows from 1200 to 1600 pixels, so the view needs time
        // to reach the new end.
        Seconds(3);
        Assert.Equal(1f, _rect.horizontalNormalizedPosition, 3);
        Assert.Equal([(5, 4)], _reports);
    }

    [Fact]
    public void Turning_to_a_page_reports_it_without_changing_the_page_reported_last()
    {
        Seconds(0.2);
        _reports.Clear();
        _page.SetOnPageChanged(2);
        // Indexes outside 0 to 3 are ignored: neither 9 nor -1 adds a report or moves the target
        // away from page 2.
        _page.SetOnPageChanged(9);
        _page.SetOnPageChanged(-1);
        Assert.Equal([(4, 2)], _reports);
        Assert.Equal(0, _page.currentPageIndex);
        Assert.Equal(2 / 3f, _page.targethorizontal);
    }

    [Fact]
    public void A_listener_may_turn_to_another_page_while_the_first_page_is_reported()
    {
        _page.OnPageChanged = (n, i) =>
        {
            _reports.Add((n, i));
            // SetOnPageChanged calls the listener before it returns, so the count check is what
            // stops this handler from calling itself without end.
            if (_reports.Count == 1) _page.SetOnPageChanged(2);
        };
        Seconds(3);
        Assert.Equal([(4, 0), (4, 2)], _reports);
        // The turn made inside the listener has to survive the rest of the first report, so the
        // view ends on page 2 and not on page 0.
        Assert.Equal(2 / 3f, _rect.horizontalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void The_page_glide_covers_the_same_ground_at_any_frame_rate(int fps)
    {
        Seconds(0.2);
        _page.SetOnPageChanged(3);
        // The half second at 60 frames per second is the reference, taken over 30 frames. The same
        // time takes 15 frames at 30 and 72 at 144.
        Seconds(0.5, 60);
        var at60 = _rect.horizontalNormalizedPosition;
        // Going back to the first page and letting the view settle gives both glides the same
        // starting point.
        _page.SetOnPageChanged(0);
        Seconds(3);
        _page.SetOnPageChanged(3);
        Seconds(0.5, fps);
        // Multiplying by the hidden width of 1200 turns the comparison into pixels, with half a
        // pixel allowed.
        Assert.Equal(at60 * 1200, _rect.horizontalNormalizedPosition * 1200, 0.5);
    }

    [Fact]
    public void The_marks_follow_the_pages_one_toggle_each_and_the_current_one_on()
    {
        var dots = _world.CreateObject("Dots", _rect.transform, ui: true);
        var group = dots.AddComponent<ToggleGroup>();
        var template = _world.CreateObject("Dot", _rect.transform, ui: true).AddComponent<Toggle>();
        // The template is inactive, so the marks copied from it have to be switched on, which is
        // checked below.
        template.gameObject.SetActive(false);
        // Removing the recording handler makes it clear that the one found after the next frame
        // was installed by the marks.
        _page.OnPageChanged = null;
        var marks = _rect.gameObject.AddComponent<ScrollPageMark>();
        marks.scrollPage = _page;
        marks.toggleGroup = group;
        marks.togglePrefab = template;
        _world.RunFrames(1);
        Assert.Equal((Action<int, int>)marks.OnScrollPageChanged, _page.OnPageChanged);

        Seconds(0.2);
        Assert.Equal(4, marks.toggleList.Count);
        Assert.All(marks.toggleList, t => Assert.True(t.gameObject.activeSelf && t.transform.parent == dots.transform));
        Assert.Equal([true, false, false, false], marks.toggleList.Select(t => t.isOn));

        _page.SetOnPageChanged(2);
        Assert.Equal([false, false, true, false], marks.toggleList.Select(t => t.isOn));

        var last = marks.toggleList[^1];
        // Calling the handler directly with two pages shrinks the list without touching the scroll
        // view. The surplus toggles must be destroyed, not just dropped from the list.
        marks.OnScrollPageChanged(2, 1);
        Assert.Equal(2, marks.toggleList.Count);
        Assert.True(last.IsDestroyed);
        Assert.Equal([false, true], marks.toggleList.Select(t => t.isOn));
    }

    [Fact]
    public void The_sample_cuts_twenty_numbers_into_pages_of_six()
    {
        var pageTemplate = _world.CreateObject("PageTemplate", _content, ui: true).AddComponent<PageItem>();
        var itemTemplate = _world.CreateObject("ItemTemplate", pageTemplate.transform, ui: true).AddComponent<Item>();
        itemTemplate.txt = _world.CreateObject("Label", itemTemplate.transform, ui: true).AddComponent<Text>();
        // The item template sits inside the page template, and both have to be wired up before the
        // frame in which Test builds its pages.
        pageTemplate.prefabItem = itemTemplate;
        pageTemplate.gameObject.SetActive(false);
        var test = _content.gameObject.AddComponent<Test>();
        test.prefabPageItem = pageTemplate;
        _world.RunFrames(1);

        Assert.True(_log.Contains(LogLevel.Info, "pagecount = 4"));
        Assert.Equal(Enumerable.Range(0, 20), test.itemDatas);
        // Twenty numbers at six to a page fill three pages and leave two over, hence the four
        // pages logged.
        Assert.Equal([6, 6, 6, 2], test.listPageItem.Select(p => p.listItem.Count));
        Assert.All(test.listPageItem, p => Assert.True(p.gameObject.activeSelf && p.transform.parent == _content));
        Assert.Equal(["18", "19"], test.listPageItem[3].listItem.Select(i => i.txt!.text));
        // Page 1 starts at 1 * 6, so its item at index 1 shows 7; likewise the last page starts at
        // 18.
        Assert.Equal("7", test.listPageItem[1].listItem[1].txt!.text);
    }
}
