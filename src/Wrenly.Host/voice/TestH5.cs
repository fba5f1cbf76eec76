using System.Globalization;
using System.Text.Json;
using Wrenly.Engine.WebView;
using Wrenly.Host.Bridges;
using Wrenly.Host.Platform;

namespace Wrenly.Host.Voice;

/// <summary>
/// Serves a lesson page that records and scores speech: the page's messages start and stop a recording and play
/// it back through the native speech engine, and the engine's "|" result text comes back (OnXSReturn) as a call of
/// the page's JS_ResponseEvaluateResult_U3D. Each value reaches the page as a JavaScript string literal, so any
/// text (quotes, backslashes, "&lt;/script&gt;") arrives as the same text and never runs as script.
/// </summary>
public sealed class TestH5 : NativeReceiver
{
    public const string PageCallback = "JS_ResponseEvaluateResult_U3D";
    public const string UaMarker = ":Native_abpak ";

    public WebView? webView;
    public INativeActivity? jo;

    protected override IReadOnlyDictionary<string, Action<string>> Messages() =>
        new Dictionary<string, Action<string>> { ["OnXSReturn"] = OnXSReturn };

    protected override void Awake() => WebViewSettings.AllowAutoPlay = true;

    protected override void Start()
    {
        InitXS();
        if (webView is null) return;
        var frame = webView.Frame;
        webView.ChangeUserAgent(
            ua => ua + UaMarker + Shortest(frame.width) + " " + Shortest(frame.height),
            ua => Log.Info("after ua = " + ua));
        webView.OnPageFinished += (_, _) => Log.Info("OnPageFinished");
        webView.OnPageErrorReceived += (_, code, text, url) => Log.Info("OnPageErrorReceived = " + code + " " + text + " " + url);
        webView.OnMessageReceived += OnMessageReceived;
    }

    /// <summary>Takes the current activity; the desktop's speech engine is told to send its result text here.</summary>
    public void InitXS()
    {
        jo = NativeLayer.Current?.CurrentActivity();
        if (jo is not DesktopActivity desktop) return;
        var receivers = desktop.Speech.ResultTextReceivers;
        lock (receivers) receivers.Add(gameObject.name);
    }

    private static string Shortest(float v) => v.ToString(CultureInfo.InvariantCulture);

    private void OnMessageReceived(WebView view, WebViewMessage message)
    {
        Log.Info("From JS Msg = " + message.RawMessage);
        switch (message.Path)
        {
            case "U3D_StartRecord":
                var type = message.Arg("type");
                var content = message.Arg("content");
                Log.Info("type:" + type + " content:" + content);
                Native("starRecord", type, content);
                break;
            case "U3D_StopRecord":
                Native("stopRecord");
                break;
            case "U3D_PlayRecordFile":
                Native("startPlay");
                break;
        }
    }

    public void StopPlayRecord() => Native("stopPlay");

    public void DeallocXS() => Native("deallocEngine");

    private void Native(string method, params object?[] args) =>
        (jo ?? throw new InvalidOperationException("there is no native activity to call " + method)).Call(method, args);

    public void OnXSReturn(string xsResult)
    {
        var parts = (xsResult ?? "").Split('|');
        foreach (var p in parts) Log.Info(p);
        if (parts.Length < 3 || webView is null) return;
        webView.EvaluateJavaScript(CallFor(parts[0], parts[1], parts[2]),
            r => Log.Info("日志 " + r.resultCode + " " + r.data));
    }

    /// <summary>The page call for three values, keeping the separators the pages were written against.</summary>
    public static string CallFor(string r0, string r1, string r2) =>
        PageCallback + "(" + Literal(r0) + "," + Literal(r1) + ", " + Literal(r2) + ")";

    // JSON string encoding: the default encoder also escapes '<', '>', '&', quotes and the line separators.
    private static string Literal(string s) => JsonSerializer.Serialize(s);

    protected override void OnDestroy()
    {
        if (webView is not null) webView.OnMessageReceived -= OnMessageReceived;
        if (jo is not DesktopActivity desktop) return;
        var receivers = desktop.Speech.ResultTextReceivers;
        lock (receivers) receivers.Remove(gameObject.name);
    }
}
