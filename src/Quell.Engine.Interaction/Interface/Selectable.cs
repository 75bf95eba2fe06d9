namespace Quell.Engine.Interface;

/// <summary>
/// Base of the elements the pointer works (buttons, sliders): whether it is interactable, the graphic that
/// shows its state, and the tint of each state. The target graphic defaults to a graphic on the same object.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SceneField] private bool interactable = true;
    public Graphic? TargetGraphic;
    public SelectableTransition Transition = SelectableTransition.ColorTint;
    public ColorBlock Colors = ColorBlock.Default;

    [NonSerialized] private bool pressed;
    [NonSerialized] private bool hovered;
    [NonSerialized] private Graphic? tinted;

    /// <summary>Whether the pointer can work the element; a disabled element shows the disabled tint.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) pressed = false;
            ApplyState();
        }
    }

    public bool IsInteractable() => interactable;

    public SelectionState CurrentState => !interactable ? SelectionState.Disabled
        : pressed ? SelectionState.Pressed
        : hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>True between a pointer's press on this element and its release.</summary>
    public bool IsPressed => pressed;

    protected override void OnCreated() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnabled() => ApplyState();

    protected override void OnDisabled()
    {
        pressed = false;
        hovered = false;
        if (tinted.IsAlive()) tinted.SetTint(Color.White);
        tinted = null;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!interactable) return;
        pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        ApplyState();
    }

    /// <summary>Tints the target graphic for the current state.</summary>
    protected void ApplyState()
    {
        if (tinted.IsAlive() && !ReferenceEquals(tinted, TargetGraphic)) tinted.SetTint(Color.White);
        tinted = TargetGraphic.IsAlive() ? TargetGraphic : null;
        if (tinted is null || !IsActiveAndEnabled) return;
        if (Transition != SelectableTransition.ColorTint)
        {
            tinted.SetTint(Color.White);
            return;
        }
        var colors = Colors;
        var color = CurrentState switch
        {
            SelectionState.Disabled => colors.DisabledColor,
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Highlighted => colors.HighlightedColor,
            _ => colors.NormalColor,
        };
        float multiplier = colors.ColorMultiplier > 0 ? colors.ColorMultiplier : 1f;
        tinted.SetTint(color * multiplier);
    }
}
