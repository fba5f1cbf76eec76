/*
 * Shares one system font between the font tests, loading it on first use: the parsed collection is
 * built from the raw bytes, and the extracted face from the collection. Callers receive the cached
 * arrays themselves, so they must clone before editing.
 */
using Wrenly.Engine.Text;

namespace Wrenly.Engine.Tests.Text;

/// <summary>The real WenQuanYi Micro Hei collection (Debian fonts-wqy-microhei), read once.</summary>
internal static class FontFixture
{
    public const string WqyPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private static readonly Lazy<byte[]> LazyBytes = new(() =>
    {
        Assert.True(File.Exists(WqyPath), $"{WqyPath} is missing: install the Debian package fonts-wqy-microhei");
        return File.ReadAllBytes(WqyPath);
    });

    private static readonly Lazy<FontFile> LazyFile = new(() => new FontFile(Bytes));
    private static readonly Lazy<byte[]> LazyFace0 = new(() => Wqy.ExtractFace(0));

    public static byte[] Bytes => LazyBytes.Value;
    public static FontFile Wqy => LazyFile.Value;

    /// <summary>Face 0 extracted as a standalone font.</summary>
    public static byte[] Face0Bytes => LazyFace0.Value;
}
