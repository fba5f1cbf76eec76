namespace Wrenly.Engine.Raylib;

/// <summary>
/// The system clipboard, through the window system. raylib reaches it through its window, so there is no
/// clipboard before the window is open (calling GLFW then would crash); like every raylib call it belongs to
/// the thread that opened the window.
/// </summary>
public static class RaylibClipboard
{
    public const string NoWindowMessage = "the clipboard needs the open window";

    public static bool IsAvailable => Raylib_cs.Raylib.IsWindowReady();

    /// <summary>Puts text on the clipboard (UTF-8; text after a NUL character is cut off by the window system).</summary>
    public static void SetClipboardText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!IsAvailable) throw new InvalidOperationException(NoWindowMessage);
        Raylib_cs.Raylib.SetClipboardText(text);
    }

    /// <summary>The clipboard's text; "" when it holds none.</summary>
    public static string GetClipboardText()
    {
        if (!IsAvailable) throw new InvalidOperationException(NoWindowMessage);
        return Raylib_cs.Raylib.GetClipboardText_() ?? "";
    }
}
