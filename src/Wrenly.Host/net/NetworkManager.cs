using Wrenly.Lua;

namespace Wrenly.Host.Net;

/// <summary>
/// The scripts' way to the network. Its session half steps the session client every frame on the real-time clock
/// and turns each session event into a call of the Lua module Network.
/// </summary>
public sealed partial class NetworkManager : Manager
{
    private C _session = NetC.Inst;
    private double _lastT;

    /// <summary>The Lua module Network; events are dropped while it is absent.</summary>
    public ILuaNetwork? LuaNetwork { get; set; }

    /// <summary>The Lua module LoginProc, handed to the session client by <see cref="OnInit"/>.</summary>
    public ILoginProc? LoginProc { get; set; }

    /// <summary>The session client this manager drives; the process-wide one unless a test gives its own.</summary>
    internal C Session
    {
        get => _session;
        set => _session = value ?? throw new ArgumentNullException(nameof(value));
    }

    protected override void Awake()
    {
        _lastT = RealTime();
        // The scripts' modules Network and LoginProc, reached through the call bridge.
        var scripts = new LuaModuleCalls(Utilities.Util.CallMethod);
        LuaNetwork ??= scripts;
        LoginProc ??= scripts;
    }

    protected override void Update()
    {
        double now = RealTime();
        _session.Update((float)(now - _lastT));
        _lastT = now;
    }

    protected override void OnDestroy()
    {
        Log.Info("~NetworkManager was destroy");
    }

    // Real seconds since start-up: neither scaled nor paused by the game clock.
    private double RealTime() => gameObject.World.Time.RealtimeSinceStartup;

    /// <summary>Starts the session client, wires its events to Lua and tells the scripts to start.</summary>
    public void OnInit()
    {
        _session.Start();
        if (LoginProc is not null) _session.LoginProc = LoginProc;
        _session.OnNetErr = () => LuaNetwork?.OnNetErr();
        _session.OnTimeout = (typeId, body) => LuaNetwork?.OnTimeOut((int)typeId, new LuaByteBuffer(body ?? []));
        _session.OnGetServerStatusList = body => LuaNetwork?.OnGetServerStatusList(new LuaByteBuffer(body));
        _session.OnLoginOK = body => LuaNetwork?.OnLoginOk(new LuaByteBuffer(body));
        _session.OnLoginedByOtherDevice = () => LuaNetwork?.OnLoginedByOtherDevice();
        _session.OnForceReLogin = () => LuaNetwork?.OnForceReLogin();
        _session.OnSessionEnd = () => LuaNetwork?.OnSessionEnd();
        _session.OnMaintain = body => LuaNetwork?.OnMaintain(new LuaByteBuffer(body));
        _session.OnOnlineCntOverLimit = () => LuaNetwork?.OnOnlineCntOverLimit();
        _session.OnForbiddenUser = () => LuaNetwork?.OnForbiddenUser();
        // A reply without a body still reaches the scripts as one byte (0), unlike a time-out's empty buffer.
        _session.GameActionProc = (receiveOnRunning, typeId, gameErrId, body) =>
            LuaNetwork?.GameActionProc(receiveOnRunning, (int)typeId, (int)gameErrId, new LuaByteBuffer(body ?? new byte[1]));
        LuaNetwork?.Start();
    }

    public void Login(string linkType, string rAddr, int serverId, string sdkUid, string sdkUidTemp, string sign,
        int loginPlatform, string curPhoneMachineType, bool isAdult)
    {
        _session.Login(linkType, rAddr, serverId, sdkUid, sdkUidTemp, sign, loginPlatform, curPhoneMachineType, isAdult);
    }

    public bool IsActive() => _session.IsActive();

    public void SendWithMsg(int typeid, LuaByteBuffer data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _session.SendMsg(new C.Msg((ActID)typeid, data.buffer));
    }

    public void SendNoMsg(int typeid) => _session.SendMsg(new C.Msg((ActID)typeid, null));

    public void SetSid(long sid) => _session.SetSid(sid);

    public void Unload() => LuaNetwork?.Unload();

    /// <summary>Calls Network.func in Lua with the arguments and returns its results.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => LuaNetwork?.CallMethod(func, args);

    // Kept for scripts written against the older socket interface.
    public void AddEvent(int _event, LuaByteBuffer data) { }
    public void SendConnect() { }
    public void SendMessage(LuaByteBuffer buffer) { }
}
