namespace Wrenly.Engine.WebView;

/// <summary>
/// A message from a page: a URL of the host's scheme, "scheme://path?key=value&amp;...". The URL is parsed by hand
/// because <see cref="Uri"/> lower-cases the host part, and the path names an action case-sensitively.
/// </summary>
public sealed class WebViewMessage
{
    public WebViewMessage(string rawMessage, string scheme, string path, IReadOnlyDictionary<string, string> args)
    {
        RawMessage = rawMessage;
        Scheme = scheme;
        Path = path;
        Args = args;
    }

    public string RawMessage { get; }
    public string Scheme { get; }
    public string Path { get; }
    public IReadOnlyDictionary<string, string> Args { get; }

    public string Arg(string key) => Args.TryGetValue(key, out var v) ? v : "";

    /// <summary>The message of <paramref name="url"/>, or null when it is not of <paramref name="scheme"/>.</summary>
    public static WebViewMessage? Parse(string url, string scheme)
    {
        if (string.IsNullOrEmpty(url) || !url.StartsWith(scheme + ":", StringComparison.OrdinalIgnoreCase)) return null;
        var rest = url[(scheme.Length + 1)..];
        if (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[2..];
        var hash = rest.IndexOf('#');
        if (hash >= 0) rest = rest[..hash];
        var q = rest.IndexOf('?');
        var path = (q < 0 ? rest : rest[..q]).TrimEnd('/');
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0)
        {
            foreach (var pair in rest[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=');
                var key = Decode(eq < 0 ? pair : pair[..eq]);
                var value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
                args.TryAdd(key, value);
            }
        }
        return new WebViewMessage(url, scheme, Decode(path), args);
    }

    private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}
