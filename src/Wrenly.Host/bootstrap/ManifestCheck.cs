using System.Collections;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Routines;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Bootstrap;

/// <summary>
/// Compares a remote manifest with the files of a local folder by MD5 and lists what has to be downloaded.
/// A local file that differs is deleted at once, so that the download starts from zero.
/// </summary>
public static class ManifestCheck
{
    /// <summary>One file to fetch: its address (with the time stamp), where it goes, and its expected MD5.</summary>
    public readonly record struct Download(string Url, string Local, string Md5);

    /// <summary>
    /// The resource update's check: every line except empty ones and those naming <paramref name="excluded"/>,
    /// reporting "数据校验 " + name and the share of lines done to <paramref name="notify"/>, and waiting for the
    /// end of the frame after every tenth line so that the progress scene keeps drawing.
    /// </summary>
    public static IEnumerator Run(string[] lines, string folder, string baseUrl, string v, List<Download> queue,
        Action<object> notify, string? excluded)
    {
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0 || (excluded is not null && line.Contains(excluded, StringComparison.Ordinal))) continue;
            if (QueueIfChanged(line, folder, baseUrl, v, queue) is not { } name) continue;
            notify("数据校验 " + Tool.GetFileName(name));
            notify((i + 1) * 100 / lines.Length);
            if (i % 10 == 0) yield return Wait.EndOfFrame;
        }
    }

    /// <summary>
    /// Compares one manifest line with the local copy under <paramref name="folder"/> and queues the file when it
    /// is missing or differs. Returns the line's path, or null for a line that names no file inside the folder.
    /// </summary>
    public static string? QueueIfChanged(string line, string folder, string baseUrl, string v, List<Download> queue)
    {
        var fields = line.Split('|');
        var name = fields[0];
        // The manifest comes from the network: a path must not lead out of the folder it is joined to.
        if (!ResourceManifest.IsSafeRelativePath(name.Trim()))
        {
            Log.Error("files.txt names a path outside the data folder, not fetched: {0}", line.TrimEnd('\r'));
            return null;
        }
        var local = (folder + name).Trim();
        var dir = Path.GetDirectoryName(local);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        var url = baseUrl + name + "?v=" + v;
        var md5 = fields.Length > 1 ? fields[1].Trim() : "";
        if (!File.Exists(local)) queue.Add(new Download(url, local, md5));
        else if (!string.Equals(md5, Util.md5file(local), StringComparison.Ordinal))
        {
            File.Delete(local);
            queue.Add(new Download(url, local, md5));
        }
        return name;
    }
}
