using Wrenly.Engine.Core;
using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.UI;

/// <summary>
/// Walks the canvases in order (sorting order, then creation) and builds the frame's draw list: one command
/// per visible graphic, parents before children, with its world matrix, the alpha of its canvas groups and
/// the clip of its masks. The list and every mesh are kept between frames, so a still frame allocates nothing.
/// </summary>
public sealed class UIRenderer(World world)
{
    private readonly DrawList _list = new();
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private bool _orderDirty = true;

    private static readonly Comparison<Canvas> ByOrder = static (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.Seq.CompareTo(b.Seq);

    public DrawList Current => _list;

    internal List<Camera> Cameras { get; } = [];

    internal Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
                if (c.isActiveAndEnabled && c.CompareTag(Camera.MainCameraTag) && (best is null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    /// <summary>Every registered canvas in drawing order (nested ones included; they draw with their root).</summary>
    internal List<Canvas> SortedCanvases
    {
        get
        {
            if (_orderDirty)
            {
                _sorted.Clear();
                _sorted.AddRange(_canvases);
                _sorted.Sort(ByOrder);
                _orderDirty = false;
            }
            return _sorted;
        }
    }

    internal void Register(Canvas c)
    {
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _orderDirty = true;
    }

    internal void CanvasOrderChanged() => _orderDirty = true;

    /// <summary>Fits the root canvases to the screen (it may have been resized since the last frame).</summary>
    internal void SyncCanvases()
    {
        var list = SortedCanvases;
        for (var i = 0; i < list.Count; i++)
            if (list[i].isActiveAndEnabled) list[i].Sync();
    }

    internal DrawList Build()
    {
        _list.Clear();
        _list.Width = world.Screen.width;
        _list.Height = world.Screen.height;
        _list.Frame = world.Time.FrameCount;
        var list = SortedCanvases;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            Walk(c.transform, 1f, null);
        }
        return _list;
    }

    private void Walk(Transform t, float alpha, Rect? clip)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go._components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.enabled && !g.IsDestroyed:
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    break;
                case RectMask2D m when m.enabled && !m.IsDestroyed:
                    var r = m.canvasRect;
                    clip = clip is { } outer ? outer.Intersect(r) : r;
                    break;
                case Canvas c when !c.enabled:
                    return;
            }
        }
        if (alpha <= 0f) return;
        if (clip is { } cr && (cr.width <= 0 || cr.height <= 0)) return;

        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.enabled && !g.IsDestroyed) Emit(g, alpha, clip);

        var children = t._children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], alpha, clip);
    }

    private void Emit(Graphic g, float alpha, Rect? clip)
    {
        var a = alpha * g.RendererAlpha;
        if (a <= 0f) return;
        if (clip is { } cr && g.StaysInRect && !g.WorldBounds(out _).Overlaps(cr)) return;

        var cmd = new DrawCommand
        {
            Kind = g.Kind,
            World = g.transform.localToWorldMatrix,
            Alpha = a,
            Clip = clip,
            Source = g,
        };
        if (cmd.Kind == DrawKind.Text)
        {
            var layout = ((Text)g).GetLayout();
            if (layout.Glyphs.Count == 0) return;
            cmd.Text = layout;
        }
        else
        {
            var mesh = g.GetMesh();
            if (mesh.Indices.Count == 0) return;
            cmd.Mesh = mesh;
            cmd.Fringe = g.Fringe.Indices.Count > 0 ? g.Fringe : null;
            cmd.Texture = g.mainTexture;
        }
        _list.Commands.Add(cmd);
    }
}
