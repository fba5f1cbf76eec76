/*
 * Defines one usage record and its table; the key covers all three columns, so storing the same
 * day, user and module twice is a key conflict.
 */
using Wrenly.Host.Platform;

namespace Wrenly.Host.Records;

/// <summary>"This user used this module on this day."</summary>
public sealed record JDBStatContent(int ymd, string uid, string module)
{
    /// <summary>
    /// The row reader takes values by position, so its indexes must follow the column order.
    /// </summary>
    public static readonly RecordTable<JDBStatContent> Table = new("JDBStatContents",
    [
        new("ymd", RecordColumnType.Integer, IsKey: true, r => r.ymd),
        new("uid", RecordColumnType.Text, IsKey: true, r => r.uid),
        new("module", RecordColumnType.Text, IsKey: true, r => r.module),
    ], row => new JDBStatContent(row.GetInt32(0), row.GetString(1), row.GetString(2)));
}
