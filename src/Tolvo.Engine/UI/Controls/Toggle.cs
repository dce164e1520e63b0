namespace Tolvo.Engine.UI;

/// <summary>
/// A control that is on or off: a click (or submit) flips it, its check-mark graphic shows while it is on, and
/// <see cref="OnValueChanged"/> is raised when the state changes. In a group, turning it on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    /// <summary>The check mark: drawn while the toggle is on.</summary>
    [TemplateField]
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowCheckMark();
        }
    }

    /// <summary>The group the toggle belongs to; null for none.</summary>
    [TemplateField]
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
            {
                return;
            }

            var active = IsActiveAndEnabled;
            if (active)
            {
                _group?.Unregister(this);
            }

            _group = value;
            if (active && value is not null)
            {
                value.Register(this);
                if (_isOn && value.IsActiveAndEnabled)
                {
                    value.NotifyToggleOn(this);
                }
            }
        }
    }

    /// <summary>On or off; a change from code raises <see cref="OnValueChanged"/> as a click does.</summary>
    [TemplateField]
    public bool IsOn
    {
        get => _isOn;
        set => SetIsOn(value, notify: true);
    }

    /// <summary>Raised with the new state when it changes.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/> (the group still turns the others off, quietly).</summary>
    public void SetIsOnWithoutNotify(bool value) => SetIsOn(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Flip();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    internal void SetIsOn(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        if (value && _group is { } g && g.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            g.NotifyToggleOn(this, notify);
        }

        ShowCheckMark();
        if (notify)
        {
            OnValueChanged.Invoke(_isOn);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group is { } g)
        {
            g.Register(this);
            if (_isOn && g.IsActiveAndEnabled)
            {
                g.NotifyToggleOn(this);
            }
        }

        ShowCheckMark();
    }

    protected internal override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    protected internal override void OnDestroy()
    {
        OnValueChanged.RemoveAll();
        base.OnDestroy();
    }

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        if (_isOn && _group is { AllowSwitchOff: false } g && g.IsActiveAndEnabled)
        {
            return;
        }

        IsOn = !_isOn;
    }

    private void ShowCheckMark()
    {
        if (_graphic is { IsDestroyed: false } g)
        {
            g.TintColor = g.TintColor with { A = _isOn ? 1f : 0f };
        }
    }
}
