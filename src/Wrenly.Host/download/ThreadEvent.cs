using Wrenly.Host.LuaBridge;

namespace Wrenly.Host.Download;

/// <summary>
/// One piece of work for the background worker: its kind ("UpdateDownload" or "UpdateExtract") and arguments.
/// For "UpdateDownload" the arguments are the URL, the local save path and the expected MD5, in this order.
/// </summary>
public sealed class ThreadEvent
{
    public string Key = "";
    public List<object> evParams = [];
    public int count;

    public ThreadEvent() { }

    public ThreadEvent(string key, params object[] parameters)
    {
        Key = key;
        evParams.AddRange(parameters);
    }
}

internal static class DownloadExposure
{
    private static int _registered;

    /// <summary>Scripts queue their own downloads: they build the event and read the notifications.</summary>
    internal static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) != 0) return;
        lock (LuaExposure.Extra)
        {
            LuaExposure.Extra.Add((typeof(ThreadEvent), LuaExposure.LuaFramework));
            LuaExposure.Extra.Add((typeof(NotiData), LuaExposure.LuaFramework));
        }
    }
}
