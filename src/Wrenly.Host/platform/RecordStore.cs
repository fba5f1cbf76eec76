using System.Data;

namespace Wrenly.Host.Platform;

/// <summary>
/// The embedded record database: tables of typed records with key fields, queries written as
/// "from Table where ..." with positional "?" parameters, and transaction boxes that commit with a result.
/// </summary>
public interface IRecordStore : IDisposable
{
    /// <summary>The database file.</summary>
    string FilePath { get; }

    bool IsOpen { get; }

    /// <summary>Creates the table when the database does not have it yet.</summary>
    void DeclareTable(RecordTable table);

    /// <summary>Counts the rows that a "from ..." query yields (its limit included).</summary>
    long Count(string query, params object?[] args);

    /// <summary>Reads the records that a "from Table ..." query yields, in its order.</summary>
    List<T> Select<T>(RecordTable<T> table, string query, params object?[] args);

    /// <summary>Inserts one record in a transaction of its own.</summary>
    RecordResult Insert<T>(RecordTable<T> table, T record);

    /// <summary>Opens a transaction box; nothing in it is visible or durable before <see cref="IRecordTransaction.Commit"/>.</summary>
    IRecordTransaction BeginTransaction();

    void Close();
}

/// <summary>
/// A group of changes that land together or not at all. A failing step makes the later ones no-ops and the
/// commit report that first failure; disposing an uncommitted box rolls it back.
/// </summary>
public interface IRecordTransaction : IDisposable
{
    void Insert<T>(RecordTable<T> table, T record);

    /// <summary>Replaces the stored record that has this record's key; a missing record is a failure.</summary>
    void Update<T>(RecordTable<T> table, T record);

    /// <summary>Deletes the stored record that has this record's key; a missing record is no failure.</summary>
    void Delete<T>(RecordTable<T> table, T record);

    RecordResult Commit();
}

/// <summary>What a commit or an auto-committed change came to: OK, or the store's error message.</summary>
public readonly record struct RecordResult(bool Ok, string? Error, bool IsKeyConflict = false)
{
    public static RecordResult Success => new(true, null);
    public static RecordResult Failed(string error, bool keyConflict = false) => new(false, error, keyConflict);
    public override string ToString() => Ok ? "OK" : Error ?? "error";
}

public enum RecordColumnType { Integer, Text }

/// <summary>A table's name and columns; the key columns identify a record for update and delete.</summary>
public abstract class RecordTable
{
    protected RecordTable(string name, IReadOnlyList<RecordColumnInfo> columns)
    {
        if (!IsPlainName(name)) throw new ArgumentException($"table name \"{name}\" must be letters, digits or '_'", nameof(name));
        if (columns.Count == 0) throw new ArgumentException("a table needs at least one column", nameof(columns));
        foreach (var c in columns)
            if (!IsPlainName(c.Name)) throw new ArgumentException($"column name \"{c.Name}\" must be letters, digits or '_'", nameof(columns));
        if (!columns.Any(c => c.IsKey)) throw new ArgumentException($"table {name} needs a key column", nameof(columns));
        Name = name;
        Info = columns;
    }

    public string Name { get; }
    public IReadOnlyList<RecordColumnInfo> Info { get; }

    private static bool IsPlainName(string s) =>
        s.Length > 0 && !char.IsAsciiDigit(s[0]) && s.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_');
}

public readonly record struct RecordColumnInfo(string Name, RecordColumnType Type, bool IsKey);

/// <summary>One column of a record type: how to read its value from a record.</summary>
public sealed record RecordColumn<T>(string Name, RecordColumnType Type, bool IsKey, Func<T, object?> Get);

/// <summary>A table of records of type <typeparamref name="T"/>; rows are read back in column order.</summary>
public sealed class RecordTable<T> : RecordTable
{
    public RecordTable(string name, IReadOnlyList<RecordColumn<T>> columns, Func<IDataRecord, T> read)
        : base(name, columns.Select(c => new RecordColumnInfo(c.Name, c.Type, c.IsKey)).ToArray())
    {
        Columns = columns;
        Read = read;
    }

    public IReadOnlyList<RecordColumn<T>> Columns { get; }

    /// <summary>Builds a record from a row whose fields are the columns in declared order.</summary>
    public Func<IDataRecord, T> Read { get; }
}
