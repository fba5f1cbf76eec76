/*
 * Drives the web view against real Chromium pages, through a rig that owns the view, a world and a
 * scripted pointer. The tests load a small page, let it settle, act on it by script or by pointer,
 * then compare what the page reports with what the view shows. Input and pictures arrive
 * asynchronously, so results are mostly polled for with a condition and a description of what is
 * awaited. Script results come back as JSON text, which is why expected strings carry their own
 * quotes.
 */
using System.Numerics;
using Wrenly.Engine.Core;
using Wrenly.Engine.Input;
using Wrenly.Engine.UI;
using Wrenly.Engine.WebView;
using Wrenly.Tests.Shared;

namespace Wrenly.Engine.Chromium.Tests;

[Collection("facade")]
public class WebViewTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    /// <summary>
    /// Four ways for a page to request a wrenly: address: a clicked link, a script setting the
    /// location, an iframe built by script and one inserted as markup. The query values cover an
    /// HTML-escaped ampersand, percent-encoded UTF-8 and an encoded space.
    /// </summary>
    private const string Senders = """
        <!doctype html><html><body style="margin:0">
        <a id="a" href="wrenly://fromAnchor?word=apple&amp;n=1">go</a>
        <script>
          function viaHref() { location.href = 'wrenly://fromHref?x=%E4%BD%A0%E5%A5%BD&y=a%20b'; }
          function viaFrame() { const f = document.createElement('iframe'); f.src = 'wrenly://fromIframe?k=v'; document.body.appendChild(f); }
          function viaMarkup() { document.body.insertAdjacentHTML('beforeend', '<iframe src="wrenly://fromMarkup?m=1"></iframe>'); }
        </script></body></html>
        """;

    [ChromiumFact]
    public void Message_urls_of_every_kind_reach_the_view_as_path_and_query_and_the_page_stays()
    {
        using var rig = new WebRig(chromium);
        var got = new List<WebViewMessage>();
        rig.View.OnMessageReceived += (_, m) => got.Add(m);
        var url = chromium.Page("senders.html", Senders);
        rig.View.Load(url);
        rig.Settle();

        rig.Eval("document.getElementById('a').click()");
        rig.Eval("viaHref()");
        rig.Eval("viaFrame()");
        rig.Eval("viaMarkup()");
        rig.Until(() => got.Count >= 4, "four messages");

        // Comparing the full list checks the order as well, and fails if a request was reported
        // twice by then.
        Assert.Equal(["fromAnchor", "fromHref", "fromIframe", "fromMarkup"], got.Select(m => m.Path));
        Assert.Equal("apple", got[0].Arg("word"));
        Assert.Equal("1", got[0].Arg("n"));
        Assert.Equal("你好", got[1].Arg("x"));
        Assert.Equal("a b", got[1].Arg("y"));
        Assert.Equal("v", got[2].Arg("k"));
        // The link and the location change would normally navigate away; the unchanged address
        // shows that they were only turned into messages.
        Assert.Equal("\"" + url + "\"", rig.Eval("location.href"));
    }

    /// <summary>
    /// At 640 by 360 the three coloured blocks and the field fill one quarter each, so a point
    /// identifies its element by colour and by the id pushed to the lists.
    /// </summary>
    private const string Board = """
        <!doctype html><html><body style="margin:0">
        <style>div{position:absolute;width:320px;height:180px}</style>
        <div id="red" style="left:0;top:0;background:#f00"></div>
        <div id="green" style="left:320px;top:0;background:#0f0"></div>
        <div id="blue" style="left:0;top:180px;background:#00f"></div>
        <input id="field" style="position:absolute;left:330px;top:200px;width:280px;height:140px;font-size:40px">
        <script>
          window.hits = [];
          window.over = [];
          for (const id of ['red', 'green', 'blue']) {
            document.getElementById(id).addEventListener('click', () => hits.push(id));
            document.getElementById(id).addEventListener('mouseover', () => over.push(id));
          }
          window.close = window.close; // the host's handler stays in place
        </script></body></html>
        """;

    /// <summary>
    /// The margins of 200 and 60 tolerate small colour shifts; any other colour is returned as its
    /// numbers, so a failed comparison shows what was there.
    /// </summary>
    private static string Named(Wrenly.Engine.Rendering.Color32 c) =>
        c.r > 200 && c.g < 60 && c.b < 60 ? "red" : c.g > 200 && c.r < 60 && c.b < 60 ? "green" : c.b > 200 && c.r < 60 && c.g < 60 ? "blue" : $"{c.r},{c.g},{c.b}";

    [ChromiumFact]
    public void The_page_is_drawn_into_the_texture_and_a_click_there_hits_the_element_drawn_at_that_point()
    {
        using var rig = new WebRig(chromium);
        rig.View.Load(chromium.Page("board.html", Board));
        rig.Settle();
        // The texture can be missing or still lack the page when loading settles, so this waits
        // for the middle of the green block.
        rig.Until(() => rig.View.texture is { } t && Named(t.GetPixel(480, t.height - 90)) == "green", "the page's picture");

        var tex = rig.View.texture!;
        Assert.Equal((640, 360), (tex.width, tex.height));
        // Texture rows count from the bottom: the red quarter is at the top left of the page.
        Assert.Equal(("red", "green", "blue"), (Named(tex.GetPixel(160, 270)), Named(tex.GetPixel(480, 270)), Named(tex.GetPixel(160, 90))));

        // Each click goes through the window's pointer and the event system, at the point where the colour is drawn.
        rig.Pointer.Click(rig.ScreenOf(480, 90)).Idle().Click(rig.ScreenOf(100, 300)).Idle().Click(rig.ScreenOf(40, 40));
        // An empty pointer queue means the script has been played, and the view's idle task means
        // its input was passed on. The page's own count is still polled afterwards.
        rig.Until(() => rig.Pointer.Pending == 0 && rig.View.Idle.IsCompleted, "the clicks");
        rig.Until(() => rig.Eval("hits.length") == "3", "three hits");
        // The points, measured from the top left of the page, were green, blue and red in that
        // order, so this also shows that clicks are not reordered.
        Assert.Equal("[\"green\",\"blue\",\"red\"]", rig.Eval("hits"));

        // The mouse moving over the page without a button reaches it too.
        rig.Pointer.MoveTo(rig.ScreenOf(480, 100)).Idle();
        rig.Until(() => rig.Pointer.Pending == 0 && rig.View.Idle.IsCompleted, "the move");
        rig.Until(() => rig.Eval("over[over.length - 1]") == "\"green\"", "the hover over green");

        // A tap on the field focuses it; typed text and keys reach it.
        rig.Pointer.Click(rig.ScreenOf(450, 260));
        rig.Until(() => rig.Pointer.Pending == 0 && rig.View.Idle.IsCompleted, "the tap");
        rig.Until(() => rig.Eval("document.activeElement.id") == "\"field\"", "the field focused");
        rig.Typing = "cats";
        // This tick runs a frame with the text before Backspace is queued, so "cats" is typed
        // first and then loses its last letter.
        rig.World.Tick();
        rig.Pointer.Key(KeyCode.Backspace, true).Key(KeyCode.Backspace, false);
        rig.Until(() => rig.Pointer.Pending == 0 && rig.View.Idle.IsCompleted, "the keys");
        Assert.Equal("\"cat\"", rig.Eval("document.getElementById('field').value"));

        // The wheel scrolls the page; with zooming allowed, control and the wheel zoom it instead.
        rig.Eval("document.body.style.height = '2000px'");
        // The body was made taller than the 360 pixel view so that there is something to scroll.
        // The pointer rests on the blue block, and three notches down move the page 3 * 40 = 120
        // pixels.
        rig.Pointer.MoveTo(rig.ScreenOf(300, 300)).Scroll(new System.Numerics.Vector2(0, -3)).Idle();
        rig.Until(() => rig.Pointer.Pending == 0 && rig.View.Idle.IsCompleted, "the wheel");
        rig.Until(() => rig.Eval("scrollY") == "120", "the page scrolled by three lines");
        rig.View.SetZoomEnabled(true);
        // Control is held only around the wheel step; one notch up takes the zoom from 1 to 1.25,
        // both in the view and in the page's visual viewport.
        rig.Pointer.Key(KeyCode.LeftControl, true).Scroll(new System.Numerics.Vector2(0, 1)).Key(KeyCode.LeftControl, false).Idle();
        rig.Until(() => rig.Pointer.Pending == 0 && rig.View.Idle.IsCompleted, "the zoom");
        Assert.Equal(1.25f, rig.View.Zoom);
        rig.Until(() => rig.Eval("visualViewport.scale") == "1.25", "the page zoomed");
    }

    [ChromiumFact]
    public void A_page_that_closes_itself_stays_open_unless_the_host_agrees()
    {
        using var rig = new WebRig(chromium);
        var url = chromium.Page("closer.html", "<!doctype html><p>bye</p>");
        rig.View.Load(url);
        rig.Settle();
        rig.Eval("window.close()");
        // Settling gives the close request time to arrive, so that the checks below would notice a
        // view that had closed.
        rig.Settle();
        Assert.False(rig.View.Closed);
        Assert.True(rig.View.Shown);
        Assert.Equal("\"" + url + "\"", rig.Eval("location.href"));

        // With no handler set the request was refused; a handler returning true lets the same call
        // close the view.
        rig.View.OnShouldClose = _ => true;
        rig.Eval("window.close()");
        rig.Until(() => rig.View.Closed, "the close the host agreed to");
    }

    [ChromiumFact]
    public void Moving_the_frame_resizes_the_page_and_its_pictures()
    {
        using var rig = new WebRig(chromium);
        rig.View.Load(chromium.Page("size.html", "<!doctype html><body style='margin:0;background:#0a0'>"));
        rig.Settle();
        rig.View.Frame = new Rect(100, 50, 400, 300);
        rig.View.SetTopSpace(120);
        rig.Settle();
        // The top space replaces the frame's Y of 50 with 120 and leaves its X and size alone.
        Assert.Equal(new Rect(100, 120, 400, 300), rig.View.Frame);
        Assert.Equal("[400,300]", rig.Eval("[innerWidth, innerHeight]"));
        rig.Until(() => rig.View.texture is { width: 400, height: 300 }, "a picture of the new size");
        var rt = rig.View.rectTransform;
        // The frame counts Y downwards and the anchored position upwards, so 120 from the top
        // becomes -120.
        Assert.Equal(new System.Numerics.Vector2(100, -120), rt.anchoredPosition);
    }
}
