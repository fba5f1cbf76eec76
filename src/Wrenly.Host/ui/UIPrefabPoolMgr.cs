using System.Numerics;
using System.Runtime.CompilerServices;

namespace Wrenly.Host.UI;

/// <summary>
/// One pool of reusable UI objects per template name, shared by every list that uses a template of that name.
/// The manager lives on its own far-away object that survives scene loads.
/// </summary>
public sealed class UIPrefabPoolMgr : Behaviour
{
    public const string ObjectName = "ResourceManager";
    private static readonly Vector3 FarAway = new(9999999, 9999999, 9999999);

    // One manager per engine: tests and tools may run several engines in one process.
    private static readonly ConditionalWeakTable<World, UIPrefabPoolMgr> _instance = new();

    public readonly Dictionary<string, Pool> poolDict = new(StringComparer.Ordinal);

    /// <summary>The manager of the running world, made on first use; none outside a running world.</summary>
    public static UIPrefabPoolMgr? instance
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world is null)
            {
                Log.Warning("[ResourceManager] You'd better ignore ResourceManager in Editor mode");
                return null;
            }
            if (_instance.TryGetValue(world, out var live) && !live.IsDestroyed) return live;
            var go = world.CreateObject(ObjectName);
            go.transform.localPosition = FarAway;
            DontDestroyOnLoad(go);
            var mgr = go.AddComponent<UIPrefabPoolMgr>();
            _instance.AddOrUpdate(world, mgr);
            return mgr;
        }
    }

    public void InitPool(GameObject? prefab, int size, PoolInflationType type = PoolInflationType.INCREMENT)
    {
        if (prefab is null || prefab.IsDestroyed)
        {
            Log.Error("[ResourceManager] Invalide prefab");
            return;
        }
        var poolName = prefab.name;
        if (poolDict.ContainsKey(poolName)) return;
        poolDict[poolName] = new Pool(poolName, prefab, gameObject, size, type);
    }

    public GameObject? GetObjectFromPool(string poolName, bool autoActive = true, int autoCreate = 0) =>
        poolDict.TryGetValue(poolName, out var pool) ? pool.NextAvailableObject(autoActive) : null;

    public void ReturnObjectToPool(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        var po = go.GetComponent<PoolObject>();
        if (po is null) return;
        if (poolDict.TryGetValue(po.poolName, out var pool)) pool.ReturnObjectToPool(po);
    }

    public void ReturnTransformToPool(Transform? t)
    {
        if (t is null) return;
        ReturnObjectToPool(t.gameObject);
    }

    public Pool? GetPool(string poolName) => poolDict.TryGetValue(poolName, out var pool) ? pool : null;
}
