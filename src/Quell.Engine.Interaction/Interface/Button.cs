namespace Quell.Engine.Interface;

/// <summary>
/// A button: a press and a release of the same pointer over it (its topmost raycast-target graphic, or a
/// graphic below it) clicks it, which calls the <see cref="OnClick"/> listeners in the order they were added, then the
/// operations content bound to it (<see cref="ClickCalls"/>).
/// A non-interactable or disabled button ignores clicks.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>The click listeners. Not part of the saved state: clones start without listeners.</summary>
    public InterfaceEvent OnClick { get; } = new();

    /// <summary>Operations that content binds to the click, called in order after the listeners (saved with the button).</summary>
    public List<OperationCall> ClickCalls = new();

    public void OnPointerClick(PointerEventData eventData) => Click();

    /// <summary>Clicks the button as the pointer would.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
        foreach (var call in ClickCalls.ToArray()) call.Invoke();
    }
}
