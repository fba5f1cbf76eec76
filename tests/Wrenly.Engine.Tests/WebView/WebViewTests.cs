/*
 * Covers two sides of the web view: reading message URLs into a path and arguments, and moving,
 * fading and hiding the view. The transition tests build a scene whose clock advances 0.1 seconds
 * per frame, so a state halfway through an animation can be checked by counting frames.
 */
using System.Numerics;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;
using Wrenly.Engine.WebView;

namespace Wrenly.Engine.Tests.WebView;

public class WebViewMessageTests
{
    /// <summary>
    /// A null path means that the URL is no message at all: its scheme has to stand at the start,
    /// in upper or lower case.
    /// </summary>
    public static TheoryData<string, string?, string[]> Urls => new()
    {
        { "wrenly://pageBack", "pageBack", [] },
        { "wrenly://videoFinish/", "videoFinish", [] },
        // The path keeps its case (Uri would lower-case it as a host name).
        { "wrenly://U3D_StartRecord?type=word&content=apple", "U3D_StartRecord", ["type=word", "content=apple"] },
        { "WRENLY:U3D_StopRecord#top", "U3D_StopRecord", [] },
        { "wrenly://say?text=a+b%26c&text=second&flag", "say", ["text=a b&c", "flag="] },
        { "wrenly://say?t=%E4%BD%A0%E5%A5%BD", "say", ["t=你好"] },
        { "https://example.org/wrenly://pageBack", null, [] },
        { "", null, [] },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void A_message_url_is_read_as_path_and_arguments(string url, string? path, string[] args)
    {
        var m = WebViewMessage.Parse(url, "wrenly");
        Assert.Equal(path, m?.Path);
        if (m is null) return;
        Assert.Equal(url, m.RawMessage);
        // Arguments are compared as an ordered list, so a repeated key keeps both values, and a
        // key without "=" has an empty value.
        Assert.Equal(args, m.Args.Select(a => a.Key + "=" + a.Value));
    }
}

public class WebViewTransitionTests
{
    private static (World, Wrenly.Engine.WebView.WebView) Scene()
    {
        var world = new World(new ManualClock { FrameStep = 0.1 });
        var canvas = world.CreateObject("Canvas", ui: true).AddComponent<Canvas>();
        var view = world.CreateObject("Web", canvas.transform, ui: true).AddComponent<Wrenly.Engine.WebView.WebView>();
        view.Frame = new Rect(100, 50, 400, 300);
        return (world, view);
    }

    [Fact]
    public void Showing_fades_and_slides_in_over_its_duration_and_hiding_takes_input_away_at_once()
    {
        var (world, view) = Scene();
        using var _ = world;
        view.Hide(false, WebViewEdge.None, 0);
        Assert.Equal(0f, view.color.a);
        Assert.False(view.raycastTarget);

        var done = 0;
        view.Show(true, WebViewEdge.Left, 0.4f, () => done++);
        world.RunFrames(2);
        // Two frames of 0.1 out of 0.4 seconds are half the way, so alpha is near 0.5. X starts
        // one width to the left, at 100 - 400 = -300, and is near -100 by now.
        Assert.InRange(view.color.a, 0.45f, 0.55f);
        Assert.InRange(view.rectTransform.anchoredPosition.X, 100 - 400 * 0.55f, 100 - 400 * 0.45f);
        // Five frames make 0.5 seconds, past the end, and the callback must have run just once.
        world.RunFrames(3);
        Assert.Equal((1f, 1), (view.color.a, done));
        // Frame counts Y downwards while anchoredPosition counts it upwards, so 50 becomes -50.
        Assert.Equal(new Vector2(100, -50), view.rectTransform.anchoredPosition);
        Assert.True(view.Shown && view.raycastTarget);

        view.Hide(false, WebViewEdge.Bottom, 0.4f);
        Assert.False(view.Shown || view.raycastTarget);
        world.RunFrames(2);
        // Without a fade the view stays opaque while it slides down, and alpha drops to 0 only at
        // the end.
        Assert.Equal(1f, view.color.a);
        Assert.True(view.rectTransform.anchoredPosition.Y < -50);
        world.RunFrames(3);
        Assert.Equal(0f, view.color.a);
    }

    [Fact]
    public void The_top_space_moves_the_frame_and_keeps_its_size()
    {
        var (world, view) = Scene();
        using var _ = world;
        view.SetTopSpace(120);
        Assert.Equal(new Rect(100, 120, 400, 300), view.Frame);
        Assert.Equal(new Vector2(400, 300), view.rectTransform.sizeDelta);
        Assert.Equal(new Vector2(100, -120), view.rectTransform.anchoredPosition);
    }
}
