/*
 * Checks the calibrate command against a camera whose true values are known. The main test lets
 * the tool print a board, renders that print from eight sides with a virtual camera, calibrates
 * from the saved pictures and compares the focal length found with the camera's own. The other
 * tests cover wrong usage, which exits with 2, and too few pictures, which exits with 1. Files go
 * into a temporary folder that belongs to one test and is deleted in Dispose.
 */
using System.Numerics;
using Quell.Tracking.Calibration;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;

namespace Quell.Content.Tests.Tools;

public sealed class CalibrateCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this initializer gives each one an
    /// empty folder of its own.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("quell-calibrate-").FullName;

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Quell.Tools.Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_printed_board_photographed_from_several_sides_gives_the_camera_file_the_video_source_reads()
    {
        var board = Path.Combine(folder, "board.png");
        var made = Run("calibrate", "board", board, "--squares", "10x7", "--square-px", "60");
        Assert.Equal(0, made.Code);
        // Photograph the print (12 x 9 squares with its margin, squares of 20 mm) with a camera of known view.
        var pictures = Directory.CreateDirectory(Path.Combine(folder, "pictures")).FullName;
        using var camera = new VirtualCameraSource(new VirtualCameraOptions { Width = 640, Height = 480, HorizontalFieldOfView = 66, NoiseSigma = 1f, ExposureFraction = 0 });
        // The width is 12 squares of 20 mm, 240 mm in all, which agrees with the --square-mm 20
        // given to the tool below; change the two together.
        camera.AddPage(VirtualPage.FromFile("board", board, 12 * 20f, new DeskPose(Vector3.Zero, Quaternion.Identity)));
        Assert.True(camera.Open());
        // Tilted and rolled views are needed because a flat board seen only straight on cannot
        // tell focal length from distance. The camera stands at z = -back, so the view with back
        // -150 looks from the opposite side.
        var views = new (float X, float Height, float Back, float Roll)[] { (0, 330, 30, 0), (60, 300, 160, 20), (-60, 300, 180, -25), (0, 280, 230, 90), (40, 360, 10, 200), (-40, 320, -150, 10), (30, 260, 120, -60), (0, 400, 300, 30) };
        for (int i = 0; i < views.Length; i++)
        {
            var (x, h, back, roll) = views[i];
            // The aim moves sideways by 0.3 of the camera's own shift: at x = 60 it looks at x =
            // 18, not at the origin.
            camera.Pose = CameraPath.LookingAt(new Vector3(x, h, -back), new Vector3(x * 0.3f, 0, 0), roll);
            using var frame = camera.Render(0, 0);
            File.WriteAllBytes(Path.Combine(pictures, $"view-{i:D2}.png"), frame.EncodePng());
        }
        // A file with a picture's extension but no picture in it must be reported and skipped
        // without ending the run.
        File.WriteAllText(Path.Combine(pictures, "notes.png"), "not a picture");

        var run = Run("calibrate", "--pictures", pictures, "--squares", "10x7", "--square-mm", "20");
        Assert.True(run.Code == 0, run.Error + run.Output);
        Assert.Contains("notes.png\" is not a PNG, JPEG or BMP picture; skipped", run.Error);
        // No output path is given, so the calibration is expected in the picture folder itself.
        var file = Path.Combine(pictures, "camera.calibration.json");
        Assert.Contains($"wrote {file}", run.Output);
        var calibration = CameraCalibration.TryLoad(file, out var error);
        Assert.True(calibration is not null, error);
        double fx = camera.Intrinsics.Fx;
        // The focal length may differ from the true one by less than 1 percent, which leaves room
        // for the noise in the rendered pictures.
        Assert.True(Math.Abs(calibration!.Intrinsics.Fx - fx) < 0.01 * fx, $"fx {calibration.Intrinsics.Fx:F1}, true {fx:F1}");
    }

    /// <summary>
    /// The rows give no picture source, two sources at once, a board only 2 squares wide, and a
    /// board to print without a file to write.
    /// </summary>
    [Theory]
    [InlineData("calibrate")]
    [InlineData("calibrate", "--webcam", "0", "--video", "a.mp4")]
    [InlineData("calibrate", "--pictures", "p", "--squares", "2x9")]
    [InlineData("calibrate", "board")]
    public void Wrong_usage_says_what_is_wrong(params string[] args)
    {
        var run = Run(args);
        Assert.Equal(2, run.Code);
        Assert.StartsWith("calibrate: ", run.Error);
    }

    [Fact]
    public void Too_few_pictures_of_the_board_fail_with_a_reason()
    {
        // The folder is still empty, but the command line itself is correct, so the result is 1
        // and not 2.
        var run = Run("calibrate", "--pictures", folder);
        Assert.Equal(1, run.Code);
        Assert.Contains("needs at least 3", run.Error);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
