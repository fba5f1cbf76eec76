/*
 * Measures the cost of one stored record by writing N per invocation and letting BenchmarkDotNet
 * divide by N. Setup creates both record components in one world, points them at a temporary
 * directory and ticks the world, then prepares a separate database file there for the sqlite3
 * tool. The counters _cliId and _module live across invocations, so that later rounds keep adding
 * new ids and new module names.
 */
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Wrenly.Engine.Core;
using Wrenly.Engine.Diagnostics;
using Wrenly.Engine.Time;
using Wrenly.Host.Records;

namespace Wrenly.Bench.Records;

/// <summary>
/// Durable single-record writes: AddUALog (insert + bookkeeping update, one transaction each) and JDBStat.AddLog,
/// against the sqlite3 command-line tool doing the same statements one transaction each on a file with the
/// same pragmas (WAL, synchronous=FULL). The tool's process start is spread over <see cref="N"/> records.
/// </summary>
public class RecordsBenchmarks
{
    private const int N = 500;
    /// <summary>
    /// Sqlite3Cli pastes this between single quotes unescaped, so it must not contain an
    /// apostrophe.
    /// </summary>
    private const string Line = "{\"act\":\"tap\",\"scene\":\"home\",\"target\":\"lesson_3\",\"t\":1767225600123}";

    private string _root = "";
    private string _cliFile = "";
    private World _world = null!;
    private UserActionLogWriter _writer = null!;
    private JDBStat _stat = null!;
    /// <summary>
    /// Last id given to the tool's table. The first invocation writes 1 to 500, the next 501 to
    /// 1000; starting over would break the primary key and make RunCli throw.
    /// </summary>
    private long _cliId;
    private long _module;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _root = Path.Combine(Path.GetTempPath(), "wrenly-bench-records-" + Environment.ProcessId);
        Directory.CreateDirectory(_root);
        _world = new World(new ManualClock());
        _writer = _world.CreateObject("UserActionLogWriter").AddComponent<UserActionLogWriter>();
        _writer.PersistentDataPath = _root;
        _stat = _world.CreateObject("JDBStat").AddComponent<JDBStat>();
        _stat.PersistentDataPath = _root;
        // The paths are set before this first tick; the warm-up record after it shows that the
        // writer accepts records.
        _world.Tick();
        if (!UserActionLogWriter.AddUALog("warm")) throw new InvalidOperationException("the writer did not open");

        _cliFile = Path.Combine(_root, "cli.db");
        // Every timed UPDATE targets row 0. Without the INSERT it would match nothing, raise no
        // error and leave the tool with less work.
        RunCli("""
            PRAGMA journal_mode=WAL;
            CREATE TABLE UserActionLogs (Id INTEGER NOT NULL, Info TEXT NOT NULL, PRIMARY KEY (Id)) STRICT;
            CREATE TABLE UserActionLogConfig (Row INTEGER NOT NULL, LastId INTEGER NOT NULL, SentId INTEGER NOT NULL, PRIMARY KEY (Row)) STRICT;
            INSERT INTO UserActionLogConfig VALUES (0, 0, 0);
            """);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void Sqlite3Cli()
    {
        var sb = new StringBuilder(N * 200);
        for (var i = 0; i < N; i++)
        {
            var id = ++_cliId;
            sb.Append("BEGIN IMMEDIATE; INSERT INTO UserActionLogs (Id, Info) VALUES (").Append(id).Append(", '")
              .Append(Line).Append("'); UPDATE UserActionLogConfig SET LastId = ").Append(id)
              .Append(", SentId = ").Append(id).Append(" WHERE Row = 0; COMMIT;\n");
        }
        RunCli(sb.ToString());
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void AddUALog()
    {
        for (var i = 0; i < N; i++) UserActionLogWriter.AddUALog(Line);
        // Stand in for the uploads, so the backlog limit never starts refusing.
        _writer.LastSentId = _writer.LastId;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void AddLog_FirstOfDay()
    {
        // A new module name per call, where AddLog_Repeat below keeps one user and one module.
        for (var i = 0; i < N; i++) _stat.AddLog("u1", "module" + ++_module);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void AddLog_Repeat()
    {
        for (var i = 0; i < N; i++) _stat.AddLog("u1", "module1");
    }

    private void RunCli(string script)
    {
        // With -bail the tool stops at the first failing statement and exits with a non-zero code,
        // which becomes the exception below.
        var psi = new ProcessStartInfo("sqlite3", ["-bail", _cliFile]) { RedirectStandardInput = true, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        // The same pragmas as the record store, for every run of the tool.
        p.StandardInput.Write("PRAGMA journal_mode=WAL;\nPRAGMA synchronous=FULL;\n");
        p.StandardInput.Write(script);
        // End of input makes the tool exit; its output is drained before the wait so that a full
        // pipe cannot block it.
        p.StandardInput.Close();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("sqlite3 failed with exit code " + p.ExitCode);
    }
}
