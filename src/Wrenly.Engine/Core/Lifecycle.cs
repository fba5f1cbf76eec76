using System.Collections.Concurrent;
using System.Reflection;
using Wrenly.Engine.Diagnostics;

namespace Wrenly.Engine.Core;

/// <summary>
/// Calls the life-cycle methods of behaviours and keeps the per-phase lists. A list holds only the
/// behaviours whose type overrides that phase; removal marks a slot empty and the list is compacted
/// after the phase, so behaviours added or removed during a phase never disturb the iteration.
/// </summary>
internal sealed class Lifecycle
{
    private readonly PhaseList _update = new();
    private readonly PhaseList _lateUpdate = new();
    private readonly PhaseList _fixedUpdate = new();
    private readonly List<Behaviour> _pendingStart = [];

    internal int LiveBehaviours { get; private set; }

    public void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        if (b.gameObject.activeInHierarchy) Wake(b);
    }

    private void Wake(Behaviour b)
    {
        if (b._awoken || b.IsDestroyed) return;
        b._awoken = true;
        LiveBehaviours++;
        var phases = Phases.Of(b.GetType());
        if (phases.HasFlag(PhaseMask.Update)) _update.Add(b);
        if (phases.HasFlag(PhaseMask.LateUpdate)) _lateUpdate.Add(b);
        if (phases.HasFlag(PhaseMask.FixedUpdate)) _fixedUpdate.Add(b);
        Guard(b, static x => x.Awake(), "Awake");
        // Awake may have switched its own object off; OnEnable then waits for the object to come back on.
        if (b.enabled && !b.IsDestroyPending && b.gameObject.activeInHierarchy) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        if (b._enabledCalled || b.IsDestroyed) return;
        b._enabledCalled = true;
        Guard(b, static x => x.OnEnable(), "OnEnable");
        if (!b._started && !b._startQueued)
        {
            b._startQueued = true;
            _pendingStart.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b._enabledCalled) return;
        b._enabledCalled = false;
        Guard(b, static x => x.OnDisable(), "OnDisable");
    }

    public void EnabledChanged(Behaviour b)
    {
        if (!b._awoken) return;
        if (!b.gameObject.activeInHierarchy) return;
        if (b.enabled) Enable(b); else Disable(b);
    }

    public void HierarchyActiveChanged(GameObject root, bool active)
    {
        Walk(root, true);
        void Walk(GameObject go, bool isRoot)
        {
            // A child that is inactive by itself was not active before and does not become so now.
            if (!isRoot && !go.activeSelf) return;
            foreach (var c in go._components.ToArray())
            {
                if (c is not Behaviour b || c.IsDestroyed) continue;
                // A callback earlier in this walk may have switched the object back; follow its state now.
                if (go.activeInHierarchy)
                {
                    if (!b._awoken) Wake(b);
                    else if (b.enabled) Enable(b);
                }
                else Disable(b);
            }
            if (!go.activeInHierarchy) go.World.Routines.StopAllOn(go);
            foreach (var child in go.transform._children.ToArray()) Walk(child.gameObject, false);
        }
    }

    /// <summary>Runs Start for every behaviour that became enabled since the last call.</summary>
    public void RunPendingStarts()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            b._startQueued = false;
            if (b._started || b.IsDestroyed || !b.isActiveAndEnabled) continue;
            b._started = true;
            Guard(b, static x => x.Start(), "Start");
        }
        _pendingStart.Clear();
    }

    public void RunUpdate() => Run(_update, static b => b.Update(), "Update");
    public void RunLateUpdate() => Run(_lateUpdate, static b => b.LateUpdate(), "LateUpdate");
    public void RunFixedUpdate() => Run(_fixedUpdate, static b => b.FixedUpdate(), "FixedUpdate");

    private static void Run(PhaseList list, Action<Behaviour> call, string phase)
    {
        list.Sort();
        var items = list.Items;
        var n = items.Count;
        for (var i = 0; i < n; i++)
        {
            var b = items[i];
            if (b is null || !b._started || !b._enabledCalled || b.IsDestroyed) continue;
            Guard(b, call, phase);
        }
        list.Compact();
    }

    /// <summary>Final calls for a destroyed behaviour; it leaves every list.</summary>
    public void Destroyed(Behaviour b)
    {
        if (b._awoken)
        {
            Disable(b);
            Guard(b, static x => x.OnDestroy(), "OnDestroy");
            LiveBehaviours--;
        }
        _update.Remove(b);
        _lateUpdate.Remove(b);
        _fixedUpdate.Remove(b);
    }

    private static void Guard(Behaviour b, Action<Behaviour> call, string phase)
    {
        try { call(b); }
        catch (Exception e)
        {
            // One failing behaviour must not stop the frame for everybody else.
            Log.Error("{0}.{1} of {2} failed: {3}", b.GetType().Name, phase, SafeName(b), e.Message);
            Log.Exception(e);
        }
    }

    private static string SafeName(Behaviour b)
    {
        try { return b.transform.GetPath(); } catch (InvalidOperationException) { return "?"; }
    }

    private sealed class PhaseList
    {
        public readonly List<Behaviour?> Items = [];
        private bool _holes;
        private bool _unsorted;

        public void Add(Behaviour b)
        {
            // A hole at the end hides the last order; sorting then settles it.
            if (Items.Count > 0 && (Items[^1] is not { } last || last.ExecutionOrder > b.ExecutionOrder)) _unsorted = true;
            Items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            var i = Items.IndexOf(b);
            if (i < 0) return;
            Items[i] = null;
            _holes = true;
        }

        public void Compact()
        {
            if (!_holes) return;
            Items.RemoveAll(static x => x is null);
            _holes = false;
        }

        public void Sort()
        {
            if (!_unsorted) return;
            Compact();
            var sorted = Items.Select((b, i) => (b, i)).OrderBy(x => x.b!.ExecutionOrder).ThenBy(x => x.i).Select(x => x.b).ToList();
            Items.Clear();
            Items.AddRange(sorted);
            _unsorted = false;
        }
    }
}

[Flags]
internal enum PhaseMask { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

internal static class Phases
{
    private static readonly ConcurrentDictionary<Type, PhaseMask> Cache = new();

    public static PhaseMask Of(Type t) => Cache.GetOrAdd(t, static type =>
    {
        var m = PhaseMask.None;
        if (Overrides(type, nameof(Behaviour.Update))) m |= PhaseMask.Update;
        if (Overrides(type, nameof(Behaviour.LateUpdate))) m |= PhaseMask.LateUpdate;
        if (Overrides(type, nameof(Behaviour.FixedUpdate))) m |= PhaseMask.FixedUpdate;
        return m;
    });

    private static bool Overrides(Type type, string method)
    {
        var mi = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return mi is not null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour);
    }
}
