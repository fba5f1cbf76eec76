namespace Wrenly.EndToEnd.Tests;

public class CommandLineTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void Headless_run_of_a_fixed_frame_count_exits_zero_and_logs_to_the_data_folder()
    {
        using var data = new TempDir();
        var (code, output) = AppRun.Run(Limit, "--headless", "--frames", "120", "--content", AppRun.Content, "--data-dir", data.Path);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(data.Path, "wrenly.log")));
    }

    [Theory]
    [InlineData(new[] { "--frames", "many" }, "--frames wants a whole number")]
    [InlineData(new[] { "--bogus" }, "unknown option --bogus")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--size", "10x10" }, "--size wants WIDTHxHEIGHT")]
    public void Bad_arguments_are_refused_with_a_message_and_code_2(string[] args, string message)
    {
        var (code, output) = AppRun.Run(Limit, args);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
        Assert.Contains("usage: wrenly", output);
    }

    [Fact]
    public void Help_prints_usage_and_a_missing_start_scene_is_a_clear_failure()
    {
        var (code, output) = AppRun.Run(Limit, "--help");
        Assert.Equal(0, code);
        Assert.Contains("--headless", output);

        using var data = new TempDir();
        using var empty = new TempDir();
        (code, output) = AppRun.Run(Limit, "--headless", "--frames", "1", "--content", empty.Path, "--data-dir", data.Path);
        Assert.Equal(1, code);
        Assert.Contains("has no Templates/StartScene.json", output);
    }
}
