/*
 * Supplies the rows that WindowHelpers.DrawHelp prints, control on the left and action on the
 * right; it is display text only, so editing a row changes no key binding.
 */
namespace Quell.Backend.Raylib.Overlays;

/// <summary>The mouse and keyboard controls the help overlay lists.</summary>
public static class HelpText
{
    /// <summary>
    /// Rows appear in this order, and their count sets the panel's height: 21 rows plus 3 spare
    /// make 24 line heights, about 497 pixels at text size 18. Rows are drawn without wrapping, so
    /// a long entry runs past its column.
    /// </summary>
    public static readonly IReadOnlyList<(string Control, string Action)> Controls =
    [
        ("1 – 9", "point the desk camera at page 1 to 9"),
        ("Left / Right", "previous / next page"),
        ("Up / Down", "camera nearer / farther"),
        ("Alt + left drag", "turn the desk camera freely"),
        ("Alt + right drag", "slide the desk camera"),
        ("Alt + wheel", "desk camera forward / back"),
        ("Click a model", "look at it closely (focus mode)"),
        ("Click a picture", "play its video or open its widget"),
        ("Left drag", "turn the model (one-finger drag)"),
        ("Mouse wheel", "zoom (pinch)"),
        ("Right or middle drag", "move (two-finger drag)"),
        ("Back button", "leave focus mode, back to the pages"),
        ("Grey square button", "grey background behind the model"),
        ("Camera-frame button", "camera picture behind the model"),
        ("Camera button", "snapshot to the gallery"),
        ("? button", "tips; OK closes them"),
        ("X button", "leave the book"),
        ("F1 or `", "show or hide the log console"),
        ("F2", "show or hide the frame time"),
        ("F11", "fullscreen on or off"),
        ("H", "show or hide this help"),
    ];
}
