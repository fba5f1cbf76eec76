/*
 * Packs assets into a zip held in memory and reads such a zip back. Write gives each item an entry
 * path, stores the index first and then the bytes; Open checks the index and returns it with the
 * still open archive, and ReadEntry then fetches one asset by the entry path found in the index.
 * The caller of Open owns the archive and must keep it open until its last ReadEntry, then dispose
 * it.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Wrenly.Engine.Resources.Bundles;

/// <summary>
/// The ".abpak" container: a zip whose entry "abpak.json" indexes the assets (name, file name, kind, entry) and
/// whose other entries hold each asset's bytes. Written deterministically: entries in index order, one fixed
/// time stamp, so the same assets always give the same bytes.
/// </summary>
public static class BundleArchive
{
    public const string IndexEntry = "abpak.json";
    public const int Format = 1;
    /// <summary>
    /// Stamped on every entry in place of the current time, which would make two writes of the same
    /// items differ.
    /// </summary>
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>One asset of a bundle as it is written.</summary>
    public sealed record Item(string Name, string File, AssetKind Kind, byte[] Bytes);

    /// <summary>One asset as the index describes it.</summary>
    public sealed record IndexItem(string Name, string File, AssetKind Kind, string Entry);

    public static byte[] Write(IEnumerable<Item> items)
    {
        var list = items.ToList();
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var index = new List<IndexItem>();
            // The position in the list makes each path unique even when two items share a file
            // name: the third item, "icon.png", is stored as "a/00002/icon.png".
            for (var i = 0; i < list.Count; i++) index.Add(new IndexItem(list[i].Name, list[i].File, list[i].Kind, "a/" + i.ToString("D5") + "/" + list[i].File));
            AddEntry(zip, IndexEntry, WriteIndex(index));
            for (var i = 0; i < list.Count; i++) AddEntry(zip, index[i].Entry, list[i].Bytes);
        }
        // The archive writes its central directory when disposed, so the bytes are complete only
        // after the block above; leaveOpen keeps ms usable until here.
        return ms.ToArray();
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] bytes)
    {
        var e = zip.CreateEntry(name, CompressionLevel.Optimal);
        // Has to be set before Open: in Create mode an entry's time stamp is frozen once writing
        // has begun. The stream is closed on return because only one entry may be open for writing
        // at a time.
        e.LastWriteTime = FixedTime;
        using var s = e.Open();
        s.Write(bytes);
    }

    private static byte[] WriteIndex(List<IndexItem> index)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartArray("assets");
            foreach (var a in index)
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteString("file", a.File);
                // Stored in lower case; Open parses it ignoring case, so renaming an AssetKind
                // member makes bundles that hold the old name unreadable.
                w.WriteString("kind", a.Kind.ToString().ToLowerInvariant());
                w.WriteString("entry", a.Entry);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Opens a bundle's bytes; anything that is not a bundle of this format raises InvalidDataException.</summary>
    public static (ZipArchive Zip, List<IndexItem> Index) Open(byte[] bytes)
    {
        ZipArchive zip;
        // The archive takes ownership of the stream, so disposing the archive releases both.
        try { zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read); }
        catch (InvalidDataException e) { throw new InvalidDataException("not an asset bundle: " + e.Message, e); }
        // From here a failure must dispose the archive, as the caller never receives it. Missing
        // properties, wrong JSON types and bad numbers are rethrown as InvalidDataException; the
        // InvalidDataExceptions thrown inside already have their message and pass through the last
        // catch unchanged.
        try
        {
            var indexEntry = zip.GetEntry(IndexEntry) ?? throw new InvalidDataException("not an asset bundle: it has no " + IndexEntry);
            using var s = indexEntry.Open();
            using var doc = JsonDocument.Parse(s);
            var root = doc.RootElement;
            if (!root.TryGetProperty("format", out var f) || f.GetInt32() != Format)
                throw new InvalidDataException("asset bundle of an unknown format");
            var index = new List<IndexItem>();
            foreach (var a in root.GetProperty("assets").EnumerateArray())
            {
                if (!Enum.TryParse<AssetKind>(a.GetProperty("kind").GetString(), ignoreCase: true, out var kind))
                    throw new InvalidDataException("asset bundle entry of an unknown kind: " + a.GetProperty("kind").GetString());
                index.Add(new IndexItem(a.GetProperty("name").GetString() ?? "", a.GetProperty("file").GetString() ?? "", kind,
                    a.GetProperty("entry").GetString() ?? ""));
            }
            return (zip, index);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            zip.Dispose();
            throw new InvalidDataException("asset bundle index is damaged: " + e.Message, e);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    public static byte[] ReadEntry(ZipArchive zip, string entry)
    {
        var e = zip.GetEntry(entry) ?? throw new InvalidDataException("asset bundle entry " + entry + " is missing");
        using var s = e.Open();
        // Length is the uncompressed size recorded in the archive; ReadExactly throws
        // EndOfStreamException if the data ends before filling it.
        var bytes = new byte[e.Length];
        s.ReadExactly(bytes);
        return bytes;
    }
}
