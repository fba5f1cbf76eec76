/*
 * Holds the source tree to its naming rules by reading files and folders, without loading the
 * projects. One test finds the projects, works out the namespace of each source file with Expected
 * and collects the mismatches; another compares test folders with source folders; a third pins
 * Expected itself with examples. InBuildOutput keeps generated files under bin and obj out of both
 * walks.
 */
using System.Text.RegularExpressions;

namespace Wrenly.EndToEnd.Tests;

/// <summary>
/// Every C# file's namespace follows its folder, by the rule in .editorconfig: the project's root namespace plus
/// each folder in PascalCase; in Wrenly.Host and its tests host/ is the root itself and util/ is Utilities; a
/// partial file (Type.Part.cs) keeps the namespace of its type.
/// </summary>
public partial class CodeLayoutTests
{
    /// <summary>
    /// Names that a capital first letter alone would get wrong: luabridge would become Luabridge.
    /// The lookup is case-sensitive, so a folder already called UI misses it and passes through
    /// unchanged.
    /// </summary>
    private static readonly Dictionary<string, string> Spelled = new(StringComparer.Ordinal)
    {
        ["ui"] = "UI", ["luabridge"] = "LuaBridge", ["filecache"] = "FileCache",
    };

    [Fact]
    public void Namespaces_follow_folders()
    {
        var offenders = new List<string>();
        foreach (var top in new[] { "src", "tests", "tools", "bench" })
        {
            foreach (var csproj in Directory.GetFiles(Path.Combine(AppRun.RepoRoot, top), "*.csproj", SearchOption.AllDirectories))
            {
                var dir = Path.GetDirectoryName(csproj)!;
                // Without a RootNamespace element the project file's name is the root, as it is in
                // the SDK.
                var root = RootNamespace().Match(File.ReadAllText(csproj)) is { Success: true } m
                    ? m.Groups[1].Value
                    : Path.GetFileNameWithoutExtension(csproj);
                var files = Directory.GetFiles(dir, "*.cs", SearchOption.AllDirectories)
                    .Where(f => !InBuildOutput(Path.GetRelativePath(dir, f))).ToList();
                // Read once for the whole project, because the exception for partial files below
                // looks up the namespaces of other files too. Null marks a file without a match.
                var declared = files.ToDictionary(f => f, f => Namespace().Match(File.ReadAllText(f)) is { Success: true } n ? n.Groups[1].Value : null);
                foreach (var file in files)
                {
                    if (declared[file] is not { } ns) continue; // a top-level program
                    var expected = Expected(root, Path.GetRelativePath(dir, Path.GetDirectoryName(file)!));
                    if (ns == expected) continue;
                    var name = Path.GetFileNameWithoutExtension(file);
                    // For Type.Part.cs the text before the first dot is Type. The file passes if a
                    // Type.cs anywhere in the project declares the same namespace, even when the
                    // part lies in another folder.
                    if (name.Contains('.') && files.Any(f => Path.GetFileNameWithoutExtension(f) == name[..name.IndexOf('.')] && declared[f] == ns)) continue;
                    offenders.Add($"{Path.GetRelativePath(AppRun.RepoRoot, file)}: {ns}, expected {expected}");
                }
            }
        }
        // Checked after the walk, so a failure lists all the mismatches at once.
        Assert.Empty(offenders);
    }

    [Theory]
    [InlineData("Wrenly.Host")]
    [InlineData("Wrenly.Engine")]
    [InlineData("Wrenly.Engine.Raylib")]
    public void Test_folders_are_named_after_the_folders_they_test(string project)
    {
        var tests = Path.Combine(AppRun.RepoRoot, "tests", project + ".Tests");
        var source = Path.Combine(AppRun.RepoRoot, "src", project);
        // Folders without a C# file directly in them are passed over. InBuildOutput ignores the
        // last segment as a file name, so a dummy "x" is added to have the folder itself tested:
        // "obj" becomes "obj/x".
        var unmatched = Directory.GetDirectories(tests, "*", SearchOption.AllDirectories)
            .Select(d => Path.GetRelativePath(tests, d))
            .Where(d => !InBuildOutput(d + Path.DirectorySeparatorChar + "x") && Directory.GetFiles(Path.Combine(tests, d), "*.cs").Length > 0)
            .Where(d => !Directory.Exists(Path.Combine(source, d)))
            .ToList();
        Assert.Empty(unmatched);
    }

    [Theory]
    [InlineData("Wrenly.Host", ".", "Wrenly.Host")]
    [InlineData("Wrenly.Host", "host", "Wrenly.Host")]
    [InlineData("Wrenly.Host", "util", "Wrenly.Host.Utilities")]
    [InlineData("Wrenly.Host", "luabridge", "Wrenly.Host.LuaBridge")]
    [InlineData("Wrenly.Host", "ui/Effects", "Wrenly.Host.UI.Effects")]
    [InlineData("Wrenly.Host", "platform/speech", "Wrenly.Host.Platform.Speech")]
    [InlineData("Wrenly.Host.Tests", "host", "Wrenly.Host.Tests")]
    [InlineData("Wrenly.Engine", "host", "Wrenly.Engine.Host")]
    [InlineData("Wrenly.Tools.DevServer", "Update", "Wrenly.Tools.DevServer.Update")]
    public void The_rule_names_each_folder(string root, string folder, string expected) =>
        Assert.Equal(expected, Expected(root, folder.Replace('/', Path.DirectorySeparatorChar)));

    /// <summary>
    /// Takes a path relative to the project, so a bin folder somewhere above the repository does
    /// not hide its files.
    /// </summary>
    private static bool InBuildOutput(string relative) =>
        relative.Split(Path.DirectorySeparatorChar).SkipLast(1).Any(p => p is "bin" or "obj");

    private static string Expected(string root, string relativeFolder)
    {
        var parts = relativeFolder == "." ? [] : relativeFolder.Split(Path.DirectorySeparatorChar).ToList();
        // The count guards parts[0]: a file beside the project file has no parts, and its
        // namespace is the root alone.
        if (root is "Wrenly.Host" or "Wrenly.Host.Tests" && parts.Count > 0)
        {
            // Applies to the first folder alone: "host" is dropped, and "util" becomes Utilities.
            if (parts[0] == "host") parts.RemoveAt(0);
            else if (parts[0] == "util") parts[0] = "Utilities";
        }
        // The root is put in front after the spelling step, so it stays as given. For "ui/Effects"
        // the parts become UI and Effects, giving Wrenly.Host.UI.Effects.
        return string.Join('.', parts.Select(p => Spelled.TryGetValue(p, out var s) ? s : char.ToUpperInvariant(p[0]) + p[1..]).Prepend(root));
    }

    [GeneratedRegex(@"<RootNamespace>([\w.]+)</RootNamespace>")]
    private static partial Regex RootNamespace();

    /// <summary>
    /// Matches the form that ends in a semicolon, at the start of any line; the caller uses the
    /// first match.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex Namespace();
}
