using System.Globalization;

namespace Wrenly.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>One written log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The one host log. Messages use numbered placeholders ("{0}", "{1}"); a line whose arguments do not
/// fit its placeholders is written as it stands rather than lost.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    /// <summary>Switches the whole log on or off (the entry component's Log flag).</summary>
    public static bool Enabled { get; set; } = true;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Replaces the console sink, e.g. to silence console output in benchmarks.</summary>
    public static void SetConsole(bool on)
    {
        lock (Gate)
        {
            var rest = _sinks.Where(s => s is not ConsoleLogSink).ToArray();
            _sinks = on ? [new ConsoleLogSink(), .. rest] : rest;
        }
    }

    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, format, args);
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, format, args);
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, format, args);

    public static void Exception(Exception e) => Write(LogLevel.Exception, e.ToString(), []);

    public static void Write(LogLevel level, string format, object?[] args)
    {
        if (!Enabled) return;
        var entry = new LogEntry(level, Format(format, args), DateTime.Now);
        var sinks = _sinks;
        foreach (var s in sinks)
        {
            try { s.Write(entry); }
            catch (IOException) { /* a full disk must not take the app down with it */ }
        }
    }

    internal static string Format(string format, object?[] args)
    {
        if (args.Length == 0) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(" ", args); }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry e)
    {
        var w = e.Level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(LogFileSink.Line(e));
    }
}

/// <summary>
/// Appends to a log file in the data folder; one line per entry, flushed as written. Past
/// <see cref="MaxBytes"/> the file becomes "NAME.1" (the older ones move up to "NAME.N", the oldest is dropped) and
/// a new one starts, so the log never fills the disk.
/// </summary>
public sealed class LogFileSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;
    public const int DefaultGenerations = 3;

    private StreamWriter _writer;
    private long _length;
    private readonly object _gate = new();

    public LogFileSink(string path, long maxBytes = DefaultMaxBytes, int generations = DefaultGenerations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfNegative(generations);
        Path = path;
        MaxBytes = maxBytes;
        Generations = generations;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        if (File.Exists(path) && new FileInfo(path).Length >= maxBytes) Rotate();
        _writer = OpenWriter();
    }

    public string Path { get; }
    public long MaxBytes { get; }
    public int Generations { get; }

    public void Write(in LogEntry e)
    {
        var line = Line(e);
        long bytes = System.Text.Encoding.UTF8.GetByteCount(line) + 1;
        lock (_gate)
        {
            if (_length > 0 && _length + bytes > MaxBytes)
            {
                _writer.Dispose();
                Rotate();
                _writer = OpenWriter();
            }
            _writer.WriteLine(line);
            _length += bytes;
        }
    }

    private StreamWriter OpenWriter()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _length = stream.Length;
        return new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    private void Rotate()
    {
        try
        {
            if (Generations == 0)
            {
                File.Delete(Path);
                return;
            }
            File.Delete(Path + "." + Generations);
            for (int g = Generations - 1; g >= 1; g--)
                if (File.Exists(Path + "." + g)) File.Move(Path + "." + g, Path + "." + (g + 1));
            File.Move(Path, Path + ".1");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // another process holds the old file: keep appending rather than lose lines
        }
    }

    internal static string Line(in LogEntry e) =>
        $"{e.Time:yyyy-MM-dd HH:mm:ss.fff} [{e.Level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "exception" }}] {e.Message}";

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}

/// <summary>Keeps entries in memory; tests read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];
    public void Write(in LogEntry e) { lock (_entries) _entries.Add(e); }
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToList(); } }
    public bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));
}
