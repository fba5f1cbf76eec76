namespace Wrenly.Engine.UI;

/// <summary>Tells listeners when its object is pressed and released (a slider's thumb being grabbed and let go).</summary>
public sealed class PointerPressEvents : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public UIEvent onPointerDown { get; } = new();
    public UIEvent onPointerUp { get; } = new();

    public void OnPointerDown(PointerEventData eventData) => onPointerDown.Invoke();
    public void OnPointerUp(PointerEventData eventData) => onPointerUp.Invoke();
}
