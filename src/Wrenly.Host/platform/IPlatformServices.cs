namespace Wrenly.Host.Platform;

/// <summary>How the platform says the network can be reached.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>The few platform services the utility functions call; the app and tests provide their own.</summary>
public interface IPlatformServices
{
    NetworkReachability Reachability { get; }

    /// <summary>The game manager's SDK flag: while set, the app must not touch the clipboard.</summary>
    bool IsSdk { get; }

    void SetClipboardText(string text);

    /// <summary>Ends the application.</summary>
    void Quit();
}

/// <summary>
/// Stand-in until the app installs its own: a desktop reaches its servers over a local network (they may all be
/// on loopback), keeps clipboard text in memory and ends the process on quit (or asks the app to close, when it
/// says how).
/// </summary>
public sealed class DesktopPlatformServices : IPlatformServices
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public bool IsSdk { get; set; }
    public string? ClipboardText { get; private set; }
    public void SetClipboardText(string text) => ClipboardText = text;
    public Action? QuitAction { get; set; }
    public void Quit()
    {
        if (QuitAction is { } quit) quit();
        else Environment.Exit(0);
    }
}
