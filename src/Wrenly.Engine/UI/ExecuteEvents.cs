using Wrenly.Engine.Diagnostics;

namespace Wrenly.Engine.UI;

/// <summary>Sends an event to the handlers of one object, or to the first object up the parents that has one.</summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnterHandler = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> pointerExitHandler = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDownHandler = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUpHandler = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClickHandler = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> initializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> beginDragHandler = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> dragHandler = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> endDragHandler = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IDropHandler, PointerEventData> dropHandler = static (h, e) => h.OnDrop(e);
    public static readonly Action<IScrollHandler, PointerEventData> scrollHandler = static (h, e) => h.OnScroll(e);

    /// <summary>Whether the object has a live handler of this kind (a disabled behaviour does not count).</summary>
    public static bool CanHandle<T>(GameObject go) where T : class
    {
        var list = go._components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T && IsLive(list[i])) return true;
        return false;
    }

    /// <summary>Calls every live handler of this kind on the object; true if there was one.</summary>
    public static bool Execute<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (go is null || go.IsDestroyed) return false;
        var list = go._components;
        var any = false;
        // Handlers may add or remove components: walk by index and re-check the count.
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not T h || !IsLive(list[i])) continue;
            any = true;
            data.Reset();
            try { call(h, data); }
            catch (Exception e)
            {
                Log.Error("{0} of {1} failed: {2}", typeof(T).Name, SafePath(go), e.Message);
                Log.Exception(e);
            }
        }
        return any;
    }

    /// <summary>The object itself or its nearest parent that handles this kind of event.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Sends to the first handler up the parents; answers the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = GetEventHandler<T>(go);
        if (target is null) return null;
        Execute(target, data, call);
        return target;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    private static string SafePath(GameObject go)
    {
        try { return go.transform.GetPath(); } catch (InvalidOperationException) { return go.name; }
    }
}
