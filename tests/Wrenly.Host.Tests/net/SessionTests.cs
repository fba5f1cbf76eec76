/*
 * Runs a session, held in _c, against a GameServer on a loopback port, through login, queued
 * actions, time-outs, system messages and lost connections. The constructor installs callbacks
 * that append to _events, _actions and _timeouts, and the tests assert on those lists, on the log
 * and on what the server recorded. A test advances the session with Step or StepUntil on _d, while
 * the server answers in its own time, so tests wait for its records before counting them. LogIn
 * brings a test to the Running status. xUnit builds a new instance for each test case, so the
 * lists start empty.
 */
using System.Text;
using Wrenly.Host.Net;
using Wrenly.Tools.GameServer;

namespace Wrenly.Host.Tests.Net;

/// <summary>
/// xUnit does not run classes of one collection in parallel. The last test writes the static
/// LuaProto.data, which a login running at the same time would share.
/// </summary>
[Collection("net")]
public sealed class SessionTests : IDisposable
{
    /// <summary>
    /// The field initialiser starts the server before the constructor body runs, so Gateway has a
    /// port to read from the first line of a test.
    /// </summary>
    private readonly GameServer _server = new GameServer().Start();
    private readonly LogCapture _log = new();
    private readonly SchemaLoginProc _loginProc = new();
    private readonly C _c;
    private readonly SessionDriver _d;
    /// <summary>
    /// Callback names in the order they were raised. Several tests compare the whole list, so an
    /// extra or repeated callback fails them.
    /// </summary>
    private readonly List<string> _events = [];
    /// <summary>
    /// An error reply arrives here already split: type holds the base action and err the reply's
    /// own id, so 5011 shows up as type 5010, err 5011 and a null body.
    /// </summary>
    private readonly List<(bool running, uint type, uint err, byte[]? body)> _actions = [];
    private readonly List<(ActID id, byte[]? body)> _timeouts = [];

    public SessionTests()
    {
        _c = new C { LoginProc = _loginProc };
        _c.Start();
        _d = new SessionDriver(_c);
        _c.OnNetErr = () => _events.Add("OnNetErr");
        _c.OnTimeout = (id, body) => { _events.Add("OnTimeout"); _timeouts.Add((id, body)); };
        _c.OnGetServerStatusList = _ => _events.Add("OnGetServerStatusList");
        // The sid is taken out of the reply and handed to SetSid here, before a test sends its
        // first action; the first test checks that the server saw that same sid on the action.
        _c.OnLoginOK = body =>
        {
            _events.Add("OnLoginOK");
            _c.SetSid(Schema.ReadLoginReply(body).sid);
        };
        _c.OnMaintain = body => _events.Add("OnMaintain " + Encoding.UTF8.GetString(body));
        _c.OnForbiddenUser = () => _events.Add("OnForbiddenUser");
        _c.OnForceReLogin = () => _events.Add("OnForceReLogin");
        _c.OnLoginedByOtherDevice = () => _events.Add("OnLoginedByOtherDevice");
        _c.OnOnlineCntOverLimit = () => _events.Add("OnOnlineCntOverLimit");
        _c.GameActionProc = (running, type, err, body) => _actions.Add((running, type, err, body));
    }

    /// <summary>
    /// xUnit calls this after each test case. The session is reset while the server still runs, and
    /// the log capture goes last so that it outlives both.
    /// </summary>
    public void Dispose()
    {
        _c.Reset();
        _server.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Read from the server on each use, which is why the test that stops the server copies the
    /// port beforehand.
    /// </summary>
    private string Gateway => $"127.0.0.1:{_server.Port}";

    /// <summary>
    /// Returns once the status is Running. OnLoginOK is then already in _events, so a test that
    /// compares the whole list after LogIn has to begin with it.
    /// </summary>
    private void LogIn(string sign = "signed")
    {
        Assert.True(_c.Login("dev", Gateway, 1, "uid-7", "tmp-7", sign, 4, "desktop", false));
        _d.StepUntil(() => _c.CurrentStatus == C.Status.Running, "the login");
    }

    /// <summary>
    /// A missing body stays null and is not turned into an empty array. The message is only queued
    /// here; a later step puts it on the wire.
    /// </summary>
    private void Send(ActID id, string? body = null) =>
        _c.SendMsg(new C.Msg(id, body is null ? null : Encoding.UTF8.GetBytes(body)));

    [Fact]
    public void The_whole_login_runs_against_the_game_server()
    {
        Assert.True(_c.GetServerStatusListReq(Gateway));
        Assert.Equal(C.Status.BeforeLogin, _c.CurrentStatus);
        // The recording handler is swapped for one that keeps the body, and this happens before
        // the first step.
        byte[]? list = null;
        _c.OnGetServerStatusList = body => list = body;
        _d.StepUntil(() => list is not null, "the server list");
        Assert.Equal(_server.Servers, Schema.ReadServerList(list!));

        LogIn();
        Assert.Equal(["SerializeChooseSSReq", "SerializeLoginReqInfo", "SerializeUserLoginReq"], _loginProc.Calls);
        // The 3 is not among the arguments LogIn passes to Login, yet both the serialiser and the
        // server have to see it between the sign and the 4.
        Assert.Equal(new object?[] { "dev", "uid-7", "tmp-7", "signed", 3, 4, "desktop", false }, _loginProc.LoginInfoArgs);
        Assert.Equal(1, _server.LastServerChoice);
        Assert.Equal(new LoginDetails("dev", "uid-7", "tmp-7", "signed", 3, 4, "desktop", false), _server.LastLogin);
        Assert.NotEqual(0, _c.Sid);
        Assert.True(_log.Has(LogLevel.Info, "Login OK"));
        // The server list, the server choice and the login shared one connection; a reconnect
        // between them would give 2.
        Assert.Equal(1, _server.Connections);

        Send((ActID)5060, "team 1 2 3");
        _d.StepUntil(() => _actions.Count == 1, "the reply");
        // Single also fails when the action was sent twice.
        var got = _server.Actions.Single();
        Assert.Equal((5060u, _c.Sid, "team 1 2 3"), (got.TypeId, got.Sid, Encoding.UTF8.GetString(got.Body)));
        Assert.Equal((true, 5060u, 0u, "team 1 2 3"), (_actions[0].running, _actions[0].type, _actions[0].err, Encoding.UTF8.GetString(_actions[0].body!)));
        Assert.True(_log.Has(LogLevel.Info, "proc msg:ChangeTeam, err:NONE"));
        Assert.True(_log.Has(LogLevel.Info, "[msg in] ChangeTeam"));
    }

    /// <summary>
    /// The refusal comes through GameActionProc: reply 2013 is reported as base action 2010 with
    /// err 2013. running is false because the login never completed, and the wait for the login has
    /// to be over as well.
    /// </summary>
    [Fact]
    public void A_refused_login_reaches_the_scripts_as_an_error_reply()
    {
        Assert.True(_c.Login("dev", Gateway, 1, "uid", "", GameServer.RefusedSign, 0, "", true));
        _d.StepUntil(() => _actions.Count == 1, "the error reply");
        Assert.Equal((false, 2010u, 2013u, (byte[]?)null), _actions[0]);
        Assert.Equal(ActID.NONE, _c.CurWaitingTypeId);
        Assert.True(_log.Has(LogLevel.Info, "proc msg:Login, err:Err_Login_sdk_fail"));
    }

    [Fact]
    public void One_action_is_in_flight_at_a_time()
    {
        LogIn();
        // Replies wait for the test's word: an echo quicker than the rest of the step would end the wait unseen.
        _server.OnGameAction = r => new GameReply(r.TypeId, r.Body, Held: true);
        Send((ActID)5060, "a");
        Send((ActID)5090, "b");
        Send((ActID)5140, "c");
        // One step sends one message: 5060 goes out and becomes the awaited type, 5090 and 5140
        // stay unsent.
        _d.Step(0.016);
        Assert.Equal((ActID)5060, _c.CurWaitingTypeId);
        Assert.Equal(2, _c.UnsentCount);
        Eventually.True(() => _server.Actions.Count == 1, "the first request");
        // Further steps without a reply must not let the second action out.
        for (int i = 0; i < 5; i++) _d.Step(0.016);
        Assert.Single(_server.Actions);
        // released again on every try: the server files the reply as held a moment after it logs the request
        _d.StepUntil(() => { _server.ReleaseHeld(); return _actions.Count == 1; }, "the first reply");
        Assert.Single(_server.Actions);
        Assert.Equal(2, _c.UnsentCount);
        // The reply ended the wait but sent nothing by itself, hence the 2 still unsent above; the
        // step after it sends 5090.
        _d.Step(0.016);
        Assert.Equal((ActID)5090, _c.CurWaitingTypeId);
        Assert.Equal(1, _c.UnsentCount);
        _d.StepUntil(() => { _server.ReleaseHeld(); return _actions.Count == 2; }, "the second reply");
        Assert.Equal([5060u, 5090u], _actions.Select(a => a.type));
    }

    /// <summary>
    /// The awaited type is Test, but the reply carries 5011. It has to be mapped to its base 5010
    /// to match the wait, otherwise the second message would stay in the queue.
    /// </summary>
    [Fact]
    public void An_error_reply_ends_the_wait_for_its_base_action()
    {
        LogIn();
        Send(ActID.Test, "err 1");
        // held by the server, so that its reply cannot end the wait within the step that sends it
        Send(ActID.Test, "slow");
        _d.Step(0.016);
        _d.StepUntil(() => _actions.Count == 1, "the error reply");
        Assert.Equal((true, 5010u, 5011u, (byte[]?)null), _actions[0]);
        Assert.True(_log.Has(LogLevel.Info, "proc msg:Test, err:Err_Test"));
        // The second message leaves in the step after the reply, so the wait seen below belongs to
        // "slow" and not to "err 1".
        _d.Step(0.016);
        Assert.Equal(ActID.Test, _c.CurWaitingTypeId);
        Assert.Equal(0, _c.UnsentCount);
    }

    [Fact]
    public void An_unawaited_action_goes_out_without_a_wait_and_the_next_follows_in_the_next_step()
    {
        LogIn();
        // Holding 5060 keeps its wait visible after the second step; a quick echo could end it
        // before the assertion.
        _server.OnGameAction = r => r.TypeId == 5060 ? new GameReply(r.TypeId, r.Body, Held: true) : null;
        _c.AddUnwaitActID((ActID)5130);
        // The same id is registered a second time, and the outcome must be that of a single
        // registration.
        _c.AddUnwaitActID((ActID)5130);
        Send((ActID)5130, "n");
        Send((ActID)5060, "x");
        _d.Step(0.016);
        // 5130 has gone out without starting a wait, but it used up this step, so 5060 is still
        // queued.
        Assert.Equal(ActID.NONE, _c.CurWaitingTypeId);
        Assert.Equal(1, _c.UnsentCount);
        _d.Step(0.016);
        Assert.Equal((ActID)5060, _c.CurWaitingTypeId);
        Assert.Equal(0, _c.UnsentCount);
    }

    /// <summary>
    /// The limit is pinned from both sides: 18 x 0.8 = 14.4 s must stay under it and 19 x 0.8 =
    /// 15.2 s must reach it. The time has to be fed in short steps, because a single gap of two
    /// seconds or more is not counted.
    /// </summary>
    [Theory]
    [InlineData(18, false)]
    [InlineData(19, true)]
    public void Nineteen_steps_of_800_ms_time_out_eighteen_do_not(int steps, bool timesOut)
    {
        LogIn();
        Send(ActID.Test, "slow");
        _d.Step(0.016);
        Eventually.True(() => _server.Actions.Count == 1, "the slow request");
        for (int i = 0; i < steps; i++) _d.Step(0.8);
        Assert.Equal(timesOut, _timeouts.Count == 1);
        if (!timesOut) return;
        Assert.Equal(ActID.Test, _timeouts[0].id);
        // OnTimeout hands back the body of the request that went unanswered, so the caller can
        // tell which one it was.
        Assert.Equal("slow", Encoding.UTF8.GetString(_timeouts[0].body!));
        Assert.Equal(ActID.NONE, _c.CurWaitingTypeId);
        Assert.True(_log.Has(LogLevel.Error, "actionId:Test, timeout"));
    }

    /// <summary>
    /// A long gap is dropped whole, not cut down to a maximum: after steps of 2.0 and 30 the
    /// waiting time is unchanged, while 1.5 is added in full. The value 2.0 itself already counts
    /// as too long.
    /// </summary>
    [Fact]
    public void A_gap_of_two_seconds_or_more_is_not_counted()
    {
        LogIn();
        Send(ActID.Test, "slow");
        _d.Step(0.016);
        float before = _c.TimeWaiting;
        _d.Step(2.0);
        _d.Step(30);
        Assert.Equal(before, _c.TimeWaiting);
        _d.Step(1.5);
        // The last argument is the number of decimal places compared, which absorbs float
        // rounding.
        Assert.Equal(before + 1.5f, _c.TimeWaiting, 3);
        Assert.Empty(_timeouts);
    }

    [Fact]
    public void A_lost_connection_raises_OnNetErr_once_and_the_wait_still_times_out()
    {
        LogIn();
        Send(ActID.Test, "slow");
        _d.Step(0.016);
        Eventually.True(() => _server.Actions.Count == 1, "the slow request");
        _server.DropConnections();
        _d.StepUntil(() => _events.Contains("OnNetErr"), "the loss to be seen");
        Assert.Equal(C.Status.Closed, _c.CurrentStatus);
        // The queue is gone with the connection, but the wait for "slow" is kept and goes on
        // counting.
        Assert.Null(_c.Queue);
        // 19 x 0.8 = 15.2 s, enough to pass the limit. The exact list below shows that none of
        // these steps raised OnNetErr again.
        for (int i = 0; i < 19; i++) _d.Step(0.8);
        Assert.Equal(["OnLoginOK", "OnNetErr", "OnTimeout"], _events);
    }

    /// <summary>
    /// The body "cut" makes the server break off within its reply. The part that did arrive must
    /// not be delivered as an action, so _actions stays empty.
    /// </summary>
    [Fact]
    public void A_connection_cut_mid_frame_is_a_lost_connection()
    {
        LogIn();
        Send(ActID.Test, "cut");
        _d.Step(0.016);
        _d.StepUntil(() => _events.Contains("OnNetErr"), "the cut");
        Assert.Empty(_actions);
    }

    [Fact]
    public void Junk_before_a_reply_is_dropped_and_the_reply_arrives()
    {
        LogIn();
        Send(ActID.Test, "garbage 300");
        _d.Step(0.016);
        _d.StepUntil(() => _actions.Count == 1, "the reply after the junk");
        Assert.Equal("garbage 300", Encoding.UTF8.GetString(_actions[0].body!));
        // The junk must not cost the connection either.
        Assert.True(_c.IsActive());
    }

    [Fact]
    public void SessionEnd_while_running_drops_the_queue_closes_logs_then_tells()
    {
        LogIn();
        Send((ActID)5060, "a");
        Send((ActID)5090, "b");
        string? seen = null;
        // The state is captured inside the callback, so the string shows what was already done
        // when OnSessionEnd ran: queue dropped, error logged. UnsentCount has to give 0 even
        // though Queue is null.
        _c.OnSessionEnd = () => seen = $"unsent {_c.UnsentCount}, queue {_c.Queue is null}, logged {_log.Has(LogLevel.Error, "SessionEnd")}";
        _server.Push(85);
        _d.StepUntil(() => seen is not null, "the session end");
        Assert.Equal("unsent 0, queue True, logged True", seen);
        Assert.Equal(C.Status.Closed, _c.CurrentStatus);
        Assert.Equal(0, _c.Sid);
        Assert.True(_c.IsAdult);
    }

    /// <summary>
    /// The last column tells whether the message ends the session: with true the status becomes
    /// Closed and the message's name is logged as an error, with false the session stays Running.
    /// </summary>
    [Theory]
    [InlineData(80u, "OnForbiddenUser", true)]
    [InlineData(83u, "OnForceReLogin", true)]
    [InlineData(84u, "OnLoginedByOtherDevice", true)]
    [InlineData(88u, "OnOnlineCntOverLimit", false)]
    [InlineData(43u, "OnMaintain 停服维护", false)]
    public void System_messages_reach_their_callbacks(uint id, string evt, bool resets)
    {
        LogIn();
        // Only 43 carries a body, and its text becomes part of the recorded event, so a wrong
        // decoding shows up as an event that never arrives.
        _server.Push(id, id == 43 ? Encoding.UTF8.GetBytes("停服维护") : null);
        _d.StepUntil(() => _events.Contains(evt), evt);
        Assert.Equal(resets ? C.Status.Closed : C.Status.Running, _c.CurrentStatus);
        if (resets) Assert.True(_log.Has(LogLevel.Error, ActIDs.Name(id)));
    }

    /// <summary>
    /// Only the server list was requested, so running is false. 48 is passed on under its own id
    /// with err 0, while 2131 is split into base 2130 and err 2131.
    /// </summary>
    [Fact]
    public void A_game_action_before_login_is_not_on_running_and_an_empty_body_is_absent()
    {
        Assert.True(_c.GetServerStatusListReq(Gateway));
        _d.StepUntil(() => _events.Contains("OnGetServerStatusList"), "the server list");
        _server.Push(48);
        _server.Push(2131);
        _d.StepUntil(() => _actions.Count == 2, "two pushed game actions");
        Assert.Equal((false, 48u, 0u, (byte[]?)null), _actions[0]);
        Assert.Equal((false, 2130u, 2131u, (byte[]?)null), _actions[1]);
    }

    /// <summary>
    /// With the link to the gateway already open, Login must not reset: the queue object, the sid
    /// 77 and the unsent message are markers that a reset would wipe out.
    /// </summary>
    [Fact]
    public void Login_to_the_open_link_reuses_it()
    {
        Assert.True(_c.GetServerStatusListReq(Gateway));
        _d.StepUntil(() => _events.Contains("OnGetServerStatusList"), "the server list");
        var queue = _c.Queue;
        _c.SetSid(77);
        Send((ActID)5060, "queued");
        // This replaces the handler that reads the sid, so the reply no longer changes it.
        _c.OnLoginOK = _ => _events.Add("OnLoginOK");
        Assert.True(_c.Login("dev", Gateway, 2, "u", "", "s", 0, "", true));
        Assert.Same(queue, _c.Queue);
        Assert.Equal(77, _c.Sid);
        Assert.Equal(1, _c.UnsentCount);
        _d.StepUntil(() => _c.CurrentStatus == C.Status.Running, "the login");
        Assert.Equal(1, _server.Logins);
        Assert.Equal(2, _server.LastServerChoice);
    }

    /// <summary>
    /// True from the request means only that the attempt was started; the failure arrives as
    /// OnNetErr while stepping. The second attempt shows that a failed connection does not block
    /// the next and is reported anew.
    /// </summary>
    [Fact]
    public void An_unreachable_gateway_is_reported_by_the_next_step()
    {
        var port = _server.Port;
        _server.Stop();
        Assert.True(_c.GetServerStatusListReq($"127.0.0.1:{port}"));
        _d.StepUntil(() => _events.Count > 0, "the connection error");
        Assert.Equal(["OnNetErr"], _events);
        Assert.True(_c.Login("dev", $"127.0.0.1:{port}", 1, "", "", "", 0, "", true));
        _d.StepUntil(() => _events.Count > 1, "the second connection error");
        Assert.Equal(["OnNetErr", "OnNetErr"], _events);
        Assert.Equal(C.Status.Closed, _c.CurrentStatus);
    }

    /// <summary>
    /// The unreadable reply closes the wait through OnTimeout with the request's own body, well
    /// before the time limit, and nothing reaches GameActionProc. The connection stays up, unlike
    /// after an unreadable login reply.
    /// </summary>
    [Theory]
    [InlineData(ActID.Test)]
    [InlineData((ActID)5060)]
    public void A_reply_that_cannot_be_deciphered_ends_the_wait_as_a_time_out(ActID id)
    {
        LogIn();
        // The handler returns null for other types, which leaves them to the server's normal
        // answer.
        _server.OnGameAction = r => r.TypeId == (uint)id ? new GameReply(r.TypeId, r.Body) { BadPadding = true } : null;
        Send(id, "unreadable");
        _d.Step(0.016);
        _d.StepUntil(() => _timeouts.Count == 1, "the report of the unreadable reply");
        Assert.Equal(id, _timeouts[0].id);
        Assert.Equal("unreadable", Encoding.UTF8.GetString(_timeouts[0].body!));
        Assert.Empty(_actions);
        Assert.Equal(ActID.NONE, _c.CurWaitingTypeId);
        Assert.Contains(_log.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith($"reply {ActIDs.Name((uint)id)} cannot be read"));
        // the session goes on: the next action is sent and answered
        _server.OnGameAction = null;
        Send((ActID)5070, "after");
        _d.StepUntil(() => _actions.Count == 1, "the next reply");
        Assert.Equal("after", Encoding.UTF8.GetString(_actions[0].body!));
    }

    /// <summary>
    /// Without a readable login reply there is no session to go on with, so this ends in OnNetErr
    /// and Closed instead of a time-out.
    /// </summary>
    [Fact]
    public void A_login_reply_that_cannot_be_deciphered_is_a_connection_error()
    {
        _server.OnGameAction = null;
        Assert.True(_c.Login("dev", Gateway, 1, "uid-7", "tmp-7", GameServer.BadPaddingSign, 4, "desktop", false));
        _d.StepUntil(() => _events.Contains("OnNetErr"), "the connection error");
        Assert.DoesNotContain("OnLoginOK", _events);
        Assert.Equal(C.Status.Closed, _c.CurrentStatus);
    }

    /// <summary>
    /// The sid 9 is a marker: finding 0 after the exception shows that the reset came before the
    /// port was parsed.
    /// </summary>
    [Fact]
    public void A_port_that_is_not_a_number_raises_after_the_reset()
    {
        _c.SetSid(9);
        Assert.Throws<FormatException>(() => _c.GetServerStatusListReq("127.0.0.1:http"));
        Assert.Equal(0, _c.Sid);
    }

    /// <summary>
    /// The port follows the last colon, since the IPv6 address has colons of its own, and the
    /// brackets are not part of the host. Names are returned unresolved.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:9000", "127.0.0.1", 9000)]
    [InlineData("[::1]:9000", "::1", 9000)]
    [InlineData("game.example:7200", "game.example", 7200)]
    public void Gateway_addresses_split_into_host_and_port(string addr, string host, int port)
    {
        Assert.Equal((host, port), C.getIPPort(addr));
    }

    /// <summary>
    /// The rows are no colon, an empty host, port 0 and an empty string. They fail at the call
    /// itself with an exception, so no callback is raised.
    /// </summary>
    [Theory]
    [InlineData("9000")]
    [InlineData(":9000")]
    [InlineData("127.0.0.1:0")]
    [InlineData("")]
    public void A_gateway_address_without_a_usable_port_raises_after_the_reset(string addr)
    {
        _c.SetSid(9);
        Assert.Throws<FormatException>(() => _c.GetServerStatusListReq(addr));
        Assert.Equal(0, _c.Sid);
        Assert.Empty(_events);
    }

    /// <summary>
    /// Closing the link leaves the status at Running, and that mismatch is what the next step
    /// detects. It reports the loss once; the second step adds nothing.
    /// </summary>
    [Fact]
    public void ForceCloseNet_keeps_the_status_so_the_next_step_reports_the_loss()
    {
        LogIn();
        _c.ForceCloseNet();
        Assert.False(_c.IsActive());
        Assert.Equal(C.Status.Running, _c.CurrentStatus);
        _d.Step(0.016);
        Assert.Equal(["OnLoginOK", "OnNetErr"], _events);
        _d.Step(0.016);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void A_wrapped_action_is_the_session_id_then_the_ciphertext()
    {
        _c.SetSid(0x0102030405060708);
        _c.Cipher.SetKeyIV([1, 2, 3, 4, 5, 6, 7, 8], [8, 7, 6, 5, 4, 3, 2, 1]);
        var wrapped = _c.WrapUserMsg(new C.Msg((ActID)5060, null));
        // 8 bytes of session id and 8 of ciphertext: a null body still encrypts to 8 bytes, which
        // decrypt to an empty array.
        Assert.Equal(16, wrapped.Length);
        Assert.Equal(0x0102030405060708, C.getInt64(wrapped, 0));
        Assert.Empty(_c.Cipher.Decrypt(wrapped[8..])!);
    }

    /// <summary>
    /// Accepts the calls but never sets LuaProto.data, the place where Login looks for the
    /// serialised bytes.
    /// </summary>
    private sealed class SilentLoginProc : ILoginProc
    {
        public void SerializeChooseSSReq(int serverId) { }
        public void SerializeLoginReqInfo(string a, string b, string c, string d, int e, int f, string g, bool h) { }
        public void SerializeUserLoginReq(Wrenly.Lua.LuaByteBuffer a, Wrenly.Lua.LuaByteBuffer b) { }
    }

    [Fact]
    public void A_serialiser_that_leaves_nothing_in_LuaProto_data_is_an_error_not_an_empty_request()
    {
        _c.LoginProc = new SilentLoginProc();
        LuaProto.data = new Wrenly.Lua.LuaByteBuffer([1, 2, 3]); // stale bytes of an earlier call are not reused
        var e = Assert.Throws<InvalidOperationException>(() => _c.Login("dev", Gateway, 1, "", "", "", 0, "", true));
        // The message names the first serialiser Login calls, so the failure comes before a
        // request is built.
        Assert.Contains("SerializeChooseSSReq", e.Message);
    }
}
