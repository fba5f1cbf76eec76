using Wrenly.Engine.Diagnostics;

namespace Wrenly.Engine.Text;

/// <summary>A font to load: a file and the face inside it (0 for a plain .ttf).</summary>
public sealed record FontSource(string Path, int Face)
{
    public override string ToString() => $"{Path}:{Face}";
}

/// <summary>
/// Finds a font that can draw Simplified Chinese. Order: the app's font setting, then the
/// WRENLY_FONT environment variable (both "path" or "path:face"), then the Debian packages
/// fonts-noto-cjk (face 2 is SC) and fonts-wqy-microhei. A broken override is reported and skipped.
/// </summary>
public static class SystemFonts
{
    public const string OverrideVariable = "WRENLY_FONT";

    public static readonly IReadOnlyList<FontSource> CjkCandidates =
    [
        new("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2),
        new("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0),
    ];

    /// <summary>Looks with the real environment; problems and a missing font are logged as warnings.</summary>
    public static FontSource? FindCjk(string? setting = null)
    {
        var found = FindCjk(setting, Environment.GetEnvironmentVariable(OverrideVariable), CjkCandidates, out var message);
        if (message.Length > 0) Log.Warning("{0}", message);
        if (found is not null) Log.Info("Chinese font: {0} face {1}", found.Path, found.Face);
        return found;
    }

    /// <summary>
    /// The first usable font, or null. <paramref name="message"/> is empty when the first choice was
    /// usable; otherwise it says what was skipped and, when nothing was found, what to install.
    /// </summary>
    public static FontSource? FindCjk(string? setting, string? environment, IEnumerable<FontSource> candidates, out string message)
    {
        var problems = new List<string>();
        foreach (var (value, origin) in new[] { (setting, "font setting"), (environment, OverrideVariable) })
        {
            if (string.IsNullOrWhiteSpace(value)) continue;
            var source = ParseOverride(value);
            if (source is null) { problems.Add($"{origin} \"{value}\" is not path[:face]"); continue; }
            var why = Check(source);
            if (why is null) { message = string.Join("; ", problems); return source; }
            problems.Add($"{origin} \"{value}\": {why}");
        }

        var looked = new List<string>();
        foreach (var c in candidates)
        {
            looked.Add(c.Path);
            var why = Check(c);
            if (why is null) { message = string.Join("; ", problems); return c; }
            if (File.Exists(c.Path)) problems.Add($"{c}: {why}");
        }
        problems.Add($"no Chinese font found (looked for {string.Join(", ", looked)}): install fonts-noto-cjk or fonts-wqy-microhei, or set {OverrideVariable}=path[:face]");
        message = string.Join("; ", problems);
        return null;
    }

    /// <summary>"path" or "path:face"; null for an empty path or a face that is not a number 0 or more.</summary>
    public static FontSource? ParseOverride(string value)
    {
        value = value.Trim();
        int colon = value.LastIndexOf(':');
        if (colon >= 0 && value.Length > colon + 1 && value.AsSpan(colon + 1).IndexOfAnyExceptInRange('0', '9') < 0)
        {
            if (!int.TryParse(value.AsSpan(colon + 1), out int face) || colon == 0) return null;
            return new FontSource(value[..colon], face);
        }
        return value.Length == 0 ? null : new FontSource(value, 0);
    }

    private static string? Check(FontSource s)
    {
        if (!File.Exists(s.Path)) return "no such file";
        try
        {
            int faces = FontFile.ReadFaceCount(s.Path);
            return s.Face < faces ? null : $"face {s.Face} asked for, the file has {faces}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message; // FontFormatException is an IOException too
        }
    }
}
