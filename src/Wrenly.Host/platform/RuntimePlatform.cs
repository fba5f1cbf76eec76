namespace Wrenly.Host.Platform;

/// <summary>The engine's platform numbers that the folder rules tell apart.</summary>
public enum RuntimePlatform
{
    MacEditor = 0,
    MacPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
    WebPlayer = 17,
    ConsolePlayer = 25,
}
