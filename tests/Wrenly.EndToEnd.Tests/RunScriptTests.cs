using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Wrenly.EndToEnd.Tests;

/// <summary>./run as a user starts it: quiet, offline when a service port is taken, and with nothing to build the second time.</summary>
public class RunScriptTests
{
    [Fact]
    public void A_busy_service_port_starts_the_app_offline_and_a_second_start_builds_nothing()
    {
        // Something else holds the development server's port.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var busy = ((IPEndPoint)taken.LocalEndpoint).Port;
        using var data = new TempDir();

        var (code, output) = Run(busy, data.Path);
        Assert.True(code == 0, output);
        Assert.Contains("starting the app offline (--no-updates)", output);
        Assert.Contains("first frame drawn", output);
        Assert.DoesNotContain("Build succeeded", output);
        Assert.DoesNotContain("Time Elapsed", output);

        var stamps = Path.Combine(AppRun.RepoRoot, "artifacts", "build-stamps");
        var before = Directory.GetFiles(stamps).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        (code, output) = Run(busy, data.Path);
        Assert.True(code == 0, output);
        Assert.Equal(before, Directory.GetFiles(stamps).ToDictionary(f => f, File.GetLastWriteTimeUtc));
    }

    private static (int Code, string Output) Run(int devPort, string dataDir)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppRun.RepoRoot, "run")) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--frames", "1", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        var free = FreePorts(3);
        psi.Environment["WRENLY_CVER_PORT"] = free[0].ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment["WRENLY_RES_PORT"] = free[1].ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment["WRENLY_GAME_PORT"] = free[2].ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment["WRENLY_DEV_PORT"] = devPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The first start in a fresh clone publishes the app.
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("./run did not finish");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    // Ports free a moment ago; the game server's may be taken by the time it binds, which ./run only reports.
    private static int[] FreePorts(int n)
    {
        var listeners = Enumerable.Range(0, n).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        listeners.ForEach(l => l.Start());
        var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        listeners.ForEach(l => l.Stop());
        return ports;
    }
}
