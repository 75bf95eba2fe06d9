/*
 * Selects a Selectable's tint; Disabled outranks Pressed, which outranks Highlighted.
 */
namespace Quell.Engine.Interface;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
