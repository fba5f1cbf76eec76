using Wrenly.Engine.UI;

namespace Wrenly.Host.Utilities;

/// <summary>
/// Turns the pointer events of a UI object into host or script callbacks: a click, the pointer entering and
/// leaving. Each handler gets the object the event happened on. The object needs a raycast target (its own
/// graphic or a child's) for the pointer to reach it.
/// </summary>
public sealed class UIEventListener : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public UIEvent<GameObject> OnClick { get; } = new();
    public UIEvent<GameObject> OnMouseEnter { get; } = new();
    public UIEvent<GameObject> OnMouseExit { get; } = new();

    /// <summary>The object's listener, added when it has none yet.</summary>
    public static UIEventListener Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // Only the primary button clicks, as buttons do.
        if (eventData.button != InputButton.Left) return;
        OnClick.Invoke(gameObject);
    }

    public void OnPointerEnter(PointerEventData eventData) => OnMouseEnter.Invoke(gameObject);

    public void OnPointerExit(PointerEventData eventData) => OnMouseExit.Invoke(gameObject);
}
