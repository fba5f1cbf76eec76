using Wrenly.Engine.UI;

namespace Wrenly.Host.LuaBridge;

/// <summary>
/// Long presses on its object, per pointer: a pointer held for <see cref="deltaTime"/> seconds starts a long press
/// at the next fixed step (Lua <see cref="luaModel"/>.<see cref="OnPressStartToLua"/>(object)); its release or
/// leaving the object ends it (<see cref="OnPressEndToLua"/>(object)). A shorter press calls nothing.
/// </summary>
public sealed class PInputPressToLua : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public string luaModel = "";
    public string OnPressStartToLua = "";
    public string OnPressEndToLua = "";
    public float deltaTime = 0.18f;
    /// <summary>Pointer id → game time it went down, until its long press starts.</summary>
    public Dictionary<int, double> kvTounchTime = [];
    /// <summary>Pointer id → that same time, for pointers whose long press has started.</summary>
    public Dictionary<int, double> kvPressTime = [];

    [NotCloned] private readonly List<int> _due = [];

    public void OnPointerDown(PointerEventData eventData)
    {
        // A pointer already remembered keeps its first time.
        kvTounchTime.TryAdd(eventData.pointerId, gameObject.World.Time.Time);
    }

    public void OnPointerUp(PointerEventData eventData) => Release(eventData.pointerId);

    public void OnPointerExit(PointerEventData eventData) => Release(eventData.pointerId);

    private void Release(int id)
    {
        kvTounchTime.Remove(id);
        if (!kvPressTime.Remove(id)) return;
        LuaScripts.For<INamedFunctionScript>(luaModel).Call(OnPressEndToLua, gameObject);
        Log.Info("press_end----------------" + id);
    }

    protected override void FixedUpdate()
    {
        if (string.IsNullOrEmpty(OnPressStartToLua) || kvTounchTime.Count == 0) return;
        var t = gameObject.World.Time;
        // The step reaches this time; a press counts from the frame it came in.
        var now = t.FixedTime + t.FixedDeltaTime;
        _due.Clear();
        foreach (var (id, down) in kvTounchTime)
            if (now - down >= deltaTime - 1e-6) _due.Add(id);
        foreach (var id in _due)
        {
            var down = kvTounchTime[id];
            Log.Info("press_start----------------" + id);
            LuaScripts.For<INamedFunctionScript>(luaModel).Call(OnPressStartToLua, gameObject);
            kvTounchTime.Remove(id);
            kvPressTime[id] = down;
        }
    }
}
