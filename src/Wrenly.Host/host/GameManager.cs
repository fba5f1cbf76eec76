/*
 * Carries the app from settings to running scripts. Awake copies the Main component's fields into
 * this object and the AppConst statics, then enters resource bootstrap through
 * CheckExtractResource. OnResourceInited initialises the ResourceManager, whose success callback
 * starts the Lua VM, runs the script files and hands over the scene roots; its failure callback
 * shows a dialog. Per frame, Update delivers native messages and forwards the back key, and
 * OnDestroy shuts down the network and then Lua.
 */
using System.Numerics;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Input;
using Wrenly.Engine.UI;
using Wrenly.Host.Bridges;
using Wrenly.Host.LuaBridge;
using Wrenly.Host.Net;
using Wrenly.Host.Platform;
using Wrenly.Host.Utilities;

using Wrenly.Lua;
using Wrenly.Host.Assets;

namespace Wrenly.Host;

/// <summary>
/// Owns the app's life cycle: copies the start-up settings, runs resource bootstrap, then starts Lua and
/// hands the scene roots to the scripts. Lua reads its flags through the getters below.
/// </summary>
public sealed partial class GameManager : Manager
{
    public const string APK_VERSION = "apkVersion";
    public const string APK_UPDATE_URL = "apkUpdateUrl";
    public const string RES_VERSION = "resVersion";
    public const string RES_UPDATE_URL = "resUpdateUrl";
    public const string SPECIAL_SERVERS = "specialServers";
    public const string OS_SYSTEM = "os";
    public const string VERSION_CHECK_ERROR = "err";
    public const string STORY_URL = "storyUrl";
    public const int LOCAL_RES_VERSION = 1;

    /// <summary>
    /// Set as the last step of OnInitialize, so a script failure, which returns earlier, does not
    /// set it.
    /// </summary>
    public static bool initialize;
    public static float hitVol = 1f;

    /// <summary>
    /// Filled from Main in OnInitialize, not in Init, so resource bootstrap starts before it is
    /// set.
    /// </summary>
    public Camera? UICamera;
    public Transform? resUIParent;
    public PScene? curScene;

    public bool autoPlayDance;
    public bool isIOS;
    public bool isSDK;
    public bool isIOSArraign;
    public bool isUpdateMode;
    public bool isLuaByteMode;
    public bool isLuaBundleMode;
    public bool isCheckUrlTest;
    public bool isLocalGames;
    public bool isTraditionalChinese;
    public int LOCAL_APK_VERSION = 1;
    public string ClientPlartformVersion = "";

    public bool isReview;
    public string channel = "None";
    public List<string> curSpecialServers = [];
    public int serverResVersion = 1;
    public string storyUrl = "";
    public string resUpdateUrl = "";
    public string apkUpdateUrl = "";

    public bool fpsRecorded;
    public float fpsStartTime = 1f;
    public float fpsEndTime = 1f;
    public int fpsAccumulator;

    /// <summary>Web-view settings applied at start: inline and automatic media play, scripts allowed.</summary>
    [LuaHide] public static Action? ConfigureWebView;

    /// <summary>
    /// Looked up afresh at each use; null if the root object has no Main, while a missing root
    /// object throws.
    /// </summary>
    private Main? MainSettings => Facade.AppGameManager.GetComponent<Main>();

    /// <summary>
    /// Kept in the preferences: reads as 1 until a value is stored, and each write is saved at
    /// once.
    /// </summary>
    public int LocalResVersion
    {
        get => gameObject.World.Prefs.GetInt(RES_VERSION, LOCAL_RES_VERSION);
        set
        {
            gameObject.World.Prefs.SetInt(RES_VERSION, value);
            gameObject.World.Prefs.Save();
        }
    }

    protected override void Awake() => Init();

    private void Init()
    {
        StartFailure = null;
        Wrenly.Engine.WebView.WebViewSettings.AllowMediaAndScripts();
        ConfigureWebView?.Invoke();
        DontDestroyOnLoad(gameObject);
        SDKCallback.InitCallback();
        var main = MainSettings ?? throw new InvalidOperationException("the root object \"GameManager\" has no Main component");
        resUIParent = main.UITree?.Find("Canvas");
        var screen = gameObject.World.Screen;
        screen.sleepTimeout = Screen.NeverSleep;
        screen.targetFrameRate = AppConst.GameFrameRate;

        autoPlayDance = main.autoPlayDance;
        isIOS = main.isIOS;
        isSDK = main.isSDK;
        isIOSArraign = main.isIOSArraign;
        isLuaByteMode = main.isLuaByteMode;
        isLuaBundleMode = main.isLuaBundleMode;
        isCheckUrlTest = main.isCheckUrlTest;
        LOCAL_APK_VERSION = main.LOCAL_APK_VERSION;
        ClientPlartformVersion = main.ClientPlartformVersion;
        // Only raises the stored version: with a minimum of 5, a stored 3 becomes 5 and a stored 7
        // stays.
        if (LocalResVersion < main.minLocalResVersion) LocalResVersion = main.minLocalResVersion;
        isLocalGames = main.isLocalGames;
        // Local games switch updating off whatever Main says, so isLocalGames has to be copied
        // first.
        isUpdateMode = !isLocalGames && main.isUpdateMode;
        AppConst.UpdateMode = isUpdateMode;
        AppConst.LuaByteMode = isLuaByteMode;
        AppConst.LuaBundleMode = isLuaBundleMode;
        AppConst.ClientPlartformVersion = ClientPlartformVersion;
        AppConst.VersionCheckUrl = isCheckUrlTest ? AppConst.TEST_VERSION_CHECK_URL : AppConst.VERSION_CHECK_URL;
        isTraditionalChinese = main.isTraditionalChinese;
        if (isLocalGames) resUIParent?.Find("GlobalBkg")?.gameObject.SetActive(false);

        // Comes last so that bootstrap starts with the settings above in place.
        CheckExtractResource();
    }

    /// <summary>
    /// Needs the ResourceManager registered, or it throws; the rest of the start continues in the
    /// callbacks.
    /// </summary>
    public void OnResourceInited()
    {
        var resMgr = facade.GetManager<ResourceManager>(ManagerName.Resource)
                     ?? throw new InvalidOperationException("ResourceManager is not registered");
        resMgr.Initialize(AppConst.AssetDir, () =>
        {
            Log.Info("Initialize OK!!!");
            OnInitialize();
        }, OnResourceInitFailed);
    }

    /// <summary>Shown by the current progress scene's dialog; its OK starts resource bootstrap again.</summary>
    [LuaHide] public static Action<GameManager>? ShowResourceInitFailure;

    private void OnResourceInitFailed()
    {
        // A handler, if one is installed, replaces the built-in dialog.
        if (ShowResourceInitFailure is not null) ShowResourceInitFailure(this);
        else OpenResourceInitFailedDialog();
    }

    private void OnInitialize()
    {
        var world = gameObject.World;
        world.Resources?.UnloadUnused();
        var main = MainSettings!;
        var uiTree = main.UITree;
        var scene = main.scene;
        var bgmAudio = main.bgmAudio;
        var soundAudio = main.soundAudio;
        var mouseEnterAudio = main.mouseEnterAudio;
        var recorder = main.recorder;
        UICamera = main.UICamera;

        var luaMgr = facade.GetManager<LuaManager>(ManagerName.Lua)
                     ?? throw new InvalidOperationException("LuaManager is not registered");
        // Lua errors and InvalidOperationException end in OnScriptsFailed; other exceptions pass
        // to the caller. The LuaManager check stands outside the try, so its exception is not
        // caught here.
        try
        {
            // Starts the VM first, since the files below run in it.
            luaMgr.InitStart();
            luaMgr.DoFile("Logic/Game");
            luaMgr.DoFile("Logic/Network");
            luaMgr.DoFile("Logic/luaSDKInterface");

            facade.GetManager<NetworkManager>(ManagerName.Network)?.OnInit();

            var ui = LuaScripts.UIManager;
            LuaScripts.Game.OnInit();
            LuaScripts.Game.SetRecorderRoot(recorder);
            if (IsMobile) LuaScripts.Sdk.OnInit("ddl");
            // The roots and audio sources are handed over before ui.Init, so it can already use
            // them.
            ui.SetUIRoot(uiTree);
            ui.SetSceneRoot(scene);
            ui.SetBgmAudio(bgmAudio);
            ui.SetSoundAudio(soundAudio);
            ui.SetMouseEnterAudio(mouseEnterAudio);

            HoldProgressScene();
            ui.Init();
        }
        catch (Exception e) when (e is LuaException or InvalidOperationException)
        {
            OnScriptsFailed(e);
            return;
        }
        initialize = true;
    }

    private static bool IsMobile => Util.Platform.IsMobile;

    protected override void Update()
    {
        // Update runs once per frame, so this counts frames while recording is on.
        if (fpsRecorded) fpsAccumulator++;
        NativeMessages.Deliver(gameObject.World);
        // The back key goes to the native activity, which decides what it means (on the desktop: "leave the app?").
        if (gameObject.World.Input.GetKeyDown(KeyCode.Escape) && NativeLayer.Current is not null)
            SDKInterface.Instance.SDKCall("onBackPressed");
    }

    protected override void OnDestroy()
    {
        // The network goes down while the Lua VM is still open; a manager that is not registered
        // is skipped.
        facade.GetManager<NetworkManager>(ManagerName.Network)?.Unload();
        facade.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        Log.Info("~GameManager was destroyed");
    }

    // --- called from Lua ---------------------------------------------------------------------------

    public int GetLocalResVersion() => LocalResVersion;
    /// <summary>
    /// Asks the native layer on Android only; elsewhere the result is an empty string.
    /// </summary>
    public string GetCurrChannel() => Util.Platform.Platform == RuntimePlatform.Android ? SDKInterface.Instance.SDKCall<string>("GetCurrChannel") : "";
    public bool IsReview() => isReview;

    /// <summary>
    /// Also passes the flag on to the scripts, which the plain copy in Init does not.
    /// </summary>
    public void SetTraditionalChinese(bool flag)
    {
        isTraditionalChinese = flag;
        LuaScripts.Sdk.SetTraditionalChinese(flag);
    }

    public bool GetTraditionalChinese() => isTraditionalChinese;
    public bool GetAutoPlayDance() => autoPlayDance;
    public bool GetIsIOS() => isIOS;
    public bool GetIsSDK() => isSDK;
    public bool GetIsIOSArraign() => isIOSArraign;
    public bool GetIsUpdateMode() => isUpdateMode;

    public void StartFpsRecord()
    {
        fpsAccumulator = 0;
        fpsRecorded = true;
        fpsStartTime = (float)gameObject.World.Time.RealtimeSinceStartup;
    }

    public void StopFpsRecord()
    {
        fpsRecorded = false;
        fpsEndTime = (float)gameObject.World.Time.RealtimeSinceStartup;
    }

    /// <summary>
    /// Call after StopFpsRecord, which sets the end time. 299 frames between 10 s and 15 s give
    /// 59.8, cut to 59; a count of zero returns 0 before the division.
    /// </summary>
    public int GetAverageFps() => fpsAccumulator == 0 ? 0 : (int)(fpsAccumulator / (fpsEndTime - fpsStartTime));

    public void EndloadingMask() => MainSettings?.loadingMask?.SetActive(false);
    public void EndSplash() => CheckExtractResource();

    /// <summary>
    /// Without a registered camera the input point comes back unchanged, so (3, 4, 0) stays (3, 4,
    /// 0).
    /// </summary>
    public Vector3 GetScreenPos(float x, float y, float z) => RegisteredCamera()?.WorldToScreenPoint(new Vector3(x, y, z)) ?? new Vector3(x, y, z);
    public Vector3 GetWorldPos(float x, float y, float z) => RegisteredCamera()?.ScreenToWorldPoint(new Vector3(x, y, z)) ?? new Vector3(x, y, z);

    /// <summary>
    /// Goes through the facade rather than this object, so the camera of whichever GameManager is
    /// registered is used.
    /// </summary>
    private Camera? RegisteredCamera() => facade.GetManager<GameManager>(ManagerName.Game)?.UICamera;

    /// <summary>
    /// Puts ### before each name: a and b give ###a###b, and an empty list gives an empty string.
    /// </summary>
    public string GetAppendedServers() => string.Concat(curSpecialServers.Select(s => "###" + s));
}

/// <summary>A progress scene: the template it was made from and its instance under the UI parent.</summary>
public sealed class PScene
{
    public GameObject? prefab;
    public GameObject? instance;

    /// <summary>
    /// Destroys the instance only and keeps the template; clearing the field makes a second call do
    /// nothing.
    /// </summary>
    public void Destroy()
    {
        if (instance is not null) EngineObject.Destroy(instance);
        instance = null;
    }
}
