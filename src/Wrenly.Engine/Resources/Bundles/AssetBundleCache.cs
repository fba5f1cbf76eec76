namespace Wrenly.Engine.Resources.Bundles;

/// <summary>
/// The engine's bundle cache: the bytes of bundle files by (path, content hash), so a bundle unloaded and
/// loaded again is not read again while its content is unchanged. Bounded; the oldest entries go first.
/// </summary>
public static class AssetBundleCache
{
    public const long MaxBytes = 64L << 20;
    private static readonly object Gate = new();
    private static readonly LinkedList<(string Key, byte[] Bytes)> Order = new();
    private static readonly Dictionary<string, LinkedListNode<(string Key, byte[] Bytes)>> ByKey = new(StringComparer.Ordinal);
    private static long _bytes;

    /// <summary>Opens the bundle at the address from the cache when its hash is known there, else from the file.</summary>
    public static AssetBundleCreateRequest LoadFromCacheOrFile(string pathOrUrl, string hash)
    {
        var path = BundleUrl.ToPath(pathOrUrl);
        if (string.IsNullOrEmpty(hash)) return AssetBundleCreateRequest.Start(path, null);
        var key = path + "\n" + hash;
        lock (Gate)
        {
            if (ByKey.TryGetValue(key, out var node))
            {
                Order.Remove(node);
                Order.AddLast(node);
                return AssetBundleCreateRequest.Start(path, node.Value.Bytes);
            }
        }
        return AssetBundleCreateRequest.Start(path, null, bytes => Put(key, bytes));
    }

    public static int Count
    {
        get { lock (Gate) return ByKey.Count; }
    }

    public static void ClearCache()
    {
        lock (Gate)
        {
            Order.Clear();
            ByKey.Clear();
            _bytes = 0;
        }
    }

    private static void Put(string key, byte[] bytes)
    {
        if (bytes.LongLength > MaxBytes) return;
        lock (Gate)
        {
            if (ByKey.ContainsKey(key)) return;
            ByKey[key] = Order.AddLast((key, bytes));
            _bytes += bytes.LongLength;
            while (_bytes > MaxBytes && Order.First is { } oldest)
            {
                Order.RemoveFirst();
                ByKey.Remove(oldest.Value.Key);
                _bytes -= oldest.Value.Bytes.LongLength;
            }
        }
    }
}
