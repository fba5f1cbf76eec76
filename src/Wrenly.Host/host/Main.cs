using Wrenly.Engine.Audio;
using Wrenly.Engine.UI;

namespace Wrenly.Host;

/// <summary>
/// The entry component on the start scene's root "GameManager": its fields are the start-up settings.
/// It starts the facade and, once per frame after all other per-frame work, lets the views deliver their clicks.
/// </summary>
public sealed class Main : Behaviour
{
    public AudioSource? bgmAudio;
    public AudioSource? soundAudio;
    public AudioSource? mouseEnterAudio;
    public Camera? UICamera;
    public GameObject? scene;
    public Transform? UITree;
    public Transform? recorder;
    public bool Log = true;
    public GameObject? splashWarnning;
    public GameObject? loadingMask;
    public bool autoPlayDance;
    public bool isIOS;
    public bool isSDK;
    public bool isIOSArraign;
    public bool isUpdateMode;
    public bool isLuaByteMode;
    public bool isLuaBundleMode;
    public bool isCheckUrlTest;
    public int LOCAL_APK_VERSION = 1;
    public string ClientPlartformVersion = "1";
    public int minLocalResVersion;
    public bool isTraditionalChinese;
    public bool isLocalGames;

    /// <summary>Delivers the queued clicks of all views; the view behaviour installs it.</summary>
    public static Action? DoAllClickProcInFrame;

    /// <summary>Clears the engine's download cache of asset bundles; the bundle loader installs it.</summary>
    public static Action? ClearBundleCache;

    /// <summary>Runs after every other late update, so clicks are delivered when the frame's work is done.</summary>
    public override int ExecutionOrder => int.MaxValue;

    protected override void Awake() => gameObject.World.Screen.orientation = ScreenOrientation.LandscapeLeft;

    protected override void Start()
    {
        ClearBundleCache?.Invoke();
        AppFacade.Instance.StartUp();
        Wrenly.Engine.Diagnostics.Log.Enabled = Log;
        if (isSDK) Wrenly.Engine.Diagnostics.Log.Error("{0}", Bridges.SDKInterface.Instance);
    }

    protected override void LateUpdate() => DoAllClickProcInFrame?.Invoke();
}
