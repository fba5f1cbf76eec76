namespace Wrenly.Lua;

/// <summary>A Lua error seen by the host: the Lua message and, when known, the Lua traceback.</summary>
public class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null, Exception? inner = null)
        : base(message, inner)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>Lua's "stack traceback:" text at the point of the error, or null.</summary>
    public string? LuaTraceback { get; }

    public override string ToString() =>
        LuaTraceback is null ? base.ToString() : base.ToString() + Environment.NewLine + LuaTraceback;
}

/// <summary>A host value that Lua cannot turn into the parameter type asked for.</summary>
public sealed class LuaArgumentException(string message) : Exception(message);
