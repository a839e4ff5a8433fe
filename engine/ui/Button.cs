namespace Halvora.Engine.UI;

/// <summary>
/// A clickable element: <see cref="OnClick"/> runs when a press and release both land on it while it is
/// interactable (its own switch and every canvas group above). With a colour transition it tints its
/// <see cref="TargetGraphic"/> (by default the graphic on its object) normal, highlighted (pointer over),
/// pressed (down and over) or disabled. The pointer handlers are virtual so a subclass can replace the
/// behaviour (call the base to keep the state and tint); it updates its tint each frame, so a subclass
/// that overrides <see cref="OnUpdate"/> calls the base.
/// </summary>
public class Button : Scene.Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private ButtonColors _colors = ButtonColors.Default;
    private UiEvent? _onClick;
    private Graphic? _tinted;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyState();
        }
    }

    /// <summary>Whether a click would run now: the switch is on and no canvas group above forbids it.</summary>
    public bool IsInteractable => _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    public Graphic? TargetGraphic { get; set; }

    public ButtonTransition Transition { get; set; } = ButtonTransition.ColorTint;

    public ButtonColors Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ApplyState();
        }
    }

    /// <summary>The click listeners. A copied button starts with the listeners of its original, then keeps its own.</summary>
    public UiEvent OnClick
    {
        get
        {
            if (_onClick is null || !ReferenceEquals(_onClick.Owner, this))
            {
                _onClick = _onClick?.CopyFor(this) ?? new UiEvent(this);
            }

            return _onClick;
        }
    }

    public ButtonState State =>
        !IsInteractable ? ButtonState.Disabled :
        IsPointerDown && IsPointerInside ? ButtonState.Pressed :
        IsPointerInside ? ButtonState.Highlighted :
        ButtonState.Normal;

    protected bool IsPointerInside { get; set; }

    protected bool IsPointerDown { get; set; }

    /// <summary>Runs the click listeners when the button is active, enabled and interactable.</summary>
    public void PerformClick()
    {
        if (IsActiveAndEnabled && IsInteractable)
        {
            OnClick.Invoke();
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable)
        {
            return;
        }

        IsPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            PerformClick();
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyState();
    }

    protected override void OnCreated()
    {
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();

        // A copy takes its own listener list now, before the original's changes could reach it.
        _ = OnClick;
    }

    protected override void OnEnabled() => ApplyState();

    protected override void OnDisabled()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        if (_tinted is { } tinted)
        {
            tinted.Tint = Color.White;
            _tinted = null;
        }
    }

    protected override void OnUpdate() => ApplyState();

    /// <summary>Tints the target graphic for the current state (and untints a graphic no longer targeted).</summary>
    protected void ApplyState()
    {
        Graphic? target = Transition == ButtonTransition.ColorTint && SceneObject is not null && IsActiveAndEnabled ? TargetGraphic : null;
        if (_tinted is { } previous && !ReferenceEquals(previous, target))
        {
            previous.Tint = Color.White;
        }

        _tinted = target;
        if (target is null)
        {
            return;
        }

        target.Tint = State switch
        {
            ButtonState.Disabled => _colors.Disabled,
            ButtonState.Pressed => _colors.Pressed,
            ButtonState.Highlighted => _colors.Highlighted,
            _ => _colors.Normal,
        };
    }
}
