/*
 * Turns pointer events and interactability into one of four states and tints a target graphic to
 * match. The pointer handlers record two flags; the state itself is not stored but worked out from
 * those flags, the interactable setting and the canvas groups each time it is asked for. Whatever
 * changes one of these inputs therefore has to end in UpdateTransition, or the graphic keeps its
 * old tint. Slider and Toggle build on these handlers and on IsInteractable.
 */
using Wrenly.Engine.Rendering;

namespace Wrenly.Engine.UI;

public enum Transition { None, ColorTint }

/// <summary>Tint colours of a selectable's states; the chosen colour multiplies the target graphic's own.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;
    public float colorMultiplier;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the widgets a learner touches. Follows the pointer (inside, pressed) and tints its target
/// graphic for the state; taps reach it only while it and every canvas group above it are interactable.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private Transition _transition = Transition.ColorTint;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    [NotCloned] private bool _pointerInside;
    [NotCloned] private bool _pointerDown;

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; UpdateTransition(); }
    }

    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set { _targetGraphic = value; UpdateTransition(); }
    }

    public Transition transition { get => _transition; set { _transition = value; UpdateTransition(); } }
    public ColorBlock colors { get => _colors; set { _colors = value; UpdateTransition(); } }

    /// <summary>
    /// Null when the target graphic is of another type. Setting goes through targetGraphic, so the
    /// new image is tinted at once.
    /// </summary>
    public Image? image { get => _targetGraphic as Image; set => targetGraphic = value; }

    protected bool isPointerInside => _pointerInside;
    protected bool isPointerDown => _pointerDown;

    /// <summary>Interactable itself and not switched off by a canvas group.</summary>
    public bool IsInteractable() => _interactable && !IsDestroyed && CanvasGroup.AllowsInteraction(gameObject);

    public bool IsActive() => isActiveAndEnabled;

    /// <summary>
    /// Tested in order of precedence. A press dragged off the widget still counts as pressed,
    /// because leaving clears only the inside flag.
    /// </summary>
    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>
    /// A graphic assigned beforehand is kept; the component lookup runs only when none is set.
    /// </summary>
    protected internal override void Awake() => _targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => UpdateTransition();

    protected internal override void OnDisable()
    {
        // A release or exit that happens while disabled may not arrive here, so both flags are
        // dropped now; otherwise the widget could come back looking pressed.
        _pointerDown = false;
        _pointerInside = false;
        // White leaves the graphic's own colour unchanged when multiplied in.
        if (_transition == Transition.ColorTint) _targetGraphic?.SetTint(Color.white);
    }

    /// <summary>
    /// Interactability is not cached, so a group change needs nothing more than a new tint.
    /// </summary>
    internal void OnCanvasGroupChanged() => UpdateTransition();

    protected void UpdateTransition()
    {
        if (_transition != Transition.ColorTint || _targetGraphic is null || _targetGraphic.IsDestroyed) return;
        var c = currentSelectionState switch
        {
            SelectionState.Disabled => _colors.disabledColor,
            SelectionState.Pressed => _colors.pressedColor,
            SelectionState.Highlighted => _colors.highlightedColor,
            _ => _colors.normalColor,
        };
        // The multiplier scales alpha as well, and each channel is capped at 1: with a multiplier
        // of 1.5, the default disabled colour of 0.78 with alpha 0.5 becomes 1 with alpha 0.75.
        var m = _colors.colorMultiplier;
        _targetGraphic.SetTint(new Color(Math.Min(1, c.r * m), Math.Min(1, c.g * m), Math.Min(1, c.b * m), Math.Min(1, c.a * m)));
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        UpdateTransition();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        UpdateTransition();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        _pointerDown = true;
        UpdateTransition();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Releasing another button must not end a press that the left one still holds.
        if (eventData.button != InputButton.Left) return;
        _pointerDown = false;
        UpdateTransition();
    }
}
