namespace Wrenly.Host.FileCache;

/// <summary>
/// Writes cache files under a temporary name beside the target and moves them into place once complete, so a
/// write that is cut short never leaves a truncated file that the cache would later serve as good.
/// </summary>
internal static class CacheFile
{
    /// <summary>Writes the file; on failure logs "save file fail, ..." and returns false.</summary>
    public static bool TrySave(string path, byte[] bytes)
    {
        try
        {
            Save(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("save file fail, filepath:{0}, err:{1}", path, e.Message);
            return false;
        }
    }

    /// <summary>Writes the file, creating its folders; throws on failure (and leaves no temporary file).</summary>
    public static void Save(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = path + ".part-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
