using System.Numerics;
using Wrenly.Engine.UI;
using Wrenly.Engine.WebView;

namespace Wrenly.Host.Tests.Web;

/// <summary>
/// WebRig swaps the static WebPages.Provider, and xUnit does not run tests of one collection side
/// by side.
/// </summary>
[Collection("facade")]
public class WebViewTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    /// <summary>
    /// The percent escapes and the &amp;amp; in the anchor check that arguments arrive decoded.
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
        // Eval returns once the script has its result, which may be before its message arrives, so
        // the count is awaited separately.
        rig.Until(() => got.Count >= 4, "four messages");

        Assert.Equal(["fromAnchor", "fromHref", "fromIframe", "fromMarkup"], got.Select(m => m.Path));
        Assert.Equal("apple", got[0].Arg("word"));
        Assert.Equal("1", got[0].Arg("n"));
        Assert.Equal("你好", got[1].Arg("x"));
        Assert.Equal("a b", got[1].Arg("y"));
        Assert.Equal("v", got[2].Arg("k"));
        // Eval gives JSON text, hence the quotes around the address.
        Assert.Equal("\"" + url + "\"", rig.Eval("location.href"));
    }
}
