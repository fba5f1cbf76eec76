/*
 * Holds an on/off state and keeps it in step with a check mark and an optional group. Clicks and
 * property writes meet in Set, which asks the group whether switching off is allowed and tells it
 * when this toggle comes on. Membership follows the enabled state: OnEnable registers and
 * OnDisable unregisters, so a disabled toggle does not count among the others.
 */
namespace Wrenly.Engine.UI;

/// <summary>
/// An on/off switch. Its <see cref="graphic"/> (the check mark) shows while on. In a group, switching one on
/// switches the others off, and the last one on cannot be switched off unless the group allows it.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UIEvent<bool> onValueChanged { get; set; } = new();

    public Graphic? graphic
    {
        get => _graphic;
        set { _graphic = value; ShowGraphic(); }
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.UnregisterToggle(this);
            _group = value;
            // A toggle that is not active yet joins later, in OnEnable.
            if (_group is not null && isActiveAndEnabled) _group.RegisterToggle(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group is not null && _group.isActiveAndEnabled && !_group.allowSwitchOff && !_group.AnyOtherOn(this)) return;
        // Must be stored before the group is told: the others are switched off through their own
        // Set, which refuses unless it finds another toggle on, namely this one.
        _isOn = value;
        if (value && _group is not null && _group.isActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic() => _graphic?.SetRendererAlpha(_isOn ? 1f : 0f);

    protected internal override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null) _group.RegisterToggle(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsActive() || !IsInteractable()) return;
        // The group may refuse this, leaving the state unchanged and raising no event.
        isOn = !isOn;
    }
}
