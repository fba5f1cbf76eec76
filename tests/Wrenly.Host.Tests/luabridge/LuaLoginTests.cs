using System.Diagnostics;
using Wrenly.Host.Luabridge;
using Wrenly.Host.Net;
using Wrenly.Tools.GameServer;

namespace Wrenly.Host.Tests.Luabridge;

/// <summary>The demo's LoginProc in real Lua against the development game server on loopback.</summary>
[Collection("facade")]
public class LuaLoginTests
{
    private static string ContentScript(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "content", "Lua", relative);
            if (File.Exists(f)) return File.ReadAllText(f);
        }
        return File.ReadAllText(Path.Combine(RepoRoot(), "content", "Lua", relative));
    }

    private static string RepoRoot()
    {
        var meta = typeof(LuaLoginTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "RepoRoot")?.Value;
        return meta ?? throw new InvalidOperationException("the repository root is unknown to the test assembly");
    }

    private const string Network = """
        require "Logic/LoginProc"
        Network = { events = {} }
        local function note(e) table.insert(Network.events, e) end
        function Network.Start() end
        function Network.Unload() end
        function Network.OnNetErr() note('neterr') end
        function Network.OnGetServerStatusList(body)
            for _, s in ipairs(LoginProc.ReadServerList(body)) do note('server ' .. s.id .. ' ' .. s.name) end
        end
        function Network.OnLoginOk(body)
            local r = LoginProc.ReadLoginReply(body)
            LuaFramework.LuaHelper.GetNetManager():SetSid(r.sid)
            note('login ' .. r.sdkUid)
            LuaFramework.LuaHelper.GetNetManager():SendWithMsg(5010, LuaByteBuffer('hello'))
        end
        function Network.GameActionProc(running, typeId, errId, body) note('action ' .. typeId .. ' ' .. body) end
        function Network.OnTimeOut(typeId, body) note('timeout') end
        """;

    private static void RunUntil(HostBoot host, Func<bool> done)
    {
        // The socket threads hand messages over on their own time; the frames themselves run on the manual clock.
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the session did not get there");
            host.World.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Scripts_list_servers_log_in_and_get_a_game_action_reply()
    {
        using var server = new GameServer().Start();
        using var host = new HostBoot(scripts: new Dictionary<string, string>
        {
            ["Logic/LoginProc.lua"] = ContentScript("Logic/LoginProc.lua"),
            ["Logic/Network.lua"] = Network,
        });
        string[] Events() => ((string)host.LuaManager!.Lua!.DoString("return table.concat(Network.events, '|')")[0]!)
            .Split('|', StringSplitOptions.RemoveEmptyEntries);

        var address = "127.0.0.1:" + server.Port;
        LuaHelper.GetServerStatusListReq(address);
        RunUntil(host, () => Events().Any(e => e.StartsWith("server ")));

        var net = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;
        net.Login("guest", address, 1, "uid-42", "", "sign", 0, "desktop", true);
        RunUntil(host, () => Events().Any(e => e.StartsWith("action ")));

        Assert.Contains("login uid-42", Events());
        Assert.Contains("action 5010 hello", Events());
        Assert.Equal("uid-42", server.LastLogin!.SdkUid);
        Assert.True(net.IsActive());
        Assert.DoesNotContain("neterr", Events());
    }
}
