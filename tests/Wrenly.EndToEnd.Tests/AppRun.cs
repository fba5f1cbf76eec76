/*
 * Starts wrenly.dll under dotnet and hands tests its exit code and output. Run passes to RunWith,
 * which adds the caller's environment changes, waits up to a limit and throws TimeoutException if
 * it is exceeded. The demo content is located through RepoRoot and packed on the first use of
 * AppDir. TempDir gives a test a folder that lives until Dispose.
 */
using System.Diagnostics;

namespace Wrenly.EndToEnd.Tests;

/// <summary>Runs the built wrenly executable as its own process, the way users start it.</summary>
internal static class AppRun
{
    public static string RepoRoot { get; } = FindRoot();
    public static string Content => Path.Combine(RepoRoot, "content");

    /// <summary>
    /// Lazy lets one thread pack while others wait, so tests running in parallel share one folder.
    /// </summary>
    private static readonly Lazy<string> Packed = new(() =>
    {
        var app = Directory.CreateTempSubdirectory("wrenly-e2e-app").FullName;
        Wrenly.Tools.Pack.Packer.Pack(Content, Path.Combine(app, "StreamingAssets"));
        return app;
    });

    /// <summary>An app folder whose StreamingAssets/ holds the demo content, packed once per test run.</summary>
    public static string AppDir => Packed.Value;
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "wrenly.dll");

    public static (int Code, string Output) Run(TimeSpan limit, params string[] args) => RunWith(new Dictionary<string, string?>(), limit, args);

    /// <summary>As <see cref="Run"/>, with environment variables set (a null value removes the variable).</summary>
    public static (int Code, string Output) RunWith(IReadOnlyDictionary<string, string?> env, TimeSpan limit, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Environment starts as a copy of this process's variables, so names not listed in env are
        // inherited.
        foreach (var (key, value) in env)
            if (value is null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; a full pipe would otherwise block it until
        // the limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"wrenly {string.Join(' ', args)} did not finish within {limit}");
        }
        // All of stdout comes first, then all of stderr, so their relative timing is lost.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string FindRoot()
    {
        var meta = typeof(AppRun).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "RepoRoot")?.Value;
        // A recorded root counts only if it still holds Wrenly.slnx; otherwise the search climbs
        // from the test folder.
        if (meta is not null && File.Exists(Path.Combine(meta, "Wrenly.slnx"))) return meta;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Wrenly.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Wrenly.slnx) is not above the test folder");
    }
}

/// <summary>A fresh data folder per test, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("wrenly-e2e").FullName;
    /// <summary>
    /// Within this class, Path means this property, not System.IO.Path.
    /// </summary>
    public string Path { get; }
    public void Dispose() => Directory.Delete(Path, recursive: true);
}
