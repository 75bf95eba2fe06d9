using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// Turns the direct children of its object between two world orientations by the quadrant of the focus
/// camera's yaw: (0, 180, 0) for yaw in (-90, 90) or beyond ±270, (0, 0, 0) between ±90 and ±270; exactly on a
/// quarter turn the children keep their rotation.
/// </summary>
public class XuehongdbRotateScript : Component
{
    [NonSerialized] public float angle;

    protected override void OnUpdate()
    {
        var camera = Scene.Find("FocusCamera");
        var orbit = camera?.GetComponent<TBDragOrbit>();
        if (!orbit.IsAlive()) return;
        float yaw = orbit.Yaw;
        // The floating-point remainder keeps the sign of the yaw (fmod), so -500 gives -140.
        angle = yaw is >= -360f and <= 360f ? yaw : yaw % 360f;
        setAngle();
    }

    public void setAngle()
    {
        float? turn = Math.Abs(angle) switch
        {
            > 0f and < 90f => 180f,
            > 90f and < 180f => 0f,
            > 180f and < 270f => 0f,
            > 270f and < 360f => 180f,
            _ => null,
        };
        if (turn is not { } y) return;
        var rotation = Rotations.Euler(0f, y, 0f);
        foreach (var child in Transform.Children) child.Rotation = rotation;
    }
}
