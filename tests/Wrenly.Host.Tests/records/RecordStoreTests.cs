/*
 * Checks the record store against a real database in a temporary folder: queries, transactions,
 * key conflicts, refused query texts and reopening. xUnit builds a new instance for each test
 * case, so each one starts with an empty store. The constructor opens it and declares both tables
 * before a test reads or writes them, and Dispose closes it before the folder is deleted.
 */
using Wrenly.Host.Platform;
using Wrenly.Host.Records;

namespace Wrenly.Host.Tests.Records;

public sealed class RecordStoreTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wrenly-store-" + Guid.NewGuid().ToString("N"));
    private readonly IRecordStore _db;

    public RecordStoreTests()
    {
        _db = RecordStore.Open(_root, "/t", 1);
        _db.DeclareTable(UserActionLog.Table);
        _db.DeclareTable(JDBStatContent.Table);
    }

    public void Dispose()
    {
        // Close the store first, as open files can block the delete. After the reopening test this
        // call meets a store that is already closed.
        _db.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Queries_take_positional_parameters_and_honour_order_and_limit()
    {
        using (var tx = _db.BeginTransaction())
        {
            for (var i = 1; i <= 5; i++) tx.Insert(UserActionLog.Table, new UserActionLog(i, "line " + i));
            Assert.True(tx.Commit().Ok);
        }
        Assert.Equal(5, _db.Count("from UserActionLogs"));
        // The limit applies to the rows being counted: one of the five.
        Assert.Equal(1, _db.Count("from UserActionLogs limit 0,1"));
        Assert.Equal([4L, 5L], _db.Select(UserActionLog.Table, "from UserActionLogs where Id>? order by Id asc limit 0,100", 3L).Select(l => l.Id));
        // A value that looks like SQL stays a value.
        Assert.Empty(_db.Select(UserActionLog.Table, "from UserActionLogs where Info = ?", "x' or '1'='1"));
        Assert.Equal(5, _db.Count("from UserActionLogs"));
    }

    [Fact]
    public void A_failing_step_rolls_the_whole_box_back_and_the_commit_says_why()
    {
        Assert.True(_db.Insert(UserActionLog.Table, new UserActionLog(1, "first")).Ok);
        RecordResult result;
        using (var tx = _db.BeginTransaction())
        {
            tx.Insert(UserActionLog.Table, new UserActionLog(2, "second"));
            // The repeated id 1 does not throw here. The failure surfaces only in the result of
            // Commit, and records 2 and 3 are both gone, although neither was at fault.
            tx.Insert(UserActionLog.Table, new UserActionLog(1, "duplicate"));
            tx.Insert(UserActionLog.Table, new UserActionLog(3, "third"));
            result = tx.Commit();
        }
        Assert.False(result.Ok);
        Assert.Contains("UNIQUE", result.Error);
        Assert.Equal(["first"], _db.Select(UserActionLog.Table, "from UserActionLogs").Select(l => l.Info));

        using (var tx = _db.BeginTransaction())
        {
            // No record has id 9, and an update that finds no row fails the commit.
            tx.Update(UserActionLog.Table, new UserActionLog(9, "nobody"));
            Assert.False(tx.Commit().Ok);
        }
        // Leaving the block without Commit discards the insert, so the count below is still 1.
        using (var tx = _db.BeginTransaction())
        {
            tx.Insert(UserActionLog.Table, new UserActionLog(2, "not committed"));
        }
        Assert.Equal(1, _db.Count("from UserActionLogs"));
    }

    [Fact]
    public void A_composite_key_tells_duplicates_apart_by_exact_text()
    {
        Assert.True(_db.Insert(JDBStatContent.Table, new JDBStatContent(20260101, "u1", "reading")).Ok);
        Assert.True(_db.Insert(JDBStatContent.Table, new JDBStatContent(20260101, "u1", "Reading")).Ok);
        // This repeats the first row exactly and collides; "Reading" got in because upper and
        // lower case count as different keys.
        var dup = _db.Insert(JDBStatContent.Table, new JDBStatContent(20260101, "u1", "reading"));
        Assert.False(dup.Ok);
        Assert.True(dup.IsKeyConflict);
        Assert.Equal(2, _db.Count("from JDBStatContents where ymd = ?", 20260101));
    }

    /// <summary>
    /// Each text breaks one rule: it starts with select, holds a second statement, contains a
    /// literal value, or has two placeholders for the one value passed.
    /// </summary>
    [Theory]
    [InlineData("select * from UserActionLogs")]
    [InlineData("from UserActionLogs; drop table UserActionLogs")]
    [InlineData("from UserActionLogs where Info = 'a'")]
    [InlineData("from UserActionLogs where Id > ? and Id < ?")]
    public void Query_texts_that_are_not_one_parameterised_read_are_refused(string query)
    {
        Assert.Throws<ArgumentException>(() => _db.Count(query, 1L));
        // The query reads a different table from the one whose records are asked for.
        Assert.Throws<ArgumentException>(() => _db.Select(JDBStatContent.Table, "from UserActionLogs"));
    }

    [Fact]
    public void Data_is_there_after_reopening_in_write_ahead_mode()
    {
        _db.Insert(UserActionLog.Table, new UserActionLog(1, "kept"));
        _db.Close();
        using var again = RecordStore.Open(_root, "/t", 1);
        Assert.Equal("kept", again.Select(UserActionLog.Table, "from UserActionLogs").Single().Info);
        // Checked while the second store is still open, because closing the last connection can
        // remove the write-ahead file.
        Assert.True(File.Exists(RecordStore.FileFor(_root, "/t", 1) + "-wal"));
    }
}
