/*
 * Runs an animator controller as a state machine on one object. Advance is the path of a frame:
 * Bind resets if the controller changed, the entry state begins if none is current, the runs step
 * in time, a transition may start or end, and then curves are sampled and state behaviours
 * updated. Parameters set between frames decide which transition is taken. Enabling the component
 * registers it with its world, and disabling removes it.
 */
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Resources;

namespace Wrenly.Engine.Animation;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays a controller on its object: one current state, at most one cross-fade to the next, parameters set by
/// name. Each frame, after Update and the routines: the states advance (their clips' events fire, also those a
/// long frame jumps over), a transition is looked for when none runs, and the curves are written.
/// A transition enters its target state (OnStateEnter) when it starts and leaves the source (OnStateExit) when
/// it ends, so with no duration the enter comes just before the exit, in the same frame.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Holds each kind of parameter as a float: bools and triggers as 0 or 1, whole numbers rounded
    /// and therefore exact up to 16,777,216.
    /// </summary>
    private sealed class Param
    {
        public AnimatorControllerParameterType Type;
        public float Value;
    }

    /// <summary>
    /// One stay in a state. Entering the state again makes a new Run at time 0, but with the same
    /// clip, bindings and behaviour instances from _resolved.
    /// </summary>
    private sealed class Run(AnimatorState state, AnimationClip? clip, ClipBindings? bindings, StateMachineBehaviour[] behaviours)
    {
        public readonly AnimatorState State = state;
        public readonly AnimationClip? Clip = clip;
        public readonly ClipBindings? Bindings = bindings;
        public readonly StateMachineBehaviour[] Behaviours = behaviours;
        /// <summary>
        /// Clip seconds with the speeds applied, not wrapped for loops, so dividing by the clip
        /// length also counts the passes.
        /// </summary>
        public double Time;
        public bool Started;
    }

    [NotCloned] private readonly Dictionary<string, Param> _params = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled when a state is first entered and emptied only by Bind, so giving a state another
    /// clip after that has no effect here until the controller changes.
    /// </summary>
    [NotCloned] private readonly Dictionary<AnimatorState, (AnimationClip? Clip, ClipBindings? Bindings, StateMachineBehaviour[] Behaviours)> _resolved = [];
    [NotCloned] private Run? _current;
    /// <summary>
    /// Set only while a cross-fade runs, together with _transition, which supplies its duration.
    /// </summary>
    [NotCloned] private Run? _next;
    [NotCloned] private AnimatorStateTransition? _transition;
    [NotCloned] private float _transitionElapsed;
    private AnimatorController? _controller;
    /// <summary>
    /// The controller the playing state was built for. A copy carries _controller but not this
    /// field, so the two differ and Bind gives the copy a state of its own.
    /// </summary>
    [NotCloned] private AnimatorController? _boundTo;
    /// <summary>
    /// Parameter names already reported, so a script that sets a missing one each frame logs a
    /// single warning.
    /// </summary>
    [NotCloned] private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    [NotCloned] private bool _registered;
    /// <summary>
    /// Kept so that Step does not allocate a new delegate each frame.
    /// </summary>
    [NotCloned] private Action<AnimationEvent>? _deliver;

    /// <summary>
    /// Setting only stores the controller. The switch happens at the next parameter access, Play or
    /// Advance, and until then the state info still describes the old state.
    /// </summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set => _controller = value;
    }

    /// <summary>Starts over with the controller's defaults when the controller changed (or on a copy).</summary>
    private void Bind()
    {
        // Compares references, so assigning the same controller again does not restart it, and
        // parameters added to a bound controller are not picked up.
        if (ReferenceEquals(_boundTo, _controller)) return;
        _boundTo = _controller;
        _params.Clear();
        _resolved.Clear();
        // Dropped without OnStateExit; the behaviours of the old controller get no further calls.
        _current = _next = null;
        _transition = null;
        if (_controller is null) return;
        foreach (var p in _controller.parameters)
            _params[p.name] = new Param
            {
                Type = p.type,
                Value = p.type switch
                {
                    AnimatorControllerParameterType.Int => p.defaultInt,
                    AnimatorControllerParameterType.Float => p.defaultFloat,
                    _ => p.defaultBool ? 1 : 0,
                },
            };
    }

    /// <summary>Carried for templates that name a rig; the 2-D animator does not use it.</summary>
    public string avatar { get; set; } = "";
    /// <summary>
    /// Scales the cross-fade clock as well as clip time. At 0 both stand still, but transitions are
    /// still looked for and behaviours still updated.
    /// </summary>
    public float speed { get; set; } = 1f;
    public AnimatorUpdateMode updateMode { get; set; }
    public bool isInTransition => _next is not null;
    public bool hasBoundPlayables => _controller is not null;

    /// <summary>
    /// 32-bit FNV-1a over the UTF-16 units of the name. It relies on wrap-around, hence unchecked,
    /// and unlike string.GetHashCode gives the same number in each run.
    /// </summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in name) h = (h ^ c) * 16777619;
            return h;
        }
    }

    // --- parameters ---------------------------------------------------------------------------------

    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0, AnimatorControllerParameterType.Bool);
    public void SetInteger(string name, int value) => Set(name, value, AnimatorControllerParameterType.Int);
    public void SetFloat(string name, float value) => Set(name, value, AnimatorControllerParameterType.Float);
    public void SetTrigger(string name) => Set(name, 1, AnimatorControllerParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0, AnimatorControllerParameterType.Trigger);
    public bool GetBool(string name) => Get(name) != 0;
    /// <summary>
    /// Halves round to the even neighbour: a float parameter of 2.5 reads as 2, one of 3.5 as 4.
    /// </summary>
    public int GetInteger(string name) => (int)MathF.Round(Get(name));
    public float GetFloat(string name) => Get(name);
    public bool HasParameter(string name)
    {
        Bind();
        return _params.ContainsKey(name);
    }

    /// <summary>
    /// The parameter's declared type decides the conversion, not the setter used: SetFloat with 2.7
    /// on an Int stores 3, and SetBool with true on a Float stores 1.
    /// </summary>
    private void Set(string name, float value, AnimatorControllerParameterType type)
    {
        Bind();
        if (!_params.TryGetValue(name, out var p))
        {
            if (_warned.Add(name)) Log.Warning("animator of {0}: parameter \"{1}\" does not exist", gameObject.name, name);
            return;
        }
        // Bools and triggers are the same switch; numbers convert.
        p.Value = p.Type switch
        {
            AnimatorControllerParameterType.Int => MathF.Round(value),
            AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger => value != 0 ? 1 : 0,
            _ => value,
        };
        _ = type;
    }

    /// <summary>
    /// An unknown name reads as 0, hence false from GetBool, without a warning.
    /// </summary>
    private float Get(string name)
    {
        Bind();
        return _params.TryGetValue(name, out var p) ? p.Value : 0f;
    }

    // --- states -------------------------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => Info(_current);
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => Info(_next);

    /// <summary>
    /// Normalized time goes on past 1: 3 s into a 2 s clip gives 1.5. Without a clip, both it and
    /// the length are 0.
    /// </summary>
    private static AnimatorStateInfo Info(Run? r)
    {
        if (r is null) return default;
        var len = r.Clip?.length ?? 0f;
        return new AnimatorStateInfo(r.State.name, len > 0 ? (float)(r.Time / len) : 0f, len, r.Clip?.isLooping ?? false);
    }

    /// <summary>Switches to a state at once (no cross-fade), at a fraction of its clip.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        Bind();
        var state = _controller?.FindState(stateName);
        if (state is null)
        {
            Log.Warning("animator of {0}: no state \"{1}\"", gameObject.name, stateName);
            return;
        }
        // Ends a running cross-fade first, so that its source gets OnStateExit. The fade's target
        // is then the state being left.
        if (_next is not null) FinishTransition();
        var old = _current;
        _current = Begin(state);
        // Set after Begin, so OnStateEnter still sees time 0. A fraction of 0.5 on a 2 s clip
        // starts at 1 s.
        if (_current.Clip is { } c) _current.Time = normalizedTime * c.length;
        if (old is not null) Exit(old);
    }

    /// <summary>Advances by a time step now; the engine calls it once a frame, tests may call it directly.</summary>
    public void Advance(float dt)
    {
        Bind();
        if (_controller is null) return;
        if (_current is null)
        {
            var entry = _controller.FindState(_controller.entryState);
            if (entry is null) return;
            _current = Begin(entry);
        }
        dt *= speed;
        // Time moves before transitions are looked for, so an exit time reached in this frame
        // counts in this frame.
        Step(_current, dt);
        if (_next is not null)
        {
            Step(_next, dt);
            _transitionElapsed += dt;
        }
        else if (FindTransition() is { } t)
        {
            _transition = t;
            _transitionElapsed = 0;
            // Parse makes sure that the target exists; a controller built in code must add that
            // state itself.
            _next = Begin(_controller.FindState(t.to)!);
            // A zero step leaves the target at time 0, but gives its clip the first event
            // collection in the frame of entry and marks the run as started.
            Step(_next, 0);
        }
        // A duration of 0 ends here in the frame it began. With 0.25 s and steps of 0.125 s, the
        // fade ends on the second frame after its start.
        if (_next is not null && _transitionElapsed >= _transition!.duration) FinishTransition();

        // The order matters: the current state is written in full, then the next is blended over
        // the values just written. With 0.05 s elapsed of 0.2 s, the next weighs 0.25.
        Sample(_current, 1f);
        if (_next is not null) Sample(_next, _transition!.duration <= 0 ? 1f : Math.Clamp(_transitionElapsed / _transition.duration, 0f, 1f));

        UpdateBehaviours(_current);
        if (_next is not null) UpdateBehaviours(_next);
    }

    /// <summary>
    /// Needs a run in _next. The fields are moved before Exit, so a behaviour that asks the
    /// animator during OnStateExit already finds the new state as current.
    /// </summary>
    private void FinishTransition()
    {
        var old = _current!;
        _current = _next;
        _next = null;
        _transition = null;
        Exit(old);
    }

    /// <summary>
    /// Resolves clip, bindings and behaviours on first entry. A clip that was not found is cached
    /// as null, so its warning is not repeated on each entry, and behaviour instances keep their
    /// fields between stays. OnStateEnter runs before the caller stores the new run, so the
    /// animator still reports the previous state during that call.
    /// </summary>
    private Run Begin(AnimatorState state)
    {
        if (!_resolved.TryGetValue(state, out var r))
        {
            var clip = state.clip ?? ResolveClip(state.clipName);
            r = (clip, clip is null ? null : ClipBindings.For(clip, gameObject),
                 state.behaviours.Select(StateMachineBehaviourTypes.Create).ToArray());
            _resolved[state] = r;
        }
        var run = new Run(state, r.Clip, r.Bindings, r.Behaviours);
        var info = Info(run);
        foreach (var b in run.Behaviours) Call(b, 0, info);
        return run;
    }

    private void Exit(Run run)
    {
        var info = Info(run);
        foreach (var b in run.Behaviours) Call(b, 2, info);
    }

    private void UpdateBehaviours(Run run)
    {
        if (run.Behaviours.Length == 0) return;
        var info = Info(run);
        foreach (var b in run.Behaviours) Call(b, 1, info);
    }

    /// <summary>
    /// Asks the bundle the controller came from, or the world's resources if it has none; a clip
    /// missing from the bundle is not looked for in the world. An empty name means a state without
    /// a clip and gives no warning.
    /// </summary>
    private AnimationClip? ResolveClip(string clipName)
    {
        if (clipName.Length == 0) return null;
        IAssetResolver? r = (IAssetResolver?)Resources.Bundles.AssetBundle.OriginOf(_controller!) ?? gameObject.World.Resources;
        AnimationClip? clip = null;
        try { clip = r?.Resolve(clipName, typeof(AnimationClip)) as AnimationClip; }
        catch (InvalidOperationException) { }
        if (clip is null) Log.Warning("animator of {0}: clip \"{1}\" not found", gameObject.name, clipName);
        return clip;
    }

    /// <summary>
    /// The step already carries the animator's speed and is multiplied by the state's: 0.1 s at
    /// animator speed 0.5 and state speed 2 advances 0.1 s. Events are collected over the whole
    /// span from old to new time.
    /// </summary>
    private void Step(Run run, float dt)
    {
        var from = run.Time;
        run.Time += dt * run.State.speed;
        if (run.Clip is { events.Count: > 0 } clip)
            clip.CollectEvents(from, run.Time, !run.Started, _deliver ??= Deliver);
        run.Started = true;
    }

    private void Deliver(AnimationEvent e) => AnimationEvents.Deliver(gameObject, e);

    private void Sample(Run run, float weight)
    {
        if (run.Clip is not { } clip || run.Bindings is not { } b) return;
        var t = clip.LocalTime(run.Time);
        // Bindings and clip share indexes, so the clip's curve list must not change once it is
        // bound.
        for (var i = 0; i < b.Curves.Length; i++)
        {
            var target = b.Curves[i];
            if (target is null) continue;
            var v = clip.curves[i].curve.Evaluate(t);
            if (weight < 1f)
            {
                // Discrete targets are left alone below half weight and then take the new value.
                // Others move from their present value: 10 towards 20 at weight 0.25 gives 12.5.
                if (target.Discrete) { if (weight < 0.5f) continue; }
                else v = target.Get() + (v - target.Get()) * weight;
            }
            target.Set(v);
        }
        // Pictures cannot be blended, so they too switch at half weight.
        if (weight < 0.5f) return;
        for (var i = 0; i < b.SpriteImages.Length; i++)
        {
            var image = b.SpriteImages[i];
            if (image is null) continue;
            var keys = clip.sprites[i].keys;
            // Finds the last key at or before t. The scan stops at the first later key, so keys
            // must be in time order: with keys at 0, 0.5 and 1, t = 0.7 picks the second.
            var k = -1;
            while (k + 1 < keys.Count && keys[k + 1].Time <= t) k++;
            if (k < 0) continue;
            var tex = b.SpriteTextures[i];
            var want = k < tex.Length ? tex[k] : null;
            // A texture that failed to load leaves the old picture, and an unchanged one is not
            // assigned again.
            if (want is not null && !ReferenceEquals(image.sprite, want)) image.sprite = want;
        }
    }

    /// <summary>
    /// Transitions from any state come before those of the current state, and within each group
    /// list order decides. The any-state pass skips those leading to the current state, which would
    /// otherwise be entered again while the conditions hold.
    /// </summary>
    private AnimatorStateTransition? FindTransition()
    {
        var cur = _current!;
        AnimatorStateTransition? found = null;
        foreach (var t in _controller!.transitions)
            if (t.from == AnimatorStateTransition.AnyState && t.to != cur.State.name && Holds(t, cur)) { found = t; break; }
        if (found is null)
            foreach (var t in _controller.transitions)
                if (t.from == cur.State.name && Holds(t, cur)) { found = t; break; }
        if (found is null) return null;
        // Only the chosen transition uses up its triggers; a trigger tested by one that did not
        // hold stays set for a later frame.
        foreach (var c in found.conditions)
            if (_params.TryGetValue(c.parameter, out var p) && p.Type == AnimatorControllerParameterType.Trigger) p.Value = 0;
        return found;
    }

    /// <summary>
    /// With neither an exit time nor conditions a transition does not fire. An exit time of 0.75 on
    /// a looping clip blocks at 1.2 passes and allows at 1.8, while 2.5 waits for two and a half
    /// passes. A state without a clip counts as having played one pass.
    /// </summary>
    private bool Holds(AnimatorStateTransition t, Run cur)
    {
        if (t.hasExitTime)
        {
            var len = cur.Clip?.length ?? 0f;
            var n = len > 0 ? cur.Time / len : 1.0;
            if (n < t.exitTime - 1e-6) return false;
            // Below one pass, a looping state may leave from that point to the end of every pass.
            if (t.exitTime < 1 && cur.Clip is { isLooping: true } && n - Math.Floor(n) < t.exitTime - 1e-6) return false;
        }
        else if (t.conditions.Count == 0) return false;
        foreach (var c in t.conditions)
        {
            // A condition on an unknown parameter blocks the transition.
            if (!_params.TryGetValue(c.parameter, out var p)) return false;
            var ok = c.mode switch
            {
                AnimatorConditionMode.If => p.Value != 0,
                AnimatorConditionMode.IfNot => p.Value == 0,
                AnimatorConditionMode.Greater => p.Value > c.threshold,
                AnimatorConditionMode.Less => p.Value < c.threshold,
                AnimatorConditionMode.Equals => MathF.Abs(p.Value - c.threshold) < 1e-4f,
                AnimatorConditionMode.NotEqual => MathF.Abs(p.Value - c.threshold) >= 1e-4f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Phase 0 is enter, 1 is update and 2 is exit.
    /// </summary>
    private void Call(StateMachineBehaviour b, int phase, AnimatorStateInfo info)
    {
        try
        {
            if (phase == 0) b.OnStateEnter(this, info, 0);
            else if (phase == 1) b.OnStateUpdate(this, info, 0);
            else b.OnStateExit(this, info, 0);
        }
        catch (Exception e)
        {
            // One failing behaviour must not stop the state machine.
            Log.Error("state behaviour {0} in {1} on {2} failed: {3}", b.GetType().Name, info.name, gameObject.name, e.Message);
            Log.Exception(e);
        }
    }

    protected internal override void OnEnable()
    {
        // The flag keeps the animator in the world's collection at most once, even if enabling is
        // reported twice.
        if (_registered) return;
        _registered = true;
        gameObject.World.Animators.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (!_registered) return;
        _registered = false;
        gameObject.World.Animators.Remove(this);
    }

    internal void Tick(float dt, float unscaledDt) => Advance(updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDt : dt);
}
