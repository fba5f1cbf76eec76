/*
 * Carries calls from the host into the Lua scripts, and request bodies back. LuaModuleCalls turns
 * each interface method into one call of a delegate with module name, function name and boxed
 * arguments, and drops the result except in CallMethod. Login bodies therefore return through the
 * static LuaProto.data, which the session client clears before each serialiser call and reads
 * right after it.
 */
using Wrenly.Lua;

namespace Wrenly.Host.Net;

/// <summary>The shared buffer in which the login serialisers leave the request they built.</summary>
public static class LuaProto
{
    /// <summary>
    /// One slot shared by the three serialisers, so a body must be taken before the next call.
    /// Still null after a call means the script left nothing, and the session client then throws
    /// InvalidOperationException.
    /// </summary>
    public static LuaByteBuffer? data;
}

/// <summary>The Lua module LoginProc: each call leaves the finished request body in <see cref="LuaProto.data"/>.</summary>
[LuaBridge.LuaModule("LoginProc")]
public interface ILoginProc
{
    void SerializeChooseSSReq(int serverId);

    /// <summary>
    /// Called once the ChooseSS reply arrives; the session client DES-encrypts the resulting body
    /// and passes it to SerializeUserLoginReq as desLoginInfo.
    /// </summary>
    void SerializeLoginReqInfo(string linkType, string sdkUid, string sdkUidTemp, string sign, int platform,
        int loginPlatform, string curPhoneMachineType, bool isAdult);

    /// <summary>
    /// The key block is the RSA encryption of 16 bytes, the DES key followed by its vector.
    /// </summary>
    void SerializeUserLoginReq(LuaByteBuffer rsaKeyBlock, LuaByteBuffer desLoginInfo);
}

/// <summary>The Lua module Network: the session events and the start and unload calls.</summary>
[LuaBridge.LuaModule("Network")]
public interface ILuaNetwork
{
    void Start();
    void Unload();
    void OnNetErr();
    void OnTimeOut(int typeId, LuaByteBuffer body);
    void OnGetServerStatusList(LuaByteBuffer body);
    void OnLoginOk(LuaByteBuffer body);
    void OnLoginedByOtherDevice();
    void OnForceReLogin();
    void OnSessionEnd();
    void OnMaintain(LuaByteBuffer body);
    void OnOnlineCntOverLimit();
    void OnForbiddenUser();
    /// <summary>
    /// In the session client's matching callback, a reply id above GameMsgBegin that is no multiple
    /// of 10 is split: one ending in 3, say base + 3, gives type base and error base + 3. Error 0
    /// means a normal reply.
    /// </summary>
    void GameActionProc(bool receiveOnRunning, int typeId, int gameErrId, LuaByteBuffer body);

    /// <summary>Any other function of the module, with its results.</summary>
    object?[]? CallMethod(string func, object?[] args);
}

/// <summary>
/// Both Lua modules reached through a call-by-name function (module, function, arguments) such as the host's
/// Util.CallMethod.
/// </summary>
public sealed class LuaModuleCalls : ILoginProc, ILuaNetwork
{
    /// <summary>
    /// Both names must equal those in the LuaModule attributes above.
    /// </summary>
    private const string Network = "Network";
    private const string LoginProc = "LoginProc";

    private readonly Func<string, string, object?[], object?[]?> _call;

    public LuaModuleCalls(Func<string, string, object?[], object?[]?> callMethod)
    {
        _call = callMethod ?? throw new ArgumentNullException(nameof(callMethod));
    }

    /// <summary>
    /// Since nameof supplies the Lua function name, renaming a method here also changes which
    /// script function is called.
    /// </summary>
    public void SerializeChooseSSReq(int serverId) => _call(LoginProc, nameof(SerializeChooseSSReq), [serverId]);

    public void SerializeLoginReqInfo(string linkType, string sdkUid, string sdkUidTemp, string sign, int platform,
        int loginPlatform, string curPhoneMachineType, bool isAdult) =>
        _call(LoginProc, nameof(SerializeLoginReqInfo),
            [linkType, sdkUid, sdkUidTemp, sign, platform, loginPlatform, curPhoneMachineType, isAdult]);

    public void SerializeUserLoginReq(LuaByteBuffer rsaKeyBlock, LuaByteBuffer desLoginInfo) =>
        _call(LoginProc, nameof(SerializeUserLoginReq), [rsaKeyBlock, desLoginInfo]);

    public void Start() => _call(Network, nameof(Start), []);
    public void Unload() => _call(Network, nameof(Unload), []);
    public void OnNetErr() => _call(Network, nameof(OnNetErr), []);
    public void OnTimeOut(int typeId, LuaByteBuffer body) => _call(Network, nameof(OnTimeOut), [typeId, body]);
    public void OnGetServerStatusList(LuaByteBuffer body) => _call(Network, nameof(OnGetServerStatusList), [body]);
    public void OnLoginOk(LuaByteBuffer body) => _call(Network, nameof(OnLoginOk), [body]);
    public void OnLoginedByOtherDevice() => _call(Network, nameof(OnLoginedByOtherDevice), []);
    public void OnForceReLogin() => _call(Network, nameof(OnForceReLogin), []);
    public void OnSessionEnd() => _call(Network, nameof(OnSessionEnd), []);
    public void OnMaintain(LuaByteBuffer body) => _call(Network, nameof(OnMaintain), [body]);
    public void OnOnlineCntOverLimit() => _call(Network, nameof(OnOnlineCntOverLimit), []);
    public void OnForbiddenUser() => _call(Network, nameof(OnForbiddenUser), []);

    /// <summary>
    /// Arguments go by position, so their order must match the Lua function's parameters.
    /// </summary>
    public void GameActionProc(bool receiveOnRunning, int typeId, int gameErrId, LuaByteBuffer body) =>
        _call(Network, nameof(GameActionProc), [receiveOnRunning, typeId, gameErrId, body]);

    public object?[]? CallMethod(string func, object?[] args) => _call(Network, func, args);
}
