/*
 * Runs the app through AppRun with real command lines and judges it by its exit code, its output
 * and the wrenly.log it leaves in the data folder. Each test has a temporary data folder of its
 * own, so what is in the log comes from that test's runs. The exit codes form a contract: 0 for a
 * normal end, 1 for a start that fails, 2 for arguments that are refused.
 */
namespace Wrenly.EndToEnd.Tests;

public class CommandLineTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void Headless_start_on_an_empty_data_folder_extracts_and_reaches_the_scripts()
    {
        // Shared by both runs below: the second start is meant to find what the first one
        // extracted.
        using var data = new TempDir();
        var (code, output) = AppRun.Run(Limit, "--headless", "--frames", "120", "--app-dir", AppRun.AppDir, "--data-dir", data.Path, "--no-updates");
        // The output is the assertion's message, so a failed run shows what the app printed.
        Assert.True(code == 0, output);
        var log = File.ReadAllText(Path.Combine(data.Path, "wrenly.log"));
        var copy = Path.Combine(data.Path, "com.moonharbor.wrenly");
        Assert.True(File.Exists(Path.Combine(copy, "1.txt")), log);
        Assert.True(File.Exists(Path.Combine(copy, "lua", "lua_logic.abpak")));
        Assert.Contains("Initialize OK!!!", log);
        Assert.Contains("Game.OnInit", log);
        Assert.Contains("CreatePanel::>> Home HomePanel", log);
        // A plain start and exit throws nothing anywhere, closing included.
        Assert.DoesNotContain("[exception]", log);

        // The second start finds the copy and does not extract again.
        (code, output) = AppRun.Run(Limit, "--headless", "--frames", "30", "--app-dir", AppRun.AppDir, "--data-dir", data.Path, "--no-updates");
        Assert.True(code == 0, output);
        // The log is appended to, so cutting off the length of the first run's text leaves the
        // lines of the second run.
        var second = File.ReadAllText(Path.Combine(data.Path, "wrenly.log"))[log.Length..];
        Assert.DoesNotContain("files.txt", second);
        Assert.Contains("Game.OnInit", second);
    }

    // Without the preload the app restarts itself once with it; with it, it goes straight on. Either way LuaJIT
    // sits where about 1 GB is free for its machine code, and the start and frame lines are in the log.
    [Theory]
    [InlineData(null)]
    [InlineData("libluajit-5.1.so.2")]
    public void Every_start_has_LuaJIT_preloaded_with_room_for_machine_code(string? preload)
    {
        using var data = new TempDir();
        var (code, output) = AppRun.RunWith(new Dictionary<string, string?> { ["LD_PRELOAD"] = preload },
            Limit, "--headless", "--frames", "700", "--app-dir", AppRun.AppDir, "--data-dir", data.Path, "--no-updates");
        Assert.True(code == 0, output);
        var log = File.ReadAllText(Path.Combine(data.Path, "wrenly.log"));
        var on = System.Text.RegularExpressions.Regex.Match(log, @"LuaJIT compiler on, (\d+) MB free near it");
        Assert.True(on.Success, log);
        // A range in MB around the expected 1 GB, since the exact amount depends on where the
        // system places the library.
        Assert.InRange(int.Parse(on.Groups[1].Value), 512, 2048);
        Assert.DoesNotContain("its compiler is off", log);
        Assert.Matches(@"first frame drawn, \d+ ms after the process started", log);
        // The pattern names 700 frames, so it has to change together with the --frames value
        // above.
        Assert.Matches(@"700 frames; steady frame [\d.]+ ms .* longest of frames 1-299: frame \d+, [\d.]+ ms = [\d.]+x steady; garbage collections", log);
    }

    /// <summary>
    /// Each row breaks one rule: a value that does not parse, an unknown option, a combination that
    /// cannot work, a removed option, or a message without a method.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "many" }, "--frames wants a whole number")]
    [InlineData(new[] { "--bogus" }, "unknown option --bogus")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--size", "10x10" }, "--size wants WIDTHxHEIGHT")]
    [InlineData(new[] { "--content", "content" }, "--content is gone")]
    [InlineData(new[] { "--native-message", "OnExit" }, "--native-message wants RECEIVER.METHOD")]
    public void Bad_arguments_are_refused_with_a_message_and_code_2(string[] args, string message)
    {
        var (code, output) = AppRun.Run(Limit, args);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
        // The usage text follows the specific message, so the user sees both.
        Assert.Contains("usage: wrenly", output);
    }

    [Fact]
    public void Help_prints_usage_and_a_missing_start_scene_is_a_clear_failure()
    {
        var (code, output) = AppRun.Run(Limit, "--help");
        Assert.Equal(0, code);
        Assert.Contains("--headless", output);
        Assert.Contains("--native-message RECEIVER.METHOD[=TEXT]", output);

        using var data = new TempDir();
        // An app folder with nothing in it: the arguments are well formed but the start scene
        // cannot be found, hence code 1 and not 2.
        using var empty = new TempDir();
        (code, output) = AppRun.Run(Limit, "--headless", "--frames", "1", "--app-dir", empty.Path, "--data-dir", data.Path, "--no-updates");
        Assert.Equal(1, code);
        Assert.Contains("has no Templates/StartScene.json (pack content/ into it with tools/Wrenly.Pack)", output);
    }

    [Fact]
    public void Native_messages_from_the_command_line_reach_the_scripts_once_they_run_and_OnExit_ends_the_app()
    {
        using var data = new TempDir();
        // The frame count is far out of reach, so a normal end within the limit shows that OnExit
        // closed the app. The text after the first "=" is the message's argument; OnExit has none.
        var (code, output) = AppRun.Run(Limit, "--headless", "--frames", "50000000", "--app-dir", AppRun.AppDir, "--data-dir", data.Path, "--no-updates",
            "--native-message", "SDKIOSCallback.DDLLoginSucess={\"uid\":\"desktop:Mia\",\"name\":\"Mia\"}",
            "--native-message", "SDKCallback.OnRecordResult={\"score\":88}",
            "--native-message", "SDKCallback.OnExit");
        Assert.True(code == 0, output);
        var log = File.ReadAllText(Path.Combine(data.Path, "wrenly.log"));
        // Delivered in order once the scripts run; without the exit the frame limit would take far longer than the test allows.
        var order = new[] { "Game.OnInit", "----------DDLLoginSucess", "luaSDKInterface.OnLoginSuc", "luaSDKInterface.OnRecordResult", "here" }
            .Select(line => log.IndexOf(line, StringComparison.Ordinal)).ToArray();
        // Comes before the order check because a missing line gives -1, which could still sort
        // correctly in first place.
        Assert.All(order, i => Assert.True(i >= 0, log));
        // IndexOf takes the first occurrence, so a text that also appears earlier in the log for
        // another reason would upset the order.
        Assert.Equal(order.Order(), order);
    }

    [Fact]
    public void Unknown_settings_are_named_and_a_font_without_Chinese_is_replaced()
    {
        using var data = new TempDir();
        const string latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        // With two dollar signs, doubled braces insert a value and single braces are plain JSON.
        File.WriteAllText(Path.Combine(data.Path, Wrenly.App.AppSettings.FileName), $$"""{"font": "{{latin}}", "colour": "blue", "updates": false}""");
        // Runs without --no-updates, because the settings file turns updates off here.
        var (code, output) = AppRun.Run(Limit, "--headless", "--frames", "5", "--app-dir", AppRun.AppDir, "--data-dir", data.Path);
        Assert.True(code == 0, output);
        var log = File.ReadAllText(Path.Combine(data.Path, "wrenly.log"));
        Assert.Contains("wrenly.json: \"colour\" is not a setting and is ignored", log);
        // A known key in the same file must not be reported, which shows that the warning picks
        // out the unknown one.
        Assert.DoesNotContain("\"updates\" is not a setting", log);
        Assert.Contains($"the font {latin}:0 has no Chinese glyphs; using ", log);
    }
}
