/*
 * Holds an on/off state that clicks and submits flip, and fades a graphic to match. Changes to
 * IsOn go through Set, which may refuse to switch off for the group's sake, then stores the state,
 * tells the group, fades and notifies, in that order. The toggle is registered with its group only
 * while enabled.
 */
namespace Talven.Engine.UI;

/// <summary>An on/off control; its graphic (a check mark) shows when on. In a group, at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private bool _isOn;
    [SerializeField] private Graphic? _graphic;
    [SerializeField] private ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Graphic { get => _graphic; set { _graphic = value; PlayEffect(true); } }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            // An inactive toggle only remembers the group; OnEnable registers it later.
            if (_group is not null && IsActive())
            {
                _group.Register(this);
                if (_isOn) _group.NotifyToggleOn(this, true);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // A group that does not allow switching off keeps its last toggle on.
        if (!value && _group is { AllowSwitchOff: false } g && g.IsActive() && IsActive() && !g.AnyOtherOn(this)) return;
        // Stored before the group and listeners are called, so they read the new state, and a
        // nested call with the same value returns at once.
        _isOn = value;
        if (_isOn && _group is not null && _group.IsActive() && IsActive()) _group.NotifyToggleOn(this, notify);
        PlayEffect(false);
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant) => _graphic?.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            _group.Register(this);
            // Announces a toggle that is already on, passing false for notify.
            if (_isOn && _group.IsActive()) _group.NotifyToggleOn(this, false);
        }
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        // Goes through the property, so the group can still refuse the change.
        IsOn = !_isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        InternalToggle();
        // The event is used up even when the toggle did not change.
        eventData.Use();
    }
}
