/*
 * Holds typed key-value settings in memory and mirrors them to a JSON file with one object per
 * type: "int", "float" and "string". The constructor loads the file once; after that getters and
 * setters touch only the dictionary, and setters and deletes mark it dirty when something really
 * changes. Save serializes the whole dictionary and replaces the file, while Flush does so only
 * when dirty. One lock guards the dictionary and the dirty flag, so an instance can be shared
 * between threads.
 */
using System.Globalization;
using System.Text.Json;
using Wrenly.Engine.Diagnostics;

namespace Wrenly.Engine.Resources;

/// <summary>
/// Persistent integer, float and string preferences in one JSON file. Each key has one type: a getter
/// of another type answers its default. Nothing is written until <see cref="Save"/> (or
/// <see cref="Flush"/>, which the engine calls on quit); a save writes a temporary file beside the
/// real one, flushes it to disk and renames it over, so a crash leaves the old file or the new one,
/// never half of one. A file that cannot be read is logged, moved aside as ".corrupt" and replaced
/// by defaults.
/// </summary>
public sealed class Preferences
{
    /// <summary>
    /// These names are the keys in the saved file as well as the cases in Parse; changing one makes
    /// existing files lose that section, since unknown sections are skipped.
    /// </summary>
    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";

    private enum Kind { Int, Float, String }

    /// <summary>
    /// Only the field that matches Kind carries a value. The others keep their defaults, which lets
    /// EntryEquals compare every field without looking at Kind first.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int = 0, float Float = 0f, string Text = "");

    /// <summary>
    /// One dictionary for all three types, so a key holds one value: SetString on a key that was an
    /// int replaces the int.
    /// </summary>
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards _values and _dirty. It is re-entered when Flush calls Save, which a C# lock allows on
    /// the same thread.
    /// </summary>
    private readonly object _gate = new();
    private bool _dirty;

    public Preferences(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        // Runs without the lock, because no other thread can have the instance before the
        // constructor returns.
        Load();
    }

    public string Path { get; }

    /// <summary>Where a save writes before renaming over <see cref="Path"/>.</summary>
    public string TempPath => Path + ".tmp";

    /// <summary>Where an unreadable file is moved.</summary>
    public string CorruptPath => Path + ".corrupt";

    /// <summary>Changed since the last successful save.</summary>
    public bool IsDirty { get { lock (_gate) return _dirty; } }

    /// <summary>
    /// After SetInt("volume", 3), GetInt("volume") gives 3, but GetFloat("volume", 1f) gives 1, as
    /// the stored kind differs and nothing is converted.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.Text : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, Int: value));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, Float: value));

    public void SetString(string key, string value)
    {
        // Null is refused here, so a stored Text can be written and compared without a null check.
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, Text: value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Removing an absent key returns false, and |= then keeps an earlier unsaved change marked
        // instead of clearing it.
        lock (_gate) _dirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            // Has to be read before Clear; clearing an already empty store is no change.
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Writes the file now. A failure is logged as an error and returns false; the values stay in memory.</summary>
    public bool Save()
    {
        lock (_gate)
        {
            // Serialized and written under the lock, so no setter can slip in a change that _dirty
            // = false below would then mark as saved. Other threads wait for the disk meanwhile.
            byte[] json = Serialize();
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                // The inner block closes the file before the move; FileShare.None would otherwise
                // make the rename fail on Windows.
                using (var f = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    f.Write(json);
                    f.Flush(flushToDisk: true);
                }
                // The temporary file is in the same folder, so this is a rename rather than a copy
                // between volumes.
                File.Move(TempPath, Path, overwrite: true);
                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // _dirty is left as it was, so a later Flush tries again after a failed save of
                // changed values.
                TryDeleteFile(TempPath);
                Log.Error("preferences: could not save {0}: {1}", Path, e.Message);
                return false;
            }
        }
    }

    /// <summary>Saves when something changed since the last save; true when the file is up to date.</summary>
    public bool Flush()
    {
        lock (_gate) return !_dirty || Save();
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Setting the value a key already has leaves the store clean and spares the next Flush
            // a write. As floats are compared by bits, going from 0 to -0 does count as a change.
            if (_values.TryGetValue(key, out var old) && EntryEquals(old, entry)) return;
            _values[key] = entry;
            _dirty = true;
        }
    }

    // NaN never equals itself; compare bits so setting the same NaN twice is no change.
    private static bool EntryEquals(Entry a, Entry b) =>
        a.Kind == b.Kind && a.Int == b.Int && a.Text == b.Text
        && BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float);

    private void Load()
    {
        byte[] bytes;
        try
        {
            // No file yet is the normal first start: the store is empty and clean, and nothing is
            // logged.
            if (!File.Exists(Path)) return;
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message);
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            // Parse fills _values as it goes, so an error in the "string" section may come after
            // ints were stored; clearing drops that partial result.
            _values.Clear();
            SetAside(e.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        var json = bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..]; // a hand-edited file may carry a BOM
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException($"the top level is {doc.RootElement.ValueKind}, not an object");
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            if (section.Name is not (IntSection or FloatSection or StringSection)) continue; // written by a later version
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"\"{section.Name}\" is {section.Value.ValueKind}, not an object");
            // Assigned through the indexer, so when a key appears twice, even in two sections, the
            // one later in the file wins. Any bad value throws and thereby rejects the whole file.
            foreach (var p in section.Value.EnumerateObject())
                _values[p.Name] = section.Name switch
                {
                    IntSection => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)
                        ? new Entry(Kind.Int, Int: i)
                        : throw Bad(section.Name, p),
                    FloatSection => new Entry(Kind.Float, Float: ReadFloat(section.Name, p)),
                    _ => p.Value.ValueKind == JsonValueKind.String ? new Entry(Kind.String, Text: p.Value.GetString()!) : throw Bad(section.Name, p),
                };
        }
    }

    private static float ReadFloat(string section, JsonProperty p)
    {
        // A number too large for a float, such as 1e39, can come back as infinity; the IsFinite
        // test sends it on to Bad. Real infinities and NaN arrive as the strings below, the form
        // Serialize gives them.
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        if (p.Value.ValueKind == JsonValueKind.String)
            switch (p.Value.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        throw Bad(section, p);
    }

    private static FormatException Bad(string section, JsonProperty p) =>
        new($"\"{section}\" value of \"{p.Name}\" is not a valid {section}: {p.Value.GetRawText()}");

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (section, kind) in new[] { (IntSection, Kind.Int), (FloatSection, Kind.Float), (StringSection, Kind.String) })
            {
                w.WriteStartObject(section);
                // Sorted by key, so the output depends only on the values and not on the order in
                // which they were set.
                foreach (var (key, e) in _values.Where(v => v.Value.Kind == kind).OrderBy(v => v.Key, StringComparer.Ordinal))
                {
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumber(key, e.Int); break;
                        case Kind.String: w.WriteString(key, e.Text); break;
                        default:
                            // JSON has no number for NaN or the infinities and WriteNumber throws
                            // on them, so they are written as strings.
                            if (float.IsFinite(e.Float)) w.WriteNumber(key, e.Float);
                            else w.WriteString(key, float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity");
                            break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void SetAside(string why)
    {
        string outcome;
        try
        {
            // Keeps only the latest unreadable file, overwriting an earlier ".corrupt". If the
            // move fails, the old file stays in place until a successful save replaces it.
            File.Move(Path, CorruptPath, overwrite: true);
            outcome = "moved aside to " + CorruptPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome = "could not be moved aside (" + e.Message + ")";
        }
        Log.Warning("preferences: {0} is unreadable ({1}); starting from defaults, the old file {2}", Path, why, outcome);
    }

    private static void TryDeleteFile(string path)
    {
        // Clean-up after a failed save: an error here is swallowed so that Save still logs the
        // first one and returns false.
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
