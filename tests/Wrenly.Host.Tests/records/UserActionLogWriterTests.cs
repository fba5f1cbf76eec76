/*
 * Drives the action log writer frame by frame against the loopback log server and checks its
 * return values, log messages, stored records and uploaded batches. Each test case has its own rig
 * with a fresh data folder, manual clock and world, while the server is shared and therefore reset
 * before and after. Time moves only through Frame and Round, so an upload starts in the writer's
 * first frame or when a test advances the clock by the send interval. Stored state is read through
 * a second store opened on the same database.
 */
using System.Net;
using System.Net.Sockets;
using Wrenly.Host.Records;

namespace Wrenly.Host.Tests.Records;

/// <summary>
/// AddUALog finds its writer through the static Instance, so these tests must not run in parallel
/// with each other or with others that start a writer.
/// </summary>
[Collection(RecordsCollection.Name)]
public sealed class UserActionLogWriterTests : IDisposable
{
    private readonly LogServer _server;
    private readonly RecordsRig _rig = new();

    public UserActionLogWriterTests(LogServer server)
    {
        _server = server;
        _server.Log.Reset();
    }

    public void Dispose()
    {
        _server.Log.Reset();
        _rig.Dispose();
    }

    [Fact]
    public void Adding_before_any_writer_started_is_refused_and_logged()
    {
        // This holds only if earlier tests disposed their worlds, since that is what clears the
        // static instance.
        Assert.Null(UserActionLogWriter.Instance);
        Assert.False(UserActionLogWriter.AddUALog("tap home"));
        Assert.True(_rig.Logs.Contains(LogLevel.Error, "UserActionLogWriter is not Start"));
    }

    [Fact]
    public void Line_breaks_become_spaces_and_the_batch_goes_as_one_gzip_file_part()
    {
        var w = _rig.StartWriter(_server.Url);
        Assert.True(_rig.Logs.Contains(LogLevel.Info, "db root folder: " + _rig.Root));
        Assert.True(_rig.Logs.Contains(LogLevel.Info, "UserActionLogWriter: current stored log count: 0"));
        // Each line break character becomes its own space, so "\r\n" gives two and a final "\r"
        // leaves one at the end. A record therefore fills exactly one line of the upload.
        Assert.True(UserActionLogWriter.AddUALog("open\r\nlesson 3"));
        Assert.True(UserActionLogWriter.AddUALog("tap\nstar\r"));
        Assert.True(UserActionLogWriter.AddUALog("读完 第一课"));

        Assert.Equal(["open  lesson 3", "tap star ", "读完 第一课"], _rig.StoredLogs().Select(l => l.Info));
        // Adding does not trigger an upload: the first one ran (empty) in the start frame.
        Assert.Empty(w.InFlight);

        _rig.Round(w);
        var batch = Assert.Single(_server.Log.Batches);
        Assert.Equal("d", batch.FieldName);
        Assert.Equal("file.dat", batch.FileName);
        Assert.Equal("application/octet-stream", batch.ContentType);
        Assert.Equal(1, batch.PartCount);
        Assert.Equal("open  lesson 3\ntap star \n读完 第一课\n", RecordsRig.Gunzip(batch.Gzip));
        // This line is logged before the answer arrives, hence lastSentId 0. Once the server says
        // OK the mark moves to 3 and the three records are deleted.
        Assert.True(_rig.Logs.Contains(LogLevel.Info, "isOpen True, lastId 3, lastSentId 0, isLogTooMany False"));
        Assert.True(_rig.Logs.Contains(LogLevel.Info, "UserActionLogWriter: send logs(1->3) ok"));
        Assert.Empty(_rig.StoredLogs());
        Assert.Equal(new UserActionLogConfig(0, 3, 3), _rig.StoredConfig());
    }

    [Fact]
    public void Pending_250_go_in_rounds_of_100_100_and_50_one_a_minute_from_the_first_frame()
    {
        // Without a URL nothing is uploaded, so all 250 records wait in the database for the
        // writer that starts after the restart.
        var first = _rig.StartWriter(url: null);
        for (var i = 1; i <= 250; i++) Assert.True(UserActionLogWriter.AddUALog("action " + i));
        _rig.Restart();

        var w = _rig.StartWriter(_server.Url);
        Assert.True(_rig.Logs.Contains(LogLevel.Info, "UserActionLogWriter: current stored log count: 250"));
        Assert.Single(w.InFlight);
        _rig.Settle(w);
        Assert.Single(_server.Log.Batches);

        // One second short of the interval nothing may start; the single second that follows
        // triggers the upload of 101 to 200.
        _rig.Frame(UserActionLogWriter.SEND_INTERVAL_S - 1);
        Assert.Empty(w.InFlight);
        _rig.Frame(1);
        _rig.Settle(w);
        _rig.Round(w);
        // The round before this one sent 201 to 250. This extra round finds nothing pending and
        // must not add an empty batch, so the count stays at three.
        _rig.Round(w);

        var batches = _server.Log.Batches;
        Assert.Equal([100, 100, 50], batches.Select(b => b.Lines.Count));
        Assert.All(batches, b => Assert.EndsWith("\n", RecordsRig.Gunzip(b.Gzip)));
        Assert.Equal(Enumerable.Range(1, 250).Select(i => "action " + i), _server.Log.Lines);
        foreach (var range in new[] { "1->100", "101->200", "201->250" })
            Assert.True(_rig.Logs.Contains(LogLevel.Info, $"UserActionLogWriter: send logs({range}) ok"));
        Assert.Equal(new UserActionLogConfig(0, 250, 250), _rig.StoredConfig());
        Assert.NotSame(first, w);
    }

    [Fact]
    public void A_backlog_over_10000_refuses_new_records_until_uploads_catch_up()
    {
        // The backlog is the last id minus the sent mark: 20500 - 10000 = 10500, which is over the
        // limit.
        _rig.SeedLogs(lastId: 20500, sentId: 10000, ids: Enumerable.Range(10001, 10500).Select(i => (long)i));
        var w = _rig.StartWriter(_server.Url);
        Assert.True(w.isLogTooMany());
        Assert.False(UserActionLogWriter.AddUALog("refused"));
        _rig.Settle(w);

        // 10001..10100 went in the start frame; four more rounds bring the backlog to exactly 10000.
        for (var round = 2; round <= 5; round++)
        {
            // Even before round 5 the mark is only at 10400, which leaves 10100 waiting, so the
            // record is still refused.
            Assert.False(UserActionLogWriter.AddUALog("still refused"));
            _rig.Round(w);
        }
        Assert.Equal(10500, w.LastSentId);
        Assert.False(w.isLogTooMany());
        // At exactly 10000 waiting one record is let in. It makes the backlog 10001, so the next
        // is refused.
        Assert.True(UserActionLogWriter.AddUALog("accepted"));
        Assert.False(UserActionLogWriter.AddUALog("over again"));

        // Refused records use up no id: the accepted one directly follows 20500.
        Assert.Equal(20501, w.LastId);
        Assert.Equal("accepted", _rig.StoredLogs().Single(l => l.Id == 20501).Info);
        Assert.DoesNotContain(_rig.Logs.Entries, e => e.Message.Contains("insert logdb error", StringComparison.Ordinal));
    }

    /// <summary>
    /// With the mark at 15000 the eight ids below 5000 go, while 5000 and 5001 stay: the edge lies
    /// 10000 behind the mark. At 9000 that edge is below zero, so nothing is deleted.
    /// </summary>
    [Theory]
    [InlineData(15000, 8)]
    [InlineData(9000, 0)]
    public void Records_far_behind_the_sent_mark_are_deleted_at_start_and_counted(long sentId, int deleted)
    {
        long[] ids = [1, 2, 3, 4, 5, 6, 7, 4999, 5000, 5001];
        _rig.SeedLogs(lastId: sentId, sentId: sentId, ids: ids);
        // With no URL there is no upload that could delete records, so what disappears was removed
        // by the clean-up at start.
        var w = _rig.StartWriter(url: null);

        Assert.True(_rig.Logs.Contains(LogLevel.Info, $"UserActionLogWriter: delete overdue logs, count {deleted}"));
        Assert.Equal(ids.Skip(deleted), _rig.StoredLogs().Select(l => l.Id));
        Assert.True(w.IsOpen);
    }

    public enum Reply { Ok, OtherBody, Status500, NoServer }

    /// <summary>
    /// A 200 finishes the batch whatever its body says: BUSY is logged as an error, yet the mark
    /// moves to 3 and the records are deleted. After a 500 or a failed connection the mark stays at
    /// 0 and the records are kept.
    /// </summary>
    [Theory]
    [InlineData(Reply.Ok, LogLevel.Info, "UserActionLogWriter: send logs(1->3) ok", true)]
    [InlineData(Reply.OtherBody, LogLevel.Error, "UserActionLogWriter: server fails to proc logs(1->3), err: BUSY", true)]
    [InlineData(Reply.Status500, LogLevel.Error, "UserActionLogWriter: fail to send, SendLogs http errcode: 500, wait to retry", false)]
    [InlineData(Reply.NoServer, LogLevel.Info, "UserActionLogWriter: SendLogs error: ", false)]
    public void The_answer_decides_whether_the_batch_is_done(Reply reply, LogLevel level, string text, bool delivered)
    {
        var url = _server.Url;
        if (reply == Reply.OtherBody) _server.Log.ReplyBody = "BUSY";
        if (reply == Reply.Status500) _server.Log.ReplyStatus = 500;
        if (reply == Reply.NoServer) url = "http://127.0.0.1:" + ClosedPort() + "/log";
        var w = _rig.StartWriter(url);
        // The records are added after the start frame, so the prepared reply meets them in the
        // next round, as one batch 1->3.
        foreach (var s in new[] { "a", "b", "c" }) UserActionLogWriter.AddUALog(s);

        _rig.Round(w);
        Assert.True(_rig.Logs.Contains(level, text));
        Assert.Equal(delivered ? 3 : 0, w.LastSentId);
        Assert.Equal(delivered ? [] : new[] { "a", "b", "c" }, _rig.StoredLogs().Select(l => l.Info));

        // A refused batch goes again, unchanged, the next minute; a delivered one never does.
        _server.Log.Reset();
        // The reset clears the prepared reply, and the new URL replaces the closed port. The
        // running writer picks it up for its next upload.
        w.SendLogsUrl = _server.Url;
        UserActionLogWriter.AddUALog("d");
        _rig.Round(w);
        Assert.Equal(delivered ? ["d"] : new[] { "a", "b", "c", "d" }, _server.Log.Lines);
        Assert.Empty(_rig.StoredLogs());
    }

    [Fact]
    public void A_slow_upload_is_not_waited_for_and_the_sent_mark_never_moves_back()
    {
        _server.Log.Stall = true;
        var w = _rig.StartWriter(_server.Url);
        UserActionLogWriter.AddUALog("a");
        // Frame is used instead of Round because Round waits for the answer, which the stalled
        // server holds back.
        _rig.Frame(UserActionLogWriter.SEND_INTERVAL_S);
        UserActionLogWriter.AddUALog("b");
        // The mark is still 0 because the first upload has no answer, so this one starts at "a"
        // again and carries "a" and "b".
        _rig.Frame(UserActionLogWriter.SEND_INTERVAL_S);
        Assert.Equal(2, w.InFlight.Count);

        _server.Log.Stall = false;
        _server.Log.ReleaseStalled();
        _rig.Settle(w);
        // The two uploads overlapped (both carried "a"); whichever answered last, the mark is at the newest.
        Assert.Equal(["a", "a", "b"], _server.Log.Lines.Order());
        // The first upload covers only id 1; if its answer comes last it must not pull the mark
        // back from 2.
        Assert.Equal(2, w.LastSentId);
        Assert.Equal(new UserActionLogConfig(0, 2, 2), _rig.StoredConfig());
    }

    [Fact]
    public void After_close_records_are_dropped_nothing_is_uploaded_and_an_answer_in_flight_changes_nothing()
    {
        _server.Log.Stall = true;
        var w = _rig.StartWriter(_server.Url);
        UserActionLogWriter.AddUALog("kept");
        _rig.Frame(UserActionLogWriter.SEND_INTERVAL_S);
        Assert.Single(w.InFlight);

        // The upload is already on its way, so its OK arrives after the database has been closed.
        w.Close();
        Assert.False(UserActionLogWriter.AddUALog("dropped"));
        _server.Log.ReleaseStalled();
        _server.Log.Stall = false;
        _rig.Settle(w);
        // A full interval after closing, no new upload may start; the single batch counted below
        // left before the close.
        _rig.Round(w);

        Assert.Single(_server.Log.Batches);
        // The late OK is ignored: the mark stays at 0 and the record stays stored, although the
        // server has received it.
        Assert.Equal(["kept"], _rig.StoredLogs().Select(l => l.Info));
        Assert.Equal(0, _rig.StoredConfig().SentId);
        Assert.DoesNotContain(_rig.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("UserActionLogWriter", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_writer_stays_idle()
    {
        var first = _rig.StartWriter(_server.Url);
        var second = _rig.StartWriter(_server.Url);
        Assert.True(_rig.Logs.Contains(LogLevel.Error, "one UserActionLogWriter already has been running, this one will stop"));
        Assert.Same(first, UserActionLogWriter.Instance);
        Assert.False(second.IsOpen);
        // The static call goes to Instance, which the second writer did not replace, so the first
        // writer's id counts up to 1.
        Assert.True(UserActionLogWriter.AddUALog("goes to the first"));
        Assert.Equal(1, first.LastId);
    }

    public enum Damage { FolderInsteadOfFile, FileInsteadOfFolder }

    [Theory]
    [InlineData(Damage.FileInsteadOfFolder)]
    public void An_unusable_database_leaves_the_writer_closed_and_the_app_running(Damage damage)
    {
        var garbage = new byte[4096];
        // The fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(garbage);
        switch (damage)
        {
            case Damage.FolderInsteadOfFile:
                Directory.CreateDirectory(_rig.UarFile);
                break;
            case Damage.FileInsteadOfFolder:
                // A plain file takes the place of the database's folder, so the folder cannot be
                // created and opening fails.
                File.WriteAllBytes(Path.GetDirectoryName(_rig.UarFile)!, garbage);
                break;
        }

        var w = _rig.StartWriter(_server.Url);
        Assert.True(_rig.Logs.Contains(LogLevel.Error, "UserActionLogWriter: fail to open log db"));
        Assert.False(w.IsOpen);
        // The closed writer still becomes the instance. Calls from the app reach it and get false,
        // and the frames below must run without an exception.
        Assert.Same(w, UserActionLogWriter.Instance);
        Assert.False(UserActionLogWriter.AddUALog("dropped"));
        _rig.World.RunFrames(3);
        _rig.Round(w);
        Assert.Empty(_server.Log.Batches);
    }

    public enum Harm { Garbage, Text, DamagedPages }

    [Theory]
    [InlineData(Harm.Garbage)]
    [InlineData(Harm.Text)]
    [InlineData(Harm.DamagedPages)]
    public void A_damaged_database_is_moved_aside_with_one_warning_and_recording_goes_on(Harm harm)
    {
        // The writer has not run yet, so the folder has to be made before a damaged file can be
        // put in it.
        Directory.CreateDirectory(Path.GetDirectoryName(_rig.UarFile)!);
        switch (harm)
        {
            case Harm.Garbage:
                var garbage = new byte[4096];
                new Random(7).NextBytes(garbage);
                File.WriteAllBytes(_rig.UarFile, garbage);
                break;
            case Harm.Text:
                File.WriteAllText(_rig.UarFile, "this is not a database, just some text that is long enough to have a header");
                break;
            case Harm.DamagedPages:
                _rig.StartWriter(_server.Url);
                // The clock stands still and the start frame's upload was empty, so all 400
                // records stay in the database and fill several blocks of 4096 bytes.
                for (int i = 0; i < 400; i++) Assert.True(UserActionLogWriter.AddUALog("record number " + i + new string('x', 40)));
                // Disposing the world closes the database before its file is overwritten.
                _rig.Restart();
                // the pages after the first, where the records lie, overwritten
                using (var f = new FileStream(_rig.UarFile, FileMode.Open, FileAccess.Write))
                {
                    // Bytes 8192 to 20479 are overwritten. The first 8192 stay intact, so the file
                    // still begins like a proper database and the damage shows only further in.
                    f.Position = 4096 * 2;
                    f.Write(Enumerable.Repeat((byte)0x5A, 4096 * 3).ToArray());
                }
                break;
        }
        // Taken before the writer starts, to prove that the file set aside is the damaged one,
        // byte for byte.
        var damaged = File.ReadAllBytes(_rig.UarFile);
        // Only entries logged after this point are searched for errors, which leaves out the run
        // that filled the database.
        int logged = _rig.Logs.Entries.Count;

        var w = _rig.StartWriter(_server.Url);
        Assert.True(w.IsOpen);
        Assert.Equal(1, _rig.Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("action log: the database ", StringComparison.Ordinal)
            && e.Message.Contains("moved aside to " + _rig.UarFile + ".corrupt", StringComparison.Ordinal)));
        Assert.DoesNotContain(_rig.Logs.Entries.Skip(logged), e => e.Level == LogLevel.Error);
        Assert.Equal(damaged, File.ReadAllBytes(_rig.UarFile + ".corrupt"));
        Assert.True(UserActionLogWriter.AddUALog("after the damage"));
        // Recording goes on in a new, empty database, so ids start at 1 again even where 400
        // records existed before.
        Assert.Equal(1, w.LastId);
        _rig.Round(w);
        // None of the records from the damaged file are uploaded.
        Assert.Equal(["after the damage"], _server.Log.Batches.SelectMany(b => b.Lines));
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. Once the listener has stopped nothing answers
    /// there, which gives the NoServer case its failed connection.
    /// </summary>
    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
