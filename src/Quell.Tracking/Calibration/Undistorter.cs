using OpenCvSharp;
using Quell.Tracking.Geometry;

namespace Quell.Tracking.Calibration;

/// <summary>
/// Takes a calibrated lens's distortion out of camera pictures, so that the pinhole intrinsics the tracker and the
/// AR camera use hold for them. The look-up maps are made once per picture size. Owns its maps.
/// </summary>
public sealed class Undistorter : IDisposable
{
    private readonly CameraCalibration calibration;
    private readonly Mat mapX = new();
    private readonly Mat mapY = new();
    private Size size;

    public Undistorter(CameraCalibration calibration) => this.calibration = calibration;

    /// <summary>The intrinsics of the calibrated camera for pictures of this size.</summary>
    public Intrinsics IntrinsicsFor(int width, int height) => calibration.Intrinsics.Scaled(width, height);

    /// <summary>Replaces <paramref name="picture"/>'s content with the undistorted picture (nothing to do for an ideal lens).</summary>
    public void Apply(Mat picture)
    {
        if (!calibration.HasDistortion) return;
        if (picture.Size() != size)
        {
            size = picture.Size();
            var k = IntrinsicsFor(size.Width, size.Height);
            using var matrix = Mat.FromArray(new double[,] { { k.Fx, 0, k.Cx }, { 0, k.Fy, k.Cy }, { 0, 0, 1 } });
            using var coefficients = Mat.FromArray(calibration.Distortion);
            Cv2.InitUndistortRectifyMap(matrix, coefficients, new Mat(), matrix, size, MatType.CV_16SC2, mapX, mapY);
        }
        using var source = picture.Clone();
        Cv2.Remap(source, picture, mapX, mapY, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
    }

    public void Dispose()
    {
        mapX.Dispose();
        mapY.Dispose();
    }
}
