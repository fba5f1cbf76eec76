using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Wrenly.Engine.Raylib.Tests.Audio;

/// <summary>
/// A PulseAudio daemon of our own with a null sink (output is consumed in real time and thrown away), so
/// that the raylib device can be tested where no sound card exists. The process environment is pointed
/// at it natively (raylib reads PULSE_SERVER through getenv, which does not see .NET's copy).
/// </summary>
internal sealed class PrivateSoundServer : IDisposable
{
    private readonly string _dir;
    private readonly int _pid;
    private string? _before;

    private PrivateSoundServer(string dir, int pid)
    {
        _dir = dir;
        _pid = pid;
    }

    public static PrivateSoundServer? TryStart()
    {
        var exe = new[] { "/usr/bin/pulseaudio", "/bin/pulseaudio" }.FirstOrDefault(File.Exists);
        if (exe is null) return null;
        var dir = Path.Combine(Path.GetTempPath(), $"wrenly-pa-{Environment.ProcessId}-{Guid.NewGuid():N}"[..32]);
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=yes", "--use-pid-file=yes", "--exit-idle-time=20", "--disallow-exit",
                     "--load=module-null-sink sink_name=wrenly_null",
                     $"--load=module-native-protocol-unix socket={dir}/native auth-anonymous=1",
                 })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = dir;
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        psi.Environment["PULSE_RUNTIME_PATH"] = dir;
        // The daemonizing parent returns once the daemon is ready (or has failed).
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        var pidFile = Path.Combine(dir, "pid");
        if (p.ExitCode != 0 || !File.Exists(pidFile)) return null;
        var pid = int.Parse(File.ReadAllText(pidFile).Trim());
        var server = new PrivateSoundServer(dir, pid) { _before = Environment.GetEnvironmentVariable("PULSE_SERVER") };
        SetNativeEnv("PULSE_SERVER", $"unix:{dir}/native");
        return server;
    }

    /// <summary>Points raylib at a server that does not exist until disposed.</summary>
    public static IDisposable PointAtNothing()
    {
        var before = Environment.GetEnvironmentVariable("PULSE_SERVER");
        SetNativeEnv("PULSE_SERVER", "unix:/nonexistent/wrenly-no-server");
        return new Restore(before);
    }

    private sealed class Restore(string? before) : IDisposable
    {
        public void Dispose() => SetNativeEnv("PULSE_SERVER", before);
    }

    public void Dispose()
    {
        SetNativeEnv("PULSE_SERVER", _before);
        try { Process.GetProcessById(_pid).Kill(); }
        catch (ArgumentException) { /* already gone */ }
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static void SetNativeEnv(string name, string? value)
    {
        if ((value is null ? unsetenv(name) : setenv(name, value, 1)) != 0) throw new InvalidOperationException($"setenv {name} failed");
        Environment.SetEnvironmentVariable(name, value);
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
