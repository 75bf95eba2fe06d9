using System.Numerics;

namespace Quell.Engine;

/// <summary>
/// Projection matrices for left-handed view space (+Z forward), row-vector form (clip = v · P), giving
/// x, y, z in [-1, 1] after division with z = -1 on the near plane.
/// </summary>
public static class Projections
{
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far, Vector2 lensShift = default)
    {
        float sy = 1f / MathF.Tan(verticalFovDegrees * Rotations.Deg2Rad / 2f);
        float sx = sy / aspect;
        return new Matrix4x4(
            sx, 0, 0, 0,
            0, sy, 0, 0,
            lensShift.X * 2, lensShift.Y * 2, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
        => new(
            1f / (halfHeight * aspect), 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);

    /// <summary>
    /// The projection of a pinhole camera with focal lengths and principal point in pixels (y of the principal
    /// point measured from the top row, as camera intrinsics are) for an image of the given size.
    /// </summary>
    public static Matrix4x4 FromIntrinsics(float fx, float fy, float cx, float cy, float width, float height, float near, float far)
        => new(
            2f * fx / width, 0, 0, 0,
            0, 2f * fy / height, 0, 0,
            2f * cx / width - 1f, 1f - 2f * cy / height, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
}
