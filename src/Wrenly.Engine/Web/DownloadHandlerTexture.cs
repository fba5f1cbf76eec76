using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.Web;

/// <summary>Decodes the body into a texture through <see cref="TextureDecoders"/>, off the main thread.</summary>
public sealed class DownloadHandlerTexture(bool readable = true) : DownloadHandler
{
    private Texture2D? _pending;

    /// <summary>
    /// Asked-for readability. Engine textures always keep their pixels in memory (hit tests and headless runs
    /// read them), so this is recorded for callers but changes nothing.
    /// </summary>
    public bool readable { get; } = readable;

    /// <summary>The decoded picture; null before completion or when the request failed.</summary>
    public Texture2D? texture { get; private set; }

    private protected override void Process(byte[] body, WebTransfer transfer) =>
        _pending = TextureDecoders.Decode(body, NameOf(transfer.Url));

    internal override void Publish(bool ok)
    {
        texture = _pending;
        base.Publish(ok);
    }

    /// <summary>The file name of a URL without query and extension.</summary>
    internal static string NameOf(string url)
    {
        var s = url;
        var cut = s.IndexOfAny(['?', '#']);
        if (cut >= 0 && s.Contains("://", StringComparison.Ordinal)) s = s[..cut];
        var file = s[(s.LastIndexOfAny(['/', '\\']) + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
