using System.Collections;
using Wrenly.Engine.Routines;

namespace Wrenly.Engine.Core;

/// <summary>
/// A component with a life cycle. Awake runs when it is added to an active object (or when the object first
/// becomes active), OnEnable/OnDisable as it is switched, Start before its first Update, then
/// Update / LateUpdate / FixedUpdate each frame, OnDestroy when it goes. The engine calls only the phases a
/// type overrides.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool _awoken;
    internal bool _started;
    internal bool _enabledCalled;
    internal bool _startQueued;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            OwnerWorld.Lifecycle.EnabledChanged(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    public bool isActiveAndEnabled => _enabled && _awoken && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>Order within each phase: lower first; equal orders keep the order of creation.</summary>
    public virtual int ExecutionOrder => 0;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this behaviour; its first step runs now, inside this call.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        if (IsDestroyed || !gameObject.activeInHierarchy)
            throw new InvalidOperationException($"routine cannot start on {GetType().Name} of {name}: the object is inactive or destroyed");
        return OwnerWorld.Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null) OwnerWorld.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => OwnerWorld.Routines.StopAll(this);

    /// <summary>Calls an action after some game seconds, unless the behaviour is gone by then.</summary>
    public Routine Invoke(Action action, float delaySeconds)
    {
        return StartCoroutine(Delayed());
        IEnumerator Delayed()
        {
            yield return new WaitForSeconds(delaySeconds);
            action();
        }
    }
}
