namespace Wrenly.Host.Platform;

/// <summary>
/// Platform services whose clipboard is the window system's: text goes through the given writer (the desktop
/// window's clipboard), everything else is answered by the services it wraps.
/// </summary>
public sealed class ClipboardPlatformServices(IPlatformServices inner, Action<string> setClipboardText) : IPlatformServices
{
    private readonly IPlatformServices _inner = inner ?? throw new ArgumentNullException(nameof(inner));
    private readonly Action<string> _setClipboardText = setClipboardText ?? throw new ArgumentNullException(nameof(setClipboardText));

    public IPlatformServices Inner => _inner;

    public NetworkReachability Reachability => _inner.Reachability;

    public bool IsSdk => _inner.IsSdk;

    public void SetClipboardText(string text) => _setClipboardText(text);

    public void Quit() => _inner.Quit();
}
