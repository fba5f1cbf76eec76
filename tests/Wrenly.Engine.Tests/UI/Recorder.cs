/*
 * Test behaviours that write down which pointer events reach them, as "name.Event" lines in a list
 * a test can compare. Which handler interfaces a class implements decides which events it can
 * take, so the three classes differ in that set: all pointer events, clicks alone, or drags alone.
 */
using Wrenly.Engine.UI;

namespace Wrenly.Engine.Tests.UI;

/// <summary>Takes every pointer event and writes "name.Event" into a shared journal.</summary>
public class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// The field can be replaced, so a test may give several recorders one list and see the order
    /// of events across objects. Until then each recorder has a list of its own.
    /// </summary>
    public List<string> Journal = [];

    /// <summary>
    /// The object's name is read when the event arrives, so objects sharing a journal need
    /// different names to be told apart.
    /// </summary>
    private void Note(string what) => Journal.Add($"{name}.{what}");
    public void OnPointerEnter(PointerEventData e) => Note("Enter");
    public void OnPointerExit(PointerEventData e) => Note("Exit");
    public void OnPointerDown(PointerEventData e) => Note("Down");
    public void OnPointerUp(PointerEventData e) => Note("Up");
    public void OnPointerClick(PointerEventData e) => Note("Click");
    public void OnInitializePotentialDrag(PointerEventData e) => Note("InitDrag");
    public void OnBeginDrag(PointerEventData e) => Note("BeginDrag");
    public void OnDrag(PointerEventData e) => Note("Drag");
    public void OnEndDrag(PointerEventData e) => Note("EndDrag");
    public void OnDrop(PointerEventData e) => Note("Drop");
    public void OnScroll(PointerEventData e) => Note("Scroll");
}

/// <summary>Only clicks, so that it does not swallow drags or presses.</summary>
public class ClickRecorder : Behaviour, IPointerClickHandler
{
    /// <summary>
    /// Assign the same list as other recorders to compare the order of clicks with their events.
    /// </summary>
    public List<string> Journal = [];
    public void OnPointerClick(PointerEventData e) => Journal.Add($"{name}.Click");
}

/// <summary>Only drags (like a scroll view): presses and clicks go to what lies inside it.</summary>
public class DragRecorder : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Replaceable like the other journals; sharing one shows whether a drag began before or after
    /// an event on an inner object.
    /// </summary>
    public List<string> Journal = [];
    private void Note(string what) => Journal.Add($"{name}.{what}");
    public void OnInitializePotentialDrag(PointerEventData e) => Note("InitDrag");
    public void OnBeginDrag(PointerEventData e) => Note("BeginDrag");
    public void OnDrag(PointerEventData e) => Note("Drag");
    public void OnEndDrag(PointerEventData e) => Note("EndDrag");
}
