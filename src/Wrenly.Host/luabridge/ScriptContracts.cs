using Wrenly.Engine.Audio;
using Wrenly.Engine.UI;
using Wrenly.Engine.Video;

namespace Wrenly.Host.LuaBridge;

// The host's calls into the scripts, one interface per Lua module. Method names are the Lua function names;
// the arguments are what reaches Lua, in order. Results of these calls are not used.

/// <summary>The start-up calls into the scripts' Game module.</summary>
[LuaModule("Game")]
public interface IGameScript
{
    void OnInit();
    void SetRecorderRoot(Transform? recorder);
}

/// <summary>The scene roots and audio players handed over at start-up, and the shared button sounds.</summary>
[LuaModule("UIManager")]
public interface IUIManagerScript
{
    void SetUIRoot(Transform? uiRoot);
    void SetSceneRoot(GameObject? sceneRoot);
    void SetBgmAudio(AudioSource? bgmAudio);
    void SetSoundAudio(AudioSource? soundAudio);
    void SetMouseEnterAudio(AudioSource? mouseEnterAudio);
    void Init();

    /// <summary>After a registered click function ran (not for the record button).</summary>
    void BtnPlayEffect();

    /// <summary>When the pointer enters a button given a mouse-enter sound.</summary>
    void BtnMouseEnterPlayEffect();

    /// <summary>Opens a screen of the app by its panel name (the layout tour walks them this way).</summary>
    void Open(string panel);

    /// <summary>Leaves the open screen for the one it came from.</summary>
    void Back();
}

/// <summary>The native layer's events and the recorder's results.</summary>
[LuaModule("luaSDKInterface")]
public interface ISdkScript
{
    void OnInit(string channel);
    void SetTraditionalChinese(bool flag);
    void OnStopRecord(string refText, string wavPath, bool isWord, string coreType);
    void OnRecordResult(string resultJson);
    void OnRecordError(string resultJson);
    void OnLoginSuc(string jsonData);
    void ChangeAdultState(string jsonData);
}

/// <summary>The Network module's calls made outside the session: socket events and the native log-out.</summary>
[LuaModule("Network")]
public interface INetworkEventsScript
{
    void OnSocket(int key, object? value);
    void Logout();
    void GameReSet();
}

/// <summary>Progress of a directory download started by the scripts.</summary>
[LuaModule("UpdateNetDirectory")]
public interface IUpdateNetDirectoryScript
{
    void OnAllStart(int fileCount);
    void OnProgress(string progress);
    void OnDownload(string message);
    void OnFail(string manifestUrl);
    void OnAllComplete();
}

/// <summary>The web-view panel: messages from the page.</summary>
[LuaModule("UIWebViewPanel")]
public interface IWebViewPanelScript
{
    void OnVideoFinished();
    void OnPageBack();
}

/// <summary>The simple video player's panel.</summary>
[LuaModule("UIPlayVideoPanel")]
public interface IPlayVideoPanelScript
{
    void OnVideoPlayerPrepared(string? url, int width);
}

/// <summary>The pause and resume of the battle skills screen.</summary>
[LuaModule("UIBattleSkill")]
public interface IBattleSkillScript
{
    void OnPause();
    void OnResume();
}

/// <summary>A screen's module (the view's luaModel, else its object's name): life cycle and clicks.</summary>
[LuaModule(LuaModuleAttribute.ByData, Owner = "LuaBehaviour.luaModel")]
public interface IViewScript
{
    void Awake(GameObject view);
    void Start();

    /// <summary>With reference objects: one array (count + 1, the view's object, then the objects).</summary>
    void Start(object?[] refs);

    void OnClick();
    void OnClick(GameObject button);
}

/// <summary>A pooled list's module: fill the item shown at an index.</summary>
[LuaModule(LuaModuleAttribute.ByData, Owner = "ScrollIndexCallback.luaModel")]
public interface IPooledListScript
{
    void InitItem(GameObject item, int index);
}

/// <summary>A centring list's module; list is the list's name.</summary>
[LuaModule(LuaModuleAttribute.ByData, Owner = "ScrollRectCenterProxy.luaModel")]
public interface ICentringListScript
{
    void OnUpdateItem(string list, GameObject item, float closeness);
    void OnCenterItem(string list, int dataIndex);
    void CheckUpdateItem(string list);
}

/// <summary>A drag forwarder's module.</summary>
[LuaModule(LuaModuleAttribute.ByData, Owner = "PScrollResToLua.luaModule")]
public interface IDragScript
{
    void OnBeginDrag(PointerEventData eventData);
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>An animation-event receiver's module.</summary>
[LuaModule(LuaModuleAttribute.ByData, Owner = "AnimEventReceiver.luaModel")]
public interface IAnimEventScript
{
    void OnAnimEvent(GameObject target, string clipName, string parameter);
}

/// <summary>A video controller's module: seek-slider drags and the full player's events.</summary>
[LuaModule(LuaModuleAttribute.ByData, Owner = "VideoControllerBridge.luaModel")]
public interface IVideoControllerScript
{
    void OnVideoSeekSlider();
    void OnVideoEvent(MediaPlayer player, int eventKind, int errorCode);
}

/// <summary>The module told when a media player finished playing.</summary>
[LuaModule(LuaModuleAttribute.ByData, Owner = "VideoEndEvent.LuaName")]
public interface IVideoEndScript
{
    void FinishedPlaying();
}

/// <summary>
/// A function whose module and name are both fields of a scene component (press, pointer, animation-event,
/// state-exit, focus and collision forwarders).
/// </summary>
[LuaModule(LuaModuleAttribute.ByData, Owner = "the forwarders' function fields")]
public interface INamedFunctionScript
{
    object?[]? Call(string function, params object?[] args);
}
