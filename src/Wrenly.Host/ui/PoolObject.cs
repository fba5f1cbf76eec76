namespace Wrenly.Host.UI;

/// <summary>How a pool grows when it runs low.</summary>
public enum PoolInflationType
{
    INCREMENT = 0,
    DOUBLE = 1,
}

/// <summary>Marks an object as belonging to a pool; clones of a pooled object carry it along.</summary>
public sealed class PoolObject : Component
{
    public string poolName = "";
    public bool isPooled;
}
