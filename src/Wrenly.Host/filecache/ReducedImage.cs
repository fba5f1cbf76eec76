using StbImageWriteSharp;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Web;

namespace Wrenly.Host.FileCache;

/// <summary>What the reduction path made of a cached picture: the picture to hand over, and the JPEG to cache when reduced.</summary>
internal sealed record ReducedImage(Texture2D Texture, byte[]? Jpeg)
{
    public const int JpegQuality = 75;

    /// <summary>
    /// Decodes <paramref name="bytes"/> and, when both sides exceed <paramref name="level"/>, takes mip level k,
    /// the first whose width is at most the level (the height shrinks by the same factor), and encodes it as
    /// JPEG, handing over the JPEG's picture. Throws <see cref="InvalidDataException"/> when the bytes are not a picture. Runs off the main thread.
    /// </summary>
    public static ReducedImage Make(byte[] bytes, bool opaque, int level, string name)
    {
        var full = TextureDecoders.Decode(bytes, name);
        if (opaque) DropAlpha(full.Pixels);
        int W = full.width, H = full.height;
        if (W <= level || H <= level) return new ReducedImage(full, null);

        int k = 0, w = W;
        while (w > level)
        {
            w /= 2;
            k++;
        }
        var (rw, rh) = MipChain.SizeOf(W, H, k);
        var pixels = MipChain.Level(full.Pixels, W, H, k);
        // Handed over as the cached copy will read back on every later call: a picture with see-through parts
        // would otherwise look narrower and shifted the first time only.
        var jpeg = EncodeJpeg(pixels, rw, rh);
        return new ReducedImage(TextureDecoders.Decode(jpeg, name), jpeg);
    }

    public static byte[] EncodeJpeg(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        // JPEG has no alpha: the writer takes the colour channels only.
        new ImageWriter().WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, ms, JpegQuality);
        return ms.ToArray();
    }

    private static void DropAlpha(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
    }
}
