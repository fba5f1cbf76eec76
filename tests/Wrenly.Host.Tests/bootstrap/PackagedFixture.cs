/*
 * Builds the folders that the bootstrap tests start from: a packaged app folder, or a data folder
 * that already holds an extracted copy. Both go through WriteBundles, which writes the bundles and
 * then the manifest bundle describing them, and returns path and MD5 pairs. Those pairs become
 * files.txt, so the hashes listed there match the bytes on disk. Write is the common step that
 * puts bytes in a folder and yields such a pair.
 */
using System.Security.Cryptography;
using System.Text;
using Wrenly.Engine.Resources.Bundles;
using Wrenly.Host.Bootstrap;

namespace Wrenly.Host.Tests.Bootstrap;

/// <summary>Writes bundles, manifests and extracted copies the way the packer lays them out.</summary>
public static class PackagedFixture
{
    /// <summary>
    /// Deps names direct dependencies by the Path of other bundles in the same WriteBundles call;
    /// AllDeps works out the indirect ones.
    /// </summary>
    public sealed record Bundle(string Path, string[] Deps, params BundleArchive.Item[] Assets);

    public static BundleArchive.Item TemplateAsset(string name, string json) =>
        new(name, name + ".json", AssetKind.Template, Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// The asset name is derived from the file name by AssetDecoders, so a lookup by name follows
    /// the same rule as the host's code.
    /// </summary>
    public static BundleArchive.Item TextAsset(string file, string text) =>
        new(AssetDecoders.AssetNameOfFile(file), file, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>A UI object template with the given name (and optionally a button child "Button").</summary>
    public static string UiTemplate(string name, bool withButton = false) =>
        "{\"name\": \"" + name + "\", \"rect\": {\"anchorMin\": [0, 0], \"anchorMax\": [1, 1]}" + (withButton
            ? ", \"children\": [{\"name\": \"Button\", \"rect\": {\"sizeDelta\": [100, 40]}, \"components\": [{\"type\": \"Image\"}, {\"type\": \"Button\"}]}]}"
            : "}");

    /// <summary>Writes the bundles and the manifest bundle "StreamingAssets" into a folder; returns the files written.</summary>
    public static List<(string Path, string Md5)> WriteBundles(string folder, params Bundle[] bundles)
    {
        var files = new List<(string, string)>();
        var entries = new List<AssetBundleManifest.Entry>();
        foreach (var b in bundles)
        {
            var bytes = BundleArchive.Write(b.Assets);
            files.Add(Write(folder, b.Path, bytes));
            // The entry gets both the direct dependencies and the full list, and its MD5 is taken
            // from the same bytes that were just written.
            entries.Add(new AssetBundleManifest.Entry(b.Path, Md5(bytes), b.Deps, AllDeps(b.Path, bundles)));
        }
        // This has to come after the loop because it needs every bundle's hash. The manifest
        // bundle has no entry for itself, yet it joins the returned list and so appears in
        // files.txt.
        var manifest = new AssetBundleManifest(entries);
        files.Add(Write(folder, "StreamingAssets",
            BundleArchive.Write([new BundleArchive.Item("AssetBundleManifest", "AssetBundleManifest.json", AssetKind.Manifest, manifest.ToJson())])));
        return files;
    }

    /// <summary>
    /// Walks the dependencies depth first and adds each one after its own dependencies. If a needs
    /// b and b needs c, the result for a is [c, b], without a itself. Every dependency must be
    /// among the bundles, or First throws, and they must not form a cycle, or the recursion does
    /// not end.
    /// </summary>
    private static string[] AllDeps(string path, Bundle[] bundles)
    {
        var order = new List<string>();
        void Visit(string p)
        {
            foreach (var d in bundles.First(b => b.Path == p).Deps)
            {
                Visit(d);
                // A bundle reached by two routes is listed once, at its first position.
                if (!order.Contains(d)) order.Add(d);
            }
        }
        Visit(path);
        return [.. order];
    }

    /// <summary>
    /// A packaged folder: the bundles, a script package folder, files.txt, and the extraction scene template.
    /// </summary>
    public static void WritePackaged(string packaged, params Bundle[] bundles)
    {
        var files = WriteBundles(packaged, bundles);
        // The script package is added to files.txt only; the bundle manifest was already written
        // and has no entry for it.
        files.Add(Write(packaged, "lua/lua.abpak", BundleArchive.Write([TextAsset("Readme.lua.bytes", "-- none")])));
        File.WriteAllText(Path.Combine(packaged, ResourceManifest.FileName), ResourceManifest.Format(files));
        // The returned pair is dropped, so the scene template is on disk but not listed in
        // files.txt.
        Write(packaged, "NoBundle/SceneExtractResource.json", Encoding.UTF8.GetBytes(ExtractScene));
    }

    /// <summary>A complete extracted copy in the data folder, so start-up goes straight to the version check.</summary>
    public static void WriteExtractedCopy(string dataPath, string clientVersion, params Bundle[] bundles)
    {
        var files = WriteBundles(dataPath, bundles);
        Directory.CreateDirectory(Path.Combine(dataPath, "lua"));
        File.WriteAllText(Path.Combine(dataPath, ResourceManifest.FileName), ResourceManifest.Format(files));
        // The empty file is the marker of the client version, for example "1.txt". Only its name
        // matters: a client of another version wipes the copy and extracts again.
        File.WriteAllText(Path.Combine(dataPath, clientVersion + ".txt"), "");
    }

    /// <summary>
    /// The root has a non-zero size and position so that a test can see them reset to zero once the
    /// scene is attached. The refs are paths from the root, such as "Dialog/Ok/Label", so renaming
    /// a child means changing its ref too. The dialog starts inactive.
    /// </summary>
    public const string ExtractScene = """
        {"name": "SceneExtractResource", "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [40, 40], "anchoredPosition": [5, 7]},
         "components": [{"type": "PSceneExtractResource", "fields": {
             "mProgressSlider": {"ref": "Slider", "component": "Slider"},
             "mProgressText": {"ref": "FileText", "component": "Text"},
             "mProgressPercent": {"ref": "PercentText", "component": "Text"}}}],
         "children": [
           {"name": "Slider", "rect": {"sizeDelta": [400, 20]}, "components": [{"type": "Slider", "fields": {"minValue": 0, "maxValue": 1}}]},
           {"name": "FileText", "rect": {"sizeDelta": [400, 30]}, "components": [{"type": "Text"}]},
           {"name": "PercentText", "rect": {"sizeDelta": [400, 30]}, "components": [{"type": "Text"}]},
           {"name": "Dialog", "active": false, "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1]},
            "components": [{"type": "PSceneDialogSimple", "fields": {
               "m_title": {"ref": "Dialog/Title", "component": "Text"}, "m_hint": {"ref": "Dialog/Hint", "component": "Text"},
               "m_btnText": {"ref": "Dialog/Ok/Label", "component": "Text"}, "m_okBtn": {"ref": "Dialog/Ok", "component": "Button"}}}],
            "children": [
              {"name": "Title", "rect": {}, "components": [{"type": "Text"}]},
              {"name": "Hint", "rect": {}, "components": [{"type": "Text"}]},
              {"name": "Ok", "rect": {"sizeDelta": [100, 40]}, "components": [{"type": "Image"}, {"type": "Button"}],
               "children": [{"name": "Label", "rect": {}, "components": [{"type": "Text"}]}]}]}]}
        """;

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file. The pair carries the
    /// relative path as given, because that is the form the manifests list.
    /// </summary>
    public static (string Path, string Md5) Write(string folder, string rel, byte[] bytes)
    {
        var full = Path.Combine(folder, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return (rel, Md5(bytes));
    }

    /// <summary>
    /// Gives 32 lowercase hex digits, the form used in the manifest lines.
    /// </summary>
    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
