/*
 * Holds an on/off state that a click or submit flips through Set, which settles the result with
 * the group before showing and announcing it. A toggle is registered with its group only while
 * enabled, so disabled toggles neither count nor get switched.
 */
namespace Engine.UI;

/// <summary>An on/off control; in a group, switching one on switches the others off.</summary>
public class Toggle : Selectable, IPointerClickReceiver, ISubmitHandler
{
    bool _isOn;
    ToggleGroup? _group;

    public Graphic? Graphic { get; set; }
    public UIEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.UnregisterToggle(this);
            _group = value;
            // A toggle that is not active yet is registered later by OnEnable.
            if (value is not null && IsEnabledAndActive) value.RegisterToggle(this);
            if (value is not null && _isOn && IsEnabledAndActive) value.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool v) => Set(v, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // Stored before the group is asked, because AnyTogglesOn reads this toggle as well.
        _isOn = value;
        if (_group is not null && IsEnabledAndActive)
        {
            // Switching off the last active toggle is undone unless AllowSwitchOff is set. When
            // another toggle comes on, it already counts as on, so this one may go off; its event
            // comes before the other's.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect();
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    void PlayEffect()
    {
        if (Graphic is not null) Graphic.CrossFadeAlpha(_isOn ? 1 : 0, 0, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        // Switches the others off silently, since enabling is not a user's choice.
        if (_isOn) _group?.NotifyToggleOn(this, false);
        PlayEffect();
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventRecord e)
    {
        if (e.Button != InputButton.Left || !IsEnabledAndActive || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnSubmit(BaseEventData e) { if (IsEnabledAndActive && IsInteractable()) IsOn = !IsOn; }
}
