/*
 * Finds desktop entry files under the applications folder of each data folder and parses the few
 * keys it needs from them. List does the scanning, handing each file to Read and settling which
 * folder wins for an id; ListJson and HandlerOf are views on its result. Nothing is cached but the
 * folder list, so each call scans the disk again and sees entries added or removed since the last
 * one.
 */
using System.Text.Json;

namespace Wrenly.Host.Platform;

/// <summary>
/// The desktop's installed applications, read from the freedesktop entries (applications/*.desktop under the XDG
/// data folders): their ids and names, and which one handles a URL's scheme.
/// </summary>
public sealed class DesktopApplications
{
    public sealed record Entry(string Id, string Name, IReadOnlyList<string> MimeTypes, bool Hidden);

    private readonly IReadOnlyList<string> _dataDirs;

    public DesktopApplications(IReadOnlyList<string>? dataDirs = null) => _dataDirs = dataDirs ?? DefaultDataDirs();

    /// <summary>$XDG_DATA_HOME then $XDG_DATA_DIRS, with their standard defaults.</summary>
    public static IReadOnlyList<string> DefaultDataDirs()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home)) home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dirs)) dirs = "/usr/local/share:/usr/share";
        // The user's folder comes first because List lets earlier folders win.
        return [home, .. dirs.Split(':', StringSplitOptions.RemoveEmptyEntries)];
    }

    /// <summary>Every installed entry (a removed one says Hidden=true); an id in an earlier folder masks the same id in later ones.</summary>
    public IReadOnlyList<Entry> List()
    {
        var seen = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var dir in _dataDirs)
        {
            var apps = Path.Combine(dir, "applications");
            if (!Directory.Exists(apps)) continue;
            IEnumerable<string> files;
            // ToList runs the whole lazy enumeration inside the try; otherwise an unreadable
            // subfolder would throw from the loop below, past this catch.
            try { files = Directory.EnumerateFiles(apps, "*.desktop", SearchOption.AllDirectories).ToList(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var file in files)
            {
                // Subfolders become part of the id: kde/viewer.desktop gives "kde-viewer".
                var id = Path.GetRelativePath(apps, file).Replace('/', '-')[..^".desktop".Length];
                if (seen.ContainsKey(id)) continue;
                // Hidden entries are stored too, so that they mask the same id in later folders;
                // they are dropped only at the end. A file that Read rejects masks nothing.
                if (Read(id, file) is { } entry) seen[id] = entry;
            }
        }
        return seen.Values.Where(e => !e.Hidden).OrderBy(e => e.Id, StringComparer.Ordinal).ToList();
    }

    /// <summary>JSON array of {"package": id, "name": name}.</summary>
    public string ListJson() =>
        JsonSerializer.Serialize(List().Select(e => new Dictionary<string, string> { ["package"] = e.Id, ["name"] = e.Name }));

    /// <summary>The id of the application that handles the URL's scheme, or "" when none does.</summary>
    public string HandlerOf(string url)
    {
        var scheme = SchemeOf(url);
        if (scheme is null) return "";
        var mime = "x-scheme-handler/" + scheme;
        // When several applications declare the scheme, the first id in ordinal order wins, since
        // List sorts that way.
        return List().FirstOrDefault(e => e.MimeTypes.Contains(mime, StringComparer.OrdinalIgnoreCase))?.Id ?? "";
    }

    private static string? SchemeOf(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        var colon = url.IndexOf(':');
        if (colon <= 0) return null;
        var scheme = url[..colon];
        return scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.') && char.IsAsciiLetter(scheme[0]) ? scheme.ToLowerInvariant() : null;
    }

    private static Entry? Read(string id, string file)
    {
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var inMain = false;
        string? name = null, type = null;
        var hidden = false;
        var mimes = new List<string>();
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            // Other groups may carry a Name of their own, which must not overwrite the main one.
            if (line.StartsWith('[')) { inMain = line == "[Desktop Entry]"; continue; }
            if (!inMain || line.StartsWith('#')) continue;
            var eq = line.IndexOf('=');
            if (eq <= 0) continue;
            // Localized keys such as "Name[de]" stay whole here and so match no case below.
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            switch (key)
            {
                case "Name": name = value; break;
                case "Type": type = value; break;
                case "Hidden": hidden |= value.Equals("true", StringComparison.OrdinalIgnoreCase); break;
                case "MimeType": mimes.AddRange(value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)); break;
            }
        }
        // A missing Type is rejected as well.
        if (type != "Application") return null;
        return new Entry(id, name ?? id, mimes, hidden);
    }
}
