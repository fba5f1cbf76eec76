using System.Numerics;
using Wrenly.Engine.UI;
using Wrenly.Lua;

namespace Wrenly.Host.UI.Effects;

/// <summary>
/// Drags a rectangle inside its parent: the target keeps its offset from the pointer, measured in
/// <see cref="parentRectTransform"/>'s space, and comes to the front when pressed.
/// </summary>
public sealed class DragBase : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    public Vector2 Local_Pointer_Position;
    public Vector3 Panel_Local_Position;
    public RectTransform? targetObject;
    public RectTransform? parentRectTransform;
    public RectTransform? targetRectTransform;

    private RectTransform? Target => targetObject ??= rectTransform;
    private RectTransform? Parent => parentRectTransform ??= Target?.parent as RectTransform;

    public void OnPointerDown(PointerEventData eventData)
    {
        var target = Target;
        var parent = Parent;
        if (target is null || parent is null) return;
        Panel_Local_Position = target.localPosition;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, eventData.position, null, out Local_Pointer_Position);
        target.SetAsLastSibling();
    }

    // Beginning is part of the press; taking it keeps the drag on this object.
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        var target = Target;
        var parent = Parent;
        if (target is null || parent is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, eventData.position, null, out var now)) return;
        var moved = now - Local_Pointer_Position;
        target.localPosition = Panel_Local_Position + new Vector3(moved, 0);
    }
}

/// <summary>
/// Reports the drags of its object to three Lua functions: begin and each step with (object, pointer in the
/// parent's space), the end with (object, the object under the pointer at release). A missing handle drops its event.
/// </summary>
public sealed class DragHelper : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public LuaFunction? onDragBegin;
    public LuaFunction? onDrag;
    public LuaFunction? onDragEnd;

    public void SetOnEventCall(LuaFunction? onDragBegin, LuaFunction? onDrag, LuaFunction? onDragEnd)
    {
        this.onDragBegin = onDragBegin;
        this.onDrag = onDrag;
        this.onDragEnd = onDragEnd;
    }

    public void OnBeginDrag(PointerEventData eventData) => Step(onDragBegin, eventData);

    public void OnDrag(PointerEventData eventData) => Step(onDrag, eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        if (onDragEnd is not { IsAlive: true }) return;
        onDragEnd.Call(gameObject, eventData.pointerCurrentRaycast.gameObject);
    }

    private void Step(LuaFunction? handle, PointerEventData eventData)
    {
        if (handle is not { IsAlive: true }) return;
        var parent = transform.parent as RectTransform;
        var local = Vector2.Zero;
        if (parent is not null) RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, eventData.position, null, out local);
        handle.Call(gameObject, local);
    }
}
