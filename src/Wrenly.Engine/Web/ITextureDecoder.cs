using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.Web;

/// <summary>Turns encoded picture bytes (PNG, JPEG, ...) into a texture. Must work without a window and on any thread.</summary>
public interface ITextureDecoder
{
    /// <summary>Throws <see cref="InvalidDataException"/> when the bytes are not a picture it can read.</summary>
    Texture2D Decode(byte[] bytes, string name);
}
