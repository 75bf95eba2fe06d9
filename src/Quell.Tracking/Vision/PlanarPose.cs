using System.Numerics;
using OpenCvSharp;
using Quell.Tracking.Geometry;

namespace Quell.Tracking.Vision;

/// <summary>
/// A page's pose from where its corners lie in the picture and the camera's intrinsics (planar PnP, IPPE).
/// OpenCV's camera frame has Y down; the scene's has Y up. The page's corner points lie in its Y = 0 plane,
/// so flipping Y on both sides, R = F·R_cv·F and t = F·t_cv with F = diag(1, −1, 1), gives a proper rotation.
/// </summary>
internal static class PlanarPose
{
    public static bool TryEstimate(in Intrinsics intrinsics, Quad corners, float widthMm, float heightMm, out PagePose pose)
    {
        pose = PagePose.Identity;
        Span<Vector3> local = stackalloc Vector3[4];
        Projection.PageCornersMm(widthMm, heightMm, local);
        var objectPoints = new Point3f[4];
        var imagePoints = new Point2f[4];
        for (int i = 0; i < 4; i++)
        {
            objectPoints[i] = new Point3f(local[i].X, local[i].Y, local[i].Z);
            imagePoints[i] = new Point2f(corners[i].X, corners[i].Y);
        }
        using var objectMat = Mat.FromArray(objectPoints);
        using var imageMat = Mat.FromArray(imagePoints);
        using var cameraMat = CameraMatrix(intrinsics);
        using var distortion = NoDistortion();
        using var rvec = new Mat();
        using var tvec = new Mat();
        try
        {
            Cv2.SolvePnP(objectMat, imageMat, cameraMat, distortion, rvec, tvec, false, SolvePnPMethod.IPPE);
        }
        catch (OpenCVException)
        {
            return false;
        }
        if (rvec.Empty() || tvec.Empty()) return false;
        using var rotation = new Mat();
        Cv2.Rodrigues(rvec, rotation);
        var r = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                r[i, j] = rotation.At<double>(i, j);
        double tx = tvec.At<double>(0), ty = tvec.At<double>(1), tz = tvec.At<double>(2);
        if (!double.IsFinite(tz) || tz <= 0) return false;
        // R = F·R_cv·F flips the signs of the entries in row 1 and column 1 (not their crossing).
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                if ((i == 1) != (j == 1)) r[i, j] = -r[i, j];
        // Row-vector matrix of the column-vector rotation r: its transpose.
        var m = new Matrix4x4(
            (float)r[0, 0], (float)r[1, 0], (float)r[2, 0], 0,
            (float)r[0, 1], (float)r[1, 1], (float)r[2, 1], 0,
            (float)r[0, 2], (float)r[1, 2], (float)r[2, 2], 0,
            0, 0, 0, 1);
        pose = new PagePose(new Vector3((float)tx, (float)-ty, (float)tz), Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m)));
        return true;
    }

    private static Mat CameraMatrix(in Intrinsics intrinsics)
        => Mat.FromArray(new double[,] { { intrinsics.Fx, 0, intrinsics.Cx }, { 0, intrinsics.Fy, intrinsics.Cy }, { 0, 0, 1 } });

    /// <summary>The frames' pictures are undistorted before they are tracked, so poses are solved without distortion.</summary>
    private static Mat NoDistortion() => new(1, 4, MatType.CV_64FC1, Scalar.All(0));

    /// <summary>Grid points per side sampled on the page to fit <see cref="RigidDeviation"/>.</summary>
    private const int RigidGrid = 7;

    /// <summary>
    /// How far (pixels, the worst sampled point) <paramref name="pageToFrame"/> lies from the nearest mapping a
    /// rigid page in front of this camera gives, over the part of the page inside the picture; NaN when too
    /// little of the page is in the picture to tell. A homography has two more degrees of freedom than a rigid
    /// pose seen through known intrinsics: fitted to points on part of the page (the rest out of view, or plain
    /// paper), those two can tilt the unseen part far off while the seen part agrees.
    /// </summary>
    public static float RigidDeviation(in Intrinsics intrinsics, TargetImage page, Homography pageToFrame)
    {
        var objectPoints = new List<Point3f>(RigidGrid * RigidGrid);
        var imagePoints = new List<Point2f>(RigidGrid * RigidGrid);
        for (int gy = 0; gy < RigidGrid; gy++)
            for (int gx = 0; gx < RigidGrid; gx++)
            {
                var pixel = new Vector2((gx + 0.5f) / RigidGrid * page.ImageWidth - 0.5f, (gy + 0.5f) / RigidGrid * page.ImageHeight - 0.5f);
                if (pageToFrame.W(pixel) <= 0) continue;
                var at = pageToFrame.Apply(pixel);
                if (at.X < 0 || at.Y < 0 || at.X > intrinsics.Width - 1 || at.Y > intrinsics.Height - 1) continue;
                var mm = page.ToPageMm(pixel);
                objectPoints.Add(new Point3f(mm.X, mm.Y, mm.Z));
                imagePoints.Add(new Point2f(at.X, at.Y));
            }
        if (objectPoints.Count < 8) return float.NaN;
        using var objectMat = Mat.FromArray(objectPoints.ToArray());
        using var imageMat = Mat.FromArray(imagePoints.ToArray());
        using var cameraMat = CameraMatrix(intrinsics);
        using var distortion = NoDistortion();
        using var rvec = new Mat();
        using var tvec = new Mat();
        try
        {
            // IPPE's pose is exact for an exact mapping but not a least-squares fit to the points: refined from
            // there by Levenberg-Marquardt, so the deviation left is the mapping's own.
            Cv2.SolvePnP(objectMat, imageMat, cameraMat, distortion, rvec, tvec, false, SolvePnPMethod.IPPE);
            if (rvec.Empty() || tvec.Empty()) return float.NaN;
            Cv2.SolvePnP(objectMat, imageMat, cameraMat, distortion, rvec, tvec, true, SolvePnPMethod.Iterative);
        }
        catch (OpenCVException)
        {
            return float.NaN;
        }
        if (rvec.Empty() || tvec.Empty() || !(tvec.At<double>(2) > 0)) return float.NaN;
        using var projected = new Mat();
        Cv2.ProjectPoints(objectMat, rvec, tvec, cameraMat, distortion, projected);
        projected.GetArray(out Point2f[] mapped);
        float worst = 0;
        for (int i = 0; i < imagePoints.Count; i++)
            worst = MathF.Max(worst, Vector2.Distance(new Vector2(mapped[i].X, mapped[i].Y), new Vector2(imagePoints[i].X, imagePoints[i].Y)));
        return worst;
    }
}
