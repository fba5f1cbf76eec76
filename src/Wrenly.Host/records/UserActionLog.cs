/*
 * Defines the two tables behind the upload queue: the lines, keyed by Id, and one record with the
 * last id given out and the last id sent.
 */
using Wrenly.Host.Platform;

namespace Wrenly.Host.Records;

/// <summary>One queued user-action line.</summary>
public sealed record UserActionLog(long Id, string Info)
{
    /// <summary>
    /// Values are read back by position, so moving a column means moving its index too.
    /// </summary>
    public static readonly RecordTable<UserActionLog> Table = new("UserActionLogs",
    [
        new("Id", RecordColumnType.Integer, IsKey: true, r => r.Id),
        new("Info", RecordColumnType.Text, IsKey: false, r => r.Info),
    ], row => new UserActionLog(row.GetInt64(0), row.GetString(1)));
}

/// <summary>The queue's single bookkeeping record (Row is always 0).</summary>
public sealed record UserActionLogConfig(int Row, long LastId, long SentId)
{
    /// <summary>
    /// Row is the key and stays 0, so an update rewrites the same record.
    /// </summary>
    public static readonly RecordTable<UserActionLogConfig> Table = new("UserActionLogConfig",
    [
        new("Row", RecordColumnType.Integer, IsKey: true, r => r.Row),
        new("LastId", RecordColumnType.Integer, IsKey: false, r => r.LastId),
        new("SentId", RecordColumnType.Integer, IsKey: false, r => r.SentId),
    ], row => new UserActionLogConfig(row.GetInt32(0), row.GetInt64(1), row.GetInt64(2)));
}
