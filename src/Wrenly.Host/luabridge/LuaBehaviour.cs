using Wrenly.Engine.UI;
using Wrenly.Host.Assets;
using Wrenly.Host.Utilities;
using Wrenly.Lua;

namespace Wrenly.Host.LuaBridge;

/// <summary>How a registered click is filtered within one frame.</summary>
public enum ClickType
{
    Single = 0,
    Toggle = 1,
    Multi = 2,
}

/// <summary>A registered click: the Lua function (owned), its type and the last toggle value.</summary>
public sealed class ClickProc(LuaFunction proc, ClickType clickType)
{
    public LuaFunction proc = proc;
    public ClickType clickType = clickType;
    public bool state;
}

/// <summary>Bundle counters that scripts keep through their views.</summary>
public sealed class ResCnts
{
    public int loadingCnt;
    public int unusedCnt;
}

/// <summary>
/// The view of a screen driven by a Lua module: tells the module when it is created and started, and routes
/// button and toggle clicks to the functions the script registered. Clicks are queued during the UI event,
/// filtered so one frame delivers one single click or a group of clicks of one type, and delivered in the late
/// phase of the frame. The module is <see cref="luaModel"/>, or the object's name when none is set (panels).
/// </summary>
public sealed class LuaBehaviour : View
{
    public const string RecordButtonName = "btnRecord";

    public string? luaModel;
    public GameObject[] refObjs = [];

    private readonly List<GameObject> m_buttonsUI = [];

    private static readonly Dictionary<GameObject, ClickProc> _buttons = [];
    private static readonly List<GameObject> _clickedBtns = [];
    private static readonly List<GameObject> _disenabledBtns = [];
    private static bool _enableClick = true;
    private static readonly Dictionary<string, ResCnts> _resGCs = new(StringComparer.Ordinal);

    private ResourceManager? m_ResMgr;
    private ResourceManager? ResMgr => Lookup(ref m_ResMgr, ManagerName.Resource);

    internal string Module => string.IsNullOrEmpty(luaModel) ? gameObject.name : luaModel;

    protected override void Awake()
    {
        m_buttonsUI.Clear();
        gameObject.name = gameObject.name.Replace("(Clone)", "", StringComparison.Ordinal);
        LuaScripts.For<IViewScript>(Module).Awake(gameObject);
    }

    protected override void Start()
    {
        if (refObjs.Length == 0)
        {
            LuaScripts.For<IViewScript>(Module).Start();
            return;
        }
        var list = new object?[refObjs.Length + 2];
        list[0] = refObjs.Length + 1;
        list[1] = gameObject;
        Array.Copy(refObjs, 0, list, 2, refObjs.Length);
        LuaScripts.For<IViewScript>(Module).Start(list);
    }

    // --- registration (called from Lua) -----------------------------------------------------------------

    public void AddClick(GameObject? btn, LuaFunction? luafunc)
    {
        if (btn is null || luafunc is null) return;
        var button = btn.GetComponent<Button>() ?? throw new InvalidOperationException("btn[" + btn.name + "] has no Button");
        m_buttonsUI.Add(btn);
        _buttons.Add(btn, new ClickProc(luafunc, ClickType.Single));
        button.onClick.AddListener(() => OnButtonClick(btn));
    }

    public void AddToggleClick(GameObject? btn, LuaFunction? luafunc)
    {
        if (btn is null || luafunc is null) return;
        var toggle = btn.GetComponent<Toggle>() ?? throw new InvalidOperationException("btn[" + btn.name + "] has no Toggle");
        _buttons.Add(btn, new ClickProc(luafunc, ClickType.Toggle));
        toggle.onValueChanged.AddListener(on => OnToggleChanged(btn, on));
    }

    public void AddMultiClickBtn(GameObject? btn)
    {
        if (btn is null) return;
        if (!_buttons.TryGetValue(btn, out var proc))
            throw new InvalidOperationException("button[" + btn.name + "] AddMultiClickBtn fail, should call AddClick first");
        proc.clickType = ClickType.Multi;
    }

    /// <summary>Forgets the button's registration; its event subscription stays and then reports the missing function.</summary>
    public void RemoveClick(GameObject? btn)
    {
        if (btn is null) return;
        if (_buttons.Remove(btn, out var proc)) proc.proc.Dispose();
        _disenabledBtns.Remove(btn);
        m_buttonsUI.Remove(btn);
    }

    public void ClearClick()
    {
        foreach (var btn in m_buttonsUI)
        {
            if (_buttons.Remove(btn, out var proc)) proc.proc.Dispose();
            _disenabledBtns.Remove(btn);
        }
        m_buttonsUI.Clear();
    }

    public void EnableBtn(GameObject? btn, bool enabled)
    {
        if (btn is null) return;
        if (enabled) _disenabledBtns.Remove(btn);
        else if (!_disenabledBtns.Contains(btn)) _disenabledBtns.Add(btn);
    }

    public bool IsBtnEnabled(GameObject? btn) => btn is null || !_disenabledBtns.Contains(btn);

    public static void EnableClick(bool enable) => _enableClick = enable;

    public void ResLoadingBegin(string abName) => Counters(abName).loadingCnt++;
    public void ResLoadingEnd(string abName) => Counters(abName).loadingCnt--;
    public void ResUnuse(string abName) => Counters(abName).unusedCnt++;

    private static ResCnts Counters(string abName)
    {
        if (!_resGCs.TryGetValue(abName, out var c)) _resGCs[abName] = c = new ResCnts();
        return c;
    }

    /// <summary>For events bound on the template: the module's "OnClick".</summary>
    public void OnClick() => LuaScripts.For<IViewScript>(Module).OnClick();

    public void OnClickEvent(GameObject go) => LuaScripts.For<IViewScript>(Module).OnClick(go);

    // --- the queue --------------------------------------------------------------------------------------

    private static void OnButtonClick(GameObject btn)
    {
        if (!_enableClick) return;
        if (!_buttons.TryGetValue(btn, out var proc)) throw new InvalidOperationException("btn[" + btn.name + "] click func not found");
        if (_disenabledBtns.Contains(btn)) return;
        foreach (var queued in _clickedBtns)
        {
            if (!_buttons.TryGetValue(queued, out var q)) continue;
            if (q.clickType != proc.clickType || (q.clickType == ClickType.Single && proc.clickType == ClickType.Single)) return;
        }
        _clickedBtns.Add(btn);
    }

    private static void OnToggleChanged(GameObject toggle, bool on)
    {
        if (!_enableClick) return;
        if (!_buttons.TryGetValue(toggle, out var proc)) throw new InvalidOperationException("btn[" + toggle.name + "] click func not found");
        proc.state = on;
        if (_disenabledBtns.Contains(toggle)) return;
        foreach (var queued in _clickedBtns)
            if (_buttons.TryGetValue(queued, out var q) && q.clickType != proc.clickType) return;
        _clickedBtns.Add(toggle);
    }

    /// <summary>Delivers the clicks queued this frame, the last queued first; called by Main in the late phase.</summary>
    public static void DoAllClickProcInFrame()
    {
        if (_clickedBtns.Count == 0) return;
        var clicked = _clickedBtns.ToArray();
        _clickedBtns.Clear();
        if (!_enableClick) return;
        for (var i = clicked.Length - 1; i >= 0; i--)
        {
            var btn = clicked[i];
            if (!_buttons.TryGetValue(btn, out var proc) || !proc.proc.IsAlive) continue;
            try
            {
                if (proc.clickType == ClickType.Toggle) proc.proc.Invoke(btn, proc.state);
                else proc.proc.Invoke(btn);
                if (btn.name != RecordButtonName) LuaScripts.UIManager.BtnPlayEffect();
            }
            catch (LuaException e)
            {
                // One failing handler must not keep the other clicks of the frame from their handlers.
                Log.Error("click on {0} failed: {1}", btn.name, e.Message);
            }
        }
    }

    protected override void OnDestroy()
    {
        ClearClick();
        var resMgr = ResMgr;
        var released = new List<string>();
        foreach (var (abName, cnt) in _resGCs)
        {
            if (cnt.loadingCnt > 0 || cnt.unusedCnt < 1) continue;
            for (var i = 0; i < cnt.unusedCnt; i++) resMgr?.UnloadAssetBundle(abName, 1);
            cnt.unusedCnt = 0;
            released.Add(abName);
        }
        foreach (var abName in released) _resGCs.Remove(abName);

        var objName = gameObject.name;
        if (objName.Contains("panel", StringComparison.Ordinal))
            resMgr?.UnloadAssetBundle(objName.ToLowerInvariant().Replace("panel", "", StringComparison.Ordinal) + AppConst.ExtName, 1);
        Util.ClearMemory();
        Log.Info("~" + objName + " was destroy!");
    }

    /// <summary>The shared registrations, for tests and for a new start in the same process.</summary>
    internal static void ResetShared()
    {
        foreach (var p in _buttons.Values) p.proc.Dispose();
        _buttons.Clear();
        _clickedBtns.Clear();
        _disenabledBtns.Clear();
        _resGCs.Clear();
        _enableClick = true;
    }

    internal static int QueuedClicks => _clickedBtns.Count;
    internal static ResCnts? CountersOf(string abName) => _resGCs.GetValueOrDefault(abName);
}
