/*
 * Checks a typed key-value store kept in a JSON file: round trips, type rules, the moments at
 * which it writes, and what happens when reading or saving fails. A Preferences object loads the
 * file in its constructor and keeps changes in memory until Save or Flush, so the tests open a
 * second object on the same path to see what reached the disk. Each test has its own temporary
 * folder and a memory sink that catches warnings and errors.
 */
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Resources;

namespace Wrenly.Engine.Tests.Resources;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pieces-prefs-").FullName;
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// The log is shared by the process, so Dispose has to remove the sink or it would go on
    /// collecting from later tests.
    /// </summary>
    public PreferencesTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The sub folder does not exist at first: Save has to create it, and tests that write the file
    /// by hand create it themselves.
    /// </summary>
    private string PrefsPath => Path.Combine(_dir, "sub", "prefs.json");

    [Fact]
    public void Values_survive_a_save_and_reload_with_their_types()
    {
        var p = new Preferences(PrefsPath);
        p.SetInt("resVersion", 3);
        p.SetInt("min", int.MinValue);
        p.SetFloat("volume", 0.1f);
        // JSON numbers cannot express NaN or infinity, so the file needs another form for them;
        // the file format test below reads NaN from text.
        p.SetFloat("nan", float.NaN);
        p.SetFloat("inf", float.NegativeInfinity);
        p.SetString("name", "小明 \"quoted\"\n");
        p.SetString("empty", "");
        Assert.True(p.Save());
        Assert.False(p.IsDirty);

        var q = new Preferences(PrefsPath);
        Assert.Equal(3, q.GetInt("resVersion"));
        Assert.Equal(int.MinValue, q.GetInt("min"));
        Assert.Equal(0.1f, q.GetFloat("volume"));
        Assert.True(float.IsNaN(q.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, q.GetFloat("inf"));
        Assert.Equal("小明 \"quoted\"\n", q.GetString("name"));
        Assert.True(q.HasKey("empty"));
        Assert.Equal("", q.GetString("empty", "default"));
        // A finished save leaves nothing beside the file, in particular not the temporary one.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_getter_of_another_type_answers_its_default_and_a_setter_replaces_the_type()
    {
        var p = new Preferences(PrefsPath);
        p.SetString("k", "5");
        // The text "5" is not converted: a value of another type is treated like a missing one.
        Assert.Equal(7, p.GetInt("k", 7));
        Assert.Equal(1.5f, p.GetFloat("k", 1.5f));
        Assert.Equal("5", p.GetString("k"));

        // A key has one value across all types, so the text is gone once the number is set.
        p.SetInt("k", 2);
        Assert.Equal("none", p.GetString("k", "none"));
        Assert.Equal(2, p.GetInt("k"));
        Assert.Equal(0f, p.GetFloat("k"));

        Assert.Equal(1, p.GetInt("missing", 1));
        Assert.False(p.HasKey("missing"));
    }

    [Fact]
    public void Nothing_is_written_until_save_and_flush_writes_only_changes()
    {
        var p = new Preferences(PrefsPath);
        // With nothing changed, Flush reports success without even creating the file.
        Assert.True(p.Flush());
        Assert.False(File.Exists(PrefsPath));

        p.SetInt("a", 1);
        Assert.False(File.Exists(PrefsPath));
        Assert.True(p.Flush());
        Assert.Equal(1, new Preferences(PrefsPath).GetInt("a"));

        p.SetInt("a", 1); // unchanged
        Assert.False(p.IsDirty);
        // Dirty follows the content and not the calls, so deleting an absent key is no change
        // either.
        p.DeleteKey("nothing");
        Assert.False(p.IsDirty);

        p.DeleteKey("a");
        Assert.True(p.IsDirty);
        p.SetString("b", "x");
        // Has to remove b, which never reached the disk, and leave a out of the file, where it
        // stays until this flush.
        p.DeleteAll();
        Assert.True(p.Flush());
        var q = new Preferences(PrefsPath);
        Assert.False(q.HasKey("a") || q.HasKey("b"));
    }

    [Fact]
    public void Reads_the_file_format_and_ignores_unknown_sections()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, """
            { "int": { "resVersion": 4 }, "float": { "v": 0.75, "n": "NaN" },
              "string": { "s": "hi" }, "later": [1, 2] }
            """);
        var p = new Preferences(PrefsPath);
        Assert.Equal((4, 0.75f, "hi"), (p.GetInt("resVersion"), p.GetFloat("v"), p.GetString("s")));
        Assert.True(float.IsNaN(p.GetFloat("n")));
        // An unknown section must not pass for damage, so no message may mention this file.
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(PrefsPath));
    }

    /// <summary>
    /// The rows cover cut-off text, a root or section of the wrong kind, and values that do not fit
    /// their section, such as 99999999999, over the int limit of 2147483647, or 1e999, beyond the
    /// float range. One bad value condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"int\": { \"a\": 1 ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"int\": [] }")]
    [InlineData("{ \"int\": { \"a\": \"1\" } }")]
    [InlineData("{ \"int\": { \"a\": 1.5 } }")]
    [InlineData("{ \"int\": { \"a\": 99999999999 } }")]
    [InlineData("{ \"float\": { \"a\": true } }")]
    [InlineData("{ \"float\": { \"a\": 1e999 } }")]
    [InlineData("{ \"string\": { \"a\": 3 } }")]
    public void A_corrupt_file_is_logged_moved_aside_and_replaced_by_defaults(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, content);

        var p = new Preferences(PrefsPath);

        Assert.False(p.HasKey("a"));
        Assert.True(_log.Contains(LogLevel.Warning, $"preferences: {PrefsPath} is unreadable ("), string.Join("\n", _log.Entries));
        Assert.True(_log.Contains(LogLevel.Warning, "moved aside to " + p.CorruptPath));
        // The content is kept unchanged under the other name, so it can still be recovered, and
        // the path is free for the next save.
        Assert.Equal(content, File.ReadAllText(p.CorruptPath));
        Assert.False(File.Exists(PrefsPath));

        p.SetInt("a", 9);
        Assert.True(p.Save());
        Assert.Equal(9, new Preferences(PrefsPath).GetInt("a"));
    }

    [Fact]
    public void Invalid_utf8_counts_as_corrupt_and_a_byte_order_mark_does_not()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        // The byte 0xFF occurs in no valid UTF-8 text, so decoding has to fail rather than put in
        // replacement characters.
        File.WriteAllBytes(PrefsPath, [(byte)'{', 0xFF, 0xFE, (byte)'}']);
        Assert.False(new Preferences(PrefsPath).HasKey("a"));
        Assert.True(_log.Contains(LogLevel.Warning, $"preferences: {PrefsPath} is unreadable ("));

        // The first file was moved aside, so the path can be written afresh. The three leading
        // bytes must be skipped before parsing.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. "{ \"int\": { \"a\": 5 } }"u8]);
        Assert.Equal(5, new Preferences(PrefsPath).GetInt("a"));
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_and_the_new_values()
    {
        var p = new Preferences(PrefsPath);
        p.SetInt("a", 1);
        Assert.True(p.Save());
        string saved = File.ReadAllText(PrefsPath);

        Directory.CreateDirectory(p.TempPath); // the temporary file cannot be created, even by root
        p.SetInt("a", 2);
        Assert.False(p.Save());
        // The change is still pending after the failure, so Flush tries again and fails too
        // instead of reporting success.
        Assert.False(p.Flush());

        // New content goes to the temporary file first, so a failure there cannot touch the old
        // file.
        Assert.Equal(saved, File.ReadAllText(PrefsPath));
        Assert.True(_log.Contains(LogLevel.Error, $"preferences: could not save {PrefsPath}: "));
        Assert.Equal(2, p.GetInt("a"));
        Assert.True(p.IsDirty);

        Directory.Delete(p.TempPath);
        // With the obstacle gone, the pending change is written without being set again.
        Assert.True(p.Flush());
        Assert.Equal(2, new Preferences(PrefsPath).GetInt("a"));
    }

    [Fact]
    public void A_failed_rename_leaves_no_temporary_file()
    {
        Directory.CreateDirectory(Path.Combine(PrefsPath, "occupied")); // the target is a folder
        // Opening has to survive a folder at the path. The temporary file can be written this time
        // and the failure comes at the rename, so Save must delete what it wrote.
        var p = new Preferences(PrefsPath);
        p.SetString("s", "x");
        Assert.False(p.Save());
        Assert.False(File.Exists(p.TempPath));
        Assert.True(_log.Contains(LogLevel.Error, $"preferences: could not save {PrefsPath}: "));
    }
}
