using Wrenly.Engine.Diagnostics;

namespace Wrenly.Engine.UI;

/// <summary>
/// Listener list behind the widget events. Invoking walks a snapshot, so listeners added or removed by a
/// listener take effect from the next call; a throwing listener is logged and the others still run.
/// </summary>
public abstract class UIEventBase<TDelegate> : IEventList where TDelegate : Delegate
{
    private TDelegate[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the last registration of this listener, if any.</summary>
    public void RemoveListener(TDelegate listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i < 0) return;
        var copy = new TDelegate[_listeners.Length - 1];
        Array.Copy(_listeners, 0, copy, 0, i);
        Array.Copy(_listeners, i + 1, copy, i, _listeners.Length - i - 1);
        _listeners = copy;
    }

    public void RemoveAllListeners() => _listeners = [];

    private protected TDelegate[] Snapshot => _listeners;

    private protected static void Report(Exception e)
    {
        Log.Error("UI event listener failed: {0}", e.Message);
        Log.Exception(e);
    }
}

public class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot)
        {
            try { l(); }
            catch (Exception e) { Report(e); }
        }
    }
}

public class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T arg)
    {
        foreach (var l in Snapshot)
        {
            try { l(arg); }
            catch (Exception e) { Report(e); }
        }
    }
}

public class UIEvent<T1, T2> : UIEventBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        foreach (var l in Snapshot)
        {
            try { l(a, b); }
            catch (Exception e) { Report(e); }
        }
    }
}
