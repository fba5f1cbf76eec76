using System.Numerics;

namespace Wrenly.Engine.UI;

/// <summary>A cell of a <see cref="RecyclingListView"/> that fills itself for a data index.</summary>
public interface IScrollCellHandler
{
    void ScrollCellIndex(int idx);
}

/// <summary>
/// A one-axis scroll view over <see cref="totalCount"/> equal cells that keeps objects only for the cells in
/// view. A cell leaving the view rests inactive until a cell coming into view takes it; each cell taken for an
/// index is told the index through <see cref="IScrollCellHandler"/>. The cells are copies of
/// <see cref="cellTemplate"/> and take its size along the axis; vertical when only <see cref="ScrollRect.vertical"/>
/// is on, horizontal otherwise.
/// </summary>
public class RecyclingListView : ScrollRect
{
    public GameObject? cellTemplate;
    public int totalCount;
    public float spacing;

    [NotCloned] private readonly Dictionary<int, GameObject> _shown = [];
    [NotCloned] private readonly Stack<GameObject> _resting = new();
    [NotCloned] private readonly List<int> _leaving = [];
    [NotCloned] private int _laidOutCount = -1;

    /// <summary>Cell objects ever made: what a long list costs in objects.</summary>
    public int cellsCreated { get; private set; }
    public int shownCount => _shown.Count;

    private bool IsVertical => vertical && !horizontal;
    private int Axis => IsVertical ? 1 : 0;

    /// <summary>Size of one cell plus the spacing, along the axis.</summary>
    public float Step
    {
        get
        {
            var size = cellTemplate?.rectTransform?.sizeDelta ?? Vector2.Zero;
            return (IsVertical ? size.Y : size.X) + spacing;
        }
    }

    /// <summary>The cell object shown for a data index, if it is in view.</summary>
    public GameObject? CellAt(int idx) => _shown.TryGetValue(idx, out var go) ? go : null;

    /// <summary>Shows the list from the start again, asking every cell in view to fill itself.</summary>
    public void RefillCells(int startIndex = 0)
    {
        ClearCells();
        if (content is null) return;
        LayOutContent();
        var offset = Math.Clamp(startIndex, 0, Math.Max(0, totalCount - 1)) * Step;
        content.anchoredPosition = IsVertical ? new Vector2(0, offset) : new Vector2(-offset, 0);
        StopMovement();
        UpdateCells();
    }

    /// <summary>Asks the cells in view to fill themselves again (the data changed, the count did not).</summary>
    public void RefreshCells()
    {
        foreach (var (idx, go) in _shown) Fill(go, idx);
    }

    public void ClearCells()
    {
        foreach (var go in _shown.Values) Rest(go);
        _shown.Clear();
    }

    protected internal override void LateUpdate()
    {
        if (content is null || content.IsDestroyed) return;
        if (_laidOutCount != totalCount) LayOutContent();
        base.LateUpdate();
        UpdateCells();
    }

    private void LayOutContent()
    {
        if (content is null) return;
        _laidOutCount = totalCount;
        var length = Math.Max(0, totalCount * Step - spacing);
        if (IsVertical)
        {
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
            content.sizeDelta = new Vector2(0, length);
        }
        else
        {
            content.anchorMin = new Vector2(0, 0);
            content.anchorMax = new Vector2(0, 1);
            content.pivot = new Vector2(0, 0.5f);
            content.sizeDelta = new Vector2(length, 0);
        }
        foreach (var idx in _shown.Keys.Where(i => i >= totalCount).ToList())
        {
            Rest(_shown[idx]);
            _shown.Remove(idx);
        }
    }

    private void UpdateCells()
    {
        if (content is null || cellTemplate is null) return;
        var step = Step;
        if (step <= 0 || totalCount <= 0) { ClearCells(); return; }
        var viewSize = LayoutUtility.Get(viewRect.rect.size, Axis);
        var offset = IsVertical ? content.anchoredPosition.Y : -content.anchoredPosition.X;
        var first = Math.Clamp((int)MathF.Floor(offset / step), 0, totalCount - 1);
        var last = Math.Clamp((int)MathF.Floor((offset + viewSize) / step), 0, totalCount - 1);

        _leaving.Clear();
        foreach (var idx in _shown.Keys)
            if (idx < first || idx > last) _leaving.Add(idx);
        foreach (var idx in _leaving)
        {
            Rest(_shown[idx]);
            _shown.Remove(idx);
        }
        for (var idx = first; idx <= last; idx++)
        {
            if (_shown.ContainsKey(idx)) continue;
            var go = Take();
            Place(go.EnsureRect(), idx, step);
            _shown[idx] = go;
            Fill(go, idx);
        }
    }

    private GameObject Take()
    {
        if (_resting.TryPop(out var go))
        {
            go.SetActive(true);
            return go;
        }
        go = Instantiate(cellTemplate!, content);
        go.SetActive(true);
        cellsCreated++;
        return go;
    }

    private void Rest(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.SetActive(false);
        _resting.Push(go);
    }

    private void Place(RectTransform cell, int idx, float step)
    {
        var size = step - spacing;
        if (IsVertical)
        {
            cell.anchorMin = new Vector2(0, 1);
            cell.anchorMax = new Vector2(1, 1);
            cell.pivot = new Vector2(0.5f, 1);
            cell.sizeDelta = new Vector2(0, size);
            cell.anchoredPosition = new Vector2(0, -idx * step);
        }
        else
        {
            cell.anchorMin = new Vector2(0, 0);
            cell.anchorMax = new Vector2(0, 1);
            cell.pivot = new Vector2(0, 0.5f);
            cell.sizeDelta = new Vector2(size, 0);
            cell.anchoredPosition = new Vector2(idx * step, 0);
        }
    }

    private static void Fill(GameObject go, int idx)
    {
        var list = go.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is IScrollCellHandler h && !list[i].IsDestroyed) h.ScrollCellIndex(idx);
    }
}
