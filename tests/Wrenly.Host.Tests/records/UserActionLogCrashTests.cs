using System.Diagnostics;
using Wrenly.Host.Records;

namespace Wrenly.Host.Tests.Records;

/// <summary>
/// A child process adds records as fast as it can and is killed with SIGKILL at a random moment. Every record
/// it reported stored must be there afterwards, ids must go on from where they stopped, and the upload must
/// deliver each record exactly once.
/// </summary>
[Collection(RecordsCollection.Name)]
public sealed class UserActionLogCrashTests(LogServer server) : IDisposable
{
    private readonly RecordsRig _rig = new();

    public void Dispose()
    {
        server.Log.Reset();
        _rig.Dispose();
    }

    [Fact]
    public void Records_reported_stored_survive_a_kill_and_are_uploaded_once()
    {
        server.Log.Reset();
        var random = new Random();
        var printed = new List<string>();
        for (var run = 1; run <= 3; run++)
        {
            var before = _rig.StoredLogs().Count;
            var reported = RunChildAndKill($"run{run}", killAfter: random.Next(5, 400));
            printed.AddRange(reported);

            var stored = _rig.StoredLogs();
            var infos = stored.Select(l => l.Info).ToList();
            Assert.All(reported, line => Assert.Contains(line, infos));
            // At most the one record that was committed while its line was still being printed.
            Assert.InRange(stored.Count - before - reported.Count, 0, 1);
            Assert.Equal(infos.Distinct().Count(), infos.Count);
            // No failed commits in the child, so ids run 1, 2, 3, ... across the kills.
            Assert.Equal(Enumerable.Range(1, stored.Count).Select(i => (long)i), stored.Select(l => l.Id));
            Assert.Equal(stored.Count, _rig.StoredConfig().LastId);
        }

        var all = _rig.StoredLogs();
        var w = _rig.StartWriter(server.Url);
        Assert.Equal(all.Count, w.LastId);
        Assert.True(UserActionLogWriter.AddUALog("after the crashes"));
        Assert.Equal(all.Count + 1, w.LastId);
        _rig.Settle(w);
        while (_rig.StoredLogs().Count > 0) _rig.Round(w);

        var expected = all.Select(l => l.Info).Append("after the crashes").ToList();
        Assert.Equal(expected, server.Log.Lines);
        Assert.Subset(expected.ToHashSet(), printed.ToHashSet());
    }

    private List<string> RunChildAndKill(string prefix, int killAfter)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { RecordsRig.ChildDll, _rig.Root, prefix }) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var lines = new List<string>();
        try
        {
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            while (lines.Count < killAfter)
            {
                var line = child.StandardOutput.ReadLine();
                if (line is null) Assert.Fail("the child ended early: " + child.StandardError.ReadToEnd());
                lines.Add(line);
            }
        }
        finally
        {
            child.Kill(); // SIGKILL: no clean-up of any kind runs in the child
        }
        // Lines already in the pipe were stored too.
        while (child.StandardOutput.ReadLine() is { } rest) lines.Add(rest);
        child.WaitForExit();
        Assert.All(lines, l => Assert.StartsWith(prefix + " ", l));
        return lines;
    }
}
