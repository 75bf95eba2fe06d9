using System.Numerics;

namespace Quell.Content;

/// <summary>
/// glTF is right-handed (+Y up, +Z toward the viewer, counter-clockwise front faces); the scene is left-handed
/// with clockwise front faces. Mirroring Z converts between them: positions and normals negate z, rotations
/// negate the x and y parts of the quaternion, matrices are conjugated by the mirror, and triangles swap two
/// corners. This is the only place that knows it.
/// </summary>
internal static class Handedness
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>A row-vector matrix of the glTF space expressed in scene space (M' = S·M·S).</summary>
    public static Matrix4x4 Matrix(Matrix4x4 m) => Mirror * m * Mirror;

    public static Vector4 PointValue(Vector3 v) => new(v.X, v.Y, -v.Z, 0);

    public static Vector4 RotationValue(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);
}
