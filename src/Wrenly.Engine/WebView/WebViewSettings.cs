namespace Wrenly.Engine.WebView;

/// <summary>Settings shared by every web view; pages made after a change get it.</summary>
public static class WebViewSettings
{
    /// <summary>Sound and video may start without a tap on the page.</summary>
    public static bool AllowAutoPlay { get; set; }
    /// <summary>Video plays inside the page rather than full screen.</summary>
    public static bool AllowInlinePlay { get; set; }
    public static bool AllowJavaScript { get; set; } = true;

    /// <summary>What the app's start-up asks for: media that plays inline and by itself, and scripts.</summary>
    public static void AllowMediaAndScripts()
    {
        AllowAutoPlay = true;
        AllowInlinePlay = true;
        AllowJavaScript = true;
    }
}

/// <summary>The end of a script run in a page: code "0" and the JSON result, or a failure's code and message.</summary>
public readonly record struct WebViewResult(string resultCode, string data)
{
    public bool ok => resultCode == "0";
}
