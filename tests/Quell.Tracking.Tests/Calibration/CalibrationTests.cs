/*
 * Checks the chessboard calibrator against a virtual camera whose true intrinsics are known, then
 * how a calibration is saved, named, read back and picked up by a video source. The flow under
 * test is AddView for each picture, then Calibrate, which gives null and a reason when it cannot
 * answer. xUnit makes a new instance of the class for each test case, so the constructor and
 * Dispose give each case its own temporary folder.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Tracking.Calibration;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;

namespace Quell.Tracking.Tests.Calibration;

public sealed class CalibrationTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quell-calibration-" + Guid.NewGuid().ToString("N"));

    public CalibrationTests() => Directory.CreateDirectory(folder);

    [Theory]
    [InlineData(640, 480, 60.0)]
    [InlineData(1280, 720, 75.0)]
    public void Calibration_recovers_the_intrinsics_of_rendered_chessboard_views_within_one_percent(int width, int height, double fieldOfView)
    {
        // A printed board of 10 x 7 squares of 20 mm (9 x 6 inner corners) seen by a camera of known intrinsics.
        const float squareMm = 20f;
        // The first two arguments count squares, whereas the calibrator below counts the corners
        // where four squares meet, one fewer each way: 10 x 7 squares give 9 x 6 corners.
        var board = Chessboard.Render(10, 7, 80);
        using var camera = new VirtualCameraSource(new VirtualCameraOptions { Width = width, Height = height, HorizontalFieldOfView = fieldOfView, NoiseSigma = 1f, ExposureFraction = 0 });
        // The board picture has one square of white margin on every side: 12 squares across.
        camera.AddPage(VirtualPage.FromEncoded("board", board, 12 * squareMm, new DeskPose(Vector3.Zero, Quaternion.Identity)));
        Assert.True(camera.Open());
        var calibrator = new ChessboardCalibrator(9, 6, squareMm);
        // The views differ in tilt and roll on purpose: pictures of a flat board taken parallel to
        // it cannot tell a longer focal length from a shorter distance. The fourth view, 280 up
        // and 230 back, looks down about 39° off the vertical.
        var views = new (float X, float Height, float Back, float Roll)[]
        {
            (0, 330, 30, 0), (60, 300, 160, 20), (-60, 300, 180, -25), (0, 280, 230, 90), (40, 360, 10, 200),
            (-40, 320, -150, 10), (30, 260, 120, -60), (0, 400, 300, 30), (-80, 300, 60, 150), (70, 340, -120, -100),
        };
        foreach (var (x, h, back, roll) in views)
        {
            // The aim follows just 0.3 of the sideways offset, so an offset camera also tilts
            // sideways: at x = 60 it aims at 18 and looks across by 42.
            camera.Pose = CameraPath.LookingAt(new Vector3(x, h, -back), new Vector3(x * 0.3f, 0, 0), roll);
            using var frame = camera.Render(0, 0);
            calibrator.AddView(frame.Color);
        }
        // Two of the ten views may be missed. Checking this first keeps a detection failure from
        // showing up as a poor fit.
        Assert.True(calibrator.Views >= 8, $"the board was found in {calibrator.Views} of {views.Length} views");
        var calibration = calibrator.Calibrate("virtual", out var error);
        Assert.True(calibration is not null, error);

        var truth = camera.Intrinsics;
        var found = calibration!.Intrinsics;
        // The tolerance is relative to each true value. For 60° across 640 pixels fx is 320 / tan
        // 30°, about 554, so it may be off by about 5.5 pixels.
        foreach (var (name, expected, actual) in new[] { ("fx", truth.Fx, found.Fx), ("fy", truth.Fy, found.Fy), ("cx", truth.Cx, found.Cx), ("cy", truth.Cy, found.Cy) })
            Assert.True(Math.Abs(actual - expected) <= 0.01 * expected, $"{name} {actual:F2}, true {expected:F2} ({(actual - expected) / expected:P2})");
        Assert.True(calibration.RmsErrorPx < 1, $"the fit leaves {calibration.RmsErrorPx:F2} px");
    }

    [Fact]
    public void Too_few_views_give_a_reason_and_no_calibration()
    {
        var calibrator = new ChessboardCalibrator(9, 6);
        using var blank = new OpenCvSharp.Mat(480, 640, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.All(128));
        // An even grey picture has no corners, so AddView refuses it and Calibrate is left with no
        // views at all.
        Assert.False(calibrator.AddView(blank));
        Assert.Null(calibrator.Calibrate("none", out var error));
        Assert.Contains("at least 3", error);
    }

    [Fact]
    public void A_saved_calibration_reads_back_and_a_broken_file_names_its_fault()
    {
        var calibration = new CameraCalibration("USB Camera", new Intrinsics(610.5, 612.25, 318.1, 241.9, 640, 480), new[] { -0.21, 0.05, 0.001, -0.002, 0.0 }, 0.31, 14);
        var path = Path.Combine(folder, "usb.calibration.json");
        calibration.Save(path);
        var read = CameraCalibration.TryLoad(path, out var error);
        Assert.True(read is not null, error);
        Assert.Equal(calibration.Intrinsics, read!.Intrinsics);
        // The assertion compares the arrays element by element, so the loaded calibration may hold
        // an array of its own.
        Assert.Equal(calibration.Distortion, read.Distortion);

        // This is well-formed JSON with a negative focal length, so it has to be refused for its
        // value; the text written after it fails at parsing instead.
        File.WriteAllText(path, """{ "width": 640, "height": 480, "fx": -1, "fy": 600, "cx": 320, "cy": 240, "distortion": [0, 0, 0, 0, 0] }""");
        Assert.Null(CameraCalibration.TryLoad(path, out error));
        Assert.Contains(path, error);
        File.WriteAllText(path, "not json");
        Assert.Null(CameraCalibration.TryLoad(path, out error));
        Assert.Contains("cannot be read", error);
    }

    /// <summary>
    /// Spaces and inner slashes become underscores, and leading dots and slashes are dropped, so
    /// "../../etc/passwd" ends as "etc_passwd". A name with nothing left falls back to "camera".
    /// </summary>
    [Theory]
    [InlineData("HD Pro Webcam C920", "HD_Pro_Webcam_C920.calibration.json")]
    [InlineData("../../etc/passwd", "etc_passwd.calibration.json")]
    [InlineData("/", "camera.calibration.json")]
    public void A_device_name_gives_a_file_inside_the_cameras_folder(string device, string expected)
    {
        var file = CameraCalibration.FileFor(device, folder);
        Assert.Equal(Path.Combine(folder, expected), file);
    }

    [Fact]
    public void A_video_without_calibration_assumes_a_sixty_degree_view_and_says_so()
    {
        var video = Path.Combine(folder, "clip.mp4");
        // The writer has to be disposed before the clip is opened below, because the container is
        // completed when the writer closes.
        using (var writer = new OpenCvSharp.VideoWriter(video, OpenCvSharp.FourCC.FromString("mp4v"), 30, new OpenCvSharp.Size(320, 240)))
        using (var frame = new OpenCvSharp.Mat(240, 320, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.All(90)))
            for (int i = 0; i < 3; i++) writer.Write(frame);
        // The sink is created before the source, so that it is already listening when the source
        // reports the assumed view.
        using var log = new CaptureLogSink();
        using (var source = new VideoFileSource(video))
        {
            Assert.True(source.Open());
            Assert.Equal(60, source.Intrinsics.HorizontalFieldOfView, 3);
        }
        Assert.Contains(log.Messages, m => m.Contains("no calibration") && m.Contains("assuming a 60° horizontal view"));

        // The calibration lies beside the video under its full name, extension included:
        // clip.mp4.calibration.json. Its fx of 200 cannot be mistaken for the assumed view, which
        // gives 160 / tan 30°, about 277, at this width.
        new CameraCalibration("clip", new Intrinsics(200, 200, 160, 120, 320, 240), new double[5], 0.2, 10).Save(video + ".calibration.json");
        using var calibrated = new VideoFileSource(video);
        Assert.True(calibrated.Open());
        Assert.Equal(200, calibrated.Intrinsics.Fx, 3);
    }

    public void Dispose()
    {
        // A folder that cannot be removed is left behind rather than failing a test that has
        // already passed.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
