/*
 * Checks the boundary between C# and Lua: arguments, results, errors, memory limits and function
 * handles. Most tests boot a host whose scripts define a global Echo table, then call into it with
 * Util.CallMethod, which returns the Lua results as an array, or null when there is nothing to
 * call. The last test needs no host and looks only at how LuaLoader maps script names to package
 * entries.
 */
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Utilities;
using Wrenly.Lua;

namespace Wrenly.Host.Tests.LuaBridge;

/// <summary>
/// Registered with Lua by the tests that need it, so that a script can call a C# method that
/// throws.
/// </summary>
public sealed class Thrower
{
    public static void Fail(string why) => throw new InvalidOperationException("host says " + why);
}

[Collection("facade")]
public class CallBridgeTests
{
    /// <summary>
    /// Replaces the empty default Logic/UIManager.lua. The default Main.lua requires that module,
    /// so Echo exists once the host has started.
    /// </summary>
    private static readonly Dictionary<string, string> Scripts = new()
    {
        ["Logic/UIManager.lua"] = """
            Echo = {}
            function Echo.Many(...) return ... end
            function Echo.Describe(n, s, b, buf, obj)
                return type(n) .. ':' .. tostring(n), s, tostring(b), #buf, buf:byte(2), obj.name
            end
            function Echo.Fails() local t = nil; return t.field end
            function Echo.Hog() local t = {} for i = 1, 1e9 do t[i] = { i } end end
            function Echo.CatchHost()
                local ok, err = pcall(Thrower.Fail, 'no')
                return ok, err
            end
            """,
    };

    [Fact]
    public void Values_travel_both_ways_with_all_results()
    {
        using var host = new HostBoot(scripts: Scripts);
        host.LuaManager!.Lua!.RegisterType(typeof(Thrower));
        // The buffer holds four bytes but declares a length of 3, so Lua sees #buf as 3. Its
        // second byte is 0, which shows that a zero does not end the string. Numbers come back as
        // doubles.
        var r = Util.CallMethod("Echo", "Describe", 7, "文字 text", true, new LuaByteBuffer([1, 0, 2, 0], 3), host.Root)!;
        Assert.Equal(["number:7", "文字 text", "true", 3d, 0d, "GameManager"], r);

        // The trailing null must still count as a result, hence a length of 4.
        var many = Util.CallMethod("Echo", "Many", 1.5, "x", false, null)!;
        Assert.Equal(4, many.Length);
        Assert.Equal(1.5, many[0]);
        Assert.Equal(false, many[2]);
        Assert.Null(many[3]);
    }

    [Fact]
    public void A_script_that_allocates_without_end_is_stopped_at_the_configured_cap_and_the_host_goes_on()
    {
        // Applied before the boot because the Lua state takes its cap from the setting. HostBoot
        // applies options of its own but leaves this one out, so 48 MB stays in force.
        using (HostSetup.Apply(new HostOptions { LuaMemoryLimitBytes = 48L * 1024 * 1024 }))
        {
            using var host = new HostBoot(scripts: Scripts);
            Assert.Equal(48L * 1024 * 1024, host.LuaManager!.Lua!.MemoryLimit);
            var e = Assert.Throws<LuaException>(() => Util.CallMethod("Echo", "Hog"));
            Assert.Contains("not enough memory", e.Message);
            Assert.Equal([1.0, "two"], Util.CallMethod("Echo", "Many", 1, "two"));
            host.World.RunFrames(3);
            // Hog's table was local and is garbage after the error, so use must fall to at most
            // half of the cap.
            Assert.InRange(host.LuaManager.Lua.MemoryBytes, 0, 24L * 1024 * 1024);
        }
    }

    [Fact]
    public void A_missing_function_is_logged_and_gives_nothing()
    {
        using var host = new HostBoot(scripts: Scripts);
        Assert.Null(Util.CallMethod("Nobody", "Home"));
        // Here the table exists and only the function is absent, whereas the call before lacks the
        // table too. Both give null and a warning.
        Assert.Null(Util.CallMethod("Echo", "Absent"));
        Assert.True(host.Logs.Contains(LogLevel.Warning, "Lua function Nobody.Home not exists"));
        Assert.True(host.Logs.Contains(LogLevel.Warning, "Lua function Echo.Absent not exists"));
    }

    [Fact]
    public void Errors_cross_the_boundary_in_both_directions()
    {
        using var host = new HostBoot(scripts: Scripts);
        host.LuaManager!.Lua!.RegisterType(typeof(Thrower));
        var e = Assert.Throws<LuaException>(() => Util.CallMethod("Echo", "Fails"));
        Assert.Contains("attempt to index", e.Message);
        Assert.Contains("Logic/UIManager.lua", e.ToString());
        Assert.Contains("stack traceback", e.ToString());

        // pcall turns the C# exception into a false status and an error value, so CallMethod
        // returns normally.
        var caught = Util.CallMethod("Echo", "CatchHost")!;
        Assert.Equal(false, caught[0]);
        Assert.Contains("host says no", (string)caught[1]!);
    }

    [Fact]
    public void Without_a_lua_manager_nothing_is_called()
    {
        // Clears the managers that an earlier test may have left in the shared facade.
        AppFacade.Reset();
        Assert.Null(Util.CallMethod("Game", "OnInit"));
    }

    [Fact]
    public void Handles_given_to_the_host_are_released()
    {
        using var host = new HostBoot(scripts: Scripts);
        var lua = host.LuaManager!.Lua!;
        // Start-up may hold references of its own, so the test compares with this count and not
        // with zero.
        var before = lua.LiveReferences;
        var f = lua.GetFunction("Echo.Many")!;
        Assert.Equal(before + 1, lua.LiveReferences);
        LuaHelper.OnCallLuaFunc(new LuaByteBuffer([9, 9]), f);
        f.Dispose();
        Assert.Equal(before, lua.LiveReferences);
        Assert.True(host.Logs.Contains(LogLevel.Warning, "OnCallLuaFunc length:>>2"));
    }

    [Fact]
    public void Script_packages_are_found_by_folder_and_file_name()
    {
        // The folder part is lower-cased, joined with underscores and prefixed with "lua", while
        // the file name keeps its case. "View/Sub/Panel" gives "lua_view_sub" and
        // "Panel.lua.bytes", and an existing ".lua" is not doubled.
        Assert.Equal(("lua_logic", "Game.lua.bytes"), LuaLoader.PackageEntryFor("Logic/Game"));
        Assert.Equal(("lua", "Main.lua.bytes"), LuaLoader.PackageEntryFor("Main.lua"));
        Assert.Equal(("lua_view_sub", "Panel.lua.bytes"), LuaLoader.PackageEntryFor("View/Sub/Panel"));

        var loader = new LuaLoader { beZip = true };
        loader.zipMap["lua_logic"] = new Package(new() { ["Game.lua.bytes"] = "-- game"u8.ToArray() });
        Assert.Equal("-- game"u8.ToArray(), loader.ReadFile("Logic/Game"));
        // Main.lua belongs to the package "lua", which is not in zipMap, so the result is null and
        // not an exception.
        Assert.Null(loader.ReadFile("Main.lua"));
    }

    /// <summary>
    /// An in-memory package that returns null for an entry it does not hold.
    /// </summary>
    private sealed class Package(Dictionary<string, byte[]> entries) : ILuaScriptPackage
    {
        public byte[]? ReadEntry(string entryName) => entries.GetValueOrDefault(entryName);
    }
}
