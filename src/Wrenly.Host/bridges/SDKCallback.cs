/*
 * Routes messages that the native layer addresses to an object by name into the Lua scripts or to
 * application exit. NativeMessages finds the object, asks its receivers whether their table holds
 * the method, and runs the matching handler with the text. FindOrCreate puts each receiver on its
 * object, so that has to happen before the first message arrives; otherwise delivery finds no
 * object and only logs a warning. Each class guards its static instance with its own lock.
 */
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Utilities;

namespace Wrenly.Host.Bridges;

/// <summary>The receiver "SDKCallback": exit requests and speech-evaluation results from the native layer.</summary>
public sealed class SDKCallback : NativeReceiver
{
    public const string ObjectName = "SDKCallback";
    private static readonly object _lock = new();
    private static SDKCallback? _instance;

    public static SDKCallback InitCallback() => FindOrCreate(ObjectName, ref _instance, _lock);

    /// <summary>
    /// The keys are the exact, case-sensitive names the native side must send. The base class
    /// builds the table on first use and keeps it, and a public method that is not listed here
    /// cannot be reached by a message.
    /// </summary>
    protected override IReadOnlyDictionary<string, Action<string>> Messages() => new Dictionary<string, Action<string>>
    {
        ["OnExit"] = OnExit,
        ["OnRecordResult"] = OnRecordResult,
        ["OnRecordError"] = OnRecordError,
    };

    public void OnExit(string _)
    {
        Log.Error("here");
        Util.ApplicationQuit();
    }

    public void OnRecordResult(string resultJson) => LuaScripts.Sdk.OnRecordResult(resultJson);

    public void OnRecordError(string resultJson) => LuaScripts.Sdk.OnRecordError(resultJson);

    protected override void OnDestroy()
    {
        // Only the registered instance clears the field, so destroying a second component of this
        // class leaves the registered one in place.
        lock (_lock) if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

/// <summary>The receiver "SDKIOSCallback": login, account and adult-state messages of the iOS SDK layer.</summary>
public sealed class SDKIOSCallback : NativeReceiver
{
    public const string ObjectName = "SDKIOSCallback";
    private static readonly object _lock = new();
    private static SDKIOSCallback? _instance;

    public static SDKIOSCallback Instance() => FindOrCreate(ObjectName, ref _instance, _lock);

    /// <summary>
    /// The spelling of the keys is part of the contract with the native side: correcting "Sucess"
    /// here alone would make those messages end in the "no such method" warning.
    /// </summary>
    protected override IReadOnlyDictionary<string, Action<string>> Messages() => new Dictionary<string, Action<string>>
    {
        ["Init"] = Init,
        ["DDLLoginSucess"] = DDLLoginSucess,
        ["DDLBindSucess"] = DDLBindSucess,
        ["DDLLoginOut"] = DDLLoginOut,
        ["DDLRegisterSucess"] = DDLRegisterSucess,
        ["DDLAdultChanged"] = DDLAdultChanged,
        ["SDKLogout"] = SDKLogout,
        ["ChangeAdultState"] = ChangeAdultState,
    };

    public void Init(string _) => Log.Error("----------Init");

    public void DDLLoginSucess(string jsonData)
    {
        Log.Error("----------DDLLoginSucess");
        LuaScripts.Sdk.OnLoginSuc(jsonData);
    }

    /// <summary>
    /// This handler and the next three only log, but their table entries still count as handled, so
    /// delivery gives no warning.
    /// </summary>
    public void DDLBindSucess(string jsonData) => Log.Error("----------DDLBindSucess");
    public void DDLLoginOut(string msg) => Log.Error("----------DDLLoginOut");
    public void DDLRegisterSucess(string jsonData) => Log.Error("----------DDLRegisterSucess");
    public void DDLAdultChanged(string jsonData) => Log.Error("----------DDLAdultChanged");

    public void SDKLogout(string jsonData)
    {
        LuaScripts.Network.Logout();
        LuaScripts.Network.GameReSet();
    }

    public void ChangeAdultState(string jsonData) => LuaScripts.Sdk.ChangeAdultState(jsonData);

    protected override void OnDestroy()
    {
        lock (_lock) if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

/// <summary>The receiver "AndroidCall": present for the native layer to find; it takes no messages.</summary>
public sealed class AndroidCall : NativeReceiver
{
    public const string ObjectName = "AndroidCall";
    private static readonly object _lock = new();
    private static AndroidCall? _instance;

    public static AndroidCall InitCallback() => FindOrCreate(ObjectName, ref _instance, _lock);

    /// <summary>
    /// With an empty table Handles is false for every name, so a message sent to this object ends
    /// in a warning.
    /// </summary>
    protected override IReadOnlyDictionary<string, Action<string>> Messages() => new Dictionary<string, Action<string>>();

    protected override void Start()
    {
        // A component that did not come from InitCallback registers itself here, unless another
        // instance is already registered.
        lock (_lock) _instance ??= this;
        InitCallback();
    }

    protected override void OnDestroy()
    {
        lock (_lock) if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
