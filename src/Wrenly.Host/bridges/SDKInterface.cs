/*
 * Forwards host and script calls by method name to the native activity, and sound calls to the
 * sound plug-in. Instance makes one SDKAndroidInterface under a lock and keeps it until Reset; the
 * base methods do nothing and return empty values, which is all SDKIOSInterface inherits. Native
 * results arrive as plain objects and pass through Convert to the type the caller asked for. The
 * SDKCall overloads catch and log failures, while the volume, package, intent and clipboard calls
 * let exceptions reach their caller.
 */
using System.Globalization;
using Wrenly.Host.Platform;

namespace Wrenly.Host.Bridges;

/// <summary>
/// The one bridge object through which the scripts and the host call the native activity and its sound plug-in.
/// The first access of <see cref="Instance"/> makes it; this build always makes the Android bridge, which runs on
/// whatever native layer the platform installed.
/// </summary>
public class SDKInterface
{
    protected static SDKInterface? _instance;
    private static readonly object Gate = new();

    public static SDKInterface Instance
    {
        get
        {
            // The constructor runs inside the lock, so two threads cannot make two bridges. If it
            // throws, nothing is stored and the next access tries again.
            lock (Gate) return _instance ??= new SDKAndroidInterface();
        }
    }

    /// <summary>Drops the bridge object, so that the next access makes one on the native layer installed then.</summary>
    public static void Reset()
    {
        // Code that kept the earlier Instance in a variable still calls the old activity; only new
        // reads of Instance see the change.
        lock (Gate) _instance = null;
    }

    public virtual void SDKCall(string method, object?[]? args = null) { }
    /// <summary>
    /// For a reference type this default is null despite the non-nullable return type, which is why
    /// SDKCallString falls back to "".
    /// </summary>
    public virtual T SDKCall<T>(string method, object?[]? args = null) => default!;
    public virtual float GetStreamVolume() => 0f;
    public virtual string GetInstalledPackages() => "";
    public virtual string GetInstalledPackageName(string url) => "";
    public virtual string isIntentAvailable(string url) => "";
    public virtual void copyTextToClipboard(string text) { }
    public virtual int loadSound(string soundName) => 0;
    public virtual void playSound(int soundId, float volume) { }
    public virtual void unloadSound(int soundId) { }

    // The value-returning call for scripts, which cannot name a type argument.
    public string SDKCallString(string method, object?[]? args = null) => SDKCall<string>(method, args) ?? "";
    /// <summary>
    /// On the Android bridge a failed call or a null answer also gives 0, so a caller cannot tell
    /// it from a real 0; the float and bool forms behave alike.
    /// </summary>
    public int SDKCallInt(string method, object?[]? args = null) => SDKCall<int>(method, args);
    public float SDKCallFloat(string method, object?[]? args = null) => SDKCall<float>(method, args);
    public bool SDKCallBool(string method, object?[]? args = null) => SDKCall<bool>(method, args);
}

/// <summary>The empty iOS bridge.</summary>
public class SDKIOSInterface : SDKInterface;

/// <summary>The bridge on the native activity <see cref="jo"/> and the sound plug-in <see cref="soundObj"/>.</summary>
public class SDKAndroidInterface : SDKInterface
{
    public const int SoundStreams = 5;

    public INativeActivity jo;
    public INativeSoundPool? soundObj;

    public SDKAndroidInterface()
    {
        var layer = NativeLayer.Require();
        jo = layer.CurrentActivity();
        // The plug-in may be missing. The activity calls still work then, loadSound returns 0, and
        // playing and unloading do nothing.
        soundObj = layer.CreateAudioCenter(SoundStreams, jo);
        Log.Error(soundObj is not null ? "soundObj true" : "soundObj  null");
    }

    public override void SDKCall(string method, object?[]? args = null)
    {
        // The caller is not told of a failure; it shows only in the log. Running out of memory is
        // the one exception passed on.
        try { jo.Call(method, args ?? []); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("SDKCall {0} failed: {1}", method, e.Message);
        }
    }

    public override T SDKCall<T>(string method, object?[]? args = null)
    {
        // The conversion is inside the try as well, so an answer of the wrong kind, such as the
        // text "abc" for an int, is logged and becomes the default value.
        try { return Convert<T>(jo.Call(method, args ?? [])); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("SDKCall {0} failed: {1}", method, e.Message);
            // Strings fail to "" rather than null, so callers can use the result without a check.
            // The cast goes through object because the compiler has no direct conversion from
            // string to T.
            return typeof(T) == typeof(string) ? (T)(object)"" : default!;
        }
    }

    /// <summary>
    /// Tries the cheapest match first: the exact type, then null, then text, then a general
    /// conversion. A boxed long 5 asked for as int becomes 5, a boxed int 1 asked for as bool
    /// becomes true, and the text "0.5" asked for as float becomes 0.5 whatever the device's
    /// language, because the culture is invariant. A value that does not fit T throws.
    /// </summary>
    private static T Convert<T>(object? value)
    {
        if (value is T t) return t;
        if (value is null) return typeof(T) == typeof(string) ? (T)(object)"" : default!;
        if (typeof(T) == typeof(string)) return (T)(object)(System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
        return (T)System.Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A null answer counts as volume 0.
    /// </summary>
    public override float GetStreamVolume() => Convert<float>(jo.Call("GetStreamVolume", []));

    public override string GetInstalledPackages() => Logged(Convert<string>(jo.Call("GetInstalledPackages", [])));

    public override string GetInstalledPackageName(string url) => Logged(Convert<string>(jo.Call("GetInstalledPackageName", [url])));

    public override string isIntentAvailable(string url) => Logged(Convert<string>(jo.Call("isIntentAvailable", [url])));

    public override void copyTextToClipboard(string text) => jo.Call("copyTextToClipboard", [text ?? ""]);

    private static string Logged(string result)
    {
        Log.Error(new string('-', 40));
        // The result is passed as an argument, not as the format, so braces inside it are not read
        // as placeholders.
        Log.Error("{0}", result);
        return result;
    }

    public override int loadSound(string soundName)
    {
        Log.Error("loadSound {0}", soundName);
        if (soundObj is null) return 0;
        Log.Error("loadSound {0}: the sound plug-in is there", soundName);
        var id = soundObj.loadSound(soundName);
        Log.Error("loadSound {0} id {1}", soundName, id);
        return id;
    }

    public override void playSound(int soundId, float volume)
    {
        Log.Error("playSound {0}", soundId);
        if (soundObj is null) return;
        Log.Error("playSound id {0} volume {1}", soundId, volume);
        soundObj.playSound(soundId, volume);
    }

    public override void unloadSound(int soundId)
    {
        Log.Error("unloadSound {0}", soundId);
        if (soundObj is null) return;
        Log.Error("unloadSound id {0}", soundId);
        soundObj.unloadSound(soundId);
    }

    public override string ToString() => $"SDKAndroidInterface (sound plug-in {(soundObj is null ? "missing" : "ready")})";
}
