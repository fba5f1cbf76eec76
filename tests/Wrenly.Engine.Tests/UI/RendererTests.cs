/*
 * Checks the draw commands the UI renderer leaves in LastFrame: their order, alpha, clip, meshes
 * and soft edges. Tests add graphics to a UiScene, run frames and read the commands, which must be
 * fetched again after a change. CountingGraphic and SoftTriangle count their own builds, which
 * shows whether a mesh was kept or made anew. The final test calls the event, layout and render
 * steps directly to measure what they allocate.
 */
using System.Numerics;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;
using UIText = Wrenly.Engine.UI.Text;

namespace Wrenly.Engine.Tests.UI;

/// <summary>A quad chart stand-in that counts how often its mesh is built.</summary>
public class CountingGraphic : MeshGraphic
{
    /// <summary>
    /// Goes up once per mesh build, so a test can tell a kept mesh from a rebuilt one.
    /// </summary>
    public int Builds;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Builds++;
        // The mesh object is kept from build to build, so without clearing it the quads would pile
        // up.
        vh.Clear();
        var r = rectTransform.rect;
        // given clockwise on purpose: the mesh must still come out counter-clockwise
        AddQuad(vh, [new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMax, r.yMax), new(r.xMin, r.yMax)], new Color32(10, 20, 30));
    }
}

/// <summary>A triangle whose slanted side gets a soft edge.</summary>
public class SoftTriangle : MeshGraphic
{
    public int Fringes;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        // The last corner is given twice, which folds the quad into a triangle with two sides of
        // 40.
        AddQuad(vh, [new(0, 0), new(40, 0), new(0, 40), new(0, 40)], new Color32(200, 0, 0));
    }

    protected override void OnPopulateFringe(VertexHelper vh)
    {
        Fringes++;
        // The slanted side runs from 40, 0 to 0, 40, so 1, 1 is at right angles to it and points
        // away from the triangle. It is the same at both ends, as the side is straight.
        var outward = Vector2.Normalize(new Vector2(1, 1));
        AddFringe(vh, new(40, 0), new(0, 40), outward, outward, new Color32(200, 0, 0));
    }
}

public class RendererTests
{
    [Fact]
    public void Soft_edges_are_built_with_the_mesh_and_fade_out_beside_it()
    {
        using var s = new UiScene();
        var soft = s.Add<SoftTriangle>("soft");
        s.Add<CountingGraphic>("plain");
        s.Frames(3);
        var commands = s.World.LastFrame.Commands;
        // The plain graphic does not override OnPopulateFringe, so its command carries no fringe.
        Assert.Null(commands[1].Fringe);
        var fringe = commands[0].Fringe!;
        // Three frames have run but the fringe was built once, so it is kept along with the mesh.
        Assert.Equal(1, soft.Fringes);
        // One strip along one side is a quad: four vertices and two triangles.
        Assert.Equal(4, fringe.Vertices.Count);
        Assert.Equal(6, fringe.Indices.Count);
        // Vertex 0 lies on the side at full alpha and vertex 2 on the outer edge at zero, which
        // makes the fade.
        Assert.Equal(255, fringe.Vertices[0].color.a);
        Assert.Equal(0, fringe.Vertices[2].color.a);
        var far = fringe.Vertices[2].position;
        // Vertex 2 belongs to the side's second end, 0, 40, and lies one fringe width out from it.
        Assert.Equal(MeshGraphic.FringeWidth, Vector2.Distance(new Vector2(far.X, far.Y), new Vector2(0, 40)), 3);
        soft.SetVerticesDirty();
        s.Frames();
        Assert.Equal(2, soft.Fringes);
        // The rebuild refills the same fringe object instead of making another.
        Assert.Same(fringe, s.World.LastFrame.Commands[0].Fringe);
    }

    /// <summary>
    /// Names of the drawn elements in drawing order. It expects each command's source to be a
    /// component.
    /// </summary>
    private static string[] Names(UiScene s) => s.World.LastFrame.Commands.Select(c => ((Component)c.Source!).name).ToArray();

    [Fact]
    public void Draws_canvases_by_sorting_order_then_creation_and_parents_before_children()
    {
        using var s = new UiScene();
        var panel = s.Add<Image>("panel");
        s.Add<Image>("child", panel.transform);
        s.Add<Image>("sibling");
        var top = s.World.CreateObject("Top", ui: true).AddComponent<Canvas>();
        // Top is created before Second, yet its higher order draws it last. Second leaves its
        // order unset, like the scene's own canvas, and follows that one because it was created
        // later.
        top.sortingOrder = 2;
        s.Add<Image>("onTop", top.transform);
        var second = s.World.CreateObject("Second", ui: true).AddComponent<Canvas>();
        s.Add<UIText>("label", second.transform).text = "hi";
        s.Frames();
        Assert.Equal(["panel", "child", "sibling", "label", "onTop"], Names(s));
        var label = s.World.LastFrame.Commands[3];
        Assert.Equal(DrawKind.Text, label.Kind);
        Assert.Equal(2, label.Text!.Glyphs.Count);
        // An image without a texture is drawn with the shared white one.
        Assert.Same(Texture2D.White, s.World.LastFrame.Commands[0].Texture);
        Assert.Equal(800, s.World.LastFrame.Width);
    }

    [Fact]
    public void Skips_inactive_and_faded_out_elements_and_multiplies_group_alpha()
    {
        using var s = new UiScene();
        var a = s.Add<Image>("a");
        a.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var b = s.Add<Image>("b", a.transform);
        b.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var c = s.Add<Image>("c", b.transform);
        var own = c.gameObject.AddComponent<CanvasGroup>();
        own.alpha = 0.8f;
        // Without this the alpha would be 0.5 * 0.5 * 0.8 = 0.2; ignoring the parents leaves the
        // group's own 0.8.
        own.ignoreParentGroups = true;
        var hidden = s.Add<Image>("hidden");
        hidden.gameObject.SetActive(false);
        var faded = s.Add<Image>("faded");
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0;
        // It has no group of its own and must vanish with its faded-out parent.
        s.Add<Image>("underFaded", faded.transform);
        s.Add<Image>("disabled").enabled = false;
        s.Frames();
        Assert.Equal(["a", "b", "c"], Names(s));
        Assert.Equal([0.5f, 0.25f, 0.8f], s.World.LastFrame.Commands.Select(x => x.Alpha));
    }

    [Fact]
    public void Masks_clip_to_their_intersection_and_cull_what_lies_outside()
    {
        using var s = new UiScene();
        var outer = s.Rect("outer", size: new(200, 200)); // 300..500, 200..400
        outer.gameObject.AddComponent<RectMask2D>();
        var inner = s.Rect("inner", outer, centre: new(100, 0), size: new(200, 100)); // 400..600, 250..350
        inner.gameObject.AddComponent<RectMask2D>();
        // Centred at 500, 300, this image crosses the right edge of the clip, and being partly
        // visible is enough to keep it.
        s.Add<Image>("inside", inner, size: new(10, 10));
        // Centred at y 500, it lies above both masks and gets no command at all.
        s.Add<Image>("outside", inner, centre: new(0, 200), size: new(10, 10));
        s.Add<Image>("free");
        s.Frames();
        Assert.Equal(["inside", "free"], Names(s));
        // The outer mask ends at x 500 and the inner one starts at 400; in height the inner 250 to
        // 350 lies wholly within the outer.
        Assert.Equal(new Rect(400, 250, 100, 100), s.World.LastFrame.Commands[0].Clip);
        Assert.Null(s.World.LastFrame.Commands[1].Clip);
    }

    [Fact]
    public void Meshes_are_kept_and_rebuilt_only_when_dirty_and_turned_counter_clockwise()
    {
        using var s = new UiScene();
        var g = s.Add<CountingGraphic>("chart");
        s.Frames(3);
        Assert.Equal(1, g.Builds);
        var mesh = s.World.LastFrame.Commands[0].Mesh!;
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var p0 = mesh.Vertices[mesh.Indices[i]].position;
            var p1 = mesh.Vertices[mesh.Indices[i + 1]].position;
            var p2 = mesh.Vertices[mesh.Indices[i + 2]].position;
            // This is twice the triangle's signed area, positive when the corners run
            // counter-clockwise with y up.
            Assert.True((p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X) > 0);
        }

        g.rectTransform.anchoredPosition = new(30, 0); // moving changes the matrix, not the mesh
        s.Frames();
        Assert.Equal(1, g.Builds);
        // The canvas centre is at x 400, plus the move of 30.
        Assert.Equal(430, s.World.LastFrame.Commands[0].World.Translation.X);

        g.rectTransform.sizeDelta = new(50, 50);
        // A frame runs after each of the two changes, so they count as separate builds, two and
        // three, and are not merged into one.
        s.Frames();
        g.SetVerticesDirty();
        s.Frames();
        Assert.Equal(3, g.Builds);
        Assert.Same(mesh, s.World.LastFrame.Commands[0].Mesh);
    }

    [Fact]
    public void Image_fill_and_aspect_shape_the_quad()
    {
        using var s = new UiScene();
        var img = s.Add<Image>("img", size: new(200, 100));
        img.texture = new Texture2D(10, 10);
        // A square texture in a 200x100 box is limited by the height, so it is drawn 100x100, from
        // -50 to 50.
        img.preserveAspect = true;
        s.Frames();
        var v = s.World.LastFrame.Commands[0].Mesh!.Vertices;
        Assert.Equal(-50, v.Min(x => x.position.X));
        Assert.Equal(50, v.Max(x => x.position.X));

        img.preserveAspect = false;
        img.type = ImageType.Filled;
        // A quarter of 200 is 50, measured from the left edge at -100. The uv stops at 0.25 as
        // well, so the texture is cut off and not squeezed.
        img.fillAmount = 0.25f;
        s.Frames();
        v = s.World.LastFrame.Commands[0].Mesh!.Vertices;
        Assert.Equal(-100, v.Min(x => x.position.X));
        Assert.Equal(-50, v.Max(x => x.position.X));
        Assert.Equal(0.25f, v.Max(x => x.uv.X));
    }

    /// <summary>
    /// In the second case two corners of 16 need 32 but the height is 20, so each shrinks to 20 / 2
    /// = 10, in width as well as in height.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 16, 16)] // corners keep their size in a wide card
    [InlineData(200, 20, 16, 10)]  // a thin strip: the corners shrink to half its height
    public void A_sliced_image_keeps_its_corners_and_stretches_the_middle(float w, float h, float border, float corner)
    {
        using var s = new UiScene();
        var img = s.Add<Image>("img", size: new(w, h));
        img.texture = new Texture2D(64, 64);
        img.type = ImageType.Sliced;
        img.sliceBorder = border;
        s.Frames();
        var v = s.World.LastFrame.Commands[0].Mesh!.Vertices;
        var xs = v.Select(x => x.position.X).Distinct().Order().ToArray();
        var ys = v.Select(x => x.position.Y).Distinct().Order().ToArray();
        Assert.Equal(new[] { -w / 2, -w / 2 + corner, w / 2 - corner, w / 2 }, xs);
        // In the thin strip both inner lines fall on y 0, so Distinct leaves three expected values
        // instead of four.
        Assert.Equal(new[] { -h / 2, -h / 2 + corner, h / 2 - corner, h / 2 }.Distinct().ToArray(), ys);
        // the texture's corners map to 16 of its 64 pixels whatever the card's size
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, v.Select(x => x.uv.X).Distinct().Order().ToArray());
    }

    [Fact]
    public void A_still_frame_allocates_nothing()
    {
        using var s = new UiScene();
        var list = s.Rect("list", size: new(300, 500));
        list.gameObject.AddComponent<RectMask2D>();
        list.gameObject.AddComponent<VerticalLayoutGroup>();
        for (var i = 0; i < 50; i++)
        {
            var row = s.Add<Image>("row" + i, list);
            row.gameObject.AddComponent<Button>();
            s.Add<UIText>("label", row.transform).text = "row " + i;
        }
        // Rests the pointer over the list, so that event processing has rows and buttons to search
        // through.
        s.Pointer.MoveTo(UiScene.Screen(0, 100));
        // The first frames do the one-time work of layout and mesh building, which must not be
        // counted.
        s.Frames(3);

        // The counter covers this thread alone, so other tests running in parallel do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            // The three steps are called directly, so nothing else that Frames may do enters the
            // measurement.
            s.World.Events.Process();
            s.World.Layout.Rebuild();
            s.World.UIRenderer.Build();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Makes sure the zero was not reached by drawing nothing.
        Assert.NotEmpty(s.World.LastFrame.Commands);
    }
}
