/*
 * Holds an on/off state that clicks flip and that a ToggleGroup may also change. Requests from
 * outside pass through Set, which obeys the group's rule and has the group switch the others off;
 * the group answers through SetFromGroup, which skips both steps and so cannot loop back. The
 * toggle is registered with its group while enabled.
 */
using Casefile.Platform.Input;

namespace Casefile.Platform.UI;

/// <summary>An on/off control; its <see cref="Graphic"/> (a check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    [field: NonSerialized]
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one; a toggle that is not active joins
            // later, in OnEnable.
            _group?.Unregister(this);
            _group = value;
            if (value is not null && IsActiveAndEnabled)
            {
                value.Register(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !_isOn;
        }
    }

    internal void SetFromGroup(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        ShowGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Registering may switch this toggle on or switch others off, so the graphic is refreshed
        // afterwards.
        _group?.Register(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The on state survives disabling, while the group may switch another toggle on in its
        // place; when this one is enabled again still on, it wins over that one.
        _group?.Unregister(this);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        // In a group that must keep one on, the on toggle cannot be switched off directly.
        if (!value && _group is { AllowSwitchOff: false } g && g.IsRegistered(this) && g.OnCount() == 1)
        {
            return;
        }

        _isOn = value;
        ShowGraphic();
        if (value && _group is { } group)
        {
            // The others go off before this toggle's own listeners run, so those see the group
            // already settled.
            group.NotifyToggleOn(this, notify);
        }

        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (Graphic is { IsAttached: true } g)
        {
            g.Alpha = _isOn ? 1f : 0f;
        }
    }
}
