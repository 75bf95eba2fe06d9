using OpenCvSharp;
using Quell.Tracking.Geometry;

namespace Quell.Tracking.Calibration;

/// <summary>
/// Collects views of a chessboard and fits the camera's intrinsics and lens distortion to them with OpenCV's
/// calibration. Owns no native state between calls.
/// </summary>
public sealed class ChessboardCalibrator
{
    private readonly Size pattern;
    private readonly double squareMm;
    private readonly List<Point2f[]> views = new();
    private Size imageSize;

    /// <param name="innerColumns">Inner corners along a row (squares per row minus one).</param>
    /// <param name="innerRows">Inner corners along a column.</param>
    /// <param name="squareMm">The printed size of a square.</param>
    public ChessboardCalibrator(int innerColumns, int innerRows, double squareMm = 25)
    {
        if (innerColumns < 2 || innerRows < 2) throw new ArgumentOutOfRangeException(nameof(innerColumns), "a board has at least 2 x 2 inner corners");
        pattern = new Size(innerColumns, innerRows);
        this.squareMm = squareMm;
    }

    public int Views => views.Count;

    /// <summary>
    /// Looks for the whole board in a picture (colour or grey) and keeps its corners; false when the board is not
    /// seen whole, or the picture's size differs from the first view's.
    /// </summary>
    public bool AddView(Mat picture)
    {
        if (views.Count > 0 && picture.Size() != imageSize) return false;
        using var gray = new Mat();
        if (picture.Channels() == 1) picture.CopyTo(gray);
        else Cv2.CvtColor(picture, gray, ColorConversionCodes.BGR2GRAY);
        if (!Cv2.FindChessboardCorners(gray, pattern, out var corners, ChessboardFlags.AdaptiveThresh | ChessboardFlags.NormalizeImage)) return false;
        Cv2.CornerSubPix(gray, corners, new Size(11, 11), new Size(-1, -1), new TermCriteria(CriteriaTypes.Eps | CriteriaTypes.Count, 40, 0.001));
        imageSize = picture.Size();
        views.Add(corners);
        return true;
    }

    /// <summary>Fits the camera to the views kept so far (at least three); null with <paramref name="error"/> set when it cannot.</summary>
    public CameraCalibration? Calibrate(string camera, out string error)
    {
        if (views.Count < 3)
        {
            error = $"the board was seen whole in {views.Count} pictures; calibration needs at least 3 (better 10 or more, at different angles)";
            return null;
        }
        var board = new List<Point3f>();
        for (int r = 0; r < pattern.Height; r++)
            for (int c = 0; c < pattern.Width; c++)
                board.Add(new Point3f((float)(c * squareMm), (float)(r * squareMm), 0));
        var objectPoints = views.Select(_ => (IEnumerable<Point3f>)board).ToList();
        var imagePoints = views.Select(v => (IEnumerable<Point2f>)v).ToList();
        var cameraMatrix = new double[3, 3];
        var distortion = new double[5];
        double rms = Cv2.CalibrateCamera(objectPoints, imagePoints, imageSize, cameraMatrix, distortion, out _, out _,
            CalibrationFlags.None, new TermCriteria(CriteriaTypes.Eps | CriteriaTypes.Count, 100, 1e-9));
        if (!double.IsFinite(rms) || cameraMatrix[0, 0] <= 0 || cameraMatrix[1, 1] <= 0)
        {
            error = "calibration did not converge; take pictures of the board from more directions";
            return null;
        }
        error = "";
        var intrinsics = new Intrinsics(cameraMatrix[0, 0], cameraMatrix[1, 1], cameraMatrix[0, 2], cameraMatrix[1, 2], imageSize.Width, imageSize.Height);
        return new CameraCalibration(camera, intrinsics, distortion, rms, views.Count);
    }
}
