/*
 * Runs Lua scripts against the Util and Tool tables to check what scripts can call, read and
 * assign. The constructor applies a host setup whose folders lie in a temporary directory, then
 * registers the exposed classes in a fresh Lua state. Tests run chunks with DoString and compare
 * the returned values, or the state left behind, with the C# side.
 */
using Wrenly.Engine.Time;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Platform;
using Wrenly.Host.Utilities;
using Wrenly.Lua;

namespace Wrenly.Host.Tests.Utilities;

/// <summary>Lua scripts can call Util and Tool, as registered for the app.</summary>
[Collection(UtilStatics.Name)]
public sealed class UtilLuaTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LuaState _lua = new();
    private readonly IDisposable _host;

    public UtilLuaTests()
    {
        _host = HostSetup.Apply(new HostOptions { Platform = PlatformDescription.Desktop(_dir.Path + "/app", _dir.Path + "/data") });
        LuaExposure.RegisterAll(_lua);
    }

    /// <summary>
    /// The folder goes last because the host's app and data paths lie inside it.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void A_script_uses_digests_user_marks_folders_and_the_platform_enum()
    {
        var r = _lua.DoString("""
            return Util.md5(''), Tool.GetUserMark(12345), Util.DataPath, LuaFramework.Util.md5('abc'),
                   Tool.GetPlatform() == Tool.PlatformType.Android, Tool.GetUidFromMark(Tool.GetUserMark(987654321)),
                   Util.Random(0, 1)
            """);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", r[0]);
        Assert.Equal("QKWSMCH5U", r[1]);
        Assert.Equal(_dir.Path + "/data/com.moonharbor.wrenly/", r[2]);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", r[3]);
        Assert.Equal(true, r[4]);
        // Lua numbers arrive as doubles, so the expected value must be a double too: a boxed int
        // would not compare equal.
        Assert.Equal(987654321d, r[5]);
        Assert.Equal(0d, r[6]); // whole numbers choose the integer overload: max is exclusive
    }

    [Theory]
    [InlineData("Util.DataPath = 'x'", "Util.DataPath is read-only")]
    [InlineData("LuaFramework.Util.NetAvailable = false", "Util.NetAvailable is read-only")]
    [InlineData("Util.IsWifi = true", "Util.IsWifi is read-only")]
    public void Read_only_fields_refuse_assignment_and_keep_their_value(string assignment, string error)
    {
        string before = Util.DataPath;
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local n = 1\n" + assignment, "script"));
        Assert.Contains(error, e.Message);
        // Read through Lua again, since a refused assignment must not leave a script-side value
        // hiding the real one.
        Assert.Equal(before, _lua.DoString("return Util.DataPath")[0]);
        Assert.Equal(Util.NetAvailable, _lua.DoString("return Util.NetAvailable")[0]);
    }

    [Fact]
    public void Scripts_may_still_add_their_own_fields_to_the_tables()
    {
        // Calling md5 afterwards shows that added fields do not disturb the registered functions.
        var r = _lua.DoString("Util.helper = 5 Tool.note = 'n' return Util.helper, Tool.note, Util.md5('')");
        Assert.Equal([5d, "n", "d41d8cd98f00b204e9800998ecf8427e"], r);
    }

    [Fact]
    public void A_script_listens_to_pointer_events_of_an_object()
    {
        using var world = new World(new ManualClock());
        var go = world.CreateObject("star", ui: true);
        _lua["star"] = go;
        _lua.DoString("""
            local l = UIEventListener.Get(star)
            l.OnClick:AddListener(function(o) clicked = o.name end)
            """);
        // Invoked directly, so no pointer input is needed; the Lua handler records the name in a
        // global that C# can read.
        go.GetComponent<UIEventListener>()!.OnClick.Invoke(go);
        Assert.Equal("star", _lua["clicked"]);
    }
}
