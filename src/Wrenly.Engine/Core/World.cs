using Wrenly.Engine.Audio;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Input;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.Routines;
using Wrenly.Engine.Time;
using Wrenly.Engine.UI;

namespace Wrenly.Engine.Core;

/// <summary>
/// The engine: owns the scene objects and runs the frame. One engine per main thread; it becomes
/// <see cref="Current"/> on the thread that creates it and stays so while it ticks there.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? _current;

    private readonly List<GameObject> _roots = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<(EngineObject Obj, double At)> _delayedDestroys = [];
    private bool _disposed;
    private Resources.Preferences? _prefs;
    private bool _prefsPersistent;
    private Audio.Capture.Microphone? _microphone;

    public World(IClock? clock = null, IRenderBackend? backend = null)
    {
        Clock = clock ?? new RealClock();
        Time = new GameTime(Clock);
        Backend = backend;
        Lifecycle = new Lifecycle();
        Routines = new RoutineScheduler(Time);
        Screen = new Screen();
        Input = new InputState();
        Layout = new LayoutScheduler();
        Events = new EventSystem(this);
        Audio = new AudioSystem(this);
        UIRenderer = new UIRenderer(this);
        _current = this;
    }

    public static World Current =>
        _current ?? throw new InvalidOperationException("no engine runs on this thread; create a World first");

    public static World? CurrentOrNull => _current;

    public IClock Clock { get; }
    public GameTime Time { get; }
    public Screen Screen { get; }
    public InputState Input { get; }
    public IRenderBackend? Backend { get; set; }
    /// <summary>
    /// Persistent preferences. Until the host sets the real store, a throw-away one (never saved) serves,
    /// so that headless tests start from defaults.
    /// </summary>
    public Resources.Preferences Prefs
    {
        get => _prefs ??= new Resources.Preferences(Path.Combine(Path.GetTempPath(), $"wrenly-unsaved-prefs-{Guid.NewGuid():N}.json"));
        set { _prefs = value; _prefsPersistent = true; }
    }
    /// <summary>The packaged read-only resources (templates, pictures, sounds).</summary>
    public Resources.ResourceStore? Resources { get; set; }
    public EventSystem Events { get; }
    public AudioSystem Audio { get; }
    /// <summary>Sound input; opened only when a recording starts. Tests may give it another backend.</summary>
    public Audio.Capture.Microphone Microphone => _microphone ??= new Audio.Capture.Microphone();
    public UIRenderer UIRenderer { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    /// <summary>Enabled animators, advanced after Update and the routines.</summary>
    internal List<Animation.Animator> Animators { get; } = [];
    /// <summary>Enabled particle systems, advanced just before the frame is drawn.</summary>
    internal List<Particles.ParticleSystem> Particles { get; } = [];
    internal Physics2D.Contacts2D Contacts { get; } = new();
    internal LayoutScheduler Layout { get; }

    /// <summary>The draw list submitted by the last frame (empty before the first).</summary>
    public DrawList LastFrame => UIRenderer.Current;

    /// <summary>Feeds the frame's input in tests; the desktop window feeds it through the backend.</summary>
    public IInputSource? InputSource { get; set; }

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public IReadOnlyList<GameObject> RootObjects => _roots;
    public int RunningRoutines => Routines.Count;

    /// <summary>
    /// One frame, always in this order:
    /// 1. time (the clock is read once), 2. input and UI pointer events, 3. fixed steps (0.02 s of game time each,
    /// Start first for new behaviours, 2-D contacts after each), 4. Start of new behaviours, then Update, 5. finished web requests are
    /// published, then routines waiting for a frame, seconds, a condition, a request or another routine, then animators, 6. LateUpdate (the entry component's late phase runs
    /// last through its execution order), 7. audio clocks, then particles, 8. layout and render submission, 9. end-of-frame
    /// routines, 10. deferred destroys.
    /// </summary>
    public void Tick()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(World));
        _current = this;

        Time.BeginFrame();

        Input.BeginFrame();
        InputSource?.Poll(Input, Screen);
        Backend?.PollInput(Input, Screen);
        if (Backend is { CloseRequested: true }) QuitRequested = true;
        FollowWindowState();
        Input.gyro.Update(Input, Screen, Time.UnscaledDeltaTime);
        Events.Process();

        RunFixedSteps();

        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();

        Web.WebRequests.Pump(this);
        Routines.ResumeAfterUpdate();

        RunAnimators();

        Lifecycle.RunLateUpdate();

        Audio.Advance(Time.UnscaledDeltaTime);

        for (var i = 0; i < Particles.Count; i++) Particles[i].Simulate(Time.DeltaTime);

        Layout.Rebuild();
        var frame = UIRenderer.Build();
        Backend?.Render(frame);

        Routines.ResumeEndOfFrame();

        RunDestroys();
    }

    /// <summary>Runs frames while the clock is manual: each frame advances it by its frame step first.</summary>
    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (Clock is ManualClock m) m.Advance(m.FrameStep);
            Tick();
        }
    }

    // --- application pause and focus ----------------------------------------------------------------

    private bool _paused;
    private bool _focused = true;

    public bool isPaused => _paused;
    public bool isFocused => _focused;

    /// <summary>
    /// The app was put away (minimised) or brought back: every behaviour of the active objects hears
    /// OnApplicationPause(paused). The window reports it; tests call it directly.
    /// </summary>
    public void SetApplicationPause(bool paused)
    {
        _paused = paused;
        Broadcast("OnApplicationPause", paused);
    }

    /// <summary>The window lost or regained the keyboard focus: OnApplicationFocus(focused) to every behaviour.</summary>
    public void SetApplicationFocus(bool focused)
    {
        _focused = focused;
        Broadcast("OnApplicationFocus", focused);
    }

    private bool _windowMinimized;
    private bool _windowFocused = true;

    /// <summary>Reports changes of what the window says, not differences from what a test set by hand.</summary>
    private void FollowWindowState()
    {
        if (Input.windowMinimized != _windowMinimized)
        {
            _windowMinimized = Input.windowMinimized;
            SetApplicationPause(_windowMinimized);
        }
        if (Input.windowFocused != _windowFocused)
        {
            _windowFocused = Input.windowFocused;
            SetApplicationFocus(_windowFocused);
        }
    }

    private void Broadcast(string message, bool value)
    {
        foreach (var r in _roots.ToArray()) Send(r);
        void Send(GameObject go)
        {
            if (!go.activeSelf || go.IsDestroyed) return;
            try { go.SendMessage(message, value); }
            catch (System.Reflection.TargetInvocationException e)
            {
                Log.Error("{0} on {1} failed: {2}", message, go.name, e.InnerException?.Message ?? e.Message);
            }
            foreach (var c in go.transform._children.ToArray()) Send(c.gameObject);
        }
    }

    private void RunAnimators()
    {
        // Index loop: an animation event may enable or disable animators.
        for (var i = 0; i < Animators.Count; i++)
        {
            var a = Animators[i];
            if (a.isActiveAndEnabled) a.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        var frameDelta = Time.DeltaTime;
        Time.InFixedStep = true;
        Time.DeltaTime = step;
        while (Time.FixedTime + step <= Time.Time + 1e-9)
        {
            Lifecycle.RunPendingStarts();
            Lifecycle.RunFixedUpdate();
            Time.FixedTime += step;
            Contacts.Step(step);
        }
        Time.InFixedStep = false;
        Time.DeltaTime = frameDelta;
    }

    // --- objects -----------------------------------------------------------------------------------

    internal void RegisterRoot(GameObject go) => _roots.Add(go);
    internal void UnregisterRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    internal void ReplaceRoot(GameObject old, GameObject now)
    {
        var i = _roots.IndexOf(old);
        if (i >= 0) _roots[i] = now;
    }

    public GameObject CreateObject(string name, Transform? parent = null, bool ui = false)
    {
        var go = new GameObject(name, this, ui);
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var r in _roots)
            {
                if (r.name != rootName || !r.activeSelf) continue;
                var t = slash < 0 ? r.transform : r.transform.Find(trimmed[(slash + 1)..]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var r in _roots)
        {
            var found = FindIn(r, nameOrPath);
            if (found is not null) return found;
        }
        return null;

        static GameObject? FindIn(GameObject go, string name)
        {
            if (!go.activeSelf) return null;
            if (go.name == name) return go;
            foreach (var c in go.transform._children)
            {
                var f = FindIn(c.gameObject, name);
                if (f is not null) return f;
            }
            return null;
        }
    }

    public GameObject? FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in _roots) Collect(r);
        return list.ToArray();
        void Collect(GameObject go)
        {
            if (!go.activeSelf) return;
            if (go.tag == tag) list.Add(go);
            foreach (var c in go.transform._children) Collect(c.gameObject);
        }
    }

    /// <summary>Every live component of a type in active objects, in hierarchy order.</summary>
    public T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots.ToArray()) list.AddRange(r.GetComponentsInChildren<T>());
        return list.ToArray();
    }

    /// <summary>Destroys every root that is not kept across scene loads, then builds the new scene.</summary>
    public void LoadScene(Action<World> build)
    {
        foreach (var r in _roots.ToArray())
            if (!r.KeepOnLoad) DestroyNow(r);
        build(this);
    }

    // --- destroy -----------------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject obj)
    {
        if (obj.IsDestroyPending) return;
        if (obj is Transform) throw new InvalidOperationException("a transform goes with its object: destroy the object instead");
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    internal void DestroyLater(EngineObject obj, float seconds)
    {
        // Refused now: at the due time the refusal would escape the frame.
        if (obj is Transform) throw new InvalidOperationException("a transform goes with its object: destroy the object instead");
        _delayedDestroys.Add((obj, Time.Time + seconds));
    }

    private void RunDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = _delayedDestroys[i];
                if (Time.Time < at) continue;
                _delayedDestroys.RemoveAt(i);
                QueueDestroy(obj);
            }
        }
        // Destroy callbacks may destroy more; those go in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                var parent = go.transform.parent;
                if (parent is null) _roots.Remove(go);
                else
                {
                    parent._children.Remove(go.transform);
                    if (parent is RectTransform prt) Layout.RectChanged(prt);
                }
                break;
            case Transform:
                throw new InvalidOperationException("a transform goes with its object: destroy the object instead");
            case Component c:
                DestroyComponent(c);
                c.gameObject.RemoveComponentEntry(c);
                break;
        }
    }

    private void DestroyTree(GameObject go)
    {
        go.IsDestroyPending = true;
        foreach (var child in go.transform._children.ToArray()) DestroyTree(child.gameObject);
        foreach (var c in go._components.ToArray())
            if (c is not Transform) DestroyComponent(c);
        Routines.StopAllOn(go);
        go.transform.IsDestroyed = true;
        go.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyPending = true;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            Lifecycle.Destroyed(b);
        }
        if (c is IWorldComponentHook hook) hook.OnRemoved();
        c.IsDestroyed = true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var r in _roots.ToArray()) DestroyNow(r);
        Audio.Dispose();
        _microphone?.Dispose();
        if (_prefsPersistent) _prefs?.Flush();
        _disposed = true;
        if (ReferenceEquals(_current, this)) _current = null;
    }
}

/// <summary>World components that must leave an engine registry (canvases, audio sources) when destroyed.</summary>
internal interface IWorldComponentHook
{
    void OnRemoved();
}
