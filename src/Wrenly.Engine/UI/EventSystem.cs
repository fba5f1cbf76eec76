/*
 * Each Process call syncs the canvases, raycasts once at the pointer, and feeds that one hit
 * through hover, press and release, drag, and finally scroll. The stages communicate through a
 * single PointerEventData, which also carries press, drag and hover state from one call to the
 * next, so their order matters. Raycast and RaycastAll share the recursive walk in HitIn, which
 * either stops at the first hit or collects them all.
 */
using System.Numerics;

namespace Wrenly.Engine.UI;

/// <summary>
/// Turns the frame's pointer input (mouse button 0, position, wheel) into UI events. The target is the
/// topmost raycast graphic under the pointer: canvases by sorting order, and within a canvas the one drawn
/// last. Each event goes to the first object up the parents of the hit that handles it. A press that moves
/// more than <see cref="pixelDragThreshold"/> pixels becomes a drag, and then no click follows; a click
/// needs the release over the object that took the press.
/// </summary>
public sealed class EventSystem
{
    private const float DoubleClickSeconds = 0.3f;

    /// <summary>
    /// One instance is reused for every event and returned by currentPointer, so a handler that
    /// keeps a reference sees later values, not those of its own event.
    /// </summary>
    private readonly PointerEventData _pointer = new();
    private readonly List<GameObject> _scratch = [];
    private Vector2 _lastPosition;
    private bool _hasLastPosition;

    internal EventSystem(World world) => World = world;

    internal World World { get; }

    /// <summary>The event system of the engine running on this thread.</summary>
    public static EventSystem? current => World.CurrentOrNull?.Events;

    /// <summary>Switched off, no pointer events are sent (input still reaches scripts).</summary>
    public bool enabled { get; set; } = true;

    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>The pointer's state as of this frame.</summary>
    public PointerEventData currentPointer => _pointer;

    public bool IsPointerOverGameObject() => _pointer.pointerCurrentRaycast.isValid;

    internal void Process()
    {
        // Runs even when events are switched off, so canvases still follow the screen, and before
        // the raycast, so hits are tested against current sizes.
        World.UIRenderer.SyncCanvases();
        if (!enabled) return;

        var input = World.Input;
        var data = _pointer;
        var pos = input.mousePosition;
        // The first call has no earlier position to compare with, so it reports no movement
        // instead of a jump from the origin.
        data.delta = _hasLastPosition ? pos - _lastPosition : Vector2.Zero;
        _lastPosition = pos;
        _hasLastPosition = true;
        data.position = pos;
        data.scrollDelta = input.mouseScrollDelta;
        data.button = InputButton.Left;

        var hit = Raycast(pos);
        data.pointerCurrentRaycast = hit;
        var over = hit.gameObject;

        // Enter comes before a press at the same spot: a tap on a touch screen arrives without hovering first.
        ProcessMove(data, over);
        ProcessPress(data, over, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0));
        ProcessDrag(data);
        if (data.IsScrolling()) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.scrollHandler);
    }

    private void ProcessPress(PointerEventData data, GameObject? over, bool pressed, bool released)
    {
        if (pressed)
        {
            // Press is handled before release, so a button that goes down and up within one frame
            // still completes a click.
            data.eligibleForClick = true;
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;

            // If nothing up the hierarchy handles pointer-down, the nearest click handler is
            // recorded as pressed instead, so an object that handles only clicks can still receive
            // one.
            var press = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                        ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            var now = (float)World.Time.UnscaledTime;
            // The gap is measured from press to press on the same object: presses at 1.00, 1.20
            // and 1.45 s count 1, 2, 3, while a gap of 0.3 s or more starts again at 1.
            if (press is not null && ReferenceEquals(press, _lastPress) && now - data.clickTime < DoubleClickSeconds)
                data.clickCount++;
            else
                data.clickCount = 1;
            data.clickTime = now;
            _lastPress = press;

            data.pointerPress = press;
            data.rawPointerPress = over;
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }

        if (released)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // The click handler found under the pointer at release must be the very object
            // recorded at press. A drop is sent only when no click was, and goes to whatever lies
            // under the pointer, not to the dragged object.
            if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickTarget) && data.eligibleForClick)
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
            else if (data.pointerDrag is not null && data.dragging)
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);

            // Press state is cleared before end-drag is sent, but dragging and pointerDrag stay
            // set until that handler has returned.
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
            if (data.pointerDrag is not null && data.dragging)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            data.dragging = false;
            data.pointerDrag = null;
        }
    }

    /// <summary>
    /// Outlives the release, which clears pointerPress, so that the next press can be compared with
    /// this one for the click count.
    /// </summary>
    private GameObject? _lastPress;

    private void ProcessDrag(PointerEventData data)
    {
        // A release earlier in the same call has already cleared pointerDrag, so no drag event can
        // follow end-drag.
        if (data.pointerDrag is null || !data.IsPointerMoving()) return;
        if (!data.dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        // An object that took both the press and the drag keeps its press and gets pointer-up at
        // release instead.
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            // The press turned into a drag of something else: the pressed widget lets go without a click.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Compares squared lengths, and reaching the threshold is enough: with 10 pixels, a move of
    /// (6, 8) gives 36 + 64 = 100 and starts the drag.
    /// </summary>
    private bool ShouldStartDrag(PointerEventData data) =>
        !data.useDragThreshold || (data.pressPosition - data.position).LengthSquared() >= (float)pixelDragThreshold * pixelDragThreshold;

    /// <summary>Exit for the objects left (deepest first), enter for the objects reached, up to the common parent.</summary>
    private void ProcessMove(PointerEventData data, GameObject? newEnter)
    {
        var hovered = data.hovered;
        if (newEnter is null || data.pointerEnter is null)
        {
            // Iterates over a copy because hovered is emptied before the exit handlers run. With
            // no new target the work ends here; with no previous one it goes on to the enter
            // events below.
            _scratch.Clear();
            _scratch.AddRange(hovered);
            hovered.Clear();
            foreach (var h in _scratch) ExecuteEvents.Execute(h, data, ExecuteEvents.pointerExitHandler);
            if (newEnter is null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.pointerEnter, newEnter)) return;

        // The shared ancestor and everything above it stay hovered and get neither event. Moving
        // from A/B/C to A/D sends exit to C and B, then enter to D; moving from a parent to its
        // child sends no exit at all.
        var common = CommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter is not null)
        {
            for (var t = data.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (common is not null && ReferenceEquals(common.transform, t)) break;
                hovered.Remove(t.gameObject);
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
            }
        }
        // Updated between the two loops, so exit handlers still see the old target and enter
        // handlers the new one.
        data.pointerEnter = newEnter;
        for (var t = newEnter.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent)
        {
            hovered.Add(t.gameObject);
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        // Climbs from a's own transform, so the first match is the deepest shared one, and it can
        // be a or b itself.
        for (var t = a.transform; t is not null; t = t.parent)
            for (var u = b.transform; u is not null; u = u.parent)
                if (ReferenceEquals(t, u)) return t.gameObject;
        return null;
    }

    // --- raycasting -------------------------------------------------------------------------------

    /// <summary>The topmost raycast target under a screen point.</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        var canvases = World.UIRenderer.SortedCanvases;
        // Walks backwards because the list is in drawing order, which puts the topmost canvas
        // last.
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled) continue;
            var g = HitIn(c.transform, screenPoint, false, null);
            if (g is not null) return new RaycastResult(g.gameObject, g, screenPoint);
        }
        return default;
    }

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> into)
    {
        into.Clear();
        var canvases = World.UIRenderer.SortedCanvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            // With a list passed in, HitIn adds its hits there and returns null, so the walk
            // covers the whole canvas.
            if (c.isActiveAndEnabled) HitIn(c.transform, screenPoint, false, into);
        }
    }

    /// <summary>
    /// Depth-first search from front to back. Returning null early for an inactive object, a
    /// disabled canvas or a point outside a mask drops the whole subtree, while blocked only mutes
    /// graphics and is handed down by value, so siblings do not affect each other.
    /// </summary>
    private static Graphic? HitIn(Transform t, Vector2 p, bool blocked, List<RaycastResult>? all)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return null;
        var comps = go._components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.enabled && !g.IsDestroyed:
                    // A group that ignores its parents replaces the inherited state, so it can
                    // make its subtree hittable again under a blocking parent; other groups can
                    // only add blocking.
                    if (g.ignoreParentGroups) blocked = !g.blocksRaycasts;
                    else if (!g.blocksRaycasts) blocked = true;
                    break;
                case RectMask2D m when m.enabled && !m.IsDestroyed:
                    if (!m.canvasRect.Contains(p)) return null;
                    break;
                case Canvas c when !c.enabled:
                    return null;
            }
        }
        // Children are tested before the object's own graphics, and last to first, because later
        // ones are drawn on top.
        var children = t._children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitIn(children[i], p, blocked, all);
            if (hit is not null) return hit;
        }
        // Checked only after the children, since a group further down may have lifted the block
        // for its own subtree.
        if (blocked) return null;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic gr || !gr.enabled || !gr.raycastTarget || gr.IsDestroyed) continue;
            if (!gr.Raycast(p)) continue;
            if (all is null) return gr;
            all.Add(new RaycastResult(go, gr, p));
        }
        return null;
    }
}
