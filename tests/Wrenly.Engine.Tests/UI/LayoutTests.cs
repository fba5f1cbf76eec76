/*
 * Checks the layout groups, the content size fitter and text measurement by building small panels,
 * running frames and comparing the resulting rectangles with sums worked out by hand. Most tests
 * start from Panel, which returns a scene, a group and its children; the test sets the group up,
 * and Frames must run before the sizes are read. World y grows upwards, so a child's y is its
 * bottom edge and stacking from the top means subtracting from 400. The last test counts layout
 * passes instead of sizes.
 */
using System.Numerics;
using Wrenly.Engine.UI;

namespace Wrenly.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>A 300x200 panel at the canvas centre (world x 250..550, y 200..400) with a group and children.</summary>
    private static (UiScene Scene, T Group, RectTransform[] Children) Panel<T>(params Vector2[] childSizes) where T : HorizontalOrVerticalLayoutGroup, new()
    {
        var s = new UiScene();
        var panel = s.Rect("panel", size: new(300, 200));
        var group = panel.gameObject.AddComponent<T>();
        // ToArray creates the children here, once and in order; a lazy sequence would make new
        // ones each time it was read.
        var children = childSizes.Select((size, i) => s.Rect("c" + i, panel, size: size)).ToArray();
        return (s, group, children);
    }

    private static Rect R(RectTransform rt) => rt.WorldRect();

    [Fact]
    public void Vertical_group_stacks_children_from_the_top_with_padding_and_spacing()
    {
        var (s, g, c) = Panel<VerticalLayoutGroup>(new(50, 30), new(80, 40));
        // The scene comes out of a tuple, so this second variable exists only to dispose it at the
        // end of the test.
        using var _ = s;
        // With control and forced expansion both off, the children keep the sizes given to Panel
        // and the group only places them.
        g.childControlWidth = g.childControlHeight = false;
        g.childForceExpandWidth = g.childForceExpandHeight = false;
        g.padding = new RectOffset(10, 0, 20, 0);
        g.spacing = 5;
        s.Frames();

        // The top edge is 400 - 20 = 380, less the height of 30 gives y 350. The second child then
        // starts 5 lower: 350 - 5 - 40 = 305.
        Assert.Equal(new Rect(260, 350, 50, 30), R(c[0]));
        Assert.Equal(new Rect(260, 305, 80, 40), R(c[1]));
        Assert.Equal(95f, g.preferredHeight); // 20 + 30 + 5 + 40
        Assert.Equal(90f, g.preferredWidth);  // 10 + 80
    }

    /// <summary>
    /// The block is 50 + 50 = 100 wide and the first child 70 high. Centred, x is 250 + (300 - 100)
    /// / 2 = 350 and y is 200 + (200 - 70) / 2 = 265; at the lower right, x is 550 - 100 = 450 and
    /// y is the panel's bottom, 200.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 250, 330)]
    [InlineData(TextAnchor.MiddleCenter, 350, 265)]
    [InlineData(TextAnchor.LowerRight, 450, 170 + 30)]
    public void Child_alignment_places_the_block_of_children(TextAnchor anchor, float x, float firstY)
    {
        var (s, g, c) = Panel<HorizontalLayoutGroup>(new(50, 70), new(50, 30));
        using var _ = s;
        g.childControlWidth = g.childControlHeight = false;
        g.childForceExpandWidth = g.childForceExpandHeight = false;
        g.childAlignment = anchor;
        s.Frames();
        Assert.Equal(x, R(c[0]).x, 3);
        Assert.Equal(x + 50, R(c[1]).x, 3);
        Assert.Equal(firstY, R(c[0]).y, 3);
    }

    [Fact]
    public void Controlled_sizes_use_preferred_sizes_and_force_expand_shares_the_rest()
    {
        // The childControl flags keep their defaults here, under which the group sets the sizes,
        // so the 10x10 given to each child does not survive.
        var (s, g, c) = Panel<HorizontalLayoutGroup>(new(10, 10), new(10, 10), new(10, 10));
        using var _ = s;
        g.spacing = 10;
        c[0].gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        c[1].gameObject.AddComponent<LayoutElement>().preferredWidth = 40;
        g.childForceExpandWidth = false;
        g.childForceExpandHeight = true;
        s.Frames();

        // no flexible space: preferred widths, heights stretched to the panel
        Assert.Equal(new Rect(250, 200, 100, 200), R(c[0]));
        Assert.Equal(new Rect(360, 200, 40, 200), R(c[1]));
        // The third child has no LayoutElement and so no preferred width, which leaves it at zero
        // until expansion is forced.
        Assert.Equal(0, R(c[2]).width);

        g.childForceExpandWidth = true;
        s.Frames();
        // 300 - 140 - 20 spacing = 140 shared by three
        Assert.Equal(100 + 140 / 3f, R(c[0]).width, 3);
        Assert.Equal(40 + 140 / 3f, R(c[1]).width, 3);
        // The three widths and two gaps now fill the panel exactly, so the last child ends at its
        // right edge, 250 + 300.
        Assert.Equal(550, R(c[2]).xMax, 3);
    }

    [Fact]
    public void Flexible_width_takes_the_surplus_and_ignored_or_inactive_children_are_skipped()
    {
        var (s, g, c) = Panel<HorizontalLayoutGroup>(new(10, 10), new(10, 10), new(77, 10), new(10, 10));
        using var _ = s;
        g.childForceExpandWidth = false;
        c[0].gameObject.AddComponent<LayoutElement>().preferredWidth = 50;
        var flex = c[1].gameObject.AddComponent<LayoutElement>();
        flex.preferredWidth = 50;
        // Only this child is flexible, so it takes the whole surplus: 300 - 50 - 50 = 200 on top
        // of its own 50, which makes 250.
        flex.flexibleWidth = 1;
        c[2].gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        c[3].gameObject.SetActive(false);
        s.Frames();
        Assert.Equal(50, R(c[0]).width, 3);
        Assert.Equal(250, R(c[1]).width, 3);
        Assert.Equal(77, R(c[2]).width, 3); // untouched

        // The returning child takes 100 of the surplus, so the flexible one falls to 50 + (300 -
        // 50 - 50 - 100) = 150.
        c[3].gameObject.SetActive(true);
        c[3].gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        s.Frames();
        Assert.Equal(150, R(c[1]).width, 3);
    }

    [Fact]
    public void Nested_groups_and_a_fitter_size_the_content_to_its_items()
    {
        using var s = new UiScene();
        var content = s.Rect("content", size: new(200, 10));
        content.pivot = new(0.5f, 1);
        var v = content.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 4;
        v.padding = new RectOffset(0, 0, 6, 6);
        v.childForceExpandHeight = false;
        // The fitter takes the height from the vertical group on the same object, whose preferred
        // height in turn comes from the rows.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (var i = 0; i < 3; i++)
        {
            var row = s.Rect("row" + i, content);
            // Each row passes on the preferred height of its cells, so the rows come out 20, 30
            // and 40 high without a LayoutElement of their own.
            var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
            h.childForceExpandWidth = false;
            for (var k = 0; k < 2; k++)
            {
                var cell = s.Rect("cell", row);
                var le = cell.gameObject.AddComponent<LayoutElement>();
                le.preferredWidth = 30;
                le.preferredHeight = 20 + i * 10;
            }
            rows.Add(row);
        }
        s.Frames();

        Assert.Equal(6 + 20 + 4 + 30 + 4 + 40 + 6, content.rect.height, 3);
        Assert.Equal(new[] { 20f, 30f, 40f }, rows.Select(r => r.rect.height));
        // Width expansion is still on in the vertical group, so a row spans all 200 although its
        // two cells need only 60.
        Assert.Equal(200, rows[0].rect.width, 3);
        var cell1 = rows[2].GetChild(1) as RectTransform;
        Assert.Equal(30, cell1!.rect.width, 3);
        // The row itself does not expand its cells, so the second starts right after the first
        // one's 30.
        Assert.Equal(rows[2].WorldRect().xMin + 30, cell1.WorldRect().xMin, 3);

        // a changed item re-lays out the whole chain on the next frame
        rows[0].GetChild(0).gameObject.GetComponent<LayoutElement>()!.preferredHeight = 50;
        s.Frames();
        Assert.Equal(6 + 50 + 4 + 30 + 4 + 40 + 6, content.rect.height, 3);
    }

    [Fact]
    public void Text_answers_its_preferred_size_to_the_layout()
    {
        using var s = new UiScene();
        var panel = s.Rect("panel", size: new(100, 10));
        var v = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        v.childForceExpandHeight = false;
        panel.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var text = s.Add<Wrenly.Engine.UI.Text>("t", panel);
        text.fontSize = 20; // fallback font: 10 px per letter, 20 px per line
        text.text = "aaaa bbbb cccc"; // 40 px words, two per 100 px line
        s.Frames();
        Assert.Equal(100, text.rectTransform.rect.width, 3);
        // "aaaa bbbb" takes 90 px and a third word would make it 140, so the text wraps into two
        // lines of 20. The width must be settled before this height can be known.
        Assert.Equal(40, text.rectTransform.rect.height, 3);
        Assert.Equal(40, panel.rect.height, 3);
    }

    [Fact]
    public void A_finished_layout_does_no_more_work_until_something_changes()
    {
        var (s, g, c) = Panel<VerticalLayoutGroup>(new(50, 30), new(80, 40));
        using var _ = s;
        // Lets the first layout finish, so that the counts taken below belong to a scene at rest.
        s.Frames(2);
        var passes = s.World.Layout.Passes;
        var version = c[0].RectVersion;
        s.Frames(5);
        Assert.Equal(passes, s.World.Layout.Passes);
        // The version shows that the rectangle was not even rewritten with the same values.
        Assert.Equal(version, c[0].RectVersion);

        g.spacing = 3;
        s.Frames();
        Assert.Equal(passes + 1, s.World.Layout.Passes);

        // a text whose measured size stays the same (a colour tag moving along) needs no layout
        var label = c[0].gameObject.AddComponent<Wrenly.Engine.UI.Text>();
        label.text = "<color=red>ab</color>cd";
        // Adding the text is itself a change that may need layout, so it is settled before the
        // pass count is taken again.
        s.Frames();
        passes = s.World.Layout.Passes;
        label.text = "ab<color=red>cd</color>";
        s.Frames();
        Assert.Equal(passes, s.World.Layout.Passes);
        // Five letters instead of four change the measured width, so this edit does cost a pass.
        label.text = "abcde";
        s.Frames();
        Assert.Equal(passes + 1, s.World.Layout.Passes);
    }
}
