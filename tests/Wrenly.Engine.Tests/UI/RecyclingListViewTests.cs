/*
 * Checks that a list of many entries makes only the cells that fit in view and reuses them as it
 * scrolls. Make builds the list around a template carrying an IndexProbe, which remembers each
 * index its cell was given. Tests then move the content by dragging, by setting its position or by
 * RefillCells, and ask through Shown which indexes have a cell.
 */
using System.Numerics;
using Wrenly.Engine.UI;

namespace Wrenly.Engine.Tests.UI;

public sealed class IndexProbe : Behaviour, IScrollCellHandler
{
    /// <summary>
    /// The last entry is the index the cell stands for now; earlier ones tell of former uses or
    /// refreshes.
    /// </summary>
    public readonly List<int> filled = [];
    public void ScrollCellIndex(int idx) => filled.Add(idx);
}

public class RecyclingListViewTests
{
    /// <summary>A 200x200 view at the screen centre over cells 50 high, 10 apart (a step of 60).</summary>
    private static (UiScene S, RecyclingListView List) Make(int count, bool vertical = true)
    {
        var s = new UiScene();
        var view = s.Rect("list", size: new(200, 200));
        view.gameObject.AddComponent<Image>();
        var content = s.Rect("content", view);
        var template = s.Rect("cell", view, size: new(50, 50));
        template.gameObject.AddComponent<IndexProbe>();
        // The template lies inside the view, so it is switched off to keep it from showing there
        // as a cell.
        template.gameObject.SetActive(false);
        var list = view.gameObject.AddComponent<RecyclingListView>();
        list.content = content;
        list.horizontal = !vertical;
        list.vertical = vertical;
        // Clamping and no inertia make the content stop where the drag leaves it, so the tests can
        // predict its position.
        list.movementType = MovementType.Clamped;
        list.inertia = false;
        list.cellTemplate = template.gameObject;
        list.spacing = 10;
        list.totalCount = count;
        s.Frames();
        list.RefillCells();
        s.Frames();
        return (s, list);
    }

    /// <summary>
    /// Asks for each index up to the current totalCount, so the result is in ascending order and
    /// empty when no cell exists.
    /// </summary>
    private static int[] Shown(RecyclingListView list) =>
        Enumerable.Range(0, list.totalCount).Where(i => list.CellAt(i) is not null).ToArray();

    [Fact]
    public void Only_the_cells_in_view_exist_and_each_is_told_its_index()
    {
        var (s, list) = Make(1000);
        using var _ = s;
        Assert.Equal([0, 1, 2, 3], Shown(list));   // 200 px of view: cells at 0, 60, 120, 180
        Assert.Equal(Enumerable.Range(0, 4), Enumerable.Range(0, 4).Select(i => list.CellAt(i)!.GetComponent<IndexProbe>()!.filled[^1]));
        // Cell 2 starts two steps of 60 below the top, and down is negative y.
        Assert.Equal(new Vector2(0, -120), list.CellAt(2)!.rectTransform!.anchoredPosition);
        // The last cell has no gap after it, hence the 10 taken off.
        Assert.Equal(1000 * 60 - 10, list.content!.sizeDelta.Y);

        // Drag the content up by about 150: cells 2 … 5 are in view, and the two that left are reused.
        s.Pointer.Drag(UiScene.Screen(0, 0), UiScene.Screen(0, 180), steps: 5); // the first step starts the drag
        s.Play();
        Assert.InRange(list.content.anchoredPosition.Y, 121, 179);
        Assert.Equal([2, 3, 4, 5], Shown(list));
        // Scrolled by 45, for example, the view runs from 45 to 245 and touches cells 0 to 4, the
        // first and last only in part.
        Assert.Equal(5, list.cellsCreated); // at most five cells show at once, two of them in part
        Assert.Equal(4, list.CellAt(4)!.GetComponent<IndexProbe>()!.filled[^1]);
    }

    [Fact]
    public void Scrolling_a_long_list_end_to_end_makes_no_more_cells_than_fit()
    {
        var (s, list) = Make(1000);
        using var _ = s;
        // Moves of 37 are shorter than one step of 60, so no cell is jumped over. The last y is
        // 59792, where cell 999, from 59940 to 59990, is in view.
        for (var y = 0; y <= 1000 * 60 - 200; y += 37)
        {
            list.content!.anchoredPosition = new Vector2(0, y);
            s.Frames();
        }
        Assert.InRange(list.cellsCreated, 4, 5);
        Assert.Equal(999, Shown(list).Max());
        // Shrinks the list while it is scrolled to its end. Three cells need only 170 of the 200
        // in view, so all of them must show again.
        list.totalCount = 3;
        s.Frames();
        Assert.Equal([0, 1, 2], Shown(list).Where(i => i < 3));
    }

    [Fact]
    public void A_horizontal_list_lays_cells_left_to_right_and_refreshes_on_request()
    {
        var (s, list) = Make(10, vertical: false);
        using var _ = s;
        Assert.Equal([0, 1, 2, 3], Shown(list));
        Assert.Equal(new Vector2(180, 0), list.CellAt(3)!.rectTransform!.anchoredPosition);
        // Holds on to the probe's own list, so the refresh must reach this same cell for the count
        // to grow.
        var filled = list.CellAt(3)!.GetComponent<IndexProbe>()!.filled;
        var before = filled.Count;
        list.RefreshCells();
        Assert.Equal((before + 1, 3), (filled.Count, filled[^1]));
        list.RefillCells(5);
        // Starting at entry 5 puts the content 5 * 60 = 300 to the left, seen without running a
        // frame.
        Assert.Equal(-300, list.content!.anchoredPosition.X);
        Assert.Equal([5, 6, 7, 8], Shown(list));
    }
}
