namespace Wrenly.Engine.Core;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>Size and settings of the screen (the desktop window, or a fixed size headless).</summary>
public sealed class Screen
{
    public const int NeverSleep = -1;

    public int width { get; internal set; } = 1280;
    public int height { get; internal set; } = 720;
    public float dpi { get; internal set; } = 96f;
    public ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public int sleepTimeout { get; set; } = NeverSleep;
    public int targetFrameRate { get; set; } = 60;

    /// <summary>Set by the window when it resizes, or by a headless host.</summary>
    public void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "screen size must be positive");
        width = w;
        height = h;
    }
}
