/*
 * Checks that PNG and JPEG bytes decode to RGBA textures with the right orientation, name and
 * alpha, and that damaged or foreign data is refused. Test pictures are built in memory and
 * encoded by helpers, so the expected pixels are known exactly.
 */
using Wrenly.Engine.Rendering;
using static Wrenly.Engine.Raylib.Tests.DrawKit;

namespace Wrenly.Engine.Raylib.Tests;

/// <summary>Decoding needs no window: these run without opening one.</summary>
[Collection(RaylibCollection.Name)]
public sealed class TextureLoaderTests
{
    [Theory]
    [InlineData("png", 0)]
    [InlineData("jpeg", 40)]
    public void Decodes_to_rgba_with_the_top_row_first(string format, int tolerance)
    {
        // PNG is lossless and must match exactly; JPEG is lossy and gets a tolerance of 40. The
        // four points sampled below lie inside the 8×8 quadrants, away from the seams. If rows
        // were flipped, (3, 12) would show the colour of (3, 3).
        var source = Quadrants(16);
        var bytes = format == "png" ? Png(source) : Jpeg(source);

        var t = TextureLoader.Decode(bytes, "q." + format);

        Assert.Equal((16, 16), (t.width, t.height));
        Assert.Equal("q." + format, t.name);
        foreach (var (x, y) in new[] { (3, 12), (12, 12), (3, 3), (12, 3) })
            Assert.True(Near(t.GetPixel(x, y), source.GetPixel(x, y), tolerance), $"{format} ({x},{y}): {t.GetPixel(x, y)} vs {source.GetPixel(x, y)}");
    }

    [Fact]
    public void Keeps_alpha_of_png()
    {
        var source = new Texture2D(2, 1);
        // A fully transparent pixel with a colour shows that the colour survives: premultiplying
        // by alpha would turn it to 0.
        source.SetPixel(0, 0, new Color32(10, 20, 30, 0));
        source.SetPixel(1, 0, new Color32(40, 50, 60, 200));
        var t = TextureLoader.Decode(Png(source));
        Assert.Equal(source.Pixels, t.Pixels);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 1, 0 })] // GIF
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })] // PNG cut short
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16 })] // JPEG cut short
    public void Rejects_what_is_not_a_whole_png_or_jpeg(byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => TextureLoader.Decode(bytes, "bad"));
        // The message must quote the name given to Decode, so that a user can tell which picture
        // is bad.
        Assert.Contains("\"bad\"", e.Message);
    }
}
