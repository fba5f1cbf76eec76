using System.Collections;
using Wrenly.Engine.Routines;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Bootstrap;

/// <summary>
/// First-run extraction: wipes the data folder, copies the manifest and every file it names from the packaged
/// content folder, reporting progress as "UpdateExtract" bodies (the line count, "正在解包 " + name, then true),
/// and writes the version marker. One frame is yielded after every fourth file so the progress scene keeps drawing.
/// </summary>
public sealed class ResourceExtraction
{
    public const string UnpackingPrefix = "正在解包 ";

    public required string DataPath { get; init; }
    public required string ContentPath { get; init; }
    public required string MarkerPath { get; init; }
    public required IPackagedContentReader Reader { get; init; }
    /// <summary>Receives each "UpdateExtract" body.</summary>
    public required Action<object> Notify { get; init; }
    /// <summary>Resets the resource version preference once the folder is wiped.</summary>
    public Action? ResetResVersion { get; init; }

    public int FilesCopied { get; private set; }

    public IEnumerator Run()
    {
        var infile = ContentPath + ResourceManifest.FileName;
        var outfile = DataPath + ResourceManifest.FileName;
        Log.Info(infile);
        Log.Info(outfile);
        // The packaged manifest is read before anything is wiped: without it there is nothing to extract, and the
        // copy in the data folder (perhaps a working one) is worth more than an empty folder.
        byte[]? manifest = null;
        if (Reader.ReadsByRequest)
        {
            using (var request = Reader.Request(infile))
            {
                yield return request;
                if (request.succeeded && request.bytes is { } manifestBytes) manifest = manifestBytes;
                else Log.Error("packaged manifest {0} could not be read: {1}", infile, request.error ?? "unknown error");
            }
            yield return null;
        }
        else if (File.Exists(infile)) manifest = File.ReadAllBytes(infile);
        if (manifest is null)
        {
            Log.Error("the packaged resources have no {0}; the data folder is left as it is", ResourceManifest.FileName);
            yield break;
        }

        if (Directory.Exists(DataPath)) Directory.Delete(DataPath, recursive: true);
        Directory.CreateDirectory(DataPath);
        ResetResVersion?.Invoke();
        File.WriteAllBytes(outfile, manifest);
        yield return Wait.EndOfFrame;

        var entries = ResourceManifest.Parse(File.ReadAllText(outfile));
        Notify(entries.Count);
        foreach (var entry in entries)
        {
            if (!ResourceManifest.IsSafeRelativePath(entry.Path))
            {
                Log.Error("files.txt names a path outside the data folder, not copied: {0}", entry.Line);
                continue;
            }
            infile = ContentPath + entry.Path;
            outfile = DataPath + entry.Path;
            Notify(UnpackingPrefix + Tool.GetFileName(entry.Path));
            var dir = Path.GetDirectoryName(outfile);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            if (Reader.ReadsByRequest)
            {
                using var request = Reader.Request(infile);
                yield return request;
                if (request.succeeded && request.bytes is { } bytes) File.WriteAllBytes(outfile, bytes);
                else Log.Error("packaged file {0} could not be read: {1}", infile, request.error ?? "unknown error");
            }
            else
            {
                if (File.Exists(outfile)) File.Delete(outfile);
                File.Copy(infile, outfile, overwrite: true);
            }
            FilesCopied++;
            if (FilesCopied % 4 == 0) yield return null;
        }

        using (File.Create(MarkerPath)) { }
        Notify(true);
        yield return Wait.Seconds(0.1f);
    }
}
