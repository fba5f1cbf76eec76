/*
 * Runs short Lua scripts in a LuaState and checks what comes back, to show that the native modules
 * and their Lua wrappers can be required and do real work. xUnit builds a new instance for each
 * test, so each script starts with its own state. The warning test instead passes a log sink and
 * reads the start-up messages.
 */
namespace Wrenly.Lua.Tests;

public class ModuleTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Cjson_and_its_safe_variant_are_loaded()
    {
        // The safe variant returns nil and a message where plain cjson raises, so bad arrives as
        // null and err as a string. Lua numbers arrive as doubles, hence 3.0 for #t.a.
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
        // The shift is on 32 bits and unsigned: -8 is 0xfffffff8, which shifted right by one gives
        // 0x7ffffffc, or 2147483644.
        var r = _lua.DoString("return tostring(bit.band), bit.band(0xff, 0x0f), bit.rshift(-8, 1), package.loaded.bit == bit");
        Assert.StartsWith("function: builtin#", (string)r[0]!);
        Assert.Equal([15.0, 2147483644.0, true], r[1..]);
    }

    [Fact]
    public void Our_own_modules_are_opened_with_their_wrappers()
    {
        Assert.Empty(_lua.MissingModules);
        var r = _lua.DoString("""
            return type(package.loaded.pb), type(package.loaded['sproto.core']), type(package.loaded['protobuf.c']),
                type(require('protobuf').encode), type(require('sproto').parse), type(require('sprotoparser').parse),
                require('3rd/pbc/protobuf') == require('protobuf'), require('3rd/sproto/sproto') == require('sproto')
            """);
        Assert.Equal(["table", "table", "table", "function", "function", "function", true, true], r);
    }

    [Fact]
    public void A_module_without_a_library_is_not_found()
    {
        Assert.Equal(0, NativeModules.Find("/nonexistent/?.so", "nope.core", "luaopen_nope_core"));
        Assert.Equal(0, NativeModules.Find("", "pb", "luaopen_nope"));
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
    public void Start_up_logs_every_native_module_opened_and_warns_of_none()
    {
        var sink = new MemoryLuaLog();
        // The messages are written during construction, so the state can be disposed at once. The
        // sink outlives it and is read below.
        using (new LuaState(openNativeModules: true, sink)) { }
        Assert.DoesNotContain(sink.Entries, e => e.Level == LuaLogLevel.Warning);
        Assert.Contains(sink.Entries, e => e.Level == LuaLogLevel.Info
            && e.Message == "Lua modules opened: pb, sproto.core, protobuf.c, lpeg, bit, socket.core, cjson, cjson.safe");
    }
}
