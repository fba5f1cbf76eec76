/*
 * Turns the live scene into one reusable list of draw commands per frame. Canvases register here
 * and flag order changes; the order is sorted again only when it is next read. Build resets the
 * list, adds scene meshes and loose particles through the main camera, then recurses from each
 * active root canvas, passing alpha and clip down by value so that siblings do not affect each
 * other. Both routes end in Add, which applies the material and may append a second, additive
 * command. The lists are shared without locks, so calls must not overlap.
 */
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

    /// <summary>
    /// Seq breaks ties because List.Sort is not stable: without it, two canvases with equal
    /// sortingOrder could change places from one sort to the next.
    /// </summary>
    private static readonly Comparison<Canvas> ByOrder = static (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.Seq.CompareTo(b.Seq);

    public DrawList Current => _list;

    internal List<Camera> Cameras { get; } = [];

    /// <summary>Mesh renderers (and particle systems) outside the canvases, drawn through the main camera before them.</summary>
    internal List<MeshRenderer> SceneRenderers { get; } = [];
    /// <summary>
    /// Nothing in this class sets the flag when SceneRenderers changes; whoever adds a renderer or
    /// alters its order has to, or Build keeps the old order.
    /// </summary>
    internal bool SceneOrderDirty;
    // Held only while their renderer lives.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, Mesh> _shimmers = [];

    private static readonly Comparison<MeshRenderer> ByRendererOrder = static (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.Seq.CompareTo(b.Seq);

    internal Camera? MainCamera
    {
        // The lowest depth wins, and on a tie the camera earlier in Cameras stays because the
        // comparison is strict: depths 1, 0, 0 give the second camera. The result is null when no
        // enabled camera carries the tag.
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
        // Returns the cached list itself, not a copy. Reading it again after a canvas change
        // refills it in place, which would disturb a caller still looping over it.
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
        EmitScene();
        var list = SortedCanvases;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // A nested canvas is skipped because Walk reaches it through its root; starting from
            // it as well would draw its graphics twice.
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            Walk(c.transform, 1f, null);
        }
        return _list;
    }

    private void EmitScene()
    {
        if ((SceneRenderers.Count == 0 && world.Particles.Count == 0) || MainCamera is not { } cam) return;
        if (SceneOrderDirty)
        {
            SceneRenderers.Sort(ByRendererOrder);
            SceneOrderDirty = false;
        }
        var toScreen = cam.WorldToScreenMatrix;
        foreach (var r in SceneRenderers)
        {
            if (!r.isActiveAndEnabled || r.GetComponent<MeshFilter>()?.sharedMesh is not { Indices.Count: > 0 } mesh) continue;
            var m = r.sharedMaterial;
            var cmd = new DrawCommand
            {
                Kind = DrawKind.Mesh,
                World = r.transform.localToWorldMatrix * toScreen,
                Mesh = mesh,
                Texture = m?.mainTexture,
                Alpha = 1f,
                Source = r,
            };
            Add(cmd, m);
        }
        // Particle systems outside the canvases fly in the scene, in world units.
        foreach (var ps in world.Particles)
        {
            if (!ps.isActiveAndEnabled || ps.particleCount == 0 || ps.canvas is not null) continue;
            var mesh = ps.GetMesh();
            if (mesh.Indices.Count == 0) continue;
            Add(new DrawCommand
            {
                Kind = DrawKind.Mesh,
                World = ps.transform.localToWorldMatrix * toScreen,
                Mesh = mesh,
                Texture = ps.mainTexture,
                Alpha = 1f,
                Source = ps,
            }, ps.HasOwnMaterial ? ps.material : null);
        }
    }

    /// <summary>Adds a command drawn with a material: its blend and colour, and a Flowlight's band of light after it.</summary>
    private void Add(DrawCommand cmd, Material? m)
    {
        if (m is not null)
        {
            cmd.Blend = m.shader.Blend;
            if (m.color != Color.white) cmd.Tint = m.color;
        }
        _list.Commands.Add(cmd);
        if (m is not { shader.Shimmer: true } || cmd.Mesh is null) return;
        if (!_shimmers.TryGetValue(cmd.Source!, out var band)) _shimmers.Add(cmd.Source!, band = new Mesh());
        Shimmer(cmd.Mesh, band, (float)(world.Time.UnscaledTime * m.flowSpeed));
        cmd.Mesh = band;
        // The band keeps the command's matrix, clip, alpha and texture; the tint is dropped, so
        // the material's colour does not dye the light.
        cmd.Blend = DrawBlend.Additive;
        cmd.Fringe = null;
        cmd.Tint = null;
        _list.Commands.Add(cmd);
    }

    /// <summary>The same triangles, lit by a slanted band that crosses the mesh's width once per unit of phase.</summary>
    internal static void Shimmer(Mesh source, Mesh band, float phase)
    {
        band.Vertices.Clear();
        band.Indices.Clear();
        band.Indices.AddRange(source.Indices);
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var v in source.Vertices)
        {
            x0 = MathF.Min(x0, v.position.X); x1 = MathF.Max(x1, v.position.X);
            y0 = MathF.Min(y0, v.position.Y); y1 = MathF.Max(y1, v.position.Y);
        }
        // The floor of 0.001 keeps the divisions below finite for a mesh without width or height.
        var w = MathF.Max(1e-3f, x1 - x0);
        var h = MathF.Max(1e-3f, y1 - y0);
        // Only the fraction of phase counts, stretched from 0..1 to -0.3..1.3 so that the centre
        // starts and ends beyond the edges. Phase 2.5 gives centre 0.5.
        var centre = (phase - MathF.Floor(phase)) * 1.6f - 0.3f;
        foreach (var v in source.Vertices)
        {
            // The position across the width, sheared by height: -0.15 at the lower left corner,
            // 1.15 at the upper right. Light falls off as a Gaussian around centre, so with centre
            // 0.5 an opaque vertex in the middle has u 0.5, d 0, light 0.6 and byte 153.
            var u = (v.position.X - x0) / w + 0.3f * (v.position.Y - y0) / h - 0.15f;
            var d = (u - centre) / 0.15f;
            var light = MathF.Exp(-d * d) * 0.6f * (v.color.a / 255f);
            var c = (byte)(light * 255);
            band.Vertices.Add(v with { color = new Color32(c, c, c, c) });
        }
    }

    private void Walk(Transform t, float alpha, Rect? clip)
    {
        var go = t.gameObject;
        // activeSelf is enough here: the descent stops at the first inactive object, and Build
        // starts only from active roots.
        if (!go.activeSelf) return;
        var comps = go._components;
        // Groups, masks and the canvas get a pass of their own, so they act on this object's
        // graphics wherever they sit in the component list. Under a parent alpha of 0.5, a group
        // of 0.5 gives 0.25, or 0.5 when it ignores parents.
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
                // A disabled canvas hides its whole subtree, not just its own graphics.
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
        // Culling by rectangle holds only for graphics that stay inside theirs; others may reach
        // into the clip from outside, so they are drawn regardless.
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
        Add(cmd, g.HasOwnMaterial ? g.material : null);
    }
}
