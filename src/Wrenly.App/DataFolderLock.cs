using System.Text;

namespace Wrenly.App;

/// <summary>
/// A lock file in the data folder, held for as long as the app runs. Two apps on one folder would write the same
/// databases and preferences at once and lose records; the second start finds the lock taken and stops.
/// The operating system drops the lock when the holder ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "wrenly.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    public string Path => _file.Name;

    /// <summary>Takes the lock of <paramref name="dataDir"/>; null when another app holds it.</summary>
    public static DataFolderLock? TryTake(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var path = System.IO.Path.Combine(dataDir, FileName);
        FileStream file;
        try
        {
            // FileShare.None is an exclusive flock on Linux, refused to every other open of the file
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
        file.SetLength(0);
        file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
        file.Flush();
        return new DataFolderLock(file);
    }

    public void Dispose() => _file.Dispose();
}
