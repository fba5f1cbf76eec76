using Wrenly.Engine.WebView;
using Wrenly.Host.LuaBridge;

namespace Wrenly.Host.Bridges;

/// <summary>
/// Connects the web view among this object's children to the Lua panel "UIWebViewPanel": the page's messages
/// "videoFinish" and "pageBack" become Lua calls, the page's requests to close the view are refused, and Lua
/// loads, shows, hides and places the view.
/// </summary>
public sealed class WebViewBridge : Behaviour
{
    public const string LuaPanel = "UIWebViewPanel";
    private const float TRANSITION_S = 0.4f;

    public WebView? webView;
    public bool videoFinished;

    protected override void Awake()
    {
        WebViewSettings.AllowAutoPlay = true;
        webView = GetComponentInChildren<WebView>(true);
        if (webView is null) return;
        webView.OnMessageReceived += OnMessageReceived;
        webView.OnShouldClose = _ => false;
    }

    protected override void Start() => webView?.SetZoomEnabled(true);

    public void LoadUrl(string url)
    {
        if (webView is null) return;
        webView.Show(false, WebViewEdge.None, TRANSITION_S);
        webView.Load(url);
    }

    public void Show() => webView?.Show(false, WebViewEdge.None, TRANSITION_S);

    public void Hide() => webView?.Hide(false, WebViewEdge.None, TRANSITION_S);

    public void SetTopSpace(int top) => webView?.SetTopSpace(top);

    public bool GetVideoFinished() => videoFinished;

    private void OnMessageReceived(WebView view, WebViewMessage message)
    {
        switch (message.Path)
        {
            case "videoFinish":
                Log.Info("video is Finish: " + message.RawMessage);
                videoFinished = true;
                LuaScripts.WebViewPanel.OnVideoFinished();
                break;
            case "pageBack":
                Log.Info("web back btn clicked: " + message.RawMessage);
                LuaScripts.WebViewPanel.OnPageBack();
                break;
        }
    }

    protected override void OnDestroy()
    {
        if (webView is not null) webView.OnMessageReceived -= OnMessageReceived;
    }
}
