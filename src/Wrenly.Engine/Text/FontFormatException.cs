namespace Wrenly.Engine.Text;

/// <summary>A font file that cannot be read; the message says which part is wrong.</summary>
public sealed class FontFormatException : IOException
{
    public FontFormatException(string message) : base(message) { }
    public FontFormatException(string message, Exception inner) : base(message, inner) { }
}
