using Raylib_cs;
using Texture2D = Wrenly.Engine.Rendering.Texture2D;

namespace Wrenly.Engine.Raylib;

/// <summary>
/// Decodes PNG and JPEG bytes into an engine texture. CPU only (raylib's image loader), so it works
/// without a window, headless included.
/// </summary>
public static class TextureLoader
{
    /// <summary>Decodes the image; throws <see cref="InvalidDataException"/> for anything that is not a readable PNG or JPEG.</summary>
    public static Texture2D Decode(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        var type = Sniff(data) ?? throw new InvalidDataException(
            $"image {Describe(name)}is neither PNG nor JPEG ({data.Length} bytes starting {Prefix(data)})");

        RaylibLog.Quiet();
        var image = Raylib_cs.Raylib.LoadImageFromMemory(type, data);
        unsafe
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                throw new InvalidDataException($"image {Describe(name)}could not be decoded as {type[1..].ToUpperInvariant()} ({data.Length} bytes)");
            try
            {
                if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                    Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var rgba = new byte[image.Width * image.Height * 4];
                new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
                return new Texture2D(image.Width, image.Height, rgba, name);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
    }

    /// <summary>".png" or ".jpg" from the magic bytes, null for anything else.</summary>
    public static string? Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])) return ".png";
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ".jpg";
        return null;
    }

    private static string Describe(string name) => name.Length == 0 ? "" : $"\"{name}\" ";

    private static string Prefix(byte[] data) =>
        data.Length == 0 ? "with nothing" : Convert.ToHexString(data, 0, Math.Min(8, data.Length));
}
