namespace Wrenly.Engine.WebView;

/// <summary>Kinds of pointer events a page takes: Move drags with the button held, Hover moves without it.</summary>
public enum WebPointerKind { Move, Down, Up, Wheel, Hover }

/// <summary>
/// One browser page behind a <see cref="WebView"/>. Calls may be made from any thread and complete on the
/// browser's; the events fire on the browser's threads, so the web view queues them for the main thread.
/// Coordinates are CSS pixels of the page, origin at the top-left corner.
/// </summary>
public interface IWebPage : IDisposable
{
    Task LoadUrlAsync(string url);
    /// <summary>Runs a script in the page and gives its result as JSON text (null for undefined).</summary>
    Task<string?> EvaluateAsync(string script);
    Task<string> GetUserAgentAsync();
    Task SetUserAgentAsync(string userAgent);
    Task SetViewportAsync(int width, int height);
    Task SetZoomAsync(float scale);
    Task PointerAsync(WebPointerKind kind, float x, float y, int clickCount = 1, float wheelX = 0, float wheelY = 0);
    /// <summary>A key that is not text (a DOM key name: "Backspace", "Enter", "ArrowLeft", ...).</summary>
    Task KeyAsync(string key);
    /// <summary>Text typed into the focused field.</summary>
    Task InsertTextAsync(string text);

    /// <summary>The page asked to go to a URL of the host's message scheme; the navigation did not happen.</summary>
    event Action<string>? MessageUrl;
    /// <summary>The page called window.close(); the host decides whether it closes.</summary>
    event Action? CloseRequested;
    event Action<string>? PageFinished;
    /// <summary>(error code, error text, page URL).</summary>
    event Action<int, string, string>? PageError;
    /// <summary>A new picture of the page: RGBA, top row first.</summary>
    event Action<byte[], int, int>? Frame;
}

/// <summary>Makes pages; the desktop's starts its browser on the first page and ends it when disposed.</summary>
public interface IWebPageProvider : IDisposable
{
    /// <summary>The scheme of message URLs (without ':'), e.g. "wrenly".</summary>
    string Scheme { get; }

    Task<IWebPage> CreatePageAsync(int width, int height);
}

/// <summary>Where web views find the platform's pages; null when the platform has no browser.</summary>
public static class WebPages
{
    public static IWebPageProvider? Provider { get; set; }
}
