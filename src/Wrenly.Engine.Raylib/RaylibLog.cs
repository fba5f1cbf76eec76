using Raylib_cs;

namespace Wrenly.Engine.Raylib;

/// <summary>raylib prints every load at info level; only its warnings and errors are worth a console line.</summary>
internal static class RaylibLog
{
    private static bool _set;

    public static void Quiet()
    {
        if (_set) return;
        _set = true;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
