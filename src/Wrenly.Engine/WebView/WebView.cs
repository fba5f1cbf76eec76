using System.Collections.Concurrent;
using System.Numerics;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Input;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;

namespace Wrenly.Engine.WebView;

/// <summary>The side a web view slides in from when it is shown.</summary>
public enum WebViewEdge { None, Top, Left, Bottom, Right }

/// <summary>
/// A browser page shown inside the window: the page's pictures are drawn as this image at its frame, and the
/// pointer, wheel and keys that reach the image go to the page. The page itself lives in the platform's browser
/// (<see cref="WebPages.Provider"/>), started on first use; everything the browser reports is handed over here
/// and raised on the main thread.
/// </summary>
public class WebView : RawImage, IPointerDownHandler, IPointerUpHandler, IDragHandler, IScrollHandler, IInitializePotentialDragHandler
{
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private Task<IWebPage?>? _page;
    private Task _last = Task.CompletedTask;
    private readonly object _chain = new();
    private (byte[] Rgba, int W, int H)? _pendingFrame;
    private Rect _frame = new(0, 0, 1280, 720);
    private float _zoom = 1f;
    private string? _userAgent;
    private bool _shown = true;
    private (bool Show, bool Fade, WebViewEdge Edge, float Duration, float Elapsed, Action? Done)? _transition;
    private bool _focused;

    /// <summary>A message URL of the provider's scheme, parsed, on the main thread.</summary>
    public event Action<WebView, WebViewMessage>? OnMessageReceived;
    public event Action<WebView, string>? OnPageFinished;
    /// <summary>(view, error code, error text, page URL).</summary>
    public event Action<WebView, int, string, string>? OnPageErrorReceived;
    /// <summary>The page asked to close the view; answering false keeps it open (the default).</summary>
    public Func<WebView, bool>? OnShouldClose { get; set; }

    /// <summary>The last URL asked for.</summary>
    public string Url { get; private set; } = "";
    public int FramesReceived { get; private set; }
    public int MessagesReceived { get; private set; }
    public bool Closed { get; private set; }
    public bool Shown => _shown;

    /// <summary>The work asked of the browser so far, finished (tests and shutdown wait on it).</summary>
    public Task Idle { get { lock (_chain) return _last; } }

    /// <summary>Position and size in the parent's units, origin top-left, y down (as pages count).</summary>
    public Rect Frame
    {
        get => _frame;
        set
        {
            _frame = value;
            ApplyFrame();
            if (_page is not null) Enqueue(p => p.SetViewportAsync(PageWidth, PageHeight));
        }
    }

    public void SetFrame(float x, float y, float width, float height) => Frame = new Rect(x, y, width, height);

    public void SetTopSpace(int top) => Frame = new Rect(_frame.x, top, _frame.width, _frame.height);

    private int PageWidth => Math.Max(1, (int)MathF.Round(_frame.width));
    private int PageHeight => Math.Max(1, (int)MathF.Round(_frame.height));

    protected internal override void Awake()
    {
        base.Awake();
        ApplyFrame();
    }

    private void ApplyFrame()
    {
        var rt = rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(_frame.width, _frame.height);
        rt.anchoredPosition = new Vector2(_frame.x, -_frame.y) + SlideOffset();
    }

    public void Load(string url)
    {
        Url = url ?? "";
        Enqueue(p => p.LoadUrlAsync(Url));
    }

    /// <summary>Runs <paramref name="script"/> in the page; <paramref name="done"/> gets code "0" and the JSON result, or a failure, on the main thread.</summary>
    public void EvaluateJavaScript(string script, Action<WebViewResult>? done = null) =>
        Enqueue(async p =>
        {
            WebViewResult result;
            try { result = new WebViewResult("0", await p.EvaluateAsync(script).ConfigureAwait(false) ?? ""); }
            catch (Exception e) when (e is not OutOfMemoryException) { result = new WebViewResult("-1", e.Message); }
            if (done is not null) _mainThread.Enqueue(() => done(result));
        });

    /// <summary>Changes the page's user agent from the one it has; <paramref name="done"/> gets the new one on the main thread.</summary>
    public void ChangeUserAgent(Func<string, string> change, Action<string>? done = null) =>
        Enqueue(async p =>
        {
            var ua = change(await p.GetUserAgentAsync().ConfigureAwait(false));
            await p.SetUserAgentAsync(ua).ConfigureAwait(false);
            _userAgent = ua;
            if (done is not null) _mainThread.Enqueue(() => done(ua));
        });

    public void SetUserAgent(string userAgent)
    {
        _userAgent = userAgent;
        Enqueue(p => p.SetUserAgentAsync(userAgent));
    }

    /// <summary>The page's user agent: the one set here, else the browser's (asked once the page exists).</summary>
    public string GetUserAgent()
    {
        if (_userAgent is not null) return _userAgent;
        var page = EnsurePage();
        try
        {
            var p = page.GetAwaiter().GetResult();
            return _userAgent = p is null ? "" : p.GetUserAgentAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("web view user agent: {0}", e.Message);
            return "";
        }
    }

    public void SetZoom(float scale)
    {
        _zoom = scale;
        Enqueue(p => p.SetZoomAsync(scale));
    }

    public float Zoom => _zoom;

    /// <summary>Whether the page may be zoomed by the user (ctrl + wheel); the page's own scale stays as set.</summary>
    public bool ZoomEnabled { get; private set; }

    public void SetZoomEnabled(bool on) => ZoomEnabled = on;

    public void Show(bool fade = false, WebViewEdge edge = WebViewEdge.None, float duration = 0.4f, Action? finished = null) =>
        StartTransition(true, fade, edge, duration, finished);

    public void Hide(bool fade = false, WebViewEdge edge = WebViewEdge.None, float duration = 0.4f, Action? finished = null) =>
        StartTransition(false, fade, edge, duration, finished);

    private void StartTransition(bool show, bool fade, WebViewEdge edge, float duration, Action? done)
    {
        // Shown tells where the view is going: a hiding view takes no more input while it fades.
        _shown = show;
        if (show) Closed = false;
        else _focused = false;
        raycastTarget = show;
        _transition = (show, fade, edge, Math.Max(0f, duration), 0f, done);
        StepTransition(0f);
    }

    private void StepTransition(float dt)
    {
        if (_transition is not { } t) return;
        t.Elapsed += dt;
        _transition = t;
        var k = t.Duration <= 0 ? 1f : Math.Clamp(t.Elapsed / t.Duration, 0f, 1f);
        var visible = t.Show ? k : 1f - k;
        color = color with { a = t.Fade ? visible : (t.Show || k < 1f ? 1f : 0f) };
        ApplyFrame();
        if (k < 1f) return;
        _transition = null;
        ApplyFrame();
        t.Done?.Invoke();
    }

    private Vector2 SlideOffset()
    {
        if (_transition is not { } t || t.Edge == WebViewEdge.None) return Vector2.Zero;
        var k = t.Duration <= 0 ? 1f : Math.Clamp(t.Elapsed / t.Duration, 0f, 1f);
        var away = t.Show ? 1f - k : k;
        return t.Edge switch
        {
            WebViewEdge.Top => new Vector2(0, _frame.height * away),
            WebViewEdge.Bottom => new Vector2(0, -_frame.height * away),
            WebViewEdge.Left => new Vector2(-_frame.width * away, 0),
            _ => new Vector2(_frame.width * away, 0),
        };
    }

    private Task<IWebPage?> EnsurePage()
    {
        lock (_chain)
        {
            return _page ??= Task.Run(async () =>
            {
                var provider = WebPages.Provider;
                if (provider is null)
                {
                    Log.Warning("web view: this platform has no browser");
                    return null;
                }
                var page = await provider.CreatePageAsync(PageWidth, PageHeight).ConfigureAwait(false);
                Hook(page, provider.Scheme);
                return (IWebPage?)page;
            });
        }
    }

    private void Hook(IWebPage page, string scheme)
    {
        page.MessageUrl += url => _mainThread.Enqueue(() => Deliver(url, scheme));
        page.CloseRequested += () => _mainThread.Enqueue(CloseRequested);
        page.PageFinished += url => _mainThread.Enqueue(() => OnPageFinished?.Invoke(this, url));
        page.PageError += (code, text, url) => _mainThread.Enqueue(() => OnPageErrorReceived?.Invoke(this, code, text, url));
        page.Frame += (rgba, w, h) => { lock (_chain) _pendingFrame = (rgba, w, h); };
    }

    private void Deliver(string url, string scheme)
    {
        var m = WebViewMessage.Parse(url, scheme);
        if (m is null) return;
        MessagesReceived++;
        OnMessageReceived?.Invoke(this, m);
    }

    private void CloseRequested()
    {
        if (OnShouldClose?.Invoke(this) != true) return;
        Closed = true;
        Hide();
    }

    /// <summary>Queues one browser call after the ones before it; failures are logged, never thrown here.</summary>
    private void Enqueue(Func<IWebPage, Task> work)
    {
        var page = EnsurePage();
        lock (_chain)
        {
            var before = _last;
            _last = Task.Run(async () =>
            {
                try { await before.ConfigureAwait(false); } catch { /* logged where it failed */ }
                var p = await page.ConfigureAwait(false);
                if (p is null) return;
                try { await work(p).ConfigureAwait(false); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning("web view: {0}", e.Message); }
            });
        }
    }

    protected internal override void Update()
    {
        base.Update();
        while (_mainThread.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e); }
        }
        StepTransition(gameObject.World.Time.UnscaledDeltaTime);
        TakeFrame();
        if (_focused && _shown) ForwardKeys(gameObject.World.Input);
        ForwardHover(gameObject.World.Input);
    }

    private Vector2? _lastHover;

    // A mouse over the page without a button held moves the page's pointer too (hover looks, tooltips).
    private void ForwardHover(InputState input)
    {
        if (!_shown || _page is null || !input.mousePresent || input.GetMouseButton(0)) return;
        var at = input.mousePosition;
        if (_lastHover == at || !RectTransformUtility.RectangleContainsScreenPoint(rectTransform, at)) return;
        _lastHover = at;
        var p = ToPage(at);
        Enqueue(page => page.PointerAsync(WebPointerKind.Hover, p.X, p.Y, 0));
    }

    private void TakeFrame()
    {
        (byte[] Rgba, int W, int H)? f;
        lock (_chain) { f = _pendingFrame; _pendingFrame = null; }
        if (f is not { } frame) return;
        var tex = texture;
        if (tex is null || tex.width != frame.W || tex.height != frame.H)
        {
            texture = new Texture2D(frame.W, frame.H, frame.Rgba, "web view");
        }
        else
        {
            Buffer.BlockCopy(frame.Rgba, 0, tex.Pixels, 0, frame.Rgba.Length);
            tex.Apply();
        }
        FramesReceived++;
    }

    private static readonly (KeyCode Key, string Name)[] Keys =
    [
        (KeyCode.Backspace, "Backspace"), (KeyCode.Return, "Enter"), (KeyCode.Tab, "Tab"), (KeyCode.Delete, "Delete"),
        (KeyCode.LeftArrow, "ArrowLeft"), (KeyCode.RightArrow, "ArrowRight"), (KeyCode.UpArrow, "ArrowUp"), (KeyCode.DownArrow, "ArrowDown"),
    ];

    private void ForwardKeys(InputState input)
    {
        foreach (var (key, name) in Keys) if (input.GetKeyDown(key)) Enqueue(p => p.KeyAsync(name));
        var text = new string(input.inputString.Where(ch => !char.IsControl(ch)).ToArray());
        if (text.Length > 0) Enqueue(p => p.InsertTextAsync(text));
    }

    /// <summary>A point of the window in page pixels.</summary>
    public Vector2 ToPage(Vector2 screenPoint)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, null, out var local);
        var r = rectTransform.rect;
        var x = (local.X - r.xMin) / Math.Max(1e-3f, r.width) * PageWidth;
        var y = (r.yMax - local.Y) / Math.Max(1e-3f, r.height) * PageHeight;
        return new Vector2(x, y);
    }

    private void Pointer(WebPointerKind kind, PointerEventData e, float wx = 0, float wy = 0)
    {
        var p = ToPage(e.position);
        var clicks = Math.Max(1, e.clickCount);
        Enqueue(page => page.PointerAsync(kind, p.X, p.Y, clicks, wx, wy));
    }

    public void OnPointerDown(PointerEventData e) { _focused = true; Pointer(WebPointerKind.Down, e); }
    public void OnPointerUp(PointerEventData e) => Pointer(WebPointerKind.Up, e);
    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;
    public void OnDrag(PointerEventData e) => Pointer(WebPointerKind.Move, e);
    // The window's wheel counts lines up; pages count pixels down.
    public void OnScroll(PointerEventData e)
    {
        var input = gameObject.World.Input;
        if (ZoomEnabled && (input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl)))
        {
            SetZoom(Math.Clamp(_zoom * (e.scrollDelta.Y > 0 ? 1.25f : 0.8f), 1f, 4f));
            return;
        }
        Pointer(WebPointerKind.Wheel, e, -e.scrollDelta.X * 40f, -e.scrollDelta.Y * 40f);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        var page = _page;
        if (page is null) return;
        _ = Idle.ContinueWith(_ => page.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result?.Dispose(); }), TaskScheduler.Default);
    }
}
