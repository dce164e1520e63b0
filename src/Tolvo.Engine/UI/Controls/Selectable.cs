namespace Tolvo.Engine.UI;

/// <summary>
/// The base of every control: whether it takes input, the state it shows (normal, highlighted under the pointer,
/// pressed, selected, disabled) and the transition that shows it on the target graphic. A control under a canvas
/// group that is not interactable counts as not interactable. Subclasses that override the pointer, selection and
/// lifecycle handlers call the base versions, which keep the state and the transition.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private Transition _transition = Transition.ColorTint;
    private ColorBlock _colors = ColorBlock.Default;
    private bool _groupsAllow = true;
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;
    private SelectionState _shown = SelectionState.Normal;

    /// <summary>Whether the control takes input (set false, it shows its disabled state).</summary>
    [TemplateField]
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            _interactable = value;
            if (!value && _hasSelection && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, SceneObject))
            {
                es.SetSelectedGameObject(null);
            }

            OnInteractableChanged();
            Evaluate(instant: false);
        }
    }

    /// <summary>The graphic the transition acts on; the graphic on the control's object when none is set.</summary>
    [TemplateField]
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value))
            {
                return;
            }

            ClearTransition();
            _targetGraphic = value;
            Evaluate(instant: true);
        }
    }

    [TemplateField]
    public Transition Transition
    {
        get => _transition;
        set
        {
            if (_transition == value)
            {
                return;
            }

            ClearTransition();
            _transition = value;
            Evaluate(instant: true);
        }
    }

    [TemplateField]
    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            Evaluate(instant: true);
        }
    }

    [TemplateField]
    public SpriteState SpriteState { get; set; } = new();

    [TemplateField]
    public AnimationTriggers AnimationTriggers { get; set; } = new();

    /// <summary>The target graphic as an image (sprite swap acts on images only).</summary>
    public Image? Image => _targetGraphic as Image;

    /// <summary>The state the control shows now.</summary>
    public SelectionState CurrentSelectionState => _shown;

    /// <summary>True while a press that began on the control is held.</summary>
    protected bool IsPointerDown => _pointerDown;

    /// <summary>True while the pointer is over the control.</summary>
    protected bool IsPointerInside => _pointerInside;

    /// <summary>The control is interactable and no canvas group above it turns interaction off.</summary>
    public virtual bool IsInteractable() => _interactable && !IsDestroyed && CanvasGroup.AllowsInteraction(SceneObject);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        if (IsInteractable() && EventSystem.Current is { } es)
        {
            es.SetSelectedGameObject(SceneObject);
        }

        _pointerDown = true;
        Evaluate(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        _pointerDown = false;
        Evaluate(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        Evaluate(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        Evaluate(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        Evaluate(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        Evaluate(instant: false);
    }

    /// <summary>Makes this control the selected one of the current event system.</summary>
    public virtual void Select()
    {
        if (EventSystem.Current is { } es && IsActiveAndEnabled)
        {
            es.SetSelectedGameObject(SceneObject);
        }
    }

    protected internal override void Awake()
    {
        if (_targetGraphic is null)
        {
            _targetGraphic = GetComponent<Graphic>();
        }
    }

    protected internal override void OnEnable()
    {
        _groupsAllow = CanvasGroup.AllowsInteraction(SceneObject);
        _hasSelection = EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, SceneObject);
        _pointerDown = false;
        Evaluate(instant: true, force: true);
    }

    protected internal override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        _hasSelection = false;
        ClearTransition();
        _shown = SelectionState.Normal;
    }

    protected internal override void OnDestroy()
    {
        if (!IsActiveAndEnabled)
        {
            ClearTransition();
        }
    }

    /// <summary>Called after <see cref="Interactable"/> or an enclosing canvas group changed whether input is taken.</summary>
    protected virtual void OnInteractableChanged()
    {
    }

    /// <summary>A canvas group on the object or above it changed; read the groups again.</summary>
    internal void OnCanvasGroupChanged()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var allow = CanvasGroup.AllowsInteraction(SceneObject);
        if (allow == _groupsAllow)
        {
            return;
        }

        _groupsAllow = allow;
        OnInteractableChanged();
        Evaluate(instant: false);
    }

    private SelectionState Current()
    {
        if (!IsInteractable())
        {
            return SelectionState.Disabled;
        }

        if (_pointerDown)
        {
            return SelectionState.Pressed;
        }

        if (_hasSelection)
        {
            return SelectionState.Selected;
        }

        return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
    }

    private void Evaluate(bool instant, bool force = false)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var state = Current();
        if (state == _shown && !force && !instant)
        {
            return;
        }

        _shown = state;
        switch (_transition)
        {
            case Transition.ColorTint:
                if (_targetGraphic is { IsDestroyed: false } g)
                {
                    g.CrossFadeTint(_colors.For(state) * _colors.ColorMultiplier, instant ? 0f : _colors.FadeDuration, true);
                }

                break;
            case Transition.SpriteSwap:
                if (Image is { IsDestroyed: false } image)
                {
                    image.OverrideSprite = SpriteState.For(state);
                }

                break;
            case Transition.Animation:
                Trigger(AnimationTriggers.For(state));
                break;
        }
    }

    private void Trigger(string name)
    {
        if (string.IsNullOrEmpty(name) || GetComponent<ITriggerReceiver>() is not { } receiver)
        {
            return;
        }

        var t = AnimationTriggers;
        receiver.ResetTrigger(t.NormalTrigger);
        receiver.ResetTrigger(t.HighlightedTrigger);
        receiver.ResetTrigger(t.PressedTrigger);
        receiver.ResetTrigger(t.SelectedTrigger);
        receiver.ResetTrigger(t.DisabledTrigger);
        receiver.SetTrigger(name);
    }

    /// <summary>Takes the transition's effect off the target: white tint, no override sprite, the normal trigger.</summary>
    private void ClearTransition()
    {
        switch (_transition)
        {
            case Transition.ColorTint:
                if (_targetGraphic is { IsDestroyed: false } g)
                {
                    g.TintColor = Color.White;
                }

                break;
            case Transition.SpriteSwap:
                if (Image is { IsDestroyed: false } image)
                {
                    image.OverrideSprite = null;
                }

                break;
            case Transition.Animation:
                if (!IsDestroyed)
                {
                    Trigger(AnimationTriggers.NormalTrigger);
                }

                break;
        }
    }
}
