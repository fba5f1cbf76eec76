/*
 * Stores lines under growing ids and uploads them in id order, with two counters marking the last
 * id given out and the last one answered for. Start claims the single instance, opens the store,
 * loads the counters and starts the schedule, which launches a separate sendLogs routine each
 * minute. AddUALog writes through that instance, and sendLogs reads the lines above the sent mark,
 * posts them, then deletes them and moves the mark. Both write the counters in the same
 * transaction as the lines they concern. Work after a wait must check _isOpen again, because Close
 * may have run meanwhile.
 */
using System.Collections;
using System.IO.Compression;
using System.Text;
using Wrenly.Engine.Routines;
using Wrenly.Host.Platform;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Records;

/// <summary>
/// A durable queue of user-action lines, uploaded in gzip batches of at most 100 once a minute. Lua adds lines
/// through <see cref="AddUALog"/>; a line stays on the device until the log endpoint has answered for it.
/// </summary>
public sealed class UserActionLogWriter : Behaviour
{
    public const float SEND_INTERVAL_S = 60.0f;
    public const long MAX_LOG_COUNT = 10000;
    public const long OVERDUE_LOG_OFFSET_TO_LAST_SENT = 10000;
    public const int DB_ID = 1;
    public const int SEND_BATCH_SIZE = 100;
    public const string DB_FOLDER = "/uar";
    private static readonly char[] RETURN_CHARS = ['\r', '\n'];

    private static UserActionLogWriter? _instance;

    /// <summary>
    /// Requests still waiting for an answer; more than one can be here when an upload outlasts the
    /// interval.
    /// </summary>
    private readonly List<HttpPost> _inFlight = [];
    private IRecordStore? _db;
    private bool _isOpen;
    /// <summary>
    /// Both counters mirror the stored bookkeeping record. With _lastId 250 and _lastSentId 100,
    /// PendingLogCount is 150 and the next batch starts above id 100.
    /// </summary>
    private long _lastId;
    private long _lastSentId;
    private double _nextSendT;
    private Routine? _schedule;

    /// <summary>The upload endpoint; the scripts set it.</summary>
    public string? SendLogsUrl { get; set; }

    /// <summary>Root of the database folders; the platform's persistent data folder when not set.</summary>
    public string? PersistentDataPath { get; set; }

    public RecordSync Sync { get; set; } = RecordSync.Full;

    /// <summary>Longer than the upload interval, so that a slow upload may overlap the next one rather than fail.</summary>
    public TimeSpan UploadTimeout { get; set; } = HttpPost.DefaultTimeout;

    /// <summary>Lines stored that the server has not confirmed yet, for the parents' upload status.</summary>
    public long PendingLogCount => _lastId - _lastSentId;

    internal static UserActionLogWriter? Instance => _instance;
    internal bool IsOpen => _isOpen;
    internal long LastId => _lastId;
    internal long LastSentId { get => _lastSentId; set => _lastSentId = value; }
    internal double NextSendT => _nextSendT;
    internal IReadOnlyList<HttpPost> InFlight => _inFlight;

    /// <summary>Queues one line; false when it was not stored (no writer, closed, backlog full, store error).</summary>
    public static bool AddUALog(string logInfo)
    {
        var w = _instance;
        if (w is null)
        {
            Log.Error("UserActionLogWriter is not Start");
            return false;
        }
        return w.addLog(logInfo);
    }

    /// <summary>
    /// Compares ids and does not count rows, so an id used up by a failed insert also counts until
    /// the sent mark passes it.
    /// </summary>
    public bool isLogTooMany() => _lastId - _lastSentId > MAX_LOG_COUNT;

    /// <summary>Closes the database; from then on lines are dropped and nothing is uploaded.</summary>
    public void Close()
    {
        if (!_isOpen) return;
        _isOpen = false;
        // Stops the schedule only; an upload already out is its own routine and checks _isOpen
        // once it is answered.
        StopCoroutine(_schedule);
        _schedule = null;
        closeDb();
    }

    protected override void Start()
    {
        var root = PersistentDataPath ?? Util.Platform.PersistentDataPath;
        Log.Info("db root folder: " + root);
        if (_instance is not null && !ReferenceEquals(_instance, this))
        {
            Log.Error("one UserActionLogWriter already has been running, this one will stop");
            return;
        }
        // Set before opening, so after a failed open AddUALog still finds a writer, and addLog
        // returns false because _isOpen was never set.
        _instance = this;
        if (!open(root)) return;
        _isOpen = true;
        _schedule = StartCoroutine(uploadSchedule());
    }

    protected override void OnDestroy()
    {
        Close();
        closeDb();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private bool open(string root)
    {
        try
        {
            _db = RecordStore.OpenRecovering(root, DB_FOLDER, DB_ID, Sync, "action log", db =>
            {
                db.DeclareTable(UserActionLog.Table);
                db.DeclareTable(UserActionLogConfig.Table);
            });

            Log.Info("UserActionLogWriter: current stored log count: {0}", _db.Count("from UserActionLogs"));

            // A new store has no bookkeeping record yet. It must exist before the read below,
            // since Single throws on an empty result, and that would make the whole open fail.
            if (_db.Count("from UserActionLogConfig limit 0,1") == 0)
            {
                var made = _db.Insert(UserActionLogConfig.Table, new UserActionLogConfig(0, 0, 0));
                if (!made.Ok) throw new InvalidOperationException("cannot create the log bookkeeping record: " + made.Error);
            }
            var config = _db.Select(UserActionLogConfig.Table, "from UserActionLogConfig where Row = ?", 0).Single();
            _lastId = config.LastId;
            _lastSentId = config.SentId;

            deleteOverdue();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("UserActionLogWriter: fail to open log db in {0}: {1}", root, e.Message);
            closeDb();
            return false;
        }
    }

    /// <summary>
    /// Removes lines far behind the sent mark, such as those left when a delete after an upload
    /// failed. With _lastSentId 25000, ids below 15000 go; while the mark is under 10000 the bound
    /// is negative and no id given out here matches. A commit that reports failure is only logged
    /// and the store stays open, but an exception reaches open and closes it.
    /// </summary>
    private void deleteOverdue()
    {
        var overdue = _db!.Select(UserActionLog.Table, "from UserActionLogs where Id < ?", _lastSentId - OVERDUE_LOG_OFFSET_TO_LAST_SENT);
        RecordResult result;
        using (var tx = _db.BeginTransaction())
        {
            foreach (var log in overdue) tx.Delete(UserActionLog.Table, log);
            result = tx.Commit();
        }
        if (result.Ok) Log.Info("UserActionLogWriter: delete overdue logs, count {0}", overdue.Count);
        else Log.Error("UserActionLogWriter: fail to delete overdue logs, err: {0}", result.Error);
    }

    private bool addLog(string? logInfo)
    {
        if (!_isOpen || _db is null || isLogTooMany()) return false;
        logInfo ??= "";
        // The upload separates lines with a newline, so a break inside one would split it in two;
        // "a\r\nb" is stored with two spaces between a and b.
        if (logInfo.AsSpan().IndexOfAny(RETURN_CHARS) >= 0) logInfo = logInfo.Replace('\r', ' ').Replace('\n', ' ');

        // A failed commit still uses up the id: ids only ever grow, so nothing can collide with a lost record.
        _lastId++;
        RecordResult result;
        try
        {
            using var tx = _db.BeginTransaction();
            tx.Insert(UserActionLog.Table, new UserActionLog(_lastId, logInfo));
            // Saved together with the line, so that after a restart numbering goes on above every
            // stored id and does not reuse one.
            tx.Update(UserActionLogConfig.Table, new UserActionLogConfig(0, _lastId, _lastSentId));
            result = tx.Commit();
        }
        catch (Exception e)
        {
            result = RecordResult.Failed(e.Message);
        }
        if (result.Ok) return true;
        Log.Error("UserActionLogWriter: [{0}] insert logdb error: {1}", logInfo, result.Error);
        return false;
    }

    private double realNow => gameObject.World.Time.RealtimeSinceStartup;

    /// <summary>
    /// Sends at once on start, then every 60 real seconds. sendLogs is started without waiting for
    /// it, so a slow upload does not hold back the next round.
    /// </summary>
    private IEnumerator uploadSchedule()
    {
        while (_isOpen)
        {
            _nextSendT = realNow + SEND_INTERVAL_S;
            StartCoroutine(sendLogs());
            yield return new WaitForSecondsRealtime(SEND_INTERVAL_S);
        }
    }

    private IEnumerator sendLogs()
    {
        Log.Info("isOpen {0}, lastId {1}, lastSentId {2}, isLogTooMany {3}", _isOpen, _lastId, _lastSentId, isLogTooMany());
        var batch = readBatch();
        if (batch is null || batch.Count == 0) yield break;

        var beginId = batch[0].Id;
        var endId = batch[^1].Id;
        var text = new StringBuilder();
        foreach (var log in batch) text.Append(log.Info).Append('\n');

        using var request = HttpPost.MultipartFile(SendLogsUrl, "d", "file.dat", "application/octet-stream", gzip(text.ToString()), UploadTimeout);
        _inFlight.Add(request);
        yield return request;
        _inFlight.Remove(request);

        // On a transport error or a status other than 200 the mark and the lines stay as they are,
        // so a later round reads the same lines again.
        if (request.error is not null)
        {
            Log.Info("UserActionLogWriter: SendLogs error: " + request.error);
            yield break;
        }
        if (request.responseCode != 200)
        {
            Log.Error("UserActionLogWriter: fail to send, SendLogs http errcode: {0}, wait to retry", request.responseCode);
            yield break;
        }
        // The body only decides which message is logged; from here on a 200 answer settles the
        // batch either way.
        var body = request.text;
        if (body == "OK") Log.Info("UserActionLogWriter: send logs({0}->{1}) ok", beginId, endId);
        else Log.Error("UserActionLogWriter: server fails to proc logs({0}->{1}), err: {2}", beginId, endId, body);

        // Closed while the request was out: the store is gone, the records wait for the next run.
        if (!_isOpen || _db is null) yield break;
        // Overlapping uploads may answer out of order; the mark never moves back.
        _lastSentId = Math.Max(_lastSentId, endId);
        RecordResult result;
        // Lines and mark change in one transaction. If it fails, the mark in memory has already
        // moved, so this run does not read the batch again, and the next successful addLog or
        // upload stores the new mark.
        try
        {
            using var tx = _db.BeginTransaction();
            foreach (var log in batch) tx.Delete(UserActionLog.Table, log);
            tx.Update(UserActionLogConfig.Table, new UserActionLogConfig(0, _lastId, _lastSentId));
            result = tx.Commit();
        }
        catch (Exception e)
        {
            result = RecordResult.Failed(e.Message);
        }
        if (!result.Ok) Log.Error("UserActionLogWriter: clear sentlogs({0}->{1}) error: {2}", beginId, endId, result.Error);
    }

    private List<UserActionLog>? readBatch()
    {
        if (!_isOpen || _db is null) return null;
        try
        {
            // Ascending order matters: sendLogs takes the last row's Id as the new mark, and lines
            // below the mark are not read again.
            return _db.Select(UserActionLog.Table, "from UserActionLogs where Id>? order by Id asc limit 0,100", _lastSentId);
        }
        catch (Exception e)
        {
            Log.Error("UserActionLogWriter: read logdb error: {0}", e.Message);
            return null;
        }
    }

    private static byte[] gzip(string text)
    {
        var ms = new MemoryStream();
        // The stream must be disposed before ToArray, because closing it writes the last
        // compressed block and the gzip trailer.
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(Encoding.UTF8.GetBytes(text));
        return ms.ToArray();
    }

    private void closeDb()
    {
        var db = _db;
        // Cleared before closing, so a repeated call, as OnDestroy makes after Close, finds
        // nothing to do.
        _db = null;
        if (db is null) return;
        try { db.Close(); }
        catch (Exception e) { Log.Error("UserActionLogWriter: close db error: {0}", e.Message); }
    }
}
