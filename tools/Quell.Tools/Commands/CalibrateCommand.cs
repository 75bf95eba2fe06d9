/*
 * Measures a camera from pictures of a printed chessboard, or writes the chessboard itself. Run
 * parses the arguments into Options and either renders the board and stops, or creates one
 * ChessboardCalibrator and passes it to FromWebcam, FromVideo or FromPictures. Those three gather
 * views in that shared calibrator through AddView and return false only when their input cannot be
 * opened. The fit comes after gathering: Calibrate works on the views collected so far, and its
 * result is saved before it is reported.
 */
using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using Quell.Tracking.Calibration;
using Quell.Tracking.Datasets;
using Quell.Tracking.Sources;

namespace Quell.Tools.Commands;

/// <summary>Prints a chessboard and measures a camera with it: intrinsics and lens distortion into a calibration file.</summary>
public sealed class CalibrateCommand : IToolCommand
{
    /// <summary>
    /// Lower case with the dot, because FromPictures lower-cases each file's extension before
    /// looking it up here; an entry with capitals would match nothing.
    /// </summary>
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".bmp"];

    public string Name => "calibrate";

    public string Summary => "print a chessboard, and measure a webcam's view and lens distortion with it";

    public string Help => """
        usage: quell-tools calibrate board OUT.png [--squares CxR] [--square-px P]
               quell-tools calibrate --webcam N | --video FILE | --pictures DIR
                                     [--squares CxR] [--square-mm S] [--views V] [--out FILE]

        board      writes a chessboard of C x R squares (default 10x7), each P pixels (default 80), to print at 100 %.
                   Measure one printed square in millimetres for --square-mm.
        --webcam   looks at webcam N (hold the board in view and turn it: every half second a picture that shows
                   the whole board is kept, up to V (default 20), for at most 90 seconds).
        --video    takes pictures of the board from a video file (every sixth frame that shows it, up to V).
        --pictures takes every PNG, JPEG and BMP picture of the folder that shows the board.

        The fit (OpenCV's camera calibration) writes the camera's focal lengths, principal point and distortion to
        FILE: by default, for a webcam, the file the viewer looks for under the device's name in the cameras folder
        (~/.config/quell/cameras), for a video FILE.calibration.json beside it, for pictures DIR/camera.calibration.json.
        The viewer's webcam and video sources read it and take the distortion out of every picture; without one
        they assume a 60° horizontal view and say so.
        Exits with 1 when the board is seen too rarely or the input cannot be read, 2 on wrong usage.
        """;

    /// <summary>
    /// Board, Webcam, Video and Pictures are null when not given, and TryParse lets the options
    /// through only when exactly one of them is set. Columns and Rows count squares, not the
    /// corners between them.
    /// </summary>
    private sealed record Options(string? Board, int? Webcam, string? Video, string? Pictures, int Columns, int Rows, int SquarePx, double SquareMm, int Views, string? Out);

    /// <summary>
    /// Returns 2 for arguments that do not parse, 1 when the input, the fit or saving the file
    /// fails, and 0 otherwise.
    /// </summary>
    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (!TryParse(args, error, out var options)) return 2;
        if (options.Board is not null)
        {
            File.WriteAllBytes(options.Board, Chessboard.Render(options.Columns, options.Rows, options.SquarePx));
            output.WriteLine($"calibrate: wrote a board of {options.Columns} x {options.Rows} squares of {options.SquarePx} px to {options.Board}; print it at 100 % and measure one square for --square-mm");
            return 0;
        }
        // The calibrator is given the inner corners, where four squares meet, and there is one
        // fewer of them than squares in each direction: the default 10 x 7 board has 9 x 6. The
        // squares given here must match the printed board.
        var calibrator = new ChessboardCalibrator(options.Columns - 1, options.Rows - 1, options.SquareMm);
        string camera, outPath;
        bool read;
        // Tests for a value rather than for a number above zero, since webcam 0 is a valid choice.
        if (options.Webcam is int device)
        {
            // The name is needed even when --out is given, because it also goes into the
            // calibration and the closing report.
            camera = WebcamSource.DeviceName(device);
            outPath = options.Out ?? CameraCalibration.FileFor(camera);
            read = FromWebcam(device, calibrator, options.Views, output, error);
        }
        else if (options.Video is string video)
        {
            camera = Path.GetFileName(video);
            outPath = options.Out ?? video + ".calibration.json";
            read = FromVideo(video, calibrator, options.Views, output, error);
        }
        else
        {
            // The full path gives a folder passed as "." its real name, and the trailing slash has
            // to go because GetFileName returns an empty string for a path that ends in one.
            camera = Path.GetFileName(Path.GetFullPath(options.Pictures!).TrimEnd('/'));
            outPath = options.Out ?? Path.Combine(options.Pictures!, "camera.calibration.json");
            read = FromPictures(options.Pictures!, calibrator, output, error);
        }
        // A true result says only that the input could be read. Whether enough views were found is
        // left to Calibrate, which returns null and a problem text when it has no fit to give.
        if (!read) return 1;
        var calibration = calibrator.Calibrate(camera, out var problem);
        if (calibration is null)
        {
            error.WriteLine($"calibrate: {problem}");
            return 1;
        }
        try
        {
            calibration.Save(outPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"calibrate: \"{outPath}\" cannot be written: {e.Message}");
            return 1;
        }
        output.WriteLine($"calibrate: {camera}: {calibration.Describe()}");
        // A loose fit is only a hint: the file is already saved by now and the exit code stays 0.
        if (calibration.RmsErrorPx > 1) output.WriteLine("calibrate: the fit is loose (over 1 px); take more pictures, with the board flat and filling more of the view");
        output.WriteLine($"calibrate: wrote {outPath}");
        return 0;
    }

    /// <summary>
    /// Keeps views until the wanted number is reached or 90 seconds have passed, and returns true
    /// in both cases, even with no view kept. Only a webcam that does not open gives false.
    /// </summary>
    private static bool FromWebcam(int device, ChessboardCalibrator calibrator, int views, TextWriter output, TextWriter error)
    {
        using var capture = new VideoCapture(device, OperatingSystem.IsLinux() ? VideoCaptureAPIs.V4L2 : VideoCaptureAPIs.ANY);
        if (!capture.IsOpened())
        {
            error.WriteLine($"calibrate: webcam {device} cannot be opened");
            return false;
        }
        output.WriteLine($"calibrate: hold the board in front of webcam {device} and turn it slowly ({views} pictures, at most 90 s)");
        var clock = Stopwatch.StartNew();
        // Starting at -1 lets the very first frame be tried: at 0.0 s the distance is already 1 s,
        // above the half second asked for below.
        double lastKept = -1;
        using var frame = new Mat();
        while (calibrator.Views < views && clock.Elapsed.TotalSeconds < 90)
        {
            // A failed or empty read goes back to the loop condition, so the 90-second limit also
            // ends a run in which the webcam delivers no pictures.
            if (!capture.Read(frame) || frame.Empty()) continue;
            // The pause comes after the read, so frames keep being taken from the camera during it
            // and the next one tried is recent. It counts from the last kept view; a frame without
            // a board does not restart it.
            if (clock.Elapsed.TotalSeconds - lastKept < 0.5) continue;
            if (calibrator.AddView(frame))
            {
                lastKept = clock.Elapsed.TotalSeconds;
                output.WriteLine($"calibrate: picture {calibrator.Views}/{views}");
            }
        }
        return true;
    }

    /// <summary>
    /// Reads the file from its start until enough views are kept or no further frame comes. A video
    /// that ends early still returns true with the views found so far.
    /// </summary>
    private static bool FromVideo(string video, ChessboardCalibrator calibrator, int views, TextWriter output, TextWriter error)
    {
        if (!File.Exists(video))
        {
            error.WriteLine($"calibrate: video file \"{video}\" does not exist");
            return false;
        }
        using var capture = new VideoCapture(video, VideoCaptureAPIs.FFMPEG);
        if (!capture.IsOpened())
        {
            error.WriteLine($"calibrate: \"{video}\" cannot be opened as a video");
            return false;
        }
        using var frame = new Mat();
        // Large enough that the first frame is tried at once, and half the maximum so that the
        // increment below has room; int.MaxValue itself would wrap to a negative number and skip
        // frames.
        int index = 0, sinceKept = int.MaxValue / 2;
        while (calibrator.Views < views && capture.Read(frame) && !frame.Empty())
        {
            index++;
            // Spaces kept views at least six frames apart: after one at frame 10, frames 11 to 15
            // count 1 to 5 and are skipped, and frame 16 is tried. While no board is found the
            // counter stays at six or more, so every following frame is tried.
            if (++sinceKept < 6) continue;
            if (calibrator.AddView(frame))
            {
                sinceKept = 0;
                output.WriteLine($"calibrate: frame {index}: picture {calibrator.Views}/{views}");
            }
        }
        return true;
    }

    /// <summary>
    /// Offers each readable picture to the calibrator without a limit on views. A picture that
    /// cannot be used is reported and skipped, so one bad file does not end the run.
    /// </summary>
    private static bool FromPictures(string folder, ChessboardCalibrator calibrator, TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(folder))
        {
            error.WriteLine($"calibrate: picture folder \"{folder}\" does not exist");
            return false;
        }
        // Ordinal order makes the sequence independent of the file system and the culture; it
        // compares characters, so "10.png" comes before "2.png".
        var files = Directory.GetFiles(folder).Where(f => PictureExtensions.Contains(Path.GetExtension(f).ToLowerInvariant())).Order(StringComparer.Ordinal).ToList();
        foreach (var file in files)
        {
            // The header is checked before anything is decoded, as for a page picture.
            if (PagePicture.TryReadChecked(file, out var problem) is not { } bytes)
            {
                error.WriteLine($"calibrate: {problem}; skipped");
                continue;
            }
            using var picture = Cv2.ImDecode(bytes, ImreadModes.Color);
            // ImDecode signals bytes it cannot decode with an empty Mat rather than an exception.
            if (picture.Empty())
            {
                error.WriteLine($"calibrate: \"{file}\" is not a picture; skipped");
                continue;
            }
            // The AddView call inside this message is what adds the picture to the calibration;
            // removing the line would lose the view as well as the text.
            output.WriteLine($"calibrate: {Path.GetFileName(file)}: {(calibrator.AddView(picture) ? "board found" : "no whole board (or another size); skipped")}");
        }
        return true;
    }

    /// <summary>
    /// Fills the options from defaults, each argument replacing a value by means of a with
    /// expression, so a repeated option keeps its last value. On failure the message has been
    /// written and the caller only has to return 2.
    /// </summary>
    private static bool TryParse(string[] args, TextWriter error, out Options options)
    {
        options = new Options(null, null, null, null, 10, 7, 80, 25, 20, null);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg == "board")
            {
                // A following word that starts with "--" is taken as the next option, so "board
                // --squares 8x6" reports the missing file instead of writing to one called
                // "--squares".
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return Fail(error, "board needs the file to write");
                options = options with { Board = args[++i] };
                continue;
            }
            // Apart from board, everything comes as a pair, and the value is taken before the
            // option is recognised. An unknown word at the very end is therefore reported as
            // needing a value.
            if (i + 1 >= args.Length) return Fail(error, $"{arg} needs a value");
            string value = args[++i];
            switch (arg)
            {
                // NumberStyles.None accepts digits only, so "-1" fails the guard. In this switch a
                // known option whose guard fails falls to the default case and is reported
                // together with its value.
                case "--webcam" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int device):
                    options = options with { Webcam = device };
                    break;
                case "--video":
                    options = options with { Video = value };
                    break;
                case "--pictures":
                    options = options with { Pictures = value };
                    break;
                // The split must give exactly two parts: "10x7" gives 10 columns and 7 rows, while
                // "10", "10x7x2" and "10X7" are refused. The lower limit of 3 leaves at least 2 x
                // 2 inner corners.
                case "--squares" when value.Split('x') is [var c, var r] && int.TryParse(c, CultureInfo.InvariantCulture, out int columns)
                        && int.TryParse(r, CultureInfo.InvariantCulture, out int rows) && columns is >= 3 and <= 40 && rows is >= 3 and <= 40:
                    options = options with { Columns = columns, Rows = rows };
                    break;
                case "--square-px" when int.TryParse(value, CultureInfo.InvariantCulture, out int px) && px is >= 8 and <= 1000:
                    options = options with { SquarePx = px };
                    break;
                // NaN parses as a double but fails both comparisons, so it is refused along with
                // zero and negative sizes.
                case "--square-mm" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double mm) && mm is > 0 and < 1000:
                    options = options with { SquareMm = mm };
                    break;
                case "--views" when int.TryParse(value, CultureInfo.InvariantCulture, out int views) && views is >= 3 and <= 200:
                    options = options with { Views = views };
                    break;
                case "--out":
                    options = options with { Out = value };
                    break;
                default:
                    return Fail(error, $"\"{arg} {value}\" is not an option (see: quell-tools calibrate --help)");
            }
        }
        // Counts the modes given, so both none and two at once, such as board with --webcam, are
        // wrong usage. Run relies on this when it treats Pictures as set in its last branch.
        int sources = (options.Webcam is null ? 0 : 1) + (options.Video is null ? 0 : 1) + (options.Pictures is null ? 0 : 1) + (options.Board is null ? 0 : 1);
        if (sources != 1) return Fail(error, "give one of board OUT.png, --webcam N, --video FILE or --pictures DIR");
        return true;
    }

    /// <summary>
    /// Returns false so that TryParse can report and leave in one statement.
    /// </summary>
    private static bool Fail(TextWriter error, string message)
    {
        error.WriteLine($"calibrate: {message}");
        return false;
    }
}
