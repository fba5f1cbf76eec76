namespace Wrenly.Engine.UI;

/// <summary>
/// Collects rectangles whose layout may be stale and rebuilds them once per frame, before drawing. A stale
/// rectangle is laid out from its layout root (the topmost ancestor reached through parents that are layout
/// groups), in four passes over that subtree: widths asked children first, widths set parents first, then
/// the same for heights (heights may depend on widths, as wrapped text does). Rectangles the passes
/// themselves change are not queued again: the passes already cover them.
/// </summary>
internal sealed class LayoutScheduler
{
    private readonly HashSet<RectTransform> _dirty = [];
    private readonly HashSet<RectTransform> _rootSet = [];
    private readonly List<RectTransform> _roots = [];
    private readonly List<RectTransform> _nodes = [];
    private bool _building;

    public bool HasPending => _dirty.Count > 0;

    /// <summary>Laid-out subtrees since start-up; lets tests see that a still frame does no layout.</summary>
    public int Passes { get; private set; }

    public void RectChanged(RectTransform rt)
    {
        if (_building) return;
        _dirty.Add(rt);
    }

    public void Rebuild()
    {
        if (_dirty.Count == 0 || _building) return;
        _building = true;
        try
        {
            _rootSet.Clear();
            foreach (var rt in _dirty)
            {
                if (rt.IsDestroyed || !rt.gameObject.activeInHierarchy) continue;
                _rootSet.Add(FindRoot(rt));
            }
            _dirty.Clear();
            _roots.Clear();
            foreach (var r in _rootSet)
                if (!HasAncestorIn(r)) _roots.Add(r);
            foreach (var r in _roots) LayoutTree(r);
        }
        finally
        {
            _building = false;
        }
    }

    /// <summary>Lays out a subtree now, whether or not it is marked, after what is pending.</summary>
    public void RebuildNow(RectTransform rt)
    {
        Rebuild();
        if (rt.IsDestroyed || !rt.gameObject.activeInHierarchy) return;
        _building = true;
        try { LayoutTree(FindRoot(rt)); }
        finally { _building = false; }
    }

    private static RectTransform FindRoot(RectTransform rt)
    {
        var root = rt;
        for (var p = rt.parent as RectTransform; p is not null && HasLayoutGroup(p); p = p.parent as RectTransform) root = p;
        return root;
    }

    private static bool HasLayoutGroup(RectTransform rt)
    {
        var comps = rt.gameObject._components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutGroup && LayoutUtility.IsLive(comps[i])) return true;
        return false;
    }

    private bool HasAncestorIn(RectTransform rt)
    {
        for (var p = rt.parent; p is not null; p = p.parent)
            if (p is RectTransform prt && _rootSet.Contains(prt)) return true;
        return false;
    }

    private void LayoutTree(RectTransform root)
    {
        Passes++;
        _nodes.Clear();
        Collect(root);

        for (var i = _nodes.Count - 1; i >= 0; i--) CalculateInputs(_nodes[i], horizontal: true);
        for (var i = 0; i < _nodes.Count; i++) SetLayout(_nodes[i], horizontal: true);
        for (var i = _nodes.Count - 1; i >= 0; i--) CalculateInputs(_nodes[i], horizontal: false);
        for (var i = 0; i < _nodes.Count; i++) SetLayout(_nodes[i], horizontal: false);
    }

    private void Collect(RectTransform rt)
    {
        if (!rt.gameObject.activeSelf) return;
        _nodes.Add(rt);
        var children = rt._children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c) Collect(c);
    }

    private static void CalculateInputs(RectTransform rt, bool horizontal)
    {
        var comps = rt.gameObject._components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !LayoutUtility.IsLive(comps[i])) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void SetLayout(RectTransform rt, bool horizontal)
    {
        // An object sizes itself first, then places its children inside the new size.
        var comps = rt.gameObject._components;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || !LayoutUtility.IsLive(comps[i])) continue;
                if ((pass == 0) != (c is ILayoutSelfController)) continue;
                if (horizontal) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        }
    }
}

/// <summary>Marks layouts stale, or lays them out at once when a script needs the sizes now.</summary>
public static class LayoutRebuilder
{
    public static void MarkLayoutForRebuild(RectTransform rt) => rt.gameObject.World.Layout.RectChanged(rt);

    public static void ForceRebuildLayoutImmediate(RectTransform rt) => rt.gameObject.World.Layout.RebuildNow(rt);
}
