using Wrenly.Host.Bridges;

namespace Wrenly.Host.Platform;

/// <summary>A call into the native layer failed: an unknown method, wrong arguments, or the method's own error.</summary>
public sealed class NativeCallException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The native activity: methods looked up by name, each taking an array of arguments.</summary>
public interface INativeActivity
{
    /// <summary>Runs the named method; an unknown name or bad arguments throw <see cref="NativeCallException"/>.</summary>
    object? Call(string method, object?[] args);
}

/// <summary>The native sound pool for short sounds played with low latency.</summary>
public interface INativeSoundPool
{
    int loadSound(string soundName);
    void playSound(int soundId, float volume);
    void unloadSound(int soundId);
}

/// <summary>The native permissions service and toasts.</summary>
public interface INativePermissions
{
    bool IsPermissionGranted(INativeActivity activity, string permissionName);
    void RequestPermissionAsync(INativeActivity activity, string[] permissionNames, AndroidPermissionCallback callback);
    void ShowToast(INativeActivity activity, string message, int duration);
}

/// <summary>
/// One platform's native layer: the current activity, the sound plug-in and the permissions plug-in. The desktop
/// app installs <see cref="DesktopNativeLayer"/>; an Android or iOS layer would implement the same interface.
/// </summary>
public interface INativeLayer
{
    /// <summary>The current activity; throws when the platform has none.</summary>
    INativeActivity CurrentActivity();

    /// <summary>The sound plug-in with room for <paramref name="maxStreams"/> sounds at once; null when the platform has none.</summary>
    INativeSoundPool? CreateAudioCenter(int maxStreams, INativeActivity activity);

    INativePermissions Permissions { get; }
}

/// <summary>Where the bridges find the platform's native layer.</summary>
public static class NativeLayer
{
    public static INativeLayer? Current { get; set; }

    public static INativeLayer Require() =>
        Current ?? throw new InvalidOperationException("no native layer is installed on this platform");
}
