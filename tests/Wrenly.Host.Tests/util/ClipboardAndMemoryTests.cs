/*
 * Checks that copying text respects the SDK flag, that a window clipboard can stand in front of
 * the platform services, and that ClearMemory empties both the Lua heap and the resource cache.
 * Each test gets a fresh facade and a recording service object installed through HostSetup; a test
 * adds the Lua or game manager itself when it needs one. Results are read from the recorder, from
 * a list that replaces the window, or from a file changed behind the cache.
 */
using Wrenly.Engine.Resources;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Platform;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Tests.Utilities;

/// <summary>CopyText against the game manager's SDK flag, the window clipboard seam, and ClearMemory.</summary>
[Collection("facade")]
public sealed class ClipboardAndMemoryTests : IDisposable
{
    /// <summary>
    /// Records what the host asks of the platform. Carrier data as the starting value makes the
    /// network available without being Wi-Fi, which one test relies on.
    /// </summary>
    private sealed class FakeServices : IPlatformServices
    {
        public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaCarrierDataNetwork;
        public bool IsSdk { get; set; }
        public string? Clipboard { get; set; }
        public int Quits { get; private set; }
        public void SetClipboardText(string text) => Clipboard = text;
        public void Quit() => Quits++;
    }

    /// <summary>
    /// The starting text is a marker: if it is still there afterwards, nothing was written to the
    /// platform clipboard.
    /// </summary>
    private readonly FakeServices _services = new() { Clipboard = "before" };
    private readonly IDisposable _host;
    private readonly FacadeFixture _facade = new();

    /// <summary>
    /// Field initialisers run before this body, so the facade already exists when the services are
    /// applied. Dispose undoes the two in the opposite order.
    /// </summary>
    public ClipboardAndMemoryTests() => _host = HostSetup.Apply(new HostOptions { Services = _services });

    public void Dispose()
    {
        _host.Dispose();
        _facade.Dispose();
    }

    private static LuaManager AddLua() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);

    [Theory]
    [InlineData(false, "邀请码 WX12")]
    [InlineData(true, "before")]
    public void CopyText_from_a_script_follows_the_game_managers_sdk_flag(bool isSdk, string clipboard)
    {
        // The flag as the game manager holds it after start-up; its start-up itself is not under test here.
        AppFacade.Instance.AddManager(ManagerName.Game, new GameManager { isSDK = isSdk });
        AddLua().Lua!.DoString("Util.CopyText('邀请码 WX12')");
        Assert.Equal(clipboard, _services.Clipboard);
    }

    [Fact]
    public void The_window_clipboard_takes_the_text_and_the_rest_stays_with_the_platform()
    {
        var window = new List<string>();
        // Wraps the recorder for this test only: text goes to the list, and other calls are passed
        // on. The using ends it before Dispose removes the outer services.
        using var _ = HostSetup.Apply(new HostOptions { Services = new ClipboardPlatformServices(_services, window.Add) });

        Util.CopyText("one");
        // The flag is changed on the inner object after wrapping, so the second copy is dropped
        // only if the wrapper reads it afresh.
        _services.IsSdk = true;
        Util.CopyText("two");
        Util.Quit();

        Assert.Equal(["one"], window);
        Assert.Equal("before", _services.Clipboard);
        Assert.Equal(1, _services.Quits);
        Assert.True(Util.NetAvailable);
        Assert.False(Util.IsWifi);
        Assert.Throws<ArgumentNullException>(() => new ClipboardPlatformServices(_services, null!));
    }

    [Fact]
    public void ClearMemory_collects_the_lua_heap_and_drops_cached_resources()
    {
        using var dir = new TempFolder();
        var store = new ResourceStore(dir.Path);
        _facade.World.Resources = store;
        string note = dir.File("note.txt", "one");
        Assert.Equal("one", store.Load<string>("note"));
        File.WriteAllText(note, "two");
        Assert.Equal("one", store.Load<string>("note")); // cached until unloaded

        var lua = AddLua().Lua!;
        // Leaves 200,000 small tables unreachable, so that a full collection has several megabytes
        // to free; the check below asks for more than 4000 KB.
        lua.DoString("local junk = {} for i = 1, 200000 do junk[i] = { i } end junk = nil");
        int before = lua.MemoryKb;

        Util.ClearMemory();

        Assert.True(lua.MemoryKb < before - 4000, $"Lua heap {before} KB -> {lua.MemoryKb} KB");
        // The file was changed while its old text was cached, so "two" can appear only if the
        // cache entry is gone.
        Assert.Equal("two", store.Load<string>("note"));
    }

    [Fact]
    public void ClearMemory_without_a_lua_manager_still_frees_the_rest()
    {
        using var dir = new TempFolder();
        var store = new ResourceStore(dir.Path);
        _facade.World.Resources = store;
        string note = dir.File("note.txt", "one");
        store.Load<string>("note");
        File.WriteAllText(note, "two");

        // No Lua manager has been added, so the call has to skip the Lua part without throwing and
        // still unload the resources.
        Util.ClearMemory();

        Assert.Equal("two", store.Load<string>("note"));
    }
}
