/*
 * Drives one browser tab through a Puppeteer page and a DevTools session. OpenAsync has to finish
 * first: it installs the message binding, page script, viewport and event handlers, then starts
 * the screencast, and only then hands out the object. From there data flows two ways: browser
 * callbacks come in through OnPost, OnCdpMessage and the page handlers and leave as events, while
 * the public methods send commands out. The stored size links viewport and screencast, and the
 * disposed flag stops late pictures.
 */
using System.Text.Json;
using PuppeteerSharp;
using StbImageSharp;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.WebView;

namespace Wrenly.Engine.Chromium;

/// <summary>One Chromium tab: its pictures come from a screencast, its input from dispatched events.</summary>
public sealed class ChromiumPage : IWebPage
{
    private readonly IPage _page;
    private readonly ICDPSession _cdp;
    private readonly string _scheme;
    /// <summary>
    /// Last size asked for. StartScreencastAsync reads it as the picture limit and SetViewportAsync
    /// compares against it, so it must be updated before a screencast is restarted.
    /// </summary>
    private int _width, _height;
    private bool _disposed;

    private ChromiumPage(IPage page, ICDPSession cdp, string scheme, int width, int height)
    {
        _page = page;
        _cdp = cdp;
        _scheme = scheme;
        _width = width;
        _height = height;
    }

    public event Action<string>? MessageUrl;
    public event Action? CloseRequested;
    public event Action<string>? PageFinished;
    public event Action<int, string, string>? PageError;
    /// <summary>
    /// Like the other events, raised straight from the browser callback without a switch to another
    /// thread; subscribers that need a certain thread must marshal themselves.
    /// </summary>
    public event Action<byte[], int, int>? Frame;

    /// <summary>The protocol session the page's pictures and input use (benchmarks time plain calls on it).</summary>
    public ICDPSession Session => _cdp;
    public IPage Page => _page;

    internal static async Task<ChromiumPage> OpenAsync(IPage page, string scheme, int width, int height)
    {
        var cdp = await page.CreateCDPSessionAsync().ConfigureAwait(false);
        var p = new ChromiumPage(page, cdp, scheme, width, height);
        // The binding and the new-document script act on later navigations, so both are in place
        // before the caller can get the page and load a URL.
        await page.ExposeFunctionAsync<string, bool>(PageScript.Binding, p.OnPost).ConfigureAwait(false);
        await page.EvaluateExpressionOnNewDocumentAsync(PageScript.For(scheme)).ConfigureAwait(false);
        await page.SetViewportAsync(new ViewPortOptions { Width = width, Height = height, DeviceScaleFactor = 1 }).ConfigureAwait(false);
        // The setting is read once per page here; changing it later does not affect a page already
        // open.
        if (!WebViewSettings.AllowJavaScript) await page.SetJavaScriptEnabledAsync(false).ConfigureAwait(false);
        page.Load += (_, _) => p.PageFinished?.Invoke(page.Url);
        page.Response += (_, e) =>
        {
            // Limited to navigations of the main frame: a 404 for the document raises PageError
            // with 404, while a 404 for an image or inside an iframe is ignored.
            if (e.Response.Request.IsNavigationRequest && e.Response.Frame == page.MainFrame && (int)e.Response.Status >= 400)
                p.PageError?.Invoke((int)e.Response.Status, e.Response.StatusText ?? "", e.Response.Url);
        };
        page.RequestFailed += (_, e) =>
        {
            // No HTTP status exists when a request fails outright, so -1 marks this case apart
            // from the 400 and higher codes above.
            if (e.Request.IsNavigationRequest && e.Request.Frame == page.MainFrame)
                p.PageError?.Invoke(-1, e.Request.FailureText ?? "failed", e.Request.Url);
        };
        page.Popup += (_, e) => _ = e.PopupPage.CloseAsync();
        // Subscribed before the screencast starts, so the first picture already finds its handler.
        cdp.MessageReceived += p.OnCdpMessage;
        await p.StartScreencastAsync().ConfigureAwait(false);
        return p;
    }

    /// <summary>
    /// Called by the page script through the exposed binding. The script's window.close posts the
    /// scheme followed by "://__close", which becomes CloseRequested; any other URL, even one that
    /// Parse turns into null, goes to MessageUrl unchanged. The return value only completes the
    /// promise on the page's side.
    /// </summary>
    private bool OnPost(string url)
    {
        var m = WebViewMessage.Parse(url, _scheme);
        if (m is not null && m.Path == "__close") CloseRequested?.Invoke();
        else MessageUrl?.Invoke(url);
        return true;
    }

    private Task StartScreencastAsync() =>
        _cdp.SendAsync("Page.startScreencast", new { format = "jpeg", quality = 85, maxWidth = _width, maxHeight = _height, everyNthFrame = 1 });

    private void OnCdpMessage(object? sender, MessageEventArgs e)
    {
        // The session delivers other protocol events here too, and a picture already on its way
        // can arrive after Dispose has begun.
        if (e.MessageID != "Page.screencastFrame" || _disposed) return;
        try
        {
            var data = (JsonElement)(object)e.MessageData;
            var session = data.GetProperty("sessionId").GetInt32();
            // Chromium holds back further pictures until earlier ones are acknowledged.
            // Acknowledging before decoding, without waiting for the reply, keeps the stream
            // moving even when this picture turns out to be unreadable.
            _ = _cdp.SendAsync("Page.screencastFrameAck", new { sessionId = session }).ContinueWith(_ => { }, TaskScheduler.Default);
            var bytes = Convert.FromBase64String(data.GetProperty("data").GetString() ?? "");
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            // The size comes from the decoded picture, not from the stored fields, because a
            // picture taken before a resize may still arrive. The array holds width × height × 4
            // bytes, so 800 × 600 gives 1,920,000.
            Frame?.Invoke(image.Data, image.Width, image.Height);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning("web: a page picture could not be read: {0}", ex.Message);
        }
    }

    public async Task LoadUrlAsync(string url)
    {
        try
        {
            // Returns once the load event fires, or gives up after 30 seconds. A
            // NavigationException is logged and swallowed, so normal completion does not prove
            // that the page loaded.
            await _page.GoToAsync(url, new NavigationOptions { WaitUntil = [WaitUntilNavigation.Load], Timeout = 30000 }).ConfigureAwait(false);
        }
        catch (NavigationException e)
        {
            // Failed loads reach the page-error event through the request events; this is only the loader's view.
            Log.Warning("web: {0} did not load: {1}", url, e.Message);
        }
    }

    // Results are read by the host, never put into a page: the text is kept as it is, without \u escapes.
    private static readonly JsonSerializerOptions PlainJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Runs the script in the page, waits for a promise if it yields one, and returns the value as
    /// JSON text: 1+1 gives 2, and a string keeps its quotes. A result without a value, such as
    /// undefined, gives null, whereas JavaScript null gives the text "null". A script that throws
    /// surfaces as EvaluationFailedException.
    /// </summary>
    public async Task<string?> EvaluateAsync(string script)
    {
        var r = await _cdp.SendAsync("Runtime.evaluate", new { expression = script, returnByValue = true, awaitPromise = true }).ConfigureAwait(false);
        if (r is not JsonElement el) return null;
        if (el.TryGetProperty("exceptionDetails", out var ex))
            throw new EvaluationFailedException(ex.TryGetProperty("exception", out var x) && x.TryGetProperty("description", out var d) ? d.GetString() ?? "script error" : "script error");
        var result = el.GetProperty("result");
        return result.TryGetProperty("value", out var v) ? JsonSerializer.Serialize(v, PlainJson) : null;
    }

    /// <summary>
    /// Null until SetUserAgentAsync has succeeded; until then the browser is asked for its own
    /// string.
    /// </summary>
    private string? _userAgent;

    public async Task<string> GetUserAgentAsync() => _userAgent ?? await _page.Browser.GetUserAgentAsync().ConfigureAwait(false);

    public async Task SetUserAgentAsync(string userAgent)
    {
        await _page.SetUserAgentAsync(userAgent).ConfigureAwait(false);
        _userAgent = userAgent;
    }

    public async Task SetViewportAsync(int width, int height)
    {
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        await _page.SetViewportAsync(new ViewPortOptions { Width = width, Height = height, DeviceScaleFactor = 1 }).ConfigureAwait(false);
        // The picture limits are fixed when a screencast starts, so a new size needs a stop and a
        // start; the fields set above supply the new limits.
        await _cdp.SendAsync("Page.stopScreencast").ConfigureAwait(false);
        await StartScreencastAsync().ConfigureAwait(false);
    }

    public Task SetZoomAsync(float scale) => _cdp.SendAsync("Emulation.setPageScaleFactor", new { pageScaleFactor = scale });

    public Task PointerAsync(WebPointerKind kind, float x, float y, int clickCount = 1, float wheelX = 0, float wheelY = 0)
    {
        var type = kind switch
        {
            WebPointerKind.Down => "mousePressed",
            WebPointerKind.Up => "mouseReleased",
            WebPointerKind.Wheel => "mouseWheel",
            _ => "mouseMoved",
        };
        // Only presses and releases carry a click count. A wheel event with wheelY 120 goes out as
        // mouseWheel with button "none", buttons 0, clickCount 0 and deltaY 120; a release names
        // the left button but reports buttons 0, since it is no longer held.
        var pressed = kind is WebPointerKind.Down or WebPointerKind.Up;
        return _cdp.SendAsync("Input.dispatchMouseEvent", new
        {
            type, x, y,
            button = pressed || kind == WebPointerKind.Move ? "left" : "none",
            buttons = kind is WebPointerKind.Down or WebPointerKind.Move ? 1 : 0,
            clickCount = pressed ? clickCount : 0,
            deltaX = wheelX, deltaY = wheelY,
        });
    }

    /// <summary>
    /// Windows virtual key codes, with the text a key types. Enter alone has text here, which makes
    /// KeyAsync send it as a keyDown.
    /// </summary>
    private static readonly Dictionary<string, (int Code, string Text)> KeyCodes = new()
    {
        ["Backspace"] = (8, ""), ["Tab"] = (9, ""), ["Enter"] = (13, "\r"), ["Delete"] = (46, ""),
        ["ArrowLeft"] = (37, ""), ["ArrowUp"] = (38, ""), ["ArrowRight"] = (39, ""), ["ArrowDown"] = (40, ""),
    };

    public async Task KeyAsync(string key)
    {
        // Enter gives 13 and a carriage return, so keyDown is sent; ArrowLeft gives 37 without
        // text, so rawKeyDown is sent. A key missing from the table goes out with code 0 and no
        // text, so ordinary typing belongs in InsertTextAsync.
        var (code, text) = KeyCodes.TryGetValue(key, out var k) ? k : (0, "");
        await _cdp.SendAsync("Input.dispatchKeyEvent", new { type = text.Length > 0 ? "keyDown" : "rawKeyDown", key, code = key, windowsVirtualKeyCode = code, text }).ConfigureAwait(false);
        await _cdp.SendAsync("Input.dispatchKeyEvent", new { type = "keyUp", key, code = key, windowsVirtualKeyCode = code }).ConfigureAwait(false);
    }

    public Task InsertTextAsync(string text) => _cdp.SendAsync("Input.insertText", new { text });

    public void Dispose()
    {
        if (_disposed) return;
        // Set before the close so that pictures arriving meanwhile are dropped and a second call
        // returns at once. The close blocks the caller for at most three seconds, and a failure is
        // only logged.
        _disposed = true;
        _cdp.MessageReceived -= OnCdpMessage;
        try { _page.CloseAsync().Wait(TimeSpan.FromSeconds(3)); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning("web: closing a page: {0}", e.Message); }
    }
}
