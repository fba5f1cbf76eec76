using System.Diagnostics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Wrenly.Host.Bootstrap;
using Wrenly.Host.Tests.Utilities;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Tests.Bootstrap;

/// <summary>
/// A real process swaps a staged update in and is killed (SIGKILL) at each point of the swap; the next start
/// finds the journal and finishes it, so the folder is never left with a mix of versions.
/// </summary>
public sealed class SwapKillTests : IDisposable
{
    private static readonly string[] Paths = ["lua/lua_logic.abpak", "home.abpak", "data/f1.txt"];
    private readonly TempFolder _dir = new();

    private string Data => _dir.Path + "/data/";

    public void Dispose() => _dir.Dispose();

    private static byte[] Bytes(string path, int version) => Encoding.UTF8.GetBytes($"{path} of version {version}");

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    private static string ChildDll =>
        typeof(SwapKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "UpdateChildDll").Value!;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_swap_killed_after_any_rename_is_finished_at_the_next_start(int killAfter)
    {
        foreach (var p in Paths) PackagedFixture.Write(Data, p, Bytes(p, 5));
        var oldManifest = string.Concat(Paths.Select(p => p + "|" + Md5(Bytes(p, 5)) + "\n"));
        File.WriteAllText(Data + "files.txt", oldManifest);
        var manifest = string.Concat(Paths.Select(p => p + "|" + Md5(Bytes(p, 7)) + "\n"));
        var manifestFile = _dir.Path + "/new-files.txt";
        File.WriteAllText(manifestFile, manifest);
        var stage = StagedUpdate.ForResources(Data);
        foreach (var p in Paths)
        {
            var staged = stage.Compare(p, Md5(Bytes(p, 7)))!.Value.Staged;
            File.WriteAllBytes(staged, Bytes(p, 7));
        }

        var child = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { ChildDll, Data, killAfter.ToString(), "7", manifestFile }.Concat(Paths.Select(p => p + ":" + Md5(Bytes(p, 7)))))
            child.ArgumentList.Add(a);
        using (var p = Process.Start(child)!)
        {
            var output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60_000));
            Assert.NotEqual(0, p.ExitCode);
            Assert.DoesNotContain("version", output);
        }

        // Killed: the first killAfter files (the manifest last of all) are the new ones, the rest still the old.
        var order = Paths.Append("files.txt").ToArray();
        for (var i = 0; i < order.Length; i++)
        {
            var expected = order[i] == "files.txt" ? (i < killAfter ? manifest : oldManifest) : Encoding.UTF8.GetString(Bytes(order[i], i < killAfter ? 7 : 5));
            Assert.Equal(expected, File.ReadAllText(Data + order[i]));
        }
        Assert.True(File.Exists(stage.JournalPath));

        int? recorded = null;
        Assert.Equal(1, StagedUpdate.RecoverAll(Data, v => recorded = v));

        foreach (var p in Paths) Assert.Equal(Bytes(p, 7), File.ReadAllBytes(Data + p));
        Assert.Equal(manifest, File.ReadAllText(Data + "files.txt"));
        Assert.Equal(7, recorded);
        Assert.False(Directory.Exists(stage.Staging));
        // A second start has nothing left to finish.
        Assert.Equal(0, StagedUpdate.RecoverAll(Data, _ => Assert.Fail("recorded twice")));
        Assert.All(Paths, p => Assert.Equal(Md5(Bytes(p, 7)), Util.md5file(Data + p)));
    }
}
