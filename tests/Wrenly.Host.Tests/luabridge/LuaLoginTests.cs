/*
 * Plays a session from server list and login to game actions, with a booted host, a Lua VM and a
 * server in the same process. Each test starts the server, boots a host with the repository's
 * LoginProc script and its own small Network script, and then calls the network side. The Network
 * script notes what it receives in Network.events. RunUntil runs frames until a wanted note
 * appears, and the asserts compare the notes with what the server recorded.
 */
using System.Diagnostics;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Net;
using Wrenly.Tools.GameServer;

namespace Wrenly.Host.Tests.LuaBridge;

/// <summary>The demo's LoginProc in real Lua against the development game server on loopback.</summary>
[Collection("facade")]
public class LuaLoginTests
{
    /// <summary>
    /// Searches upward from the folder of the test binaries, so the working directory does not
    /// matter. If no parent holds the file, the root recorded in the assembly is tried, and
    /// ReadAllText raises if it is missing there too.
    /// </summary>
    internal static string ContentScript(string relative)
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

    /// <summary>
    /// OnLoginOk hands the session id to the network manager before it sends, because the game
    /// actions that follow carry that id.
    /// </summary>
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

    /// <summary>
    /// The 20-second limit is real time: the manual clock moves with the frames run here and could
    /// not reveal a stalled socket.
    /// </summary>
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
        // Declared after the server, so the client side is closed while the server is still up.
        using var host = new HostBoot(scripts: new Dictionary<string, string>
        {
            ["Logic/LoginProc.lua"] = ContentScript("Logic/LoginProc.lua"),
            ["Logic/Network.lua"] = Network,
        });
        // Notes are joined and split on '|', so a note must not contain it. RemoveEmptyEntries
        // makes an empty list give no events instead of one blank event.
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

    /// <summary>
    /// Makes two round trips. 5020 sends the id and gets it back with an unsigned value behind it;
    /// 5030 sends the id, that value, and the id again after a trip through text. LuaJIT prints a
    /// 64-bit integer with an LL suffix, which gsub removes before Util.Long parses it. The extra
    /// parentheses drop gsub's second result, the match count.
    /// </summary>
    private const string WideNetwork = """
        require "Logic/LoginProc"
        Network = { events = {} }
        local function note(e) table.insert(Network.events, e) end
        local net
        function Network.Start() end
        function Network.Unload() end
        function Network.OnNetErr() note('neterr') end
        function Network.OnLoginOk(body)
            local r = LoginProc.ReadLoginReply(body)
            net = LuaFramework.LuaHelper.GetNetManager()
            net:SetSid(r.sid)
            Network.sid = r.sid
            note('login ' .. type(r.sid) .. ' ' .. tostring(r.sid))
            local b = LuaFramework.ByteBuffer()
            b:WriteLong(r.sid)
            net:SendWithMsg(5020, LuaByteBuffer(b:ToBytes()))
        end
        function Network.GameActionProc(running, typeId, errId, body)
            local r = LuaFramework.ByteBuffer(body)
            if typeId == 5020 then
                -- the server answers with the session id and the top of the unsigned range
                local sid, top = r:ReadLong(), r:ReadULong()
                note('reply ' .. tostring(sid == Network.sid) .. ' ' .. tostring(top))
                local b = LuaFramework.ByteBuffer()
                b:WriteLong(sid)
                b:WriteULong(top)
                b:WriteLong(LuaFramework.Util.Long((tostring(sid):gsub('LL$', ''))))
                net:SendWithMsg(5030, LuaByteBuffer(b:ToBytes()))
            else
                note('done ' .. typeId)
            end
        end
        function Network.OnTimeOut(typeId, body) note('timeout') end
        """;

    /// <summary>
    /// Beyond 2^53 a double cannot hold every integer; long.MaxValue would turn into
    /// 9223372036854775808. The cdata prefix shows that Lua holds the id as a 64-bit integer.
    /// </summary>
    [Theory]
    [InlineData((1L << 53) + 8, "cdata 9007199254741000LL")]
    [InlineData(long.MaxValue, "cdata 9223372036854775807LL")]
    [InlineData(-(1L << 53) - 8, "cdata -9007199254741000LL")]
    public void Session_ids_beyond_doubles_and_unsigned_values_travel_through_lua_exactly(long sid, string seen)
    {
        using var server = new GameServer { NextSid = sid }.Start();
        // The 5020 reply is the request's 8 bytes plus 8 bytes of FF. Null leaves other types to
        // the server's own answer, which still arrives, as the "done 5030" event shows.
        server.OnGameAction = r => r.TypeId == 5020
            ? new GameReply(5020, [.. r.Body, .. BitConverter.GetBytes(ulong.MaxValue)])
            : null;
        using var host = new HostBoot(scripts: new Dictionary<string, string>
        {
            ["Logic/LoginProc.lua"] = ContentScript("Logic/LoginProc.lua"),
            ["Logic/Network.lua"] = WideNetwork,
        });
        string[] Events() => ((string)host.LuaManager!.Lua!.DoString("return table.concat(Network.events, '|')")[0]!)
            .Split('|', StringSplitOptions.RemoveEmptyEntries);

        var net = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;
        net.Login("guest", "127.0.0.1:" + server.Port, 1, "uid-64", "", "sign", 0, "desktop", true);
        // Failure notes end the wait too, so a broken session shows in the comparison below and
        // not as a timeout.
        RunUntil(host, () => Events().Any(e => e.StartsWith("done ") || e is "neterr" or "timeout"));

        Assert.Equal(["login " + seen, "reply true 18446744073709551615ULL", "done 5030"], Events());
        // every action carried the exact id, so the server never ended the session
        Assert.All(server.Actions, a => Assert.Equal(sid, a.Sid));
        var last = server.Actions.Last().Body;
        // The script wrote three 8-byte values, at offsets 0, 8 and 16; the third is the id that
        // went through text.
        Assert.Equal((sid, ulong.MaxValue, sid), (BitConverter.ToInt64(last, 0), BitConverter.ToUInt64(last, 8), BitConverter.ToInt64(last, 16)));
    }
}
