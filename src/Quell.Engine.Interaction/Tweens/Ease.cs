namespace Quell.Engine.Tweens;

/// <summary>
/// How a tween's progress maps to its value. <see cref="Unset"/> means the default ease
/// (<see cref="Tweening.DefaultEase"/>, out-quadratic unless changed).
/// </summary>
public enum Ease
{
    Unset,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
}
