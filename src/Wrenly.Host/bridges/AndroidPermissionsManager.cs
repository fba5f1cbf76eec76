using Wrenly.Host.Platform;

namespace Wrenly.Host.Bridges;

/// <summary>Turns the permissions plug-in's answers into the two actions given at creation.</summary>
public sealed class AndroidPermissionCallback(Action<string>? onGranted, Action<string>? onDenied)
{
    public void OnPermissionGranted(string permissionName) => onGranted?.Invoke(permissionName);
    public void OnPermissionDenied(string permissionName) => onDenied?.Invoke(permissionName);
}

/// <summary>The permissions service and the activity, each found once and cached.</summary>
public static class AndroidPermissionsManager
{
    public const string Microphone = "android.permission.RECORD_AUDIO";
    public const int ToastShort = 0;

    private static INativePermissions? _service;
    private static INativeActivity? _activity;

    private static INativePermissions Service => _service ??= NativeLayer.Require().Permissions;
    private static INativeActivity Activity => _activity ??= NativeLayer.Require().CurrentActivity();

    /// <summary>Forgets the cached service and activity (a new native layer was installed).</summary>
    public static void Reset() => (_service, _activity) = (null, null);

    public static bool IsPermissionGranted(string permissionName) => Service.IsPermissionGranted(Activity, permissionName);

    public static void RequestPermission(string[] permissionNames, AndroidPermissionCallback callback) =>
        Service.RequestPermissionAsync(Activity, permissionNames, callback);

    public static void ShowAndroidToastMessage(string message) => Service.ShowToast(Activity, message, ToastShort);
}
