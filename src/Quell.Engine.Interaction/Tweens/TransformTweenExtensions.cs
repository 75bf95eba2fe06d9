/*
 * Forwards each call to the Tweening method for the same axis and space, which ties a new tween to
 * the transform and adds it to the runner of the transform's scene. A null target throws there,
 * before a tween is made.
 */
namespace Quell.Engine.Tweens;

/// <summary>Position tweens called on the transform itself.</summary>
public static class TransformTweenExtensions
{
    /// <summary>
    /// Each step rereads the position and replaces just X, so tweens on Y and Z can run alongside.
    /// </summary>
    public static Tween TweenMoveX(this Transform target, float endValue, float duration, bool snapping = false) => Tweening.MoveX(target, endValue, duration, snapping);

    public static Tween TweenMoveY(this Transform target, float endValue, float duration, bool snapping = false) => Tweening.MoveY(target, endValue, duration, snapping);

    public static Tween TweenMoveZ(this Transform target, float endValue, float duration, bool snapping = false) => Tweening.MoveZ(target, endValue, duration, snapping);

    /// <summary>
    /// Here endValue is a coordinate of LocalPosition, not of the world position.
    /// </summary>
    public static Tween TweenLocalMoveX(this Transform target, float endValue, float duration, bool snapping = false) => Tweening.LocalMoveX(target, endValue, duration, snapping);

    public static Tween TweenLocalMoveY(this Transform target, float endValue, float duration, bool snapping = false) => Tweening.LocalMoveY(target, endValue, duration, snapping);

    public static Tween TweenLocalMoveZ(this Transform target, float endValue, float duration, bool snapping = false) => Tweening.LocalMoveZ(target, endValue, duration, snapping);
}
