using System.Globalization;

namespace Wrenly.Lua;

public enum LuaLogLevel { Info, Warning, Error }

/// <summary>
/// Where a VM writes its lines: its own warnings and errors and the scripts' print. Formats use numbered
/// placeholders ("{0}"); the host's log does the formatting.
/// </summary>
public interface ILuaLog
{
    void Write(LuaLogLevel level, string format, object?[] args);
}

/// <summary>The log of a VM whose owner gives none: info to standard output, the rest to standard error.</summary>
public sealed class ConsoleLuaLog : ILuaLog
{
    public static readonly ConsoleLuaLog Instance = new();

    public void Write(LuaLogLevel level, string format, object?[] args)
    {
        var w = level == LuaLogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine($"[{level.ToString().ToLowerInvariant()}] {Format(format, args)}");
    }

    /// <summary>The line a format and its arguments make; one whose arguments do not fit is kept as it stands.</summary>
    public static string Format(string format, object?[] args)
    {
        if (args.Length == 0) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(" ", args); }
    }
}

internal static class LuaLogExtensions
{
    public static void Info(this ILuaLog log, string format, params object?[] args) => log.Write(LuaLogLevel.Info, format, args);
    public static void Warning(this ILuaLog log, string format, params object?[] args) => log.Write(LuaLogLevel.Warning, format, args);
    public static void Error(this ILuaLog log, string format, params object?[] args) => log.Write(LuaLogLevel.Error, format, args);
}
