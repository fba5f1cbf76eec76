namespace Wrenly.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene. Destroying is deferred to the end of the frame, so an object
/// destroyed mid-frame stays readable until then; <see cref="IsDestroyed"/> turns true once it is gone.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject(string name)
    {
        _name = name;
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    private string _name;
    public virtual string name { get => _name; set => _name = value ?? ""; }
    public int InstanceId { get; }

    /// <summary>True once the object has been destroyed (after the deferred destroy ran).</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>True from the Destroy call on (the object is still alive until the frame ends).</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>World-style liveness check: false for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        var world = obj.OwnerWorld;
        if (delaySeconds > 0f) world.DestroyLater(obj, delaySeconds);
        else world.QueueDestroy(obj);
    }

    /// <summary>Destroys now, inside the current call; use only where the caller needs the object gone at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.OwnerWorld.DestroyNow(obj);
    }

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject =>
        Cloner.Instantiate(original, parent, worldPositionStays);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("only scene objects can be kept across scene loads", nameof(obj)),
        };
        go.transform.root.gameObject.KeepOnLoad = true;
    }

    internal abstract World OwnerWorld { get; }

    public override string ToString() => $"{name} ({GetType().Name})";
}
