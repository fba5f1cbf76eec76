/*
 * Drives the ThreadManager component, which takes download events from a queue and handles them on
 * its own thread. Tests queue events with AddEvent, run one world frame, and then read the
 * notifications that the worker pushes through OnNote into a blocking collection. Waits are
 * bounded by Guard, so a stuck worker fails the test instead of hanging it. The worker's failed
 * list and HttpFile's verified list outlive a test and are cleared for each one.
 */
using System.Collections.Concurrent;
using Wrenly.Engine.Time;
using Wrenly.Host.Download;
using Wrenly.Host.Tests.Bootstrap;
using Wrenly.Host.Tests.Utilities;
using Wrenly.Tools.DevServer.Update;

namespace Wrenly.Host.Tests.Download;

[Collection(UpdateCollection.Name)]
public sealed class ThreadManagerTests : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    private readonly UpdateServer _server;
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();
    private readonly World _world = new(new ManualClock());
    private readonly ThreadManager _worker;
    /// <summary>
    /// Filled on the worker's thread and emptied on the test's. The thread id is stored at the
    /// moment of the call, as it could not be found out later.
    /// </summary>
    private readonly BlockingCollection<(string Name, object? Param, int Thread)> _notes = new();

    public ThreadManagerTests(UpdateServer server)
    {
        _server = server;
        server.Store.Reset();
        HttpFile.ClearDownOkList();
        _worker = _world.CreateObject("GameManager").AddComponent<ThreadManager>();
        _worker.Reset();
    }

    /// <summary>
    /// The order matters: held responses are let go first, then the world and its worker end, and
    /// the log and folder go last because a running download may still use them.
    /// </summary>
    public void Dispose()
    {
        _server.Store.Release();
        _world.Dispose();
        HttpFile.ClearDownOkList();
        _log.Dispose();
        _dir.Dispose();
    }

    private void OnNote(NotiData d) => _notes.Add((d.evName, d.evParam, Environment.CurrentManagedThreadId));

    private (string Name, object? Param, int Thread) Next()
    {
        Assert.True(_notes.TryTake(out var n, Guard), "the worker reported nothing");
        return n;
    }

    /// <summary>Notifications up to and including the first "UpdateDownload".</summary>
    private List<(string Name, object? Param, int Thread)> UntilDownloaded()
    {
        // Notes are taken out of the collection, so a second call starts after the first
        // download's end. A failed download does not end this loop with its own note; it runs on
        // until Guard expires.
        var all = new List<(string, object?, int)>();
        while (true)
        {
            var n = Next();
            all.Add(n);
            if (n.Name == NotiConst.UPDATE_DOWNLOAD) return all;
        }
    }

    private ThreadEvent Download(string name, byte[] data, out string save)
    {
        _server.Store.Put("t/" + name, data);
        save = Path.Combine(_dir.Path, name);
        return new ThreadEvent(NotiConst.UPDATE_DOWNLOAD, _server.File("t/" + name), save, PackagedFixture.Md5(data));
    }

    [Fact]
    public void A_download_reports_progress_four_times_then_the_save_path_on_the_worker_thread()
    {
        var ev = Download("a.bin", UpdateServer.Bytes(12_000), out var save);
        _worker.AddEvent(ev, OnNote);
        _world.RunFrames(1);

        var notes = UntilDownloaded();

        // The four progress notes match HttpFile's reports for 12000 bytes: three buffers of up to
        // 5120, then "ok". The save path follows as a separate note.
        Assert.Equal([.. Enumerable.Repeat(NotiConst.UPDATE_PROGRESS, 4), NotiConst.UPDATE_DOWNLOAD], notes.Select(n => n.Name));
        Assert.All(notes.Take(3), n => Assert.Matches("^下载 " + System.Text.RegularExpressions.Regex.Escape(save) + @" \d+\.\d\d kb/s$", (string)n.Param!));
        Assert.Equal("下载 " + save + " ok", notes[3].Param);
        Assert.Equal(save, notes[4].Param);
        Assert.All(notes, n => Assert.NotEqual(Environment.CurrentManagedThreadId, n.Thread));
        Assert.Single(_log.Lines("begin download: [" + ev.evParams[0] + "]", LogLevel.Info));
        Assert.False(_worker.IsDownloadErr((string)ev.evParams[0]));
    }

    [Fact]
    public void A_failed_download_puts_its_url_in_the_failed_list_until_reset()
    {
        var ev = Download("bad.bin", UpdateServer.Bytes(6000), out _);
        _server.Store.Plan("t/bad.bin", StoreFault.WrongBytes, StoreFault.WrongBytes, StoreFault.WrongBytes);
        var url = (string)ev.evParams[0];
        _worker.AddEvent(ev, OnNote);
        _world.RunFrames(1);

        string? last = null;
        while (last != "下载 " + ev.evParams[1] + " 失败") last = (string?)Next().Param;

        // The failure text can arrive before the URL is in the failed list, so the list is polled
        // rather than read once.
        Assert.True(SpinWait.SpinUntil(() => _worker.IsDownloadErr(url), Guard));
        Assert.Equal(3, _server.Store.RequestsFor("t/bad.bin").Count);
        _worker.Reset();
        Assert.False(_worker.IsDownloadErr(url));
    }

    [Fact]
    public void Two_events_queued_before_the_worker_wakes_are_both_done_in_order()
    {
        var first = Download("one.bin", UpdateServer.Bytes(100, 1), out var save1);
        var second = Download("two.bin", UpdateServer.Bytes(100, 2), out var save2);
        _worker.AddEvent(first, OnNote);
        _worker.AddEvent(second, OnNote);
        _world.RunFrames(1);

        // The first call stops at the first save path, leaving the second download's notes for the
        // next call. Swapped processing would fail here.
        Assert.Equal(save1, UntilDownloaded()[^1].Param);
        Assert.Equal(save2, UntilDownloaded()[^1].Param);
        Assert.Equal(2, _worker.Processed);
    }

    [Fact]
    public void The_last_callback_given_receives_every_later_notification()
    {
        var seenByFirst = new ConcurrentQueue<string>();
        var ev = new ThreadEvent(NotiConst.UPDATE_EXTRACT, "a", "b");
        // The second AddEvent replaces this callback before a frame has run, so even the event
        // queued with it must not reach it.
        _worker.AddEvent(new ThreadEvent("Unknown"), d => seenByFirst.Enqueue(d.evName));
        _worker.AddEvent(ev, OnNote);
        _world.RunFrames(1);

        var n = Next();
        // The first note taken belongs to the extract event, so the unknown event ahead of it sent
        // none. The 2 in the log line is the number of parameters, "a" and "b".
        Assert.Equal((NotiConst.UPDATE_DOWNLOAD, (object?)null), (n.Name, n.Param));
        Assert.Empty(seenByFirst);
        Assert.Single(_log.Lines("Thread evParams: >>2", LogLevel.Warning));
    }

    [Fact]
    public void An_error_while_processing_is_logged_and_the_worker_goes_on()
    {
        // Too few parameters for a download.
        _worker.AddEvent(new ThreadEvent(NotiConst.UPDATE_DOWNLOAD, "only-a-url"), OnNote);
        _world.RunFrames(1);
        var ev = Download("after.bin", UpdateServer.Bytes(10), out var save);
        // No further frame is run: a worker that is already going picks up new events by itself,
        // even after an error.
        _worker.AddEvent(ev, OnNote);

        Assert.Equal(save, UntilDownloaded()[^1].Param);
        Assert.Contains(_log.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public async Task Polls_from_the_main_thread_do_not_wait_for_a_download_in_progress()
    {
        var ev = Download("held.bin", UpdateServer.Bytes(1000), out var save);
        _server.Store.Plan("t/held.bin", StoreFault.Stall);
        _worker.AddEvent(ev, OnNote);
        _world.RunFrames(1);
        // Once the store holds the request, the worker is surely in the middle of its download.
        Assert.True(SpinWait.SpinUntil(() => _server.Store.Held == 1, Guard));

        // The poll runs on another thread so that, if it blocked on the worker, WaitAsync would
        // time out and fail the test. The answer is false because a download in progress has not
        // failed.
        var poll = Task.Run(() => _worker.IsDownloadErr((string)ev.evParams[0]));
        Assert.False(await poll.WaitAsync(Guard));

        _server.Store.Release();
        Assert.Equal(save, UntilDownloaded()[^1].Param);
    }

    [Fact]
    public void Destroying_the_component_ends_the_worker_even_during_a_download()
    {
        var ev = Download("stuck.bin", UpdateServer.Bytes(1000), out _);
        _server.Store.Plan("t/stuck.bin", StoreFault.Stall);
        _worker.AddEvent(ev, OnNote);
        _world.RunFrames(1);
        Assert.True(SpinWait.SpinUntil(() => _server.Store.Held == 1, Guard));
        Assert.True(_worker.WorkerAlive);

        EngineObject.Destroy(_worker.gameObject);
        // The store still holds the response, so the worker has to break off the download itself.
        // WorkerAlive is read straight after this frame without polling, so the thread must have
        // ended by then.
        _world.RunFrames(1);

        Assert.False(_worker.WorkerAlive);
        Assert.Empty(_log.Lines("did not end in time"));
    }
}
