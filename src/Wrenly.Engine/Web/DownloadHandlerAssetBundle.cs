namespace Wrenly.Engine.Web;

/// <summary>
/// Downloads an asset bundle. The bytes are kept in <see cref="DownloadHandler.data"/>; the bundle object is made
/// from them by <see cref="Loader"/> on the main thread, which the bundle system sets. Without a loader the
/// bundle is absent.
/// </summary>
public sealed class DownloadHandlerAssetBundle(string url, uint crc) : DownloadHandler
{
    /// <summary>Makes a bundle from (bytes, url, crc); throws when the bytes are not a bundle or the CRC does not match.</summary>
    public static Func<byte[], string, uint, object?>? Loader { get; set; }

    public string url { get; } = url;

    /// <summary>The expected checksum given with the request (0 or 4294967295: not checked, as the loader decides).</summary>
    public uint crc { get; } = crc;

    public object? assetBundle { get; private set; }

    internal override void Publish(bool ok)
    {
        base.Publish(ok);
        var bytes = data;
        if (ok && Loader is { } load && bytes is not null) assetBundle = load(bytes, url, crc);
    }
}
