/*
 * Drives the game's whole update flow against a loopback store with planned faults. NewVersion
 * publishes version 7 over an installed version 5, a test spoils some answers, and rig.Start with
 * RunUntil carries the flow to an error dialog or to a finished start. Installed takes hashes
 * before and after, and StartsAgainOffline proves that the old content still runs. The server,
 * GameManager.initialize and the AfterRename hook are shared between tests, so each test has to
 * set what it depends on.
 */
using System.Security.Cryptography;
using System.Text;
using Wrenly.Host.Bootstrap;
using Wrenly.Host.Tests.Download;
using Wrenly.Tools.DevServer.Update;

namespace Wrenly.Host.Tests.Bootstrap;

/// <summary>
/// A store that misbehaves on purpose, on a real loopback server: whatever it answers, the installed content is
/// left exactly as it was (and starts), only verified files are ever swapped in, and the failure is reported.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class HostileStoreTests(UpdateServer server)
{
    /// <summary>
    /// Store paths begin with the resource version, so version 8 of the same file has another path
    /// and its own list of requests.
    /// </summary>
    private const string Manifest = "7/StreamingAssets/files.txt";
    private const string Signature = "7/StreamingAssets/files.txt.sig";
    private const string F3 = "7/StreamingAssets/data/f3.txt";

    /// <summary>
    /// The same numbers give the same bytes on each call, so tests can call it again for the
    /// expected content. The padding makes a file 20020 bytes long, enough to be cut several times
    /// and resumed.
    /// </summary>
    private static Dictionary<string, byte[]> Changed(params int[] which) =>
        which.ToDictionary(i => $"data/f{i}.txt", i => Encoding.UTF8.GetBytes($"file {i} of version 7 " + new string('x', 20000)));

    /// <summary>
    /// Offers version 7 with f2 and f3 changed unless told otherwise. Two files let a test spoil
    /// one and watch what happens to the other.
    /// </summary>
    private static UpdateRig NewVersion(UpdateServer server, IDictionary<string, byte[]>? changed = null)
    {
        var rig = new UpdateRig(server);
        server.Version.Answer = VersionAnswer.Resources;
        server.Version.ResVersion = 7;
        rig.PublishVersion(7, changed ?? Changed(2, 3));
        return rig;
    }

    /// <summary>Every installed file (staging folder aside) with its MD5.</summary>
    private static SortedDictionary<string, string> Installed(UpdateRig rig)
    {
        // Hashes by relative path show changed, missing and added files in one comparison.
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(rig.Data, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(rig.Data, f).Replace('\\', '/');
            // A failed update may keep verified files and parts in the staging folder for the
            // retry, so that folder does not count as installed content. The slashes were made
            // uniform above so that this prefix also matches on Windows.
            if (rel.StartsWith(StagedUpdate.RootName + "/", StringComparison.Ordinal)) continue;
            all[rel] = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(f)));
        }
        return all;
    }

    /// <summary>
    /// Leaves out manifests and signatures, so an empty list means that no content was requested on
    /// the word of a refused manifest.
    /// </summary>
    private List<string> FilesFetched() =>
        server.Store.Requests.Select(r => r.Path).Where(p => !p.EndsWith("files.txt", StringComparison.Ordinal) && !p.EndsWith(".sig", StringComparison.Ordinal)).ToList();

    /// <summary>The next start against a store that says "current": the installed copy must start the scripts.</summary>
    private static void StartsAgainOffline(UpdateRig rig, UpdateServer server)
    {
        // With this answer the check has nothing to fetch. It needs GameManager.initialize to be
        // false beforehand, as after a failed update, or the wait would end at once.
        server.Version.Answer = VersionAnswer.Current;
        rig.Game.StartCoroutine(rig.Game.OnCheckUpdateResource());
        rig.RunUntil(() => GameManager.initialize);
        Assert.Contains("Game.OnInit", rig.Host.LuaCalls());
        Assert.Empty(rig.Lines("is lost", LogLevel.Error));
    }

    public static TheoryData<string> FileFaults => ["cut", "404", "wrong", "false-length", "endless"];

    /// <summary>
    /// The theory passes plain names and this turns them into faults. An unknown name throws, so a
    /// typing error cannot run as a test without a fault.
    /// </summary>
    private static StoreFault FileFault(string kind) => kind switch
    {
        "cut" => StoreFault.CutAfter(7),
        "404" => StoreFault.NotFound,
        "wrong" => StoreFault.WrongBytes,
        "false-length" => StoreFault.FalseLength(1000),
        "endless" => StoreFault.Endless,
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(FileFaults))]
    public void A_file_that_never_arrives_whole_leaves_the_installed_content_as_it_was(string fault)
    {
        using var rig = NewVersion(server);
        var before = Installed(rig);
        // An update tries a file three times, so three planned faults are needed; with fewer, a
        // retry would get the good file and no dialog would open.
        server.Store.Plan(F3, FileFault(fault), FileFault(fault), FileFault(fault));
        rig.Start();

        rig.RunUntil(() => rig.DialogOpen);

        Assert.Equal(GameManager.DownloadFailedHint, rig.DialogHint);
        // One error for the file as a whole, however many attempts were made.
        Assert.Single(rig.Lines("VerUpdate, fail to download: ", LogLevel.Error));
        Assert.Equal(before, Installed(rig));
        Assert.Equal(5, rig.Game.GetLocalResVersion());
        Assert.False(GameManager.initialize);
        // Never more than the file's own bytes on disk, whatever the store sent.
        var staged = StagedUpdate.ForResources(rig.Data).StagedPath("data/f3.txt", Md5(Changed(3)["data/f3.txt"]));
        Assert.True(!File.Exists(staged) || new FileInfo(staged).Length <= Changed(3)["data/f3.txt"].Length);
        StartsAgainOffline(rig, server);
        // Compared again because the start itself must not change the installed files either.
        Assert.Equal(before, Installed(rig));
    }

    [Fact]
    public void A_failed_update_resumes_from_the_staged_files()
    {
        using var rig = NewVersion(server);
        // Each attempt adds 5000 bytes to the staged part, so 15000 of 20020 are on disk when the
        // dialog opens.
        server.Store.Plan(F3, StoreFault.CutAfter(5000), StoreFault.CutAfter(5000), StoreFault.CutAfter(5000));
        rig.Start();
        rig.RunUntil(() => rig.DialogOpen);
        // f2 had already arrived whole, yet the installed one is still version 5: nothing is
        // swapped in until all changed files are verified.
        Assert.Equal("file 2 of version 5", File.ReadAllText(rig.Data + "data/f2.txt"));

        // The three planned cuts are used up, so the attempt started by this button gets a full
        // answer.
        UpdateRig.Click(rig.Dialog!.m_okBtn);
        rig.RunUntil(() => GameManager.initialize);

        // f2 was verified in the staging folder the first time; f3 goes on after the bytes it already has.
        Assert.Single(server.Store.RequestsFor("7/StreamingAssets/data/f2.txt"));
        // Three cuts of 5000 bytes make 15000, so the last request asks for the rest from there,
        // and 5020 bytes complete the file.
        Assert.Equal("bytes=15000-", server.Store.RequestsFor(F3)[^1].Range);
        foreach (var (path, data) in Changed(2, 3)) Assert.Equal(data, File.ReadAllBytes(rig.Data + path));
        Assert.Equal(7, rig.Game.GetLocalResVersion());
        // A finished swap removes its staging folder, so a later update finds no old parts in it.
        Assert.False(Directory.Exists(rig.Data + StagedUpdate.RootName + "/res"));
    }

    [Fact]
    public void A_part_staged_for_other_bytes_is_never_resumed()
    {
        using var rig = NewVersion(server);
        server.Store.Plan(F3, StoreFault.CutAfter(5000), StoreFault.CutAfter(5000), StoreFault.CutAfter(5000));
        rig.Start();
        rig.RunUntil(() => rig.DialogOpen);

        // The store moves on to version 8 before the user retries; f3 has other bytes there.
        server.Version.ResVersion = 8;
        // At 30020 bytes the new file is longer than the 15000 staged ones, so length alone would
        // not rule out resuming. The part has to be tied to the hash it was staged for.
        var f3 = Encoding.UTF8.GetBytes("file 3 of version 8 " + new string('y', 30000));
        rig.PublishVersion(8, new Dictionary<string, byte[]>(Changed(2)) { ["data/f3.txt"] = f3 });
        server.Version.Answer = VersionAnswer.Resources;
        rig.Game.StartCoroutine(rig.Game.OnCheckUpdateResource());
        rig.RunUntil(() => GameManager.initialize);

        // Exactly one request without a Range header, so the file was read from its first byte.
        Assert.Null(Assert.Single(server.Store.RequestsFor("8/StreamingAssets/data/f3.txt")).Range);
        Assert.Equal(f3, File.ReadAllBytes(rig.Data + "data/f3.txt"));
        Assert.Equal(8, rig.Game.GetLocalResVersion());
    }

    [Fact]
    public void A_kill_between_two_renames_of_the_swap_is_finished_at_the_next_start()
    {
        using var rig = NewVersion(server, Changed(1, 4, 8));
        // The hook gets the number of renames done so far. Throwing at 2 stops the swap after f1
        // and f4, before f8, the manifest and the version record.
        StagedUpdate.AfterRename = n =>
        {
            if (n == 2) throw new ProcessKilled();
        };
        try
        {
            rig.Start();
            // The exception ends the update inside a routine and shows up in the log, not as a
            // throw here, so the test waits for its type name or message.
            rig.RunUntil(() => rig.Lines("ProcessKilled").Count > 0 || rig.Host.Logs.Entries.Any(e => e.Message.Contains("killed here", StringComparison.Ordinal)));
        }
        finally { StagedUpdate.AfterRename = null; }

        // Half swapped: two files new, the third and the manifest old, the version not yet recorded.
        Assert.StartsWith("file 1 of version 7", File.ReadAllText(rig.Data + "data/f1.txt"));
        Assert.StartsWith("file 4 of version 7", File.ReadAllText(rig.Data + "data/f4.txt"));
        Assert.Equal("file 8 of version 5", File.ReadAllText(rig.Data + "data/f8.txt"));
        Assert.Equal(5, rig.Game.GetLocalResVersion());
        // The journal is what tells the next start that a swap was under way and has to be
        // completed.
        Assert.True(File.Exists(rig.Data + StagedUpdate.RootName + "/res/" + StagedUpdate.JournalName));

        // The next start finishes the swap before anything reads the folder, offline.
        server.Version.Answer = VersionAnswer.Current;
        // Taken before the restart and compared at the end: the staged files are enough to finish,
        // so the store must see no further request.
        var requests = server.Store.Requests.Count;
        // Enters through the extraction check, which comes earlier in a start than the update
        // check, because the swap must be completed before the folder is read.
        rig.Game.CheckExtractResource();
        rig.RunUntil(() => GameManager.initialize);

        foreach (var (path, data) in Changed(1, 4, 8)) Assert.Equal(data, File.ReadAllBytes(rig.Data + path));
        // The installed manifest must be the new one too, or the next comparison would work from
        // the old hashes.
        Assert.Equal(Encoding.UTF8.GetString(server.Store.Get(Manifest)!), File.ReadAllText(rig.Data + "files.txt"));
        Assert.Equal(7, rig.Game.GetLocalResVersion());
        Assert.False(Directory.Exists(rig.Data + StagedUpdate.RootName + "/res"));
        Assert.Equal(requests, server.Store.Requests.Count);
        Assert.Single(rig.Lines("an update was stopped while its files were swapped in", LogLevel.Warning));
    }

    /// <summary>
    /// A type and message of its own, so the log search cannot mistake an ordinary error for the
    /// simulated kill.
    /// </summary>
    private sealed class ProcessKilled() : Exception("killed here");

    /// <summary>How the manifest is spoilt, and a word of the reason that must be logged.</summary>
    public static TheoryData<string, string> ManifestFaults => new()
    {
        { "html", "not path|md5" },
        { "empty", "empty" },
        { "not-md5", "not path|md5" },
        { "upper-case-md5", "not path|md5" },
        { "redirect-loop", "302" },
        { "redirect-nowhere", "302" },
        { "404", "404" },
        { "endless", "larger than the limit" },
        { "gzip-bomb", "not UTF-8" },
        { "false-length", "Connection" },
        { "wrong-signature", "signature does not match" },
        { "other-key", "signature does not match" },
        { "garbage-signature", "signature does not match" },
        { "unsigned", "no files.txt.sig" },
    };

    [Theory]
    [MemberData(nameof(ManifestFaults))]
    public void A_manifest_that_cannot_be_trusted_is_refused_as_a_whole(string fault, string reason)
    {
        using var rig = NewVersion(server);
        var before = Installed(rig);
        // The bomb gets room for its own bytes, not for what they would inflate to.
        using (HostSetup.Apply(new HostOptions { MaxManifestBytes = fault == "gzip-bomb" ? 1 << 20 : 64 << 10 }))
        {
            // Has to come after NewVersion, which publishes the manifest to be spoilt, and before
            // Start, which reads it.
            Spoil(fault);
            rig.Start();
            rig.RunUntil(() => rig.DialogOpen);
        }

        Assert.Equal(GameManager.UpdateFailedHint, rig.DialogHint);
        var errors = rig.Host.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // The dialog hint is the same for all these faults, so the log is searched for the reason.
        // All errors are joined into the failure text to show what was logged instead.
        Assert.True(errors.Any(e => e.Contains(reason, StringComparison.Ordinal)), string.Join("\n", errors));
        Assert.Empty(FilesFetched());
        Assert.Equal(before, Installed(rig));
        Assert.Equal(5, rig.Game.GetLocalResVersion());
        // An endless body is not followed: the read stopped near the limit (plus what the sockets had buffered).
        Assert.True(server.Store.FaultBytesSent < 32 << 20, $"{server.Store.FaultBytesSent} bytes sent");
        StartsAgainOffline(rig, server);
    }

    /// <summary>
    /// Put changes what the store holds, Plan spoils the answer to a request for one path, and
    /// Standing is set for the store as a whole, which a redirect loop needs.
    /// </summary>
    private void Spoil(string fault)
    {
        var manifest = server.Store.Get(Manifest)!;
        switch (fault)
        {
            case "html": server.Store.Plan(Manifest, StoreFault.Html); break;
            case "empty": server.Store.Put(Manifest, []); break;
            case "not-md5": server.Store.Put(Manifest, "data/f3.txt|not-an-md5\n"u8.ToArray()); break;
            // Changes paths and hashes alike. The reason expected is the line format, so
            // upper-case hex is refused before any file is compared.
            case "upper-case-md5": server.Store.Put(Manifest, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(manifest).ToUpperInvariant())); break;
            case "redirect-loop": server.Store.Standing = StoreFault.RedirectLoop; break;
            case "redirect-nowhere": server.Store.Plan(Manifest, StoreFault.RedirectNowhere); break;
            case "404": server.Store.Plan(Manifest, StoreFault.NotFound); break;
            case "endless": server.Store.Plan(Manifest, StoreFault.Endless); break;
            case "gzip-bomb": server.Store.Plan(Manifest, StoreFault.GzipBomb); break;
            case "false-length": server.Store.Plan(Manifest, StoreFault.FalseLength(100)); break;
            case "wrong-signature":
                // Signed with the right key but over one extra newline, so the signature is
                // genuine and belongs to other bytes.
                server.Store.Put(Signature, Encoding.ASCII.GetBytes(ResourceStoreService.Sign([.. manifest, (byte)'\n'], ResourceStoreService.DevSigningKey)));
                break;
            case "other-key":
                // The reverse case: the exact manifest bytes, signed with a fresh key that the
                // game does not know.
                using (var other = RSA.Create(2048))
                    server.Store.Put(Signature, Encoding.ASCII.GetBytes(ResourceStoreService.Sign(manifest, other.ExportRSAPrivateKeyPem())));
                break;
            case "garbage-signature": server.Store.Put(Signature, "this is not base64 at all!"u8.ToArray()); break;
            case "unsigned": server.Store.SigningKeyPem = null; break;
            default: throw new ArgumentException(fault);
        }
    }

    [Fact]
    public void An_unsigned_store_is_used_when_the_settings_allow_it()
    {
        using var rig = NewVersion(server);
        // The same state as the "unsigned" fault above; the option alone turns the refusal into an
        // update with one warning.
        server.Store.SigningKeyPem = null;
        using (HostSetup.Apply(new HostOptions { AllowUnsignedManifests = true }))
        {
            rig.Start();
            rig.RunUntil(() => GameManager.initialize);
        }

        Assert.Equal(7, rig.Game.GetLocalResVersion());
        Assert.Single(rig.Lines("is not signed; used because unsigned stores are allowed", LogLevel.Warning));
    }

    [Fact]
    public void A_folder_download_from_a_hostile_store_leaves_the_folder_as_it_was()
    {
        // The Lua handlers write their names into the calls table, which LuaCalls reads. UIManager
        // requires the module so that it is loaded during the normal start.
        using var rig = new UpdateRig(server, new Dictionary<string, string>
        {
            ["UpdateNetDirectory.lua"] = "UpdateNetDirectory = {} function UpdateNetDirectory.OnFail(u) table.insert(calls, 'OnFail') end " +
                                         "function UpdateNetDirectory.OnAllComplete() table.insert(calls, 'OnAllComplete') end",
            ["Logic/UIManager.lua"] = "require 'UpdateNetDirectory'",
        });
        rig.Start();
        rig.RunUntil(() => GameManager.initialize);
        var local = rig.Data + "stories/s1/";
        Directory.CreateDirectory(local);
        File.WriteAllText(local + "a.txt", "old a");
        File.WriteAllText(local + "b.txt", "old b");
        var a = "new a"u8.ToArray();
        var b = "new b"u8.ToArray();
        server.Store.Put("web/stories/s1/a.txt", a);
        server.Store.Put("web/stories/s1/b.txt", b);
        // Paths in this manifest are relative to the downloaded folder and not to the data folder.
        server.Store.Put("web/stories/s1/files.txt", Encoding.UTF8.GetBytes($"a.txt|{Md5(a)}\nb.txt|{Md5(b)}\n"));
        // Three wrong answers use up the attempts of the first call, so the second call gets the
        // real b.txt.
        server.Store.Plan("web/stories/s1/b.txt", StoreFault.WrongBytes, StoreFault.WrongBytes, StoreFault.WrongBytes);

        rig.Game.UpdateNetDirectory("stories/s1/", local);
        rig.RunUntil(() => rig.Host.LuaCalls().Contains("OnFail"));
        // a.txt had arrived intact, but it stays old because the folder's files are swapped in
        // together or not at all.
        Assert.Equal("old a", File.ReadAllText(local + "a.txt"));
        Assert.Equal("old b", File.ReadAllText(local + "b.txt"));

        rig.Game.UpdateNetDirectory("stories/s1/", local);
        rig.RunUntil(() => rig.Host.LuaCalls().Contains("OnAllComplete"));
        Assert.Equal("new a", File.ReadAllText(local + "a.txt"));
        Assert.Equal("new b", File.ReadAllText(local + "b.txt"));
        // a.txt was staged and verified the first time.
        Assert.Single(server.Store.RequestsFor("web/stories/s1/a.txt"));
    }

    /// <summary>
    /// Lower-case hex is the form manifests need; the same hash in upper case is refused.
    /// </summary>
    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));
}
