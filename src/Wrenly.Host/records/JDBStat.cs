using Wrenly.Host.Platform;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Records;

/// <summary>
/// Remembers which user has used which module on which day, so that the scripts can act on the first use
/// of a day only. Records are never deleted.
/// </summary>
public sealed class JDBStat : Behaviour
{
    public const int DB_ID = 1;
    public const string DB_FOLDER = "/stat";

    private static JDBStat? _instance;

    private readonly List<JDBStatContent> _logs = [];
    // Same records as _logs, for lookups that stay constant-time however many modules a day sees.
    private readonly HashSet<JDBStatContent> _known = [];
    private IRecordStore? _db;
    private bool _isOpen;

    /// <summary>Root of the database folders; the platform's persistent data folder when not set.</summary>
    public string? PersistentDataPath { get; set; }

    /// <summary>Where "today" comes from; the utility clock when not set.</summary>
    public TimeProvider? Clock { get; set; }

    public RecordSync Sync { get; set; } = RecordSync.Full;

    internal static JDBStat? Instance => _instance;
    internal bool IsOpen => _isOpen;
    internal IReadOnlyList<JDBStatContent> Logs => _logs;

    /// <summary>True for the first record of today for this user and module (then stored); false otherwise.</summary>
    public bool AddLog(string uid, string module)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(uid);
            ArgumentNullException.ThrowIfNull(module);
            var ymd = GetYMDNow();
            var log = new JDBStatContent(ymd, uid, module);
            if (!_known.Add(log)) return false;
            _logs.Add(log);

            var db = _db ?? throw new InvalidOperationException("JDBStat: stat db is not open");
            var result = db.Insert(JDBStatContent.Table, log);
            if (!result.Ok)
            {
                // A key that is there already is the normal "not the first" answer; anything else is a fault.
                if (!result.IsKeyConflict) Log.Error("JDBStat: add log error: {0}", result.Error);
                return false;
            }
            Log.Info("add day first log: {0}, uid {1}, module {2}", ymd, uid, module);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("JDBStat: AddLog({0}, {1}) error: {2}", uid, module, e.Message);
            return false;
        }
    }

    /// <summary>
    /// The modules a user used from a day on (yyyymmdd), one "ymd module" line per day and module, oldest
    /// first; empty when the database is not open. Progress screens sum these up.
    /// </summary>
    public string GetLogsSince(string uid, int fromYmd)
    {
        var db = _db;
        if (db is null || uid is null) return "";
        try
        {
            var logs = db.Select(JDBStatContent.Table, "from JDBStatContents where uid = ? and ymd >= ? order by ymd, module", uid, fromYmd);
            var sb = new System.Text.StringBuilder();
            foreach (var log in logs) sb.Append(log.ymd).Append(' ').Append(log.module).Append('\n');
            return sb.ToString();
        }
        catch (Exception e)
        {
            Log.Error("JDBStat: read logs since {0} error: {1}", fromYmd, e.Message);
            return "";
        }
    }

    public void Close()
    {
        if (!_isOpen) return;
        _isOpen = false;
        closeDb();
    }

    protected override void Start()
    {
        var root = PersistentDataPath ?? Util.Platform.PersistentDataPath;
        Log.Info("db root folder: " + root);
        if (_instance is not null && !ReferenceEquals(_instance, this))
        {
            Log.Error("one JDBStat already has been running, this one will stop");
            return;
        }
        _instance = this;
        try
        {
            _db = RecordStore.OpenRecovering(root, DB_FOLDER, DB_ID, Sync, "statistics", db => db.DeclareTable(JDBStatContent.Table));
            foreach (var log in _db.Select(JDBStatContent.Table, "from JDBStatContents where ymd = ?", GetYMDNow()))
                if (_known.Add(log)) _logs.Add(log);
            _isOpen = true;
        }
        catch (Exception e)
        {
            Log.Error("JDBStat: fail to open stat db in {0}: {1}", root, e.Message);
            closeDb();
        }
    }

    protected override void OnDestroy()
    {
        Close();
        closeDb();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private int GetYMDNow()
    {
        if (Clock is null) return Util.GetYMDNow();
        var d = Clock.GetLocalNow();
        return d.Year * 10000 + d.Month * 100 + d.Day;
    }

    private void closeDb()
    {
        var db = _db;
        _db = null;
        if (db is null) return;
        try { db.Close(); }
        catch (Exception e) { Log.Error("JDBStat: close db error: {0}", e.Message); }
    }
}
