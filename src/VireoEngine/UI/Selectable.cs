namespace VireoEngine.UI;

/// <summary>The tints of a selectable's target graphic in each state.</summary>
public readonly record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color disabledColor)
{
    /// <summary>The default tints of a control.</summary>
    public static ColorBlock defaultColorBlock => new(
        Color.white,
        new Color(0.96f, 0.96f, 0.96f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>The state a control is drawn in.</summary>
public enum SelectionState
{
    /// <summary>At rest.</summary>
    Normal = 0,
    /// <summary>Under the pointer.</summary>
    Highlighted = 1,
    /// <summary>Pressed.</summary>
    Pressed = 2,
    /// <summary>Not interactable.</summary>
    Disabled = 3,
}

/// <summary>
/// A UI control that answers the pointer while interactable (its own flag and every canvas group above it),
/// tinting its target graphic for its state.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _pointerInside;
    private bool _pointerDown;

    /// <summary>Whether the control takes input.</summary>
    [field: SerializeField]
    public bool interactable { get; set; } = true;

    /// <summary>The graphic tinted for the state; the graphic on the same object when not set.</summary>
    [field: SerializeField]
    public Graphic? targetGraphic { get; set; }

    /// <summary>The tints of the control's states.</summary>
    [field: SerializeField]
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>The state the control is drawn in now.</summary>
    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>True when the control itself and every canvas group above it allow interaction.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(gameObject);

    /// <inheritdoc/>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
            _pointerDown = true;
        ApplyTint();
    }

    /// <inheritdoc/>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        ApplyTint();
    }

    /// <inheritdoc/>
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyTint();
    }

    /// <inheritdoc/>
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyTint();
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => ApplyTint();

    // A canvas group can change without telling anyone: the tint is checked once a frame.
    /// <inheritdoc/>
    protected internal override void LateUpdate() => ApplyTint();

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        if (TintTarget is { } g)
            g.tintColor = Color.white;
    }

    private Graphic? TintTarget => targetGraphic is { IsDestroyed: false } t ? t : gameObject.GetComponent<Graphic>();

    private void ApplyTint()
    {
        if (TintTarget is not { } g)
            return;
        ColorBlock c = colors;
        g.tintColor = currentSelectionState switch
        {
            SelectionState.Disabled => c.disabledColor,
            SelectionState.Pressed => c.pressedColor,
            SelectionState.Highlighted => c.highlightedColor,
            _ => c.normalColor,
        };
    }
}

/// <summary>A control that calls its listeners when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised when the button is clicked.</summary>
    public UIEvent onClick { get; set; } = new();

    /// <inheritdoc/>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (isActiveAndEnabled && IsInteractable())
            onClick.Invoke();
    }
}
