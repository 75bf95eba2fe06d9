namespace Quell.Backend.Raylib.Overlays;

/// <summary>The mouse and keyboard controls the help overlay lists.</summary>
public static class HelpText
{
    public static readonly IReadOnlyList<(string Control, string Action)> Controls =
    [
        ("Left drag", "turn the model (one-finger drag)"),
        ("Mouse wheel", "zoom (pinch)"),
        ("Right or middle drag", "move (two-finger drag)"),
        ("Left click", "tap: pick a model, press a button"),
        ("F1 or `", "show or hide the log console"),
        ("F2", "show or hide the frame time"),
        ("F11", "fullscreen on or off"),
        ("H", "show or hide this help"),
    ];
}
