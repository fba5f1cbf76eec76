using System.IO.Compression;
using System.Reflection;
using System.Text;
using Wrenly.Engine.Time;
using Wrenly.Host.Platform;
using Wrenly.Host.Records;
using Wrenly.Tools.DevServer;
using Wrenly.Tools.DevServer.Logs;

namespace Wrenly.Host.Tests.Records;

/// <summary>The writer and the statistics keep their running instance in a static: their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RecordsCollection : ICollectionFixture<LogServer>
{
    public const string Name = "records";
}

/// <summary>A real dev server on loopback with the log endpoint, shared by the records tests.</summary>
public sealed class LogServer : IAsyncLifetime
{
    public DevServerHost Host { get; private set; } = null!;
    public LogUploadService Log => Host.Service<LogUploadService>();
    public string Url => Host.BaseUrl + LogUploadService.Path;

    public async Task InitializeAsync() => Host = await DevServerHost.StartAsync(0, [new LogUploadService()]);
    public async Task DisposeAsync() => await Host.DisposeAsync();
}

/// <summary>A data folder, a manual clock, an engine and a log recorder for one test.</summary>
public sealed class RecordsRig : IDisposable
{
    public RecordsRig()
    {
        Directory.CreateDirectory(Root);
        Engine.Diagnostics.Log.AddSink(Logs);
        World = new World(Clock);
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "wrenly-records-" + Guid.NewGuid().ToString("N"));
    public ManualClock Clock { get; private set; } = new();
    public World World { get; private set; }
    public MemoryLogSink Logs { get; } = new();

    public string UarFile => RecordStore.FileFor(Root, UserActionLogWriter.DB_FOLDER, UserActionLogWriter.DB_ID);
    public string StatFile => RecordStore.FileFor(Root, JDBStat.DB_FOLDER, JDBStat.DB_ID);

    /// <summary>Adds a writer and runs the frame in which it starts (and begins its first upload).</summary>
    public UserActionLogWriter StartWriter(string? url)
    {
        var w = World.CreateObject("UserActionLogWriter").AddComponent<UserActionLogWriter>();
        w.PersistentDataPath = Root;
        w.SendLogsUrl = url;
        World.Tick();
        return w;
    }

    public JDBStat StartStat(TimeProvider clock)
    {
        var s = World.CreateObject("JDBStat").AddComponent<JDBStat>();
        s.PersistentDataPath = Root;
        s.Clock = clock;
        World.Tick();
        return s;
    }

    /// <summary>Moves real time on and runs one frame.</summary>
    public void Frame(double seconds = 0)
    {
        Clock.Advance(seconds);
        World.Tick();
    }

    /// <summary>Runs frames until the writer has no upload in flight; blocks on the requests, never on time.</summary>
    public void Settle(UserActionLogWriter w)
    {
        for (var i = 0; i < 100 && w.InFlight.Count > 0; i++)
        {
            var pending = w.InFlight.Select(p => p.Completion).ToArray();
            var all = Task.WhenAll(pending).ContinueWith(static _ => { }, TaskScheduler.Default);
            if (!all.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("an upload did not finish");
            World.Tick();
        }
        Assert.Empty(w.InFlight);
    }

    /// <summary>The next minute's upload, waited for.</summary>
    public void Round(UserActionLogWriter w)
    {
        Frame(UserActionLogWriter.SEND_INTERVAL_S);
        Settle(w);
    }

    /// <summary>Ends the engine (the components go with it) and starts a new one on the same data folder.</summary>
    public void Restart()
    {
        World.Dispose();
        Clock = new ManualClock();
        World = new World(Clock);
    }

    public List<UserActionLog> StoredLogs()
    {
        using var db = OpenLogs();
        return db.Select(UserActionLog.Table, "from UserActionLogs order by Id asc");
    }

    public UserActionLogConfig StoredConfig()
    {
        using var db = OpenLogs();
        return db.Select(UserActionLogConfig.Table, "from UserActionLogConfig").Single();
    }

    /// <summary>Leaves a log database as an earlier run would have: these records and this bookkeeping.</summary>
    public void SeedLogs(long lastId, long sentId, IEnumerable<long> ids)
    {
        using var db = OpenLogs();
        using var tx = db.BeginTransaction();
        foreach (var id in ids) tx.Insert(UserActionLog.Table, new UserActionLog(id, "seed " + id));
        tx.Insert(UserActionLogConfig.Table, new UserActionLogConfig(0, lastId, sentId));
        Assert.True(tx.Commit().Ok);
    }

    private IRecordStore OpenLogs()
    {
        var db = RecordStore.Open(Root, UserActionLogWriter.DB_FOLDER, UserActionLogWriter.DB_ID);
        db.DeclareTable(UserActionLog.Table);
        db.DeclareTable(UserActionLogConfig.Table);
        return db;
    }

    public static string Gunzip(byte[] gz)
    {
        using var s = new GZipStream(new MemoryStream(gz), CompressionMode.Decompress);
        using var r = new StreamReader(s, new UTF8Encoding(false));
        return r.ReadToEnd();
    }

    public static string ChildDll =>
        typeof(RecordsRig).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RecordsChildDll").Value!;

    public void Dispose()
    {
        World.Dispose();
        Engine.Diagnostics.Log.RemoveSink(Logs);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
