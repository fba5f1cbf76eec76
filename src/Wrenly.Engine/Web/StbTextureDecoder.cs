/*
 * Decodes picture bytes held in memory, and reports bytes that are empty, unreadable or of a size
 * that does not add up as InvalidDataException, with the picture's name in front of the message.
 */
using StbImageSharp;
using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.Web;

/// <summary>PNG, JPEG, BMP, GIF (first frame), TGA and PSD through StbImageSharp, always to RGBA, top row first.</summary>
public sealed class StbTextureDecoder : ITextureDecoder
{
    public Texture2D Decode(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new InvalidDataException($"{Label(name)}no picture data (0 bytes)");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{Label(name)}cannot be decoded as a picture ({bytes.Length} bytes): {e.Message}", e);
        }
        // RGBA was asked for whatever the source holds, so a 2x3 picture must come with 2 * 3 * 4
        // = 24 bytes.
        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
            throw new InvalidDataException($"{Label(name)}holds no picture ({image.Width}x{image.Height})");
        return new Texture2D(image.Width, image.Height, image.Data, name);
    }

    private static string Label(string name) => name.Length == 0 ? "" : name + ": ";
}
