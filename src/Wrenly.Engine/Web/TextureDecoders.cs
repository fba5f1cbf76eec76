using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.Web;

/// <summary>
/// The decoder that picture requests use. StbImageSharp serves by default; a backend may put its own in
/// place (it must then accept at least PNG and JPEG).
/// </summary>
public static class TextureDecoders
{
    private static ITextureDecoder _current = new StbTextureDecoder();

    public static ITextureDecoder Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static Texture2D Decode(byte[] bytes, string name = "") => Current.Decode(bytes, name);
}
