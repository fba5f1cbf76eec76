namespace Wrenly.Host.Bootstrap;

/// <summary>
/// The manifest "files.txt": one file per non-empty line, its path relative to the content root ("/" separated),
/// "|", and the MD5 of its bytes; fields after the second are ignored, a carriage return before the line feed is
/// trimmed away.
/// </summary>
public static class ResourceManifest
{
    public const string FileName = "files.txt";

    public readonly record struct Entry(string Path, string Md5, string Line);

    /// <summary>The non-empty lines of a manifest text, as entries.</summary>
    public static List<Entry> Parse(string text)
    {
        var entries = new List<Entry>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            var fields = line.Split('|');
            entries.Add(new Entry(fields[0].Trim(), fields.Length > 1 ? fields[1].Trim() : "", line));
        }
        return entries;
    }

    /// <summary>
    /// Checks a manifest that came from the network before anything in it is trusted: UTF-8 text whose every
    /// non-empty line is "path|md5" with 32 hexadecimal digits (later fields ignored), and at least one such line.
    /// An HTML page, an empty answer or a line of anything else refuses the whole manifest; null means valid,
    /// otherwise the reason.
    /// </summary>
    public static string? Problem(byte[] bytes)
    {
        if (bytes.Length == 0) return "the manifest is empty";
        string text;
        try { text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (System.Text.DecoderFallbackException) { return "the manifest is not UTF-8 text"; }
        var n = 0;
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            var fields = line.Split('|');
            if (fields.Length < 2 || fields[0].Trim().Length == 0 || !IsMd5(fields[1].Trim()))
                return $"line {lineNo} is not path|md5: {Shorten(line)}";
            n++;
        }
        return n == 0 ? "the manifest lists no file" : null;
    }

    /// <summary>32 lower-case hexadecimal digits, the form MD5s are compared in.</summary>
    public static bool IsMd5(string s)
    {
        if (s.Length != 32) return false;
        foreach (var c in s)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    private static string Shorten(string line) => line.Length <= 80 ? line : line[..80] + "…";

    /// <summary>
    /// True for a path that stays inside the folder it is joined to: relative, "/" separated, without a drive,
    /// a backslash or a ".." segment. A manifest comes from outside (the package, the resource store).
    /// </summary>
    public static bool IsSafeRelativePath(string path)
    {
        if (path.Length == 0 || path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        if (path.StartsWith('/') || System.IO.Path.IsPathRooted(path)) return false;
        foreach (var segment in path.Split('/'))
            if (segment == "..") return false;
        return !path.EndsWith('/');
    }

    /// <summary>One manifest line per file, sorted by path with ordinal comparison, each ending in a line feed.</summary>
    public static string Format(IEnumerable<(string Path, string Md5)> files) =>
        string.Concat(files.OrderBy(f => f.Path, StringComparer.Ordinal).Select(f => f.Path + "|" + f.Md5 + "\n"));
}
