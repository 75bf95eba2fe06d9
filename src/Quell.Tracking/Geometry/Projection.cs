using System.Numerics;

namespace Quell.Tracking.Geometry;

/// <summary>Projection of page points into a camera picture.</summary>
public static class Projection
{
    /// <summary>
    /// Projects a point given in the camera's frame (scene convention, Y up) to picture pixels (y down).
    /// Returns false for points at or behind the camera's near distance.
    /// </summary>
    public static bool TryProject(in Intrinsics intrinsics, Vector3 cameraPoint, out Vector2 pixel, float nearMm = 1f)
    {
        if (cameraPoint.Z <= nearMm)
        {
            pixel = default;
            return false;
        }
        pixel = new Vector2(
            (float)(intrinsics.Cx + intrinsics.Fx * cameraPoint.X / cameraPoint.Z),
            (float)(intrinsics.Cy - intrinsics.Fy * cameraPoint.Y / cameraPoint.Z));
        return true;
    }

    /// <summary>The page's corners in the picture, or false when a corner lies behind the camera.</summary>
    public static bool TryProjectCorners(in Intrinsics intrinsics, in PagePose pose, float widthMm, float heightMm, out Quad corners)
    {
        Span<Vector2> points = stackalloc Vector2[4];
        Span<Vector3> local = stackalloc Vector3[4];
        PageCornersMm(widthMm, heightMm, local);
        for (int i = 0; i < 4; i++)
        {
            if (!TryProject(intrinsics, pose.Apply(local[i]), out points[i]))
            {
                corners = default;
                return false;
            }
        }
        corners = Quad.FromPoints(points);
        return true;
    }

    /// <summary>The page's corners in its own frame: top-left, top-right, bottom-right, bottom-left.</summary>
    public static void PageCornersMm(float widthMm, float heightMm, Span<Vector3> corners)
    {
        float hw = widthMm / 2f, hh = heightMm / 2f;
        corners[0] = new Vector3(-hw, 0, hh);
        corners[1] = new Vector3(hw, 0, hh);
        corners[2] = new Vector3(hw, 0, -hh);
        corners[3] = new Vector3(-hw, 0, -hh);
    }
}
