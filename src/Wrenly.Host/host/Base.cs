namespace Wrenly.Host;

/// <summary>
/// Base of managers and views: looks the managers up by registration name on first use, and again
/// while the cached one is missing or destroyed.
/// </summary>
public abstract class Base : Behaviour
{
    private AppFacade? m_Facade;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected SoundManager? SoundManager => Lookup(ref m_SoundMgr, ManagerName.Sound);
    protected TimerManager? TimerManager => Lookup(ref m_TimerMgr, ManagerName.Timer);

    /// <summary>The manager under a name, cached while it lives.</summary>
    protected T? Lookup<T>(ref T? cache, string name) where T : class
    {
        if (cache is EngineObject eo ? !EngineObject.IsAlive(eo) : cache is null)
            cache = facade.GetManager<T>(name);
        return cache;
    }

    public void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    public void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }
}

/// <summary>A manager: a component of the root object, found by its registration name.</summary>
public abstract class Manager : Base
{
}

/// <summary>A view that receives facade messages it registered for.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}
