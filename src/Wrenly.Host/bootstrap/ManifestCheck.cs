using System.Collections;
using Wrenly.Engine.Routines;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Bootstrap;

/// <summary>
/// Compares a remote manifest with the files of a local folder by MD5 and plans the update: what has to be
/// downloaded into the staging folder, and every changed file to swap in once all are verified. The installed
/// files are not touched here.
/// </summary>
public static class ManifestCheck
{
    /// <summary>One file to fetch: its address (with the time stamp), its staged path, and its expected MD5.</summary>
    public readonly record struct Download(string Url, string Local, string Md5);

    /// <summary>What an update does: the downloads, and the manifest paths that change (downloaded or staged earlier).</summary>
    public sealed class Plan
    {
        public List<Download> Queue { get; } = [];
        public List<(string Path, string Md5)> Changed { get; } = [];
    }

    /// <summary>
    /// The resource update's check: every line except empty ones and those naming <paramref name="excluded"/>,
    /// reporting "数据校验 " + name and the share of lines done to <paramref name="notify"/>, and waiting for the
    /// end of the frame after every tenth line so that the progress scene keeps drawing.
    /// </summary>
    public static IEnumerator Run(string[] lines, StagedUpdate stage, string baseUrl, string v, Plan plan,
        Action<object> notify, string? excluded)
    {
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0 || (excluded is not null && line.Contains(excluded, StringComparison.Ordinal))) continue;
            if (QueueIfChanged(line, stage, baseUrl, v, plan) is not { } name) continue;
            notify("数据校验 " + Tool.GetFileName(name));
            notify((i + 1) * 100 / lines.Length);
            if (i % 10 == 0) yield return Wait.EndOfFrame;
        }
    }

    /// <summary>
    /// Compares one manifest line with the installed copy and plans the file when it is missing or differs. Returns
    /// the line's path, or null for a line that names no file inside the folder.
    /// </summary>
    public static string? QueueIfChanged(string line, StagedUpdate stage, string baseUrl, string v, Plan plan)
    {
        var fields = line.TrimEnd('\r').Split('|');
        var name = fields[0].Trim();
        // The manifest comes from the network: a path must not lead out of the folder it is joined to.
        if (!ResourceManifest.IsSafeRelativePath(name) || name == ResourceManifest.FileName)
        {
            Log.Error("files.txt names a path outside the data folder, not fetched: {0}", line.TrimEnd('\r'));
            return null;
        }
        var md5 = fields.Length > 1 ? fields[1].Trim() : "";
        if (stage.Compare(name, md5) is not { } staged) return name;
        plan.Changed.Add((name, md5));
        if (!staged.Ready) plan.Queue.Add(new Download(baseUrl + name + "?v=" + v, staged.Staged, md5));
        return name;
    }
}
