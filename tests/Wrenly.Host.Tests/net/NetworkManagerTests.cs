/*
 * Drives a NetworkManager inside a ticking world against an in-process game server, and checks
 * what arrives at the Lua side. The manager gets a session, a recording network and a login
 * double, and each world tick moves it on by one frame. Most tests log in first, make the server
 * reply, push, stay silent or drop the link, then tick until the expected call is recorded. A
 * separate class checks how typed calls are turned into module, function and argument names, with
 * no server at all.
 */
using System.Text;
using Wrenly.Engine.Time;
using Wrenly.Host.Net;
using Wrenly.Lua;
using Wrenly.Tools.GameServer;

namespace Wrenly.Host.Tests.Net;

/// <summary>The Lua module Network as a recording test double.</summary>
internal sealed class RecordingNetwork : ILuaNetwork
{
    /// <summary>
    /// Calls in the order they arrived, under the interface method's name; tests look them up by
    /// that string.
    /// </summary>
    public readonly List<(string call, object?[] args)> Calls = [];

    private void Add(string call, params object?[] args) => Calls.Add((call, args));

    public void Start() => Add(nameof(Start));
    public void Unload() => Add(nameof(Unload));
    public void OnNetErr() => Add(nameof(OnNetErr));
    /// <summary>
    /// The body is copied during the call, so a record cannot change if the buffer is reused later.
    /// </summary>
    public void OnTimeOut(int typeId, LuaByteBuffer body) => Add(nameof(OnTimeOut), typeId, body.Span.ToArray());
    public void OnGetServerStatusList(LuaByteBuffer body) => Add(nameof(OnGetServerStatusList), body.Span.ToArray());
    public void OnLoginOk(LuaByteBuffer body) => Add(nameof(OnLoginOk), body.Span.ToArray());
    public void OnLoginedByOtherDevice() => Add(nameof(OnLoginedByOtherDevice));
    public void OnForceReLogin() => Add(nameof(OnForceReLogin));
    public void OnSessionEnd() => Add(nameof(OnSessionEnd));
    public void OnMaintain(LuaByteBuffer body) => Add(nameof(OnMaintain), body.Span.ToArray());
    public void OnOnlineCntOverLimit() => Add(nameof(OnOnlineCntOverLimit));
    public void OnForbiddenUser() => Add(nameof(OnForbiddenUser));

    public void GameActionProc(bool receiveOnRunning, int typeId, int gameErrId, LuaByteBuffer body) =>
        Add(nameof(GameActionProc), receiveOnRunning, typeId, gameErrId, body.Span.ToArray());

    /// <summary>
    /// Returns the length of the name, so a test can tell that the result travelled back: "Foo"
    /// gives 3.
    /// </summary>
    public object?[]? CallMethod(string func, object?[] args)
    {
        Add("CallMethod " + func, args);
        return [func.Length];
    }
}

[Collection("net")]
public sealed class NetworkManagerTests : IDisposable
{
    /// <summary>
    /// Time moves only when a test advances it, so waiting for the network cannot trigger a
    /// time-out.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly World _world;
    private readonly GameServer _server = new GameServer().Start();
    private readonly RecordingNetwork _lua = new();
    private readonly NetworkManager _manager;
    private readonly C _session = new();

    /// <summary>
    /// The doubles must be assigned before OnInit, because OnInit already calls Start on the Lua
    /// network.
    /// </summary>
    public NetworkManagerTests()
    {
        _world = new World(_clock);
        _manager = _world.CreateObject("GameManager").AddComponent<NetworkManager>();
        _manager.Session = _session;
        _manager.LuaNetwork = _lua;
        _manager.LoginProc = new SchemaLoginProc();
        _manager.OnInit();
    }

    public void Dispose()
    {
        _session.Reset();
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Ticks one frame per poll, because replies reach Lua only as frames run. The clock stands
    /// still meanwhile.
    /// </summary>
    private void FramesUntil(Func<bool> condition, string what) =>
        Eventually.True(() =>
        {
            _world.Tick();
            return condition();
        }, what);

    /// <summary>
    /// Brings the manager to an active session. Earlier records, including Start, are cleared so
    /// that Single finds just this login's reply. The sid is read from that reply and handed back
    /// through SetSid, the part a script would play, before the session is expected to be active.
    /// </summary>
    private void LogIn()
    {
        _lua.Calls.Clear();
        _manager.Login("dev", $"127.0.0.1:{_server.Port}", 1, "uid", "", "sig", 0, "desktop", true);
        FramesUntil(() => _lua.Calls.Any(c => c.call == "OnLoginOk"), "the login");
        var reply = (byte[])_lua.Calls.Single(c => c.call == "OnLoginOk").args[0]!;
        _manager.SetSid(Schema.ReadLoginReply(reply).sid);
        Assert.True(_manager.IsActive());
    }

    [Fact]
    public void OnInit_starts_the_scripts_and_Unload_tells_them()
    {
        // Single also proves that OnInit made no other call.
        Assert.Equal("Start", Assert.Single(_lua.Calls).call);
        _manager.Unload();
        Assert.Equal("Unload", _lua.Calls[^1].call);
        Assert.Equal(new object?[] { 3 }, _manager.CallMethod("Foo", 1, "x"));
        Assert.Equal("CallMethod Foo", _lua.Calls[^1].call);
        Assert.Equal(new object?[] { 1, "x" }, _lua.Calls[^1].args);
    }

    [Fact]
    public void A_reply_without_a_body_reaches_lua_as_one_zero_byte()
    {
        LogIn();
        _manager.SendNoMsg(5060);
        FramesUntil(() => _lua.Calls.Any(c => c.call == "GameActionProc"), "the reply");
        var call = _lua.Calls.Single(c => c.call == "GameActionProc");
        // Lua gets a one-byte buffer holding 0 here, unlike the time-out case, where the buffer is
        // empty.
        Assert.Equal(new object?[] { true, 5060, 0, new byte[] { 0 } }, call.args);
    }

    [Fact]
    public void A_reply_with_a_body_and_an_error_reply_are_forwarded_as_they_are()
    {
        LogIn();
        _manager.SendWithMsg(5060, new LuaByteBuffer(Encoding.UTF8.GetBytes("abc")));
        // The server answers "err 2" on type 5010 with error id 5012, that is 5010 plus 2, while
        // "abc" comes back as the body with error id 0. The replies are expected in sending order.
        _manager.SendWithMsg(5010, new LuaByteBuffer(Encoding.UTF8.GetBytes("err 2")));
        FramesUntil(() => _lua.Calls.Count(c => c.call == "GameActionProc") == 2, "two replies");
        var calls = _lua.Calls.Where(c => c.call == "GameActionProc").Select(c => c.args).ToList();
        Assert.Equal(new object?[] { true, 5060, 0, "abc"u8.ToArray() }, calls[0]);
        Assert.Equal(new object?[] { true, 5010, 5012, new byte[] { 0 } }, calls[1]);
    }

    [Fact]
    public void A_time_out_without_a_body_reaches_lua_as_an_empty_buffer_after_15_real_seconds()
    {
        LogIn();
        _server.OnGameAction = _ => GameReply.NoReply;
        _manager.SendNoMsg(5060);
        // One frame sends the request. The wait that follows needs no more ticks and makes sure
        // the server has it before the clock moves.
        _world.Tick();
        Eventually.True(() => _server.Actions.Count == 1, "the request");
        // The frame step follows the real-time clock, not the scaled game clock.
        _world.Time.TimeScale = 0;
        // Sixteen steps of one second carry the clock past the 15-second limit, and Single then
        // requires that the time-out was reported only once.
        for (int i = 0; i < 16; i++)
        {
            _clock.Advance(1.0);
            _world.Tick();
        }
        var call = _lua.Calls.Single(c => c.call == "OnTimeOut");
        Assert.Equal(new object?[] { 5060, Array.Empty<byte>() }, call.args);
    }

    [Fact]
    public void System_events_are_forwarded()
    {
        LogIn();
        _server.Push(43, "维护"u8.ToArray());
        _server.Push(88);
        // Waiting for the second push is enough: pushes arrive in order, so OnMaintain is recorded
        // by then.
        FramesUntil(() => _lua.Calls.Any(c => c.call == "OnOnlineCntOverLimit"), "the pushes");
        Assert.Equal("维护"u8.ToArray(), _lua.Calls.Single(c => c.call == "OnMaintain").args[0]);
        // Pushed on its own, after the others were checked, because it ends the active session.
        _server.Push(84);
        FramesUntil(() => _lua.Calls.Any(c => c.call == "OnLoginedByOtherDevice"), "the other device");
        Assert.False(_manager.IsActive());
    }

    [Fact]
    public void A_lost_link_reaches_lua_as_OnNetErr()
    {
        LogIn();
        _server.DropConnections();
        FramesUntil(() => _lua.Calls.Any(c => c.call == "OnNetErr"), "the loss");
    }

    [Fact]
    public void Destroying_the_manager_is_logged()
    {
        // Added before Destroy, as the sink collects only lines logged while it is registered.
        using var log = new LogCapture();
        EngineObject.Destroy(_manager);
        _world.Tick();
        Assert.True(log.Has(LogLevel.Info, "~NetworkManager was destroy"));
    }
}

/// <summary>
/// Needs neither sockets nor the shared log, so it stays outside the "net" collection.
/// </summary>
public sealed class LuaModuleCallsTests
{
    [Fact]
    public void Each_call_reaches_its_module_function_with_its_arguments_in_order()
    {
        var calls = new List<string>();
        // The delegate stands in for the Lua call and writes each one as module.func(args), with a
        // buffer shown by its length. It returns null, which the wrappers have to accept.
        var lua = new LuaModuleCalls((module, func, args) =>
        {
            calls.Add($"{module}.{func}({string.Join(",", args.Select(a => a is LuaByteBuffer b ? $"<{b.Length}>" : a))})");
            return null;
        });
        var buf = new LuaByteBuffer(new byte[3]);
        lua.SerializeChooseSSReq(4);
        lua.SerializeLoginReqInfo("l", "u", "t", "s", 3, 2, "m", true);
        // Sizes 128 and 3 differ so that swapped buffers would show up in the text.
        lua.SerializeUserLoginReq(new LuaByteBuffer(new byte[128]), buf);
        lua.Start();
        lua.OnNetErr();
        lua.OnTimeOut(5060, buf);
        lua.OnGetServerStatusList(buf);
        lua.OnLoginOk(buf);
        lua.OnLoginedByOtherDevice();
        lua.OnForceReLogin();
        lua.OnSessionEnd();
        lua.OnMaintain(buf);
        lua.OnOnlineCntOverLimit();
        lua.OnForbiddenUser();
        lua.GameActionProc(true, 5060, 5061, buf);
        lua.Unload();
        // The function name is free here; the call goes to module Network, with the array spread
        // into separate arguments.
        lua.CallMethod("OnSocket", ["k", "v"]);
        // Comparing the whole list checks the order and also catches a missing or extra call.
        Assert.Equal([
            "LoginProc.SerializeChooseSSReq(4)",
            "LoginProc.SerializeLoginReqInfo(l,u,t,s,3,2,m,True)",
            "LoginProc.SerializeUserLoginReq(<128>,<3>)",
            "Network.Start()",
            "Network.OnNetErr()",
            "Network.OnTimeOut(5060,<3>)",
            "Network.OnGetServerStatusList(<3>)",
            "Network.OnLoginOk(<3>)",
            "Network.OnLoginedByOtherDevice()",
            "Network.OnForceReLogin()",
            "Network.OnSessionEnd()",
            "Network.OnMaintain(<3>)",
            "Network.OnOnlineCntOverLimit()",
            "Network.OnForbiddenUser()",
            "Network.GameActionProc(True,5060,5061,<3>)",
            "Network.Unload()",
            "Network.OnSocket(k,v)",
        ], calls);
    }
}
