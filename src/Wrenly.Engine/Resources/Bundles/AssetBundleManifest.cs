/*
 * Keeps a list of bundles in two forms: a dictionary for lookups by exact name and an array that
 * remembers the listed order. Parse reads the JSON form and passes its entries to the constructor,
 * which fills both; ToJson walks the array to write the same shape back. Lookups answer an
 * unlisted bundle with an empty result instead of throwing.
 */
using System.Text.Json;

namespace Wrenly.Engine.Resources.Bundles;

/// <summary>
/// The asset "AssetBundleManifest" of the manifest bundle: every bundle by path, its direct and full dependency
/// lists and its content hash.
/// </summary>
public sealed class AssetBundleManifest
{
    private readonly Dictionary<string, Entry> _entries;
    /// <summary>
    /// The keys of _entries in the order they were given; ToJson indexes _entries with these names,
    /// so the two must stay in step.
    /// </summary>
    private readonly string[] _order;

    public sealed record Entry(string Name, string Hash, string[] Dependencies, string[] AllDependencies);

    public AssetBundleManifest(IEnumerable<Entry> entries)
    {
        var list = entries.ToList();
        _order = list.Select(e => e.Name).ToArray();
        // Ordinal keys make names case-sensitive: "ui" and "UI" are two bundles, while a second
        // "ui" is refused below.
        _entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var e in list)
            if (!_entries.TryAdd(e.Name, e)) throw new InvalidDataException($"the manifest lists the bundle {e.Name} twice");
    }

    /// <summary>
    /// Returns a clone, as the dependency getters do, so a caller that sorts or edits the result
    /// does not change the manifest.
    /// </summary>
    public string[] GetAllAssetBundles() => (string[])_order.Clone();

    public string[] GetDirectDependencies(string bundle) => _entries.TryGetValue(bundle, out var e) ? (string[])e.Dependencies.Clone() : [];

    public string[] GetAllDependencies(string bundle) => _entries.TryGetValue(bundle, out var e) ? (string[])e.AllDependencies.Clone() : [];

    /// <summary>The content hash of a bundle, 32 lower-case hex digits; "" for a bundle it does not list.</summary>
    public string GetAssetBundleHash(string bundle) => _entries.TryGetValue(bundle, out var e) ? e.Hash : "";

    public static AssetBundleManifest Parse(byte[] json)
    {
        // Entries take strings and arrays out of the document, so they outlive its disposal. A
        // missing "bundles", "name" or "hash" raises KeyNotFoundException, whereas a null name or
        // hash becomes "".
        using var doc = JsonDocument.Parse(json);
        var entries = new List<Entry>();
        foreach (var b in doc.RootElement.GetProperty("bundles").EnumerateArray())
        {
            entries.Add(new Entry(
                b.GetProperty("name").GetString() ?? "",
                b.GetProperty("hash").GetString() ?? "",
                Strings(b, "dependencies"),
                Strings(b, "allDependencies")));
        }
        return new AssetBundleManifest(entries);
    }

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // Disposing the writer flushes it, so this block has to end before ms is copied out.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var name in _order)
            {
                var e = _entries[name];
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteString("hash", e.Hash);
                WriteStrings(w, "dependencies", e.Dependencies);
                WriteStrings(w, "allDependencies", e.AllDependencies);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// A missing or non-array property reads as an empty list and a null element as ""; a number or
    /// object in the array makes GetString throw.
    /// </summary>
    private static string[] Strings(JsonElement e, string name) =>
        e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [];

    private static void WriteStrings(Utf8JsonWriter w, string name, string[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }

    public override string ToString() => "AssetBundleManifest (" + _order.Length + " bundles)";
}
