/*
 * Builds a small UI scene, lets it lay itself out, writes it with LayoutSnapshot.Write and reads
 * the JSON back to check it. The scene is larger than its design resolution, so each expected
 * rectangle is a design-unit value times 1.25, with y counted down from the window's top. The
 * elements cover the cases a snapshot must tell apart: tappable or not, text that fits or does
 * not, things that draw nothing, and a row clipped by its scroll view.
 */
using System.Numerics;
using System.Text.Json;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;
using UIText = Wrenly.Engine.UI.Text;

namespace Wrenly.Engine.Tests.UI;

public class LayoutSnapshotTests
{
    [Fact]
    public void Writes_shown_graphics_and_taps_in_window_pixels_with_scroll_clips_and_text_fit()
    {
        // 1600x900 fits the 1280x720 design at 1.25.
        using var s = new UiScene(1600, 900);
        s.Canvas.referenceResolution = new Vector2(1280, 720);
        s.Canvas.screenMatchMode = CanvasScaleMode.Expand;
        var button = s.Add<Image>("button", centre: new(-300, 200), size: new(200, 80));
        button.gameObject.AddComponent<Button>();
        var label = s.Add<UIText>("label", button.transform, size: new(200, 80));
        label.fontSize = 20;
        label.text = "wonderfully";                          // 110 wide at 20: fits
        // The text has 15 letters, about 150 wide at size 20 and 75 at size 10, so a box 60 wide
        // cannot hold it at either size.
        var squeezed = s.Add<UIText>("squeezed", size: new(60, 20));
        squeezed.fontSize = 20;
        squeezed.text = "extraordinarily";                  // too long even at 10
        s.Add<Image>("clear").color = Color.clear;         // drawn as nothing: left out
        s.Add<Image>("hidden").gameObject.SetActive(false);

        var view = s.Rect("view", centre: new(300, 0), size: new(200, 200));
        view.gameObject.AddComponent<Image>();
        var content = s.Rect("content", view, size: new(200, 600));
        // Anchors and pivot sit at the top middle, so the content hangs from the view's top edge
        // and its 600 units run down past the 200 in view.
        content.anchorMin = content.anchorMax = content.pivot = new(0.5f, 1);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        s.Add<Image>("row", content, centre: new(0, -250), size: new(200, 50)).gameObject.AddComponent<Button>();
        s.Frames();

        using var stream = new MemoryStream();
        // The writer buffers its output, so it must be disposed before the stream is read on the
        // next line.
        using (var json = new Utf8JsonWriter(stream)) LayoutSnapshot.Write(json, s.World, "test");
        using var doc = JsonDocument.Parse(stream.ToArray());
        var root = doc.RootElement;
        Assert.Equal(("test", 1600, 900, 1.25f), (root.GetProperty("name").GetString(), root.GetProperty("width").GetInt32(),
            root.GetProperty("height").GetInt32(), root.GetProperty("scale").GetSingle()));
        // Nodes are keyed by the last part of their path. ToDictionary throws on a duplicate key,
        // so each element written from this scene needs a name of its own.
        var nodes = root.GetProperty("nodes").EnumerateArray().ToDictionary(n => n.GetProperty("path").GetString()!.Split('/')[^1]);
        Assert.DoesNotContain("clear", nodes.Keys);
        Assert.DoesNotContain("hidden", nodes.Keys);

        // The button's centre is 300 left of and 200 above the window's centre, in design units; y runs down.
        Assert.Equal([800 - 375 - 125, 450 - 250 - 50, 250, 100], Rect(nodes["button"], "rect"));
        Assert.True(nodes["button"].GetProperty("tap").GetBoolean());
        Assert.False(nodes["label"].TryGetProperty("tap", out _));
        Assert.True(nodes["label"].GetProperty("fits").GetBoolean());
        Assert.Equal(20, nodes["label"].GetProperty("shownSize").GetSingle());
        Assert.False(nodes["squeezed"].GetProperty("fits").GetBoolean());
        Assert.Equal(10, nodes["squeezed"].GetProperty("shownSize").GetSingle());

        // A row of a scroll view carries the view's window as its clip; the view itself has none.
        Assert.False(nodes["view"].TryGetProperty("clip", out _));
        Assert.Equal(Rect(nodes["view"], "rect"), Rect(nodes["row"], "clip"));
        // The view is 200 * 1.25 = 250 pixels high, so a top edge more than 250 below the view's
        // top is out of sight, yet the row is still written.
        Assert.True(Rect(nodes["row"], "rect")[1] > Rect(nodes["view"], "rect")[1] + 250, "the row lies below the view's window");
    }

    private static float[] Rect(JsonElement node, string name) => [.. node.GetProperty(name).EnumerateArray().Select(v => v.GetSingle())];
}
