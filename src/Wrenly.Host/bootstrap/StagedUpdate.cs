using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Bootstrap;

/// <summary>
/// An update that never leaves a folder half replaced. Changed files are downloaded into a staging folder
/// inside the data folder and verified there; only when every one is verified are they moved over the installed
/// copies, one rename per file. Before the first rename a journal names every file (and the resource version to
/// record); a start that finds a journal finishes the swap, so a kill between two renames never leaves a mix.
/// Staged files that survive a failed update are reused by the next one: each is staged under its expected MD5,
/// so a partial file is only ever resumed towards the same bytes.
/// </summary>
public sealed class StagedUpdate
{
    /// <summary>The folder under the data folder that holds every staging folder.</summary>
    public const string RootName = ".update";
    public const string JournalName = "swap.journal";
    private const string JournalHeader = "wrenly swap 1";
    private const string FilesFolder = "files/";

    /// <summary>Called after each rename of a swap, with the number done; lets tests stop a swap half way.</summary>
    internal static Action<int>? AfterRename;

    /// <summary>Called once the journal is committed, before the first rename.</summary>
    internal static Action? AfterJournal;

    private StagedUpdate(string staging, string target)
    {
        Staging = staging;
        Target = target;
    }

    /// <summary>This update's staging folder, ending in "/".</summary>
    public string Staging { get; }

    /// <summary>The folder the files are installed in, ending in "/".</summary>
    public string Target { get; }

    public string JournalPath => Staging + JournalName;

    /// <summary>The resource update of the data folder.</summary>
    public static StagedUpdate ForResources(string dataPath) => new(StagingRoot(dataPath) + "res/", WithSlash(dataPath));

    /// <summary>A folder download into <paramref name="target"/>; its staging folder is named after the target.</summary>
    public static StagedUpdate ForFolder(string dataPath, string target)
    {
        var full = WithSlash(Path.GetFullPath(target));
        var id = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(full)))[..16];
        return new StagedUpdate(StagingRoot(dataPath) + "dir-" + id + "/", full);
    }

    public static string StagingRoot(string dataPath) => WithSlash(dataPath) + RootName + "/";

    /// <summary>Where a manifest path with its expected MD5 is staged.</summary>
    public string StagedPath(string relative, string md5) => Staging + FilesFolder + md5 + "/" + relative;

    /// <summary>A staged path back to the installed path it stands for; other paths stay as they are.</summary>
    public string InstalledPath(string path)
    {
        if (!path.StartsWith(Staging + FilesFolder, StringComparison.Ordinal)) return path;
        var rest = path[(Staging.Length + FilesFolder.Length)..];
        var slash = rest.IndexOf('/');
        return slash < 0 ? path : Target + rest[(slash + 1)..];
    }

    /// <summary>
    /// One manifest entry against the installed copy: null when the installed file already matches, otherwise the
    /// staged path, and whether a staged copy from an earlier attempt is already complete.
    /// </summary>
    public (string Staged, bool Ready)? Compare(string relative, string md5)
    {
        var installed = Target + relative;
        if (File.Exists(installed) && Md5Is(installed, md5)) return null;
        var staged = StagedPath(relative, md5);
        var dir = Path.GetDirectoryName(staged);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return (staged, File.Exists(staged) && Md5Is(staged, md5));
    }

    private static bool Md5Is(string path, string md5)
    {
        try { return string.Equals(Util.md5file(path), md5, StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// Swaps every verified staged file in (plus <paramref name="manifest"/> as the folder's "files.txt", last),
    /// records <paramref name="version"/> through <paramref name="recordVersion"/>, then clears the staging folder.
    /// </summary>
    public void Commit(IReadOnlyList<(string Path, string Md5)> files, byte[] manifest, int? version, Action<int>? recordVersion)
    {
        var manifestMd5 = Convert.ToHexStringLower(MD5.HashData(manifest));
        var stagedManifest = StagedPath(ResourceManifest.FileName, manifestMd5);
        Directory.CreateDirectory(Path.GetDirectoryName(stagedManifest)!);
        WriteDurably(stagedManifest, manifest);
        var journal = new StringBuilder();
        journal.Append(JournalHeader).Append('\n');
        journal.Append("target ").Append(Target).Append('\n');
        if (version is { } v) journal.Append("version ").Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (path, md5) in files.Append((ResourceManifest.FileName, manifestMd5)))
            journal.Append("file ").Append(md5).Append(' ').Append(path).Append('\n');
        var temp = JournalPath + ".tmp";
        WriteDurably(temp, Encoding.UTF8.GetBytes(journal.ToString()));
        // The rename is the commit point: from here on the swap is finished, now or at the next start.
        File.Move(temp, JournalPath, overwrite: true);
        AfterJournal?.Invoke();
        Finish(Staging, recordVersion);
    }

    /// <summary>Finishes every swap a journal under the data folder names (a start after a kill). Returns how many.</summary>
    public static int RecoverAll(string dataPath, Action<int>? recordVersion)
    {
        var root = StagingRoot(dataPath);
        if (!Directory.Exists(root)) return 0;
        var n = 0;
        foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            var staging = WithSlash(dir);
            if (!File.Exists(staging + JournalName)) continue;
            Log.Warning("an update was stopped while its files were swapped in; finishing it: {0}", staging);
            Finish(staging, recordVersion);
            n++;
        }
        return n;
    }

    /// <summary>Runs the journal of <paramref name="staging"/>: each staged file still there is renamed over its target.</summary>
    private static void Finish(string staging, Action<int>? recordVersion)
    {
        var lines = File.ReadAllText(staging + JournalName, Encoding.UTF8).Split('\n');
        if (lines.Length < 2 || lines[0] != JournalHeader || !lines[1].StartsWith("target ", StringComparison.Ordinal))
        {
            // A journal that is not whole was never committed (the rename makes it appear whole or not at all).
            Log.Error("the update journal {0} cannot be read; the staged files are dropped", staging + JournalName);
            Clear(staging);
            return;
        }
        var target = lines[1]["target ".Length..];
        int? version = null;
        var done = 0;
        foreach (var line in lines.Skip(2))
        {
            if (line.StartsWith("version ", StringComparison.Ordinal)
                && int.TryParse(line.AsSpan("version ".Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                version = v;
            if (!line.StartsWith("file ", StringComparison.Ordinal)) continue;
            var entry = line["file ".Length..];
            var space = entry.IndexOf(' ');
            if (space <= 0) continue;
            var (md5, rel) = (entry[..space], entry[(space + 1)..]);
            if (!ResourceManifest.IsSafeRelativePath(rel) || !ResourceManifest.IsMd5(md5)) continue;
            var staged = staging + FilesFolder + md5 + "/" + rel;
            // Gone means renamed already, before a kill.
            if (!File.Exists(staged)) continue;
            var installed = target + rel;
            var dir = Path.GetDirectoryName(installed);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.Move(staged, installed, overwrite: true);
            AfterRename?.Invoke(++done);
        }
        if (version is { } ver) recordVersion?.Invoke(ver);
        File.Delete(staging + JournalName);
        Clear(staging);
    }

    /// <summary>Removes the staging folder and everything in it.</summary>
    public void Discard() => Clear(Staging);

    private static void Clear(string staging)
    {
        try
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the staging folder {0} cannot be removed: {1}", staging, e.Message);
        }
    }

    private static void WriteDurably(string path, byte[] bytes)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        f.Write(bytes);
        f.Flush(flushToDisk: true);
    }

    private static string WithSlash(string path) => path.EndsWith('/') ? path : path + "/";
}
