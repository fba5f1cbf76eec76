using Wrenly.Engine.UI;

namespace Wrenly.Host.LuaBridge;

/// <summary>
/// Forwards the pointer events of its object to the Lua module <see cref="luaModel"/>, each to the function
/// named by its own field; an empty name drops the event. Pointer down and up also report as "button" events
/// (only the object). Move, submit and cancel come from keyboard navigation and are called by whoever has it.
/// </summary>
public sealed class PEventTriggerToLua : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public string luaModel = "";
    public string onPointerEnterToLua = "";
    public string onPointerExitToLua = "";
    public string onPointerDownToLua = "";
    public string onPointerUpToLua = "";
    public string onButtonDownToLua = "";
    public string onButtonUpToLua = "";
    public string onPointerClickToLua = "";
    public string onBeginDragToLua = "";
    public string onDragToLua = "";
    public string onEndDragToLua = "";
    /// <summary>Carried by the screens' data; drops are not forwarded.</summary>
    public string onDropToLua = "";
    public string onScrollToLua = "";
    public string onMoveToLua = "";
    public string onSubmitToLua = "";
    public string onCancelToLua = "";

    private void Call(string func, params object?[] args)
    {
        if (string.IsNullOrEmpty(func)) return;
        LuaScripts.For<INamedFunctionScript>(luaModel).Call(func, args);
    }

    public void ResPointerEnterToLua(PointerEventData eventData) => Call(onPointerEnterToLua, eventData);
    public void ResPointerExitToLua(PointerEventData eventData) => Call(onPointerExitToLua, eventData);
    public void ResPointerClickToLua(PointerEventData eventData) => Call(onPointerClickToLua, eventData);
    public void ResBeginDragToLua(PointerEventData eventData) => Call(onBeginDragToLua, eventData);
    public void ResScrollToLua(PointerEventData eventData) => Call(onScrollToLua, eventData);
    public void ResMoveToLua(object eventData) => Call(onMoveToLua, eventData);
    public void ResSubmitToLua(object eventData) => Call(onSubmitToLua, eventData);
    public void ResCancelToLua(object eventData) => Call(onCancelToLua, eventData);
    public void ResPointerDownToLua(PointerEventData eventData) => Call(onPointerDownToLua, eventData, gameObject);
    public void ResPointerUpToLua(PointerEventData eventData) => Call(onPointerUpToLua, eventData, gameObject);
    public void ResDragToLua(PointerEventData eventData) => Call(onDragToLua, eventData, gameObject);
    public void ResEndDragToLua(PointerEventData eventData) => Call(onEndDragToLua, eventData, gameObject);
    public void ResButtonDownToLua() => Call(onButtonDownToLua, gameObject);
    public void ResButtonUpToLua() => Call(onButtonUpToLua, gameObject);

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => ResPointerEnterToLua(eventData);
    void IPointerExitHandler.OnPointerExit(PointerEventData eventData) => ResPointerExitToLua(eventData);
    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => ResPointerClickToLua(eventData);
    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData) => ResBeginDragToLua(eventData);
    void IDragHandler.OnDrag(PointerEventData eventData) => ResDragToLua(eventData);
    void IEndDragHandler.OnEndDrag(PointerEventData eventData) => ResEndDragToLua(eventData);
    void IScrollHandler.OnScroll(PointerEventData eventData) => ResScrollToLua(eventData);

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        ResPointerDownToLua(eventData);
        ResButtonDownToLua();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        ResPointerUpToLua(eventData);
        ResButtonUpToLua();
    }
}

/// <summary>Tells the Lua module <see cref="luaModule"/> ("OnBeginDrag" / "OnEndDrag") when a drag on the object begins and ends.</summary>
public sealed class PScrollResToLua : Behaviour, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    public string luaModule = "";

    public void OnBeginDrag(PointerEventData eventData) => LuaScripts.For<IDragScript>(luaModule).OnBeginDrag(eventData);
    public void OnEndDrag(PointerEventData eventData) => LuaScripts.For<IDragScript>(luaModule).OnEndDrag(eventData);

    // Taking drag steps keeps the drag on this object; the steps themselves are not forwarded.
    public void OnDrag(PointerEventData eventData) { }
}
