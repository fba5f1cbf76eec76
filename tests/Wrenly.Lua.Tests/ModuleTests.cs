using Wrenly.Engine.Diagnostics;

namespace Wrenly.Lua.Tests;

public class ModuleTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Cjson_and_its_safe_variant_are_loaded()
    {
        var r = _lua.DoString("""
            local cjson, safe = require('cjson'), require('cjson.safe')
            local t = cjson.decode('{"a":[1,2,3],"b":"x"}')
            local bad, err = safe.decode('{oops')
            return #t.a, t.b, cjson.encode({1, 2}), bad, type(err), cjson ~= safe
            """);
        Assert.Equal([3.0, "x", "[1,2]", null, "string", true], r);
    }

    [Fact]
    public void Lpeg_and_socket_core_are_loaded()
    {
        var r = _lua.DoString("""
            local lpeg = require('lpeg')
            local digits = lpeg.C(lpeg.R('09') ^ 1)
            local core = require('socket.core')
            return digits:match('123abc'), type(core.gettime()), type(core.tcp)
            """);
        Assert.Equal(["123", "number", "function"], r);
    }

    [Fact]
    public void Bit_is_the_luajit_built_in()
    {
        var r = _lua.DoString("return tostring(bit.band), bit.band(0xff, 0x0f), bit.rshift(-8, 1), package.loaded.bit == bit");
        Assert.StartsWith("function: builtin#", (string)r[0]!);
        Assert.Equal([15.0, 2147483644.0, true], r[1..]);
    }

    [Fact]
    public void Modules_without_a_library_are_skipped()
    {
        Assert.Equal(["sproto.core"], _lua.MissingModules);
        Assert.Equal(["table", null], _lua.DoString("return type(package.loaded.pb), package.loaded['sproto.core']"));
    }

    [Fact]
    public void Socket_module_in_lua_builds_on_the_opened_core()
    {
        // Debian's socket.lua requires "socket.core", which is already in package.loaded
        Assert.Equal("string", _lua.DoString("return type(require('socket')._VERSION)")[0]);
    }
}

[Collection("Log")]
public class MissingModuleWarningTests
{
    [Fact]
    public void Each_missing_module_is_warned_exactly_once()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            using (new LuaState()) { }
            var warnings = sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
            Assert.Single(warnings, w => w.Contains(" sproto.core ", StringComparison.Ordinal));
            Assert.Single(warnings);
        }
        finally { Log.RemoveSink(sink); }
    }
}
