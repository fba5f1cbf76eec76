namespace Wrenly.Host.Utilities;

public static partial class Tool
{
    /// <summary>Writes the bytes as they are over the file, creating its folder; false (and an error line) on failure.</summary>
    public static bool SaveIntoFile(string filepath, byte[] bytes)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            string dir = GetFileDir(filepath);
            // A file right under the root has an empty folder part and nothing to create.
            if (dir.Length > 0 && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            using var stream = new FileStream(filepath, FileMode.Create, FileAccess.Write, FileShare.None);
            stream.Write(bytes);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("save file fail, filepath:{0}, err:{1}", filepath, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Empties the folder: every file (reported with true) before any folder (reported with false), deeper
    /// folders before their parents. The folder itself stays.
    /// </summary>
    public static void DeleteAllInFolder(string path, Action<string, bool>? onDelete)
    {
        foreach (string file in Directory.GetFiles(path, "*.*", SearchOption.AllDirectories))
        {
            onDelete?.Invoke(file, true);
            File.Delete(file);
        }
        string[] folders = Directory.GetDirectories(path, "*", SearchOption.AllDirectories);
        Array.Reverse(folders);
        foreach (string folder in folders)
        {
            onDelete?.Invoke(folder, false);
            Directory.Delete(folder);
        }
    }

    /// <summary>The file name without folder and without anything from its first "." (a/b.tar.gz gives b).</summary>
    public static string GetFileName(string path)
    {
        string p = path.Replace('\\', '/');
        string name = p[(p.LastIndexOf('/') + 1)..];
        int dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    /// <summary>The folder part, without the last "/"; a path without any separator is an argument error.</summary>
    public static string GetFileDir(string path)
    {
        string p = path.Replace('\\', '/');
        int i = p.LastIndexOf('/');
        if (i < 0) throw new ArgumentException($"path has no folder part: {path}", nameof(path));
        return p[..i];
    }
}
