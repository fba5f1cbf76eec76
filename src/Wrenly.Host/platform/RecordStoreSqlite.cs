/*
 * Stores typed records in a SQLite file and recovers from a damaged one by starting afresh.
 * RecordStore works out the file path and opens a SqliteRecordStore, whose constructor sets the
 * journal and sync modes and checks the file before the store is handed out. Reads and changes
 * become SQL text with numbered parameters and go through Prepare, which caches commands by that
 * text. A Box groups changes in one transaction, which the store shares through _tx so that its
 * commands join it. One box can be open at a time, and it must be committed or disposed before the
 * next begins.
 */
using System.Text;
using Microsoft.Data.Sqlite;

namespace Wrenly.Host.Platform;

/// <summary>How hard a commit waits for the disk. Full survives a power cut; Normal only a crash of the app.</summary>
public enum RecordSync { Normal, Full }

public static class RecordStore
{
    /// <summary>The file of database number <paramref name="dbId"/> in <paramref name="root"/> + <paramref name="folder"/>.</summary>
    public static string FileFor(string root, string folder, int dbId) =>
        Path.Combine(root.TrimEnd('/', '\\') + "/" + folder.Trim('/', '\\'), $"{dbId}.db");

    /// <summary>
    /// Opens (creating when missing) database <paramref name="dbId"/> in the folder <paramref name="folder"/>
    /// under <paramref name="root"/>, in WAL mode. A file that is not a database fails here, not later.
    /// </summary>
    public static IRecordStore Open(string root, string folder, int dbId, RecordSync sync = RecordSync.Full)
    {
        // On Linux, root "/data/", folder "/records/" and dbId 3 give "/data/records/3.db"; the
        // slashes at the joints are trimmed, so callers may write them or not.
        var file = FileFor(root, folder, dbId);
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return new SqliteRecordStore(file, sync);
    }

    /// <summary>
    /// <see cref="Open"/> followed by <paramref name="setUp"/> (declaring the tables, reading the bookkeeping). A file
    /// that SQLite finds damaged or not a database is moved aside as ".corrupt" and the store made anew, with one
    /// warning naming <paramref name="what"/>: the records in it are lost, but the app keeps recording.
    /// </summary>
    public static IRecordStore OpenRecovering(string root, string folder, int dbId, RecordSync sync, string what, Action<IRecordStore> setUp)
    {
        var file = FileFor(root, folder, dbId);
        // Stays null when Open itself throws; the store's constructor has then already disposed
        // its connection.
        IRecordStore? db = null;
        try
        {
            db = Open(root, folder, dbId, sync);
            setUp(db);
            return db;
        }
        catch (Exception e) when (IsDamage(e))
        {
            // The connection has to let go of the file before it is moved.
            db?.Dispose();
            var aside = file + ".corrupt";
            // An earlier ".corrupt" file is overwritten, so the latest damaged database is the one
            // kept. If the move fails, the exception goes to the caller and no new store is made.
            File.Move(file, aside, overwrite: true);
            // The side files belong to the old database and must go with it; a write-ahead log
            // left behind would sit beside the new file under the name SQLite looks for.
            foreach (var journal in new[] { "-wal", "-shm" })
                if (File.Exists(file + journal)) File.Move(file + journal, aside + journal, overwrite: true);
            Log.Warning("{0}: the database {1} is damaged ({2}); moved aside to {3} and started anew", what, file, e.Message, aside);
        }
        // The second attempt has no recovery of its own: any failure now closes the store and
        // reaches the caller. As setUp may already have run on the damaged store, it must be able
        // to run again from the beginning and must not hold on to the first store.
        db = Open(root, folder, dbId, sync);
        try
        {
            setUp(db);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    // SQLITE_CORRUPT and SQLITE_NOTADB, and what the integrity check at open finds
    private static bool IsDamage(Exception e) =>
        e is SqliteException { SqliteErrorCode: 11 or 26 } || e is RecordStoreDamagedException;
}

/// <summary>The integrity check at open found damage.</summary>
public sealed class RecordStoreDamagedException(string message) : IOException(message);

/// <summary>One SQLite connection per store; statements are prepared once per text and reused.</summary>
internal sealed class SqliteRecordStore : IRecordStore
{
    /// <summary>
    /// Commands keyed by their exact SQL text. A cached command and its parameters are shared by
    /// all calls with that text, so a record reader must not run the query it is being called from.
    /// </summary>
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    private SqliteConnection? _conn;
    /// <summary>
    /// The open box's transaction, or null when changes commit by themselves. Box.End and Close
    /// reset it.
    /// </summary>
    private SqliteTransaction? _tx;

    public SqliteRecordStore(string file, RecordSync sync)
    {
        FilePath = file;
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A closed store must really let go of the file, so no pooling.
            Pooling = false,
        }.ToString();
        var conn = new SqliteConnection(cs);
        try
        {
            conn.Open();
            using (var cmd = conn.CreateCommand())
            {
                // Reading the journal mode touches the header, so garbage in the file shows up now.
                cmd.CommandText = "PRAGMA journal_mode=WAL";
                var mode = cmd.ExecuteScalar() as string;
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                    throw new InvalidOperationException($"database {file} cannot use a write-ahead log (journal mode {mode})");
                // This setting belongs to the connection, not to the file, so it is made at every
                // open.
                cmd.CommandText = sync == RecordSync.Full ? "PRAGMA synchronous=FULL" : "PRAGMA synchronous=NORMAL";
                cmd.ExecuteNonQuery();
                // damage inside the pages would otherwise surface only in some later query
                cmd.CommandText = "PRAGMA quick_check(1)";
                // The check answers "ok" or describes a problem, with the argument 1 limiting it
                // to the first. It reports damage as a row, not as an error, hence the exception
                // of its own that OpenRecovering recognises.
                var check = cmd.ExecuteScalar() as string;
                if (!string.Equals(check, "ok", StringComparison.Ordinal))
                    throw new RecordStoreDamagedException($"integrity check: {check}");
            }
        }
        catch
        {
            // A caller never receives a store whose constructor threw, so the connection must be
            // released here or the file would stay open.
            conn.Dispose();
            throw;
        }
        _conn = conn;
    }

    public string FilePath { get; }
    public bool IsOpen => _conn is not null;

    private SqliteConnection Conn => _conn ?? throw new InvalidOperationException($"database {FilePath} is closed");

    /// <summary>
    /// For an Integer key id and a Text column name in table Note this gives "CREATE TABLE IF NOT
    /// EXISTS Note (id INTEGER NOT NULL, name TEXT NOT NULL, PRIMARY KEY (id)) STRICT". Names go in
    /// unquoted, which relies on the name check in RecordTable. A table that already exists is left
    /// as it is, even when its columns differ from the declaration.
    /// </summary>
    public void DeclareTable(RecordTable table)
    {
        var sb = new StringBuilder("CREATE TABLE IF NOT EXISTS ").Append(table.Name).Append(" (");
        foreach (var c in table.Info)
            sb.Append(c.Name).Append(c.Type == RecordColumnType.Integer ? " INTEGER" : " TEXT").Append(" NOT NULL, ");
        sb.Append("PRIMARY KEY (").AppendJoin(", ", table.Info.Where(c => c.IsKey).Select(c => c.Name)).Append(")) STRICT");
        using var cmd = Conn.CreateCommand();
        cmd.CommandText = sb.ToString();
        cmd.Transaction = _tx;
        cmd.ExecuteNonQuery();
    }

    public long Count(string query, params object?[] args)
    {
        // The query becomes a subquery so that its own limit applies before counting: "from Note
        // limit 5" over 8 rows counts 5.
        var cmd = Prepare("SELECT count(*) FROM (SELECT 1 " + Positional(query, null, args.Length) + ")", args);
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public List<T> Select<T>(RecordTable<T> table, string query, params object?[] args)
    {
        // Naming the columns in declared order is what lets table.Read fetch fields by position.
        var sql = "SELECT " + string.Join(", ", table.Columns.Select(c => c.Name)) + " " + Positional(query, table, args.Length);
        var cmd = Prepare(sql, args);
        var list = new List<T>();
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) list.Add(table.Read(reader));
        return list;
    }

    public RecordResult Insert<T>(RecordTable<T> table, T record)
    {
        // The insert would join the open transaction on the shared connection and report success
        // for a row that a rollback could still remove.
        if (_tx is not null) throw new InvalidOperationException("a transaction box is open on this store");
        try
        {
            RunInsert(table, record);
            return RecordResult.Success;
        }
        catch (SqliteException e)
        {
            // Errors from SQLite become a result; others, such as using a closed store, are
            // thrown.
            return RecordResult.Failed(e.Message, IsKeyConflict(e));
        }
    }

    public IRecordTransaction BeginTransaction()
    {
        if (_tx is not null) throw new InvalidOperationException("a transaction box is open on this store already");
        // A transaction that is not deferred takes the write lock now, so a lock held by another
        // connection shows up here and not at the first change.
        _tx = Conn.BeginTransaction(deferred: false);
        return new Box(this, _tx);
    }

    public void Close()
    {
        if (_conn is null) return;
        // Commands go before the connection they belong to. Disposing an open transaction rolls it
        // back, and an error there must not stop the connection from being closed. A second call
        // finds _conn null and does nothing.
        foreach (var c in _commands.Values) c.Dispose();
        _commands.Clear();
        try { _tx?.Dispose(); } catch (SqliteException) { }
        _tx = null;
        var conn = _conn;
        _conn = null;
        conn.Dispose();
    }

    public void Dispose() => Close();

    // --- statements -------------------------------------------------------------------------------

    private void RunInsert<T>(RecordTable<T> table, T record)
    {
        var cols = table.Columns;
        var sql = "INSERT INTO " + table.Name + " (" + string.Join(", ", cols.Select(c => c.Name)) + ") VALUES ("
                  + string.Join(", ", cols.Select((_, i) => "@p" + i)) + ")";
        var cmd = Prepare(sql, cols.Count);
        for (var i = 0; i < cols.Count; i++) cmd.Parameters[i].Value = Db(cols[i].Get(record));
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the number of rows matched, which is 0 or 1 because the key is the primary key.
    /// SQLite counts a matched row even when its values stay the same, so 0 means that the key is
    /// missing.
    /// </summary>
    private int RunUpdate<T>(RecordTable<T> table, T record)
    {
        var set = table.Columns.Where(c => !c.IsKey).ToArray();
        var key = table.Columns.Where(c => c.IsKey).ToArray();
        if (set.Length == 0) return Count("FROM " + table.Name + " WHERE " + KeyMatch(key, 0), key.Select(k => k.Get(record)).ToArray()) > 0 ? 1 : 0;
        var sql = "UPDATE " + table.Name + " SET " + string.Join(", ", set.Select((c, i) => c.Name + " = @p" + i))
                  + " WHERE " + KeyMatch(key, set.Length);
        var cmd = Prepare(sql, set.Length + key.Length);
        var n = 0;
        foreach (var c in set) cmd.Parameters[n++].Value = Db(c.Get(record));
        foreach (var c in key) cmd.Parameters[n++].Value = Db(c.Get(record));
        return cmd.ExecuteNonQuery();
    }

    private void RunDelete<T>(RecordTable<T> table, T record)
    {
        var key = table.Columns.Where(c => c.IsKey).ToArray();
        var cmd = Prepare("DELETE FROM " + table.Name + " WHERE " + KeyMatch(key, 0), key.Length);
        for (var i = 0; i < key.Length; i++) cmd.Parameters[i].Value = Db(key[i].Get(record));
        cmd.ExecuteNonQuery();
    }

    private static string KeyMatch<T>(RecordColumn<T>[] key, int first) =>
        string.Join(" AND ", key.Select((c, i) => c.Name + " = @p" + (first + i)));

    private SqliteCommand Prepare(string sql, object?[] args)
    {
        var cmd = Prepare(sql, args.Length);
        for (var i = 0; i < args.Length; i++) cmd.Parameters[i].Value = Db(args[i]);
        return cmd;
    }

    private SqliteCommand Prepare(string sql, int parameterCount)
    {
        // The same text has the same placeholders, so a cached command already has the right
        // number of parameters. They still hold the values of the last call, so callers must set
        // every one before running it.
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = Conn.CreateCommand();
            cmd.CommandText = sql;
            for (var i = 0; i < parameterCount; i++) cmd.Parameters.Add(new SqliteParameter("@p" + i, null));
            _commands[sql] = cmd;
        }
        // Set on each use, because a cached command may still refer to a finished transaction, and
        // the provider refuses a command whose transaction is not the connection's current one.
        cmd.Transaction = _tx;
        return cmd;
    }

    /// <summary>
    /// Turns a "from ..." query with "?" placeholders into SQL with numbered parameters. Queries are the
    /// program's own constant texts; values only ever travel as parameters.
    /// </summary>
    private static string Positional(string query, RecordTable? table, int argCount)
    {
        var q = query.Trim();
        if (!q.StartsWith("from ", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"query \"{query}\" must start with \"from\"", nameof(query));
        if (table is not null)
        {
            // The 5 is the length of "from ". The character after the table name is tested too, so
            // "from Notes" is refused for table Note.
            var rest = q[5..].TrimStart();
            if (!rest.StartsWith(table.Name, StringComparison.OrdinalIgnoreCase)
                || (rest.Length > table.Name.Length && char.IsAsciiLetterOrDigit(rest[table.Name.Length])))
                throw new ArgumentException($"query \"{query}\" does not read table {table.Name}", nameof(query));
        }
        var sb = new StringBuilder(q.Length + 16);
        var n = 0;
        foreach (var ch in q)
        {
            if (ch is ';' or '\'' or '"')
                throw new ArgumentException($"query \"{query}\" must be one statement without literals; pass values as parameters", nameof(query));
            if (ch == '?') sb.Append("@p").Append(n++);
            else sb.Append(ch);
        }
        if (n != argCount)
            throw new ArgumentException($"query \"{query}\" has {n} parameters but {argCount} values were given", nameof(query));
        return sb.ToString();
    }

    /// <summary>
    /// The provider rejects a parameter whose value is a plain null, so null becomes DBNull.
    /// Booleans become 1 or 0 to fit an INTEGER column.
    /// </summary>
    private static object Db(object? v) => v switch
    {
        null => DBNull.Value,
        bool b => b ? 1L : 0L,
        _ => v,
    };

    /// <summary>
    /// 19 is SQLite's general constraint error; the extended codes 1555 (primary key) and 2067
    /// (unique) single out duplicates, so a null in a NOT NULL column does not count as a key
    /// conflict.
    /// </summary>
    private static bool IsKeyConflict(SqliteException e) =>
        e.SqliteErrorCode == 19 && e.SqliteExtendedErrorCode is 1555 or 2067;

    private sealed class Box(SqliteRecordStore store, SqliteTransaction tx) : IRecordTransaction
    {
        /// <summary>
        /// The first failure. Once set, Step skips later changes and Commit rolls back. If an
        /// insert works and an update then finds no record, a following delete never runs and the
        /// insert is undone as well.
        /// </summary>
        private string? _error;
        private bool _done;

        public void Insert<T>(RecordTable<T> table, T record) => Step(() => store.RunInsert(table, record));

        public void Update<T>(RecordTable<T> table, T record) => Step(() =>
        {
            if (store.RunUpdate(table, record) == 0) _error = $"no record in {table.Name} has that key";
        });

        public void Delete<T>(RecordTable<T> table, T record) => Step(() => store.RunDelete(table, record));

        public RecordResult Commit()
        {
            if (_done) throw new InvalidOperationException("this transaction box has been committed or disposed");
            // Set before the work, so a commit that fails also uses up the box: it cannot be
            // retried, and the Dispose at the end of a using block does nothing.
            _done = true;
            try
            {
                if (_error is not null)
                {
                    tx.Rollback();
                    return RecordResult.Failed(_error);
                }
                tx.Commit();
                return RecordResult.Success;
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                TryRollback();
                // An earlier step's error takes precedence over one raised by the rollback itself.
                return RecordResult.Failed(_error ?? e.Message);
            }
            finally
            {
                End();
            }
        }

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            TryRollback();
            End();
        }

        /// <summary>
        /// Using a finished box throws, but a failing change does not: its message is kept for
        /// Commit to report. A store closed in the meantime is reported that way too, because Conn
        /// throws an InvalidOperationException.
        /// </summary>
        private void Step(Action op)
        {
            if (_done) throw new InvalidOperationException("this transaction box has been committed or disposed");
            if (_error is not null) return;
            try { op(); }
            catch (Exception e) when (e is SqliteException or InvalidOperationException) { _error = e.Message; }
        }

        private void TryRollback()
        {
            // SQLite may already have ended the transaction after a serious error, so a failing
            // rollback is ignored here and the first error stays the one reported.
            try { tx.Rollback(); } catch (Exception e) when (e is SqliteException or InvalidOperationException) { }
        }

        private void End()
        {
            tx.Dispose();
            // Frees the store for the next box or a plain Insert. The comparison keeps a box from
            // clearing a transaction that is not its own.
            if (ReferenceEquals(store._tx, tx)) store._tx = null;
        }
    }
}
