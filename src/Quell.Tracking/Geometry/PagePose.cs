using System.Numerics;

namespace Quell.Tracking.Geometry;

/// <summary>
/// The pose of a page relative to the camera, in millimetres, in the scene's left-handed convention: the camera
/// looks along +Z with X right and Y up. In the page's own frame the origin is the page centre, X runs to the
/// right edge, Z to the top edge and Y out of the printed side.
/// </summary>
public readonly record struct PagePose(Vector3 Position, Quaternion Rotation)
{
    public static PagePose Identity => new(Vector3.Zero, Quaternion.Identity);

    /// <summary>Maps a point of the page's frame into the camera's frame.</summary>
    public Vector3 Apply(Vector3 pagePoint) => Vector3.Transform(pagePoint, Rotation) + Position;

    /// <summary>The pose that undoes this one.</summary>
    public PagePose Inverse()
    {
        var inverse = Quaternion.Inverse(Rotation);
        return new PagePose(-Vector3.Transform(Position, inverse), inverse);
    }

    /// <summary>This pose followed by <paramref name="outer"/>: outer ∘ this.</summary>
    public PagePose Then(PagePose outer)
        => new(outer.Apply(Position), Quaternion.Normalize(outer.Rotation * Rotation));

    /// <summary>Row-vector matrix (scene convention: point × matrix).</summary>
    public Matrix4x4 ToMatrix()
    {
        var m = Matrix4x4.CreateFromQuaternion(Rotation);
        m.Translation = Position;
        return m;
    }
}
