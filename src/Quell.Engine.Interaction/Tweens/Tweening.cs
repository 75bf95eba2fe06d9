using System.Numerics;

namespace Quell.Engine.Tweens;

/// <summary>
/// Makes tweens. Position tweens move one coordinate of a transform's world or local position and are tied
/// to the transform (they end quietly when it is destroyed); float tweens read their start through a getter
/// and write every step through a setter. Tweens run in the scene of their target (the current scene for
/// float tweens without one).
/// </summary>
public static class Tweening
{
    /// <summary>The ease of tweens that set none. Out-quadratic unless changed.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    public static Tween MoveX(Transform target, float endValue, float duration, bool snapping = false)
        => Coordinate(target, 0, world: true, endValue, duration, snapping);

    public static Tween MoveY(Transform target, float endValue, float duration, bool snapping = false)
        => Coordinate(target, 1, world: true, endValue, duration, snapping);

    public static Tween MoveZ(Transform target, float endValue, float duration, bool snapping = false)
        => Coordinate(target, 2, world: true, endValue, duration, snapping);

    public static Tween LocalMoveX(Transform target, float endValue, float duration, bool snapping = false)
        => Coordinate(target, 0, world: false, endValue, duration, snapping);

    public static Tween LocalMoveY(Transform target, float endValue, float duration, bool snapping = false)
        => Coordinate(target, 1, world: false, endValue, duration, snapping);

    public static Tween LocalMoveZ(Transform target, float endValue, float duration, bool snapping = false)
        => Coordinate(target, 2, world: false, endValue, duration, snapping);

    /// <summary>A float from <paramref name="getter"/>'s value to <paramref name="endValue"/>, written through <paramref name="setter"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration, EngineObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var scene = target is Component component && component.IsAlive() ? component.Scene : Scene.Current;
        return TweenRunner.Of(scene).Add(new Tween(target, getter, setter, endValue, duration));
    }

    /// <summary>Kills the tweens tied to <paramref name="target"/> in its scene (or the current scene).</summary>
    public static int Kill(EngineObject target, bool complete = false)
    {
        var scene = target is Component component && component.IsAlive() ? component.Scene : Scene.Current;
        return TweenRunner.Of(scene).Kill(target, complete);
    }

    private static Tween Coordinate(Transform target, int axis, bool world, float endValue, float duration, bool snapping)
    {
        ArgumentNullException.ThrowIfNull(target);
        Func<float> getter = world ? () => Get(target.Position, axis) : () => Get(target.LocalPosition, axis);
        Action<float> setter = world
            ? value => target.Position = Set(target.Position, axis, value)
            : value => target.LocalPosition = Set(target.LocalPosition, axis, value);
        var tween = new Tween(target, getter, setter, endValue, duration).SetSnapping(snapping);
        return TweenRunner.Of(target.Scene).Add(tween);
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 Set(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }
}
