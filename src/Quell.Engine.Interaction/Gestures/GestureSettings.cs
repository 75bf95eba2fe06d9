namespace Quell.Engine.Gestures;

/// <summary>Thresholds and the desktop mapping of gesture recognition.</summary>
public sealed class GestureSettings
{
    /// <summary>Pixels a finger must move from where it went down before a drag starts; a tap must stay below it.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>Pixels the finger gap must change before a pinch starts.</summary>
    public float PinchThreshold { get; set; } = 5f;

    /// <summary>Pixels the midpoint of two fingers moving the same way must travel before a two-finger drag starts.</summary>
    public float TwoFingerDragThreshold { get; set; } = 8f;

    /// <summary>The longest press, in seconds of game time, that still counts as a tap.</summary>
    public float TapMaxDuration { get; set; } = 0.3f;

    /// <summary>Taps closer than this in time (seconds) and space (<see cref="MultiTapRadius"/> pixels) count up.</summary>
    public float MultiTapInterval { get; set; } = 0.3f;

    public float MultiTapRadius { get; set; } = 25f;

    /// <summary>Pixels of pinch per mouse-wheel step (positive steps spread).</summary>
    public float WheelStepPixels { get; set; } = 30f;

    /// <summary>
    /// Whether a finger (or mouse press) that goes down over a raycast-target interface element is left to the
    /// interface: it makes no tap and no drag, and takes no part in two-finger gestures.
    /// </summary>
    public bool IgnorePointersOverInterface { get; set; } = true;
}
