/*
 * Checks how a Chinese font is chosen: an explicit setting is tried first, then an environment
 * value, then a list of installed candidates. Sources that cannot be used are skipped and
 * explained in a message, which stays empty when the first choice works. The tests pass these
 * inputs as arguments, so no process environment is changed.
 */
using Wrenly.Engine.Text;

namespace Wrenly.Engine.Tests.Text;

public sealed class SystemFontsTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance per test case, so cases do not share this folder,
    /// and Dispose removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pieces-fonts-").FullName;
    private static readonly FontSource Wqy = new(FontFixture.WqyPath, 0);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A colon splits off a face only when digits follow it; otherwise it stays in the path. An
    /// empty path, or a face number too large for an int, gives null.
    /// </summary>
    [Theory]
    [InlineData("/a/b.ttc:2", "/a/b.ttc", 2)]
    [InlineData("  /a/b.ttf  ", "/a/b.ttf", 0)]
    [InlineData("/odd:name/b.ttf", "/odd:name/b.ttf", 0)]
    [InlineData("/a/b.ttc:", "/a/b.ttc:", 0)]
    [InlineData("", null, 0)]
    [InlineData(":3", null, 0)]
    [InlineData("/a/b.ttc:99999999999", null, 0)]
    public void Override_is_path_and_optional_face(string value, string? path, int face)
    {
        var parsed = SystemFonts.ParseOverride(value);
        Assert.Equal(path is null ? null : new FontSource(path, face), parsed);
    }

    [Fact]
    public void Finds_an_installed_chinese_font()
    {
        var found = SystemFonts.FindCjk(null, null, SystemFonts.CjkCandidates, out var message);
        Assert.NotNull(found);
        Assert.Contains(found, SystemFonts.CjkCandidates);
        Assert.Equal("", message);
        Assert.True(new FontFile(File.ReadAllBytes(found.Path)).GetFace(found.Face).HasGlyph('中'));
    }

    [Fact]
    public void Setting_wins_over_environment_and_environment_over_packages()
    {
        // Both values name the same file with different faces, so the face in the result tells
        // which one won.
        Assert.Equal(new FontSource(FontFixture.WqyPath, 1),
            SystemFonts.FindCjk(FontFixture.WqyPath + ":1", FontFixture.WqyPath + ":0", [], out var m1));
        Assert.Equal("", m1);
        Assert.Equal(new FontSource(FontFixture.WqyPath, 1),
            SystemFonts.FindCjk(null, FontFixture.WqyPath + ":1", [Wqy], out _));
    }

    [Fact]
    public void Broken_overrides_are_reported_and_skipped()
    {
        string junk = Path.Combine(_dir, "junk.ttf");
        File.WriteAllText(junk, "hello");
        // Three sources fail in different ways before Wqy succeeds: a face out of range, a missing
        // file and a file that is not a font. The message must keep all three reasons.
        var found = SystemFonts.FindCjk(FontFixture.WqyPath + ":5", Path.Combine(_dir, "none.ttc"), [new(junk, 0), Wqy], out var message);
        Assert.Equal(Wqy, found);
        Assert.Contains("face 5 asked for, the file has 2", message);
        Assert.Contains("WRENLY_FONT \"" + Path.Combine(_dir, "none.ttc") + "\": no such file", message);
        Assert.Contains(junk + ":0: " + junk + ": file header", message);
    }

    [Fact]
    public void Nothing_found_says_what_to_install()
    {
        var missing = new FontSource(Path.Combine(_dir, "absent.ttc"), 2);
        Assert.Null(SystemFonts.FindCjk(null, "", [missing], out var message));
        Assert.Contains("no Chinese font found (looked for " + missing.Path + ")", message);
        Assert.Contains("install fonts-noto-cjk or fonts-wqy-microhei, or set WRENLY_FONT=path[:face]", message);
    }
}
