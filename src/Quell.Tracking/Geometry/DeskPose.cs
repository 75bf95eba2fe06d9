using System.Numerics;
using Quell.Engine;

namespace Quell.Tracking.Geometry;

/// <summary>
/// A rigid pose in a world frame (millimetres, scene convention). Used for the virtual desk: pages lie on
/// it and the virtual camera moves over it.
/// </summary>
public readonly record struct DeskPose(Vector3 Position, Quaternion Rotation)
{
    /// <summary>A camera at <paramref name="position"/> turned by Euler angles in degrees (yaw·pitch·roll).</summary>
    public static DeskPose FromEuler(Vector3 position, float pitch, float yaw, float roll = 0f)
        => new(position, Rotations.Euler(pitch, yaw, roll));

    /// <summary>The pose of <paramref name="child"/> seen from this pose: inverse(this) ∘ child.</summary>
    public PagePose Relative(DeskPose child)
    {
        var inverse = Quaternion.Inverse(Rotation);
        return new PagePose(
            Vector3.Transform(child.Position - Position, inverse),
            Quaternion.Normalize(inverse * child.Rotation));
    }

    public static DeskPose Lerp(DeskPose a, DeskPose b, float t)
        => new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
}
