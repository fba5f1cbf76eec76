namespace Wrenly.Host.UI;

/// <summary>
/// Resting copies of one template under an inactive root. The last object returned is the next one handed out,
/// and one object always stays behind as the source of new clones.
/// </summary>
public sealed class Pool
{
    public readonly Stack<PoolObject> availableObjStack = new();
    public readonly GameObject rootObj;
    public readonly PoolInflationType inflationType;
    public readonly string poolName;
    public int objectsInUse;

    /// <summary>Copies ever made by this pool: what a long list costs in objects.</summary>
    public int objectsCreated { get; private set; }

    public Pool(string poolName, GameObject? poolObjectPrefab, GameObject rootPoolObj, int initialCount, PoolInflationType type)
    {
        this.poolName = poolName;
        inflationType = type;
        rootObj = rootPoolObj.World.CreateObject(poolName + "Pool", rootPoolObj.transform);
        if (poolObjectPrefab is null) return;

        var first = EngineObject.Instantiate(poolObjectPrefab);
        objectsCreated++;
        var po = first.GetComponent<PoolObject>() ?? first.AddComponent<PoolObject>();
        po.poolName = poolName;
        AddObjectToPool(po);
        populatePool(Math.Max(initialCount, 1));
    }

    public int availableCount => availableObjStack.Count;

    private void AddObjectToPool(PoolObject po)
    {
        var go = po.gameObject;
        go.SetActive(false);
        go.name = poolName;
        availableObjStack.Push(po);
        po.isPooled = true;
        go.transform.SetParent(rootObj.transform, false);
    }

    private void populatePool(int initialCount)
    {
        for (var i = 0; i < initialCount; i++)
        {
            var clone = EngineObject.Instantiate(availableObjStack.Peek().gameObject);
            objectsCreated++;
            AddObjectToPool(clone.GetComponent<PoolObject>()!);
        }
    }

    /// <summary>The next resting object (grown first when only one rests), or none for an empty pool.</summary>
    public GameObject? NextAvailableObject(bool autoActive)
    {
        if (availableObjStack.Count == 0) return null;
        if (availableObjStack.Count < 2)
        {
            if (inflationType == PoolInflationType.INCREMENT) populatePool(1);
            else
            {
                var increaseSize = objectsInUse + availableObjStack.Count;
                if (increaseSize < 1) return null;
                populatePool(increaseSize);
            }
        }
        var po = availableObjStack.Pop();
        objectsInUse++;
        po.isPooled = false;
        if (autoActive) po.gameObject.SetActive(true);
        return po.gameObject;
    }

    /// <summary>Takes an object back. A second return of a resting object changes nothing.</summary>
    public void ReturnObjectToPool(PoolObject po)
    {
        if (!string.Equals(poolName, po.poolName, StringComparison.Ordinal))
        {
            Log.Error("Trying to add object to incorrect pool {0} {1}", po.poolName, poolName);
            return;
        }
        if (po.isPooled) return;
        objectsInUse--;
        AddObjectToPool(po);
    }
}
