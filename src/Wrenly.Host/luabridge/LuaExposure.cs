/*
 * Builds the set of .NET types that Lua code can name in a VM. LuaManager.Awake calls RegisterAll
 * on each new VM before InitStart runs Main.lua, so the types are in place when the first script
 * line executes. RegisterAll first hides a few host-owned properties, then registers types in
 * groups, either under a named table or with null for no table. UtilExposure and UIExposure do
 * their share on the same VM in between. The shared Extra list is read last, so whatever belongs
 * in it must be added before the VM is created.
 */
using System.Numerics;
using Wrenly.Engine.Audio;
using Wrenly.Engine.Rendering;
using Wrenly.Engine.UI;
using Wrenly.Host.Assets;
using Wrenly.Host.Download;
using Wrenly.Host.Net;
using Wrenly.Host.Records;
using Wrenly.Host.Utilities;
using Wrenly.Lua;
using Wrenly.Lua.Binding;

namespace Wrenly.Host.LuaBridge;

/// <summary>The host and engine classes the scripts reach, and the tables they live in.</summary>
public static class LuaExposure
{
    /// <summary>
    /// Table names are part of what scripts write to reach a type, so changing either constant also
    /// means changing the scripts that use it.
    /// </summary>
    public const string LuaFramework = "LuaFramework";
    public const string UCharts = "UCharts";

    /// <summary>Types that other folders add (charts, views, bridges) register themselves here.</summary>
    public static readonly List<(Type Type, string? Table)> Extra = [];

    /// <summary>
    /// Needs an open VM. The hide calls receive only a property and no VM, while the registrations
    /// below act on the given VM and must be repeated for each new one.
    /// </summary>
    public static void RegisterAll(LuaState lua)
    {
        // engine settings and hooks that the host sets up; the scripts have no business changing them
        LuaMembers.Hide(typeof(Wrenly.Engine.Web.WebRequest).GetProperty(nameof(Wrenly.Engine.Web.WebRequest.DefaultMaxBytes))!);
        // GetProperty finds public properties only and returns null otherwise. The nameof keeps a
        // rename in step, but making one of these properties non-public would pass null to Hide,
        // because the exclamation mark only quiets the compiler.
        LuaMembers.Hide(typeof(Wrenly.Engine.Web.DownloadHandlerAssetBundle).GetProperty(nameof(Wrenly.Engine.Web.DownloadHandlerAssetBundle.Loader))!);
        LuaMembers.Hide(typeof(Text).GetProperty(nameof(Text.DefaultFont))!);
        LuaMembers.Hide(typeof(Wrenly.Engine.Diagnostics.Log).GetProperty(nameof(Wrenly.Engine.Diagnostics.Log.Enabled))!);

        // Util is listed here and again in the next group, so it is registered both under
        // LuaFramework and without a table. Removing one entry takes away only that way of
        // reaching it.
        lua.RegisterTypes(LuaFramework,
            typeof(AppConst), typeof(ByteBuffer), typeof(GameManager), typeof(LuaHelper), typeof(LuaManager),
            typeof(NetworkManager), typeof(PanelManager), typeof(ResourceManager), typeof(SoundManager),
            typeof(ThreadManager), typeof(TimerManager), typeof(Util));

        // Null means no table name, so these types do not sit under LuaFramework. A type added
        // here should not share its short name with another type registered without a table.
        lua.RegisterTypes(null,
            typeof(Base), typeof(Manager), typeof(View), typeof(JDBStat), typeof(UserActionLogWriter),
            typeof(Tool), typeof(Util), typeof(LuaByteBuffer), typeof(LuaProto), typeof(TimerInfo), typeof(Prefabs),
            typeof(Bridges.SDKInterface), typeof(Bridges.SDKAndroidInterface), typeof(Bridges.SDKIOSInterface),
            typeof(Bridges.HitAudio), typeof(Bridges.AndroidPermissionsManager), typeof(Bridges.AndroidPermissionCallback),
            typeof(Bridges.VideoControllerBridge), typeof(Bridges.VideoPlayerBridge), typeof(Bridges.VideoEndEvent), typeof(Bridges.AudioEvent),
            typeof(Wrenly.Engine.Video.MediaPlayer), typeof(Wrenly.Engine.Video.MediaDisplay), typeof(Wrenly.Engine.Video.VideoPlayer),
            typeof(Wrenly.Engine.Video.MediaEventType), typeof(Wrenly.Engine.Video.MediaErrorCode), typeof(PointerPressEvents),
            typeof(Reading.KSCReader), typeof(Reading.ReadMode),
            typeof(Voice.MicroPhoneManager), typeof(Voice.Waveform), typeof(Voice.CountdownRing));
        lua.RegisterTypes(null, typeof(Bridges.WebViewBridge), typeof(Voice.TestH5), typeof(Wrenly.Engine.WebView.WebView), typeof(Wrenly.Engine.WebView.WebViewEdge), typeof(Wrenly.Engine.WebView.WebViewMessage));
        UtilExposure.Register(lua);

        // Engine classes the scripts use directly.
        lua.RegisterTypes(null,
            typeof(GameObject), typeof(Transform), typeof(RectTransform), typeof(Component), typeof(Behaviour),
            typeof(EngineObject), typeof(World), typeof(Screen),
            typeof(Text), typeof(Image), typeof(RawImage), typeof(Button), typeof(Toggle), typeof(ToggleGroup),
            typeof(Slider), typeof(ScrollRect), typeof(Canvas), typeof(CanvasGroup), typeof(Graphic),
            typeof(LayoutElement), typeof(VerticalLayoutGroup), typeof(HorizontalLayoutGroup), typeof(ContentSizeFitter),
            typeof(UIEvent), typeof(UIEvent<bool>), typeof(UIEvent<float>), typeof(UIEvent<Vector2>),
            typeof(Camera), typeof(AudioSource), typeof(AudioClip), typeof(AudioListener), typeof(Texture2D), typeof(Color), typeof(Color32),
            typeof(Wrenly.Engine.Time.GameTime),
            typeof(Vector2), typeof(Vector3), typeof(TextAnchor), typeof(ImageType),
            typeof(Wrenly.Engine.Web.WebRequest), typeof(Wrenly.Engine.Web.DownloadHandler), typeof(Wrenly.Engine.Web.DownloadHandlerBuffer),
            typeof(Wrenly.Engine.Web.DownloadHandlerFile), typeof(Wrenly.Engine.Web.DownloadHandlerTexture),
            typeof(Wrenly.Engine.Web.DownloadHandlerAudioClip), typeof(Wrenly.Engine.Web.DownloadHandlerAssetBundle),
            typeof(Wrenly.Engine.Web.WebRequestResult), typeof(FileCache.ImageResolutionLevel), typeof(FileCache.RemoteFileCacheMgr));
        // The third argument registers the engine's Log class as HostLog instead of under its own
        // short name. Its Enabled property is among those hidden at the top.
        lua.RegisterType(typeof(Wrenly.Engine.Diagnostics.Log), null, "HostLog");
        UI.UIExposure.Register(lua);

        // The chart classes go under UCharts together with the data node and indicator types,
        // while the text and height helpers after them get no table.
        lua.RegisterTypes(UCharts,
            typeof(UI.ChartBase), typeof(UI.RingChart), typeof(UI.PieChart), typeof(UI.HalfPieChart), typeof(UI.RadarChart),
            typeof(UI.BarChart), typeof(UI.PieChartDataNode), typeof(UI.RadarChartIndicator));
        lua.RegisterTypes(null, typeof(UI.TypewriterEffect), typeof(UI.TextAdapter), typeof(UI.HeightAdapter));

        lua.RegisterTypes(null, typeof(Platform.DevOverlay));

        // Each entry brings its own table, or null for none. The list is read once per VM, so a
        // later addition reaches only VMs created afterwards. Registering a type must not add to
        // Extra, since changing a List during foreach throws.
        foreach (var (type, table) in Extra) lua.RegisterType(type, table);
    }
}
