/*
 * Checks what a booted host looks like: which managers exist and in what order, when Lua starts,
 * and how settings and saved preferences shape the result. HostBoot normally starts the host in
 * its constructor; with start set to false a test can prepare saved state first and call Start
 * itself. The checks read the root object's components, the log and the recorded Lua calls.
 */
using Wrenly.Host.Assets;
using Wrenly.Host.Download;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Net;
using Wrenly.Host.Records;

namespace Wrenly.Host.Tests.LuaBridge;

[Collection("facade")]
public class StartUpTests
{
    [Fact]
    public void Managers_are_added_in_their_fixed_order_and_lua_starts_after_all_exist()
    {
        using var host = new HostBoot();
        // Transform, Main and AudioSource also sit on the root object but are not part of the
        // order under test, so they are filtered out.
        var types = host.Root.Components.Select(c => c.GetType()).Where(t => t != typeof(Wrenly.Engine.Core.Transform) && t != typeof(Main) && t != typeof(Wrenly.Engine.Audio.AudioSource)).ToList();
        Assert.Equal(
        [
            typeof(ResourceManager), typeof(GameManager), typeof(LuaManager), typeof(PanelManager), typeof(SoundManager),
            typeof(TimerManager), typeof(NetworkManager), typeof(ThreadManager), typeof(Wrenly.Host.FileCache.RemoteFileCacheMgr),
            typeof(JDBStat), typeof(LuaLooperBehaviour),
        ], types);
        // Managers are looked up by name, and a name can differ from its type: TimerManager is
        // registered as "TimeManager".
        foreach (var name in new[] { "ResourceManager", "GameManager", "LuaManager", "PanelManager", "SoundManager", "TimeManager", "NetworkManager", "ThreadManager", "RemoteFileCacheMgr", "JDBStat" })
            Assert.NotNull(AppFacade.Instance.GetManager<object>(name));

        // The VM exists before resources report ready, and the scripts run only after that.
        var lines = host.Logs.Entries.Select(e => e.Message).ToList();
        Assert.True(lines.IndexOf("lua is null False") < lines.IndexOf("Initialize OK!!!"));
        Assert.Equal(["Main", "Network.Start", "Game.OnInit", "Game.SetRecorderRoot"], host.LuaCalls());
        Assert.True(GameManager.initialize);

        // Start-up ran once: sending it again does nothing.
        AppFacade.Instance.SendMessageCommand(NotiConst.START_UP);
        Assert.Single(host.Root.GetComponents<GameManager>());
    }

    [Theory]
    [InlineData(0, 3, 3)]
    [InlineData(5, 3, 5)]
    public void Resource_version_is_raised_to_the_minimum(int stored, int minimum, int expected)
    {
        // The stored version has to be in place before start-up compares it with the minimum,
        // hence the delayed start. The larger of the two wins: 0 against 3 gives 3, and 5 against
        // 3 stays 5.
        using var host = new HostBoot(start: false, settings: m => m.minLocalResVersion = minimum);
        host.World.Prefs.SetInt("resVersion", stored);
        host.Start();
        Assert.Equal(expected, host.GameManager!.GetLocalResVersion());
    }

    [Fact]
    public void Local_games_switch_updates_off_and_hide_the_global_background()
    {
        // Update mode is asked for on purpose, so the asserts show that isLocalGames overrides it.
        using var host = new HostBoot(m => { m.isLocalGames = true; m.isUpdateMode = true; });
        Assert.False(host.GameManager!.isUpdateMode);
        Assert.False(AppConst.UpdateMode);
        // The pattern is false for a missing object as well as for an inactive one, so either
        // counts as hidden.
        Assert.False(host.World.Find("GameManager/UITree/Canvas/GlobalBkg") is { activeSelf: true });
        Assert.Null(host.World.Find("GlobalBkg"));
    }

    [Fact]
    public void Game_manager_answers_the_scripts()
    {
        using var host = new HostBoot();
        var gm = host.GameManager!;
        Assert.Equal("", gm.GetAppendedServers());
        gm.curSpecialServers = ["a", "b"];
        Assert.Equal("###a###b", gm.GetAppendedServers());

        Assert.Equal(0, gm.GetAverageFps());
        gm.StartFpsRecord();
        // 120 frames at this step take 2.5 seconds, and 120 / 2.5 gives the 48 expected below.
        host.Clock.FrameStep = 2.5 / 120;
        host.World.RunFrames(120);
        gm.StopFpsRecord();
        Assert.Equal(48, gm.GetAverageFps());

        gm.SetTraditionalChinese(true);
        Assert.True(gm.GetTraditionalChinese());
        Assert.Contains("SetTraditionalChinese true", host.LuaCalls());
        Assert.Equal("", gm.GetCurrChannel());
    }

    [Fact]
    public void Destroying_the_game_manager_closes_lua_and_logs_it()
    {
        using var host = new HostBoot();
        // The manager is fetched before the destruction so that its Lua property can still be read
        // afterwards.
        var lua = host.LuaManager!;
        Wrenly.Engine.Core.EngineObject.Destroy(host.GameManager);
        host.World.RunFrames(1);
        Assert.Null(lua.Lua);
        Assert.True(host.Logs.Contains(LogLevel.Info, "~GameManager was destroyed"));
        // With the VM closed, a call by name gives null instead of raising.
        Assert.Null(Wrenly.Host.Utilities.Util.CallMethod("Game", "OnInit"));
    }
}
