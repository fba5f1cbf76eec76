using System.Buffers.Binary;
using System.Security.Cryptography;
using Wrenly.Host.Utilities;
using Wrenly.Lua;

namespace Wrenly.Host.Net;

/// <summary>The process-wide session client.</summary>
public static class NetC
{
    private static readonly Lazy<C> _inst = new(() => new C());
    public static C Inst => _inst.Value;
}

/// <summary>
/// The session with the game server: gateway link, server list, login with a key exchange, then game actions sent
/// one at a time with a reply time-out. Everything runs on the main thread; the queue's threads never call in here.
/// </summary>
public sealed class C
{
    public enum Status
    {
        Closed = 0,
        BeforeLogin = 1,
        Login = 2,
        Running = 3,
    }

    /// <summary>A queued game action: its id and the plain body the scripts made.</summary>
    public readonly record struct Msg(ActID typeId, byte[]? msg);

    public const float TIME_WAIT_LIMIT = 15.0f;

    // A frame gap this long (the app was paused) does not count towards a reply time-out.
    private const float MaxCountedGap = 2f;
    private const string QueueName = "rmq";

    private Status _status = Status.Closed;
    private MsgQueue? _rmq;
    private readonly List<Msg> _unsentMsgs = [];
    private readonly List<ActID> _unwaitActIDs = [];
    private ActID _curWaitingTypeId = ActID.NONE;
    private byte[]? _curWaitingMsgBuf;
    private float _timeWaiting;
    private readonly RandomNumberGenerator _rand = RandomNumberGenerator.Create();
    private RSA? _rsa;
    private readonly DES _des = new();
    private string _linkType = "";
    private long _sid;
    private string _rAddr = "";
    private string _sdkUid = "";
    private string _sdkUidTemp = "";
    private string _sign = "";
    private int _serverId;
    private int _loginPlatform;
    private string _curPhoneMachineType = "";
    private bool _isAdult = true;

    public Action? OnNetErr;
    public Action<ActID, byte[]?>? OnTimeout;
    public Action<byte[]>? OnLoginOK;
    public Action<byte[]>? OnGetServerStatusList;
    public Action? OnLoginedByOtherDevice;
    public Action? OnForceReLogin;
    public Action? OnSessionEnd;
    public Action<byte[]>? OnMaintain;
    public Action? OnForbiddenUser;
    public Action? OnOnlineCntOverLimit;
    public Action<bool, uint, uint, byte[]?>? GameActionProc;

    public C()
    {
        Log.Info("littleEndian: {0}", BitConverter.IsLittleEndian);
    }

    /// <summary>The Lua module that serialises the three login requests.</summary>
    public ILoginProc? LoginProc { get; set; }

    internal Status CurrentStatus => _status;
    internal ActID CurWaitingTypeId => _curWaitingTypeId;
    internal float TimeWaiting => _timeWaiting;
    internal int UnsentCount => _unsentMsgs.Count;
    internal long Sid => _sid;
    internal bool IsAdult => _isAdult;
    internal MsgQueue? Queue => _rmq;
    internal DES Cipher => _des;

    /// <summary>Loads the server's RSA public key; called once before any link.</summary>
    public bool Start()
    {
        var rsa = RSA.Create();
        rsa.ImportFromPem(NetConfig.RSA_PUBLIC_KEY);
        _rsa?.Dispose();
        _rsa = rsa;
        return true;
    }

    /// <summary>Links to the gateway (host:port) and asks for the server list.</summary>
    public bool GetServerStatusListReq(string rAddr)
    {
        if (!linkR(rAddr)) return false;
        _status = Status.BeforeLogin;
        _curWaitingTypeId = ActID.GetServerStatusList;
        _rmq!.SendMsg((uint)ActID.GetServerStatusList, null);
        return true;
    }

    /// <summary>Starts the login handshake, reusing the open link when it goes to the same gateway.</summary>
    public bool Login(string linkType, string rAddr, int serverId, string sdkUid, string sdkUidTemp, string sign,
        int loginPlatform, string curPhoneMachineType, bool isAdult)
    {
        if (_rmq is null || _rmq.IsClosed() || _rAddr != rAddr)
        {
            if (!linkR(rAddr)) return false;
        }
        _linkType = linkType;
        _serverId = serverId;
        _sdkUid = sdkUid;
        _sdkUidTemp = sdkUidTemp;
        _sign = sign;
        _loginPlatform = loginPlatform;
        _curPhoneMachineType = curPhoneMachineType;
        _isAdult = isAdult;
        _status = Status.Login;

        var loginProc = RequireLoginProc();
        LuaProto.data = null;
        loginProc.SerializeChooseSSReq(serverId);
        var body = TakeLuaProtoData(nameof(ILoginProc.SerializeChooseSSReq));

        _curWaitingTypeId = ActID.ChooseSS;
        _curWaitingMsgBuf = null;
        _rmq!.SendMsg((uint)ActID.ChooseSS, body);
        return true;
    }

    public void SetSid(long sid) => _sid = sid;

    /// <summary>Queues a game action; the per-frame step sends it.</summary>
    public void SendMsg(Msg msg) => _unsentMsgs.Add(msg);

    public void AddUnwaitActID(ActID actid)
    {
        if (!_unwaitActIDs.Contains(actid)) _unwaitActIDs.Add(actid);
    }

    public bool IsActive() => _rmq is not null && !_rmq.IsClosed();

    /// <summary>Drops the link; the status stays, so the next step in a linked status reports the loss.</summary>
    public void ForceCloseNet() => closeMQ();

    public string GetRAddr() => _rAddr;

    /// <summary>The per-frame step: time-out, one queued action out, then delivery of what arrived.</summary>
    public void Update(float dt)
    {
        if (_curWaitingTypeId == ActID.NONE)
        {
            _timeWaiting = 0;
        }
        else if (dt < MaxCountedGap)
        {
            _timeWaiting += dt;
            if (_timeWaiting > TIME_WAIT_LIMIT)
            {
                var id = _curWaitingTypeId;
                var body = _curWaitingMsgBuf;
                Log.Error("actionId:{0}, timeout", ActIDs.Name(id));
                // The wait ends before the scripts hear of it, so a request they make in reply is awaited properly.
                EndWait();
                OnTimeout?.Invoke(id, body);
            }
        }

        switch (_status)
        {
            case Status.Closed:
                return;
            case Status.BeforeLogin:
            case Status.Login:
                if (!IsActive())
                {
                    onNetErr();
                    return;
                }
                break;
            case Status.Running:
                if (!IsActive())
                {
                    onNetErr();
                    return;
                }
                if (_curWaitingTypeId == ActID.NONE && _unsentMsgs.Count > 0)
                {
                    var m = _unsentMsgs[0];
                    if (!_unwaitActIDs.Contains(m.typeId))
                    {
                        _curWaitingTypeId = m.typeId;
                        _curWaitingMsgBuf = m.msg;
                    }
                    _rmq!.SendMsg((uint)m.typeId, WrapUserMsg(m));
                    _unsentMsgs.RemoveAt(0);
                }
                break;
        }

        // A handler may replace or drop the queue while it delivers.
        var queue = _rmq;
        queue?.Update();
    }

    /// <summary>Clears the session; the unawaited ids, callbacks and cipher keys stay.</summary>
    public void Reset()
    {
        closeMQ();
        _status = Status.Closed;
        _sid = 0;
        _isAdult = true;
        EndWait();
        _rAddr = "";
        _sdkUid = "";
        _sdkUidTemp = "";
        _sign = "";
        _curPhoneMachineType = "";
        _serverId = 0;
        _loginPlatform = 0;
        _unsentMsgs.Clear();
    }

    /// <summary>Host and port of host:port; [::1]:9000 gives ::1. An address without a usable port raises a
    /// <see cref="FormatException"/> that says what is wrong, which reaches a calling script as its Lua error.</summary>
    internal static (string host, int port) getIPPort(string addr)
    {
        var address = HostPort.Parse(addr);
        return (address.Host, address.Port);
    }

    internal bool linkR(string rAddr)
    {
        Reset();
        _rAddr = rAddr;
        var (host, port) = getIPPort(rAddr);
        Log.Info(host);
        return openMQ(QueueName, host, port);
    }

    internal bool openMQ(string name, string host, int port)
    {
        closeMQ();
        var queue = MsgQueue.ForBodies(name, msgProc);
        _rmq = queue;
        bool ok = queue.Open(host, port);
        if (!ok) onNetErr();
        return ok;
    }

    internal void closeMQ()
    {
        var queue = _rmq;
        _rmq = null;
        if (queue is not null && !queue.IsClosed()) queue.closeCore(MsgQueue.CloseType.NormalClose);
    }

    internal bool mqOK() => IsActive();

    internal void onNetErr()
    {
        _status = Status.Closed;
        closeMQ();
        OnNetErr?.Invoke();
    }

    /// <summary>The session id, big-endian, then the DES ciphertext of the body.</summary>
    internal byte[] WrapUserMsg(Msg msg)
    {
        var cipher = _des.Encrypt(msg.msg);
        var wrapped = new byte[8 + cipher.Length];
        putInt64(_sid, wrapped, 0);
        cipher.CopyTo(wrapped, 8);
        return wrapped;
    }

    /// <summary>The queue's handler: ends a wait, then routes by type id.</summary>
    internal void msgProc(uint typeId, byte[] msg) => msgProc(typeId, msg.AsSpan());

    /// <summary>The body is the queue's pooled buffer: whatever outlives the call is copied.</summary>
    internal void msgProc(uint typeId, ReadOnlySpan<byte> msg)
    {
        uint waiting = (uint)_curWaitingTypeId;
        var waitingBody = _curWaitingMsgBuf;
        bool awaited = typeId == waiting || waiting == typeId - typeId % 10;
        if (awaited) EndWait();

        Log.Info("[msg in] {0}", ActIDs.Name(typeId));
        switch ((ActID)typeId)
        {
            case ActID.MaintainOn:
                OnMaintain?.Invoke(msg.ToArray());
                return;
            case ActID.ForbiddenUser:
                Reset();
                Log.Error(nameof(ActID.ForbiddenUser));
                OnForbiddenUser?.Invoke();
                return;
            case ActID.ForceReLogin:
                Reset();
                Log.Error(nameof(ActID.ForceReLogin));
                OnForceReLogin?.Invoke();
                return;
            case ActID.LoginedByOtherDevice:
                Reset();
                Log.Error(nameof(ActID.LoginedByOtherDevice));
                OnLoginedByOtherDevice?.Invoke();
                return;
            case ActID.SessionEnd:
                Reset();
                Log.Error(nameof(ActID.SessionEnd));
                OnSessionEnd?.Invoke();
                return;
            case ActID.ChooseSS:
                KeyExchange();
                return;
            case ActID.OnlineCntOverLimit:
                OnOnlineCntOverLimit?.Invoke();
                return;
            case ActID.Login:
                if (!TryDecrypt(typeId, msg, out var login))
                {
                    // without the login reply there is no session: the scripts hear of a lost connection
                    onNetErr();
                    return;
                }
                Log.Info("Login OK");
                if (OnLoginOK is not null) OnLoginOK(login ?? []);
                _status = Status.Running;
                return;
            case ActID.GetServerStatusList:
                OnGetServerStatusList?.Invoke(msg.ToArray());
                return;
        }

        uint gameType = typeId, gameErr = 0;
        // Above the game-action start, an id that is not a multiple of 10 is an error reply of its base action.
        if (typeId > (uint)ActID.GameMsgBegin && typeId % 10 != 0)
        {
            gameErr = typeId;
            gameType = typeId - typeId % 10;
        }
        Log.Info("proc msg:{0}, err:{1}", ActIDs.Name(gameType), ActIDs.Name(gameErr));
        if (!TryDecrypt(typeId, msg, out var body))
        {
            // A reply nobody can read must not leave the scripts waiting: they hear of it as of a time-out.
            if (awaited && waiting != (uint)ActID.NONE) OnTimeout?.Invoke((ActID)waiting, waitingBody);
            return;
        }
        GameActionProc?.Invoke(_status == Status.Running, gameType, gameErr, body);
    }

    /// <summary>The plain body of a reply (null for an empty one); false, logged, when it cannot be deciphered.</summary>
    private bool TryDecrypt(uint typeId, ReadOnlySpan<byte> msg, out byte[]? plain)
    {
        plain = null;
        if (msg.Length == 0) return true;
        try
        {
            plain = _des.Decrypt(msg);
            return true;
        }
        catch (CryptographicException e)
        {
            Log.Error("reply {0} cannot be read ({1} bytes): {2}", ActIDs.Name(typeId), msg.Length, e.Message);
            return false;
        }
    }

    private void KeyExchange()
    {
        var loginProc = RequireLoginProc();
        if (_rsa is null) throw new InvalidOperationException("the session client has not been started: no RSA key loaded");
        var keyIv = new byte[16];
        // The platform cipher refuses the few weak DES keys; drawing again keeps the key uniformly random otherwise.
        do _rand.GetBytes(keyIv);
        while (DES.IsUnusableKey(keyIv.AsSpan(0, 8)));
        _des.SetKeyIV(keyIv[..8], keyIv[8..]);
        var keyBlock = _rsa.Encrypt(keyIv, RSAEncryptionPadding.Pkcs1);

        LuaProto.data = null;
        loginProc.SerializeLoginReqInfo(_linkType, _sdkUid, _sdkUidTemp, _sign, (int)Tool.GetPlatform(), _loginPlatform,
            _curPhoneMachineType, _isAdult);
        var details = TakeLuaProtoData(nameof(ILoginProc.SerializeLoginReqInfo));
        var cipher = _des.Encrypt(details);

        LuaProto.data = null;
        loginProc.SerializeUserLoginReq(new LuaByteBuffer(keyBlock), new LuaByteBuffer(cipher));
        var request = TakeLuaProtoData(nameof(ILoginProc.SerializeUserLoginReq));

        _curWaitingTypeId = ActID.Login;
        _curWaitingMsgBuf = null;
        _rmq?.SendMsg((uint)ActID.Login, request);
        Log.Info("---------------");
    }

    private ILoginProc RequireLoginProc() =>
        LoginProc ?? throw new InvalidOperationException("LoginProc is not set: the session cannot log in");

    private static byte[] TakeLuaProtoData(string function) =>
        LuaProto.data?.buffer ?? throw new InvalidOperationException($"LoginProc.{function} left no body in LuaProto.data");

    private void EndWait()
    {
        _curWaitingTypeId = ActID.NONE;
        _curWaitingMsgBuf = null;
        _timeWaiting = 0;
    }

    public static void putInt64(long val, byte[] dst, int offset) => BinaryPrimitives.WriteInt64BigEndian(dst.AsSpan(offset, 8), val);

    public static long getInt64(byte[] src, int offset) => BinaryPrimitives.ReadInt64BigEndian(src.AsSpan(offset, 8));
}
