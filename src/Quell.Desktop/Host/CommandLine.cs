/*
 * Turns the host's arguments into a HostOptions value, or into one error text for the terminal.
 * TryParse walks the arguments once, left to right, and replaces the options with a changed copy
 * for each option it recognises; bare arguments are collected and read as book folder and book
 * name after the loop. The first argument that makes no sense ends the parse. Rules that involve
 * two options are checked last, since options may come in any order. No state is kept between
 * calls.
 */
using System.Globalization;

namespace Quell.Desktop.Host;

/// <summary>Reads the desktop host's command line.</summary>
public static class CommandLine
{
    /// <summary>
    /// The closing quotes set the margin: their indentation is stripped from each line, so the text
    /// must not start further left than they do. Nothing ties this text to the switch in TryParse,
    /// so an option or default changed in code has to be changed here by hand. The switch also
    /// takes -h, -v and "ground-truth", which are not listed.
    /// </summary>
    public const string Usage = """
        usage: quell [BOOK_FOLDER [BOOK_NAME]] [options]

          With no book folder the shelf of the library opens; a book folder opens that book at once.

          BOOK_FOLDER          the book's folder (headless runs default to the first book of the library)
          BOOK_NAME            the stem of the book's catalogue and dataset files (default: the folder's name)

          --library DIR        the library the shelf shows (default: the setting, else the sample library)
          --tour               a scripted tour of the first book on a virtual screen: screenshots and a
                               short video into a folder it names (what scripts/run.sh does without a display)
          --out DIR            where the tour writes (default: a new folder under the system's temporary folder)
          --verbose            every log line in the terminal (the log file always has them)

          --camera SOURCE      virtual (default), webcam, webcam:N, or the path of a video file
          --tracker KIND       vision (image features, the default) or truth (the virtual camera's
                               exact poses, for tests and measurements)
          --calibration FILE   the webcam's or video's calibration (quell-tools calibrate); by default a
                               webcam's file is found under its name, a video's beside it as FILE.calibration.json
          --size WxH           window size in pixels (default 1280x720)
          --headless           run without a window
          --lockstep           one camera frame per frame at a fixed 1/30 s (always so when headless)
          --frames N           stop after N frames (headless default: 300)
          --script FILE        an input script: one command per line, "FRAME COMMAND ARGUMENTS"
          --gallery DIR        where saved pictures go (default: the pictures folder's Quell folder)
          --uncapped           draw as fast as possible instead of at the display rate
          --frame-times        print the mean and 99th-percentile frame time of the last frames at exit,
                               and how long after the start the first frame and the book were shown
          --help               show this text
        """;

    /// <summary>Parses <paramref name="args"/>; false with <paramref name="error"/> set when they make no sense.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        // Set before the loop and updated as it goes, so after a failure the caller holds whatever
        // was read up to then: "--headless --frames 0" returns false with Headless already true.
        // When an option is repeated, the last one wins.
        options = new HostOptions();
        error = "";
        var positional = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Advances the loop's own index, so the loop does not see the value again as an
            // argument; call it once per option. The next argument is taken as it stands, even
            // with a leading dash: "--frames -5" fails as a number, not as an unknown option. Null
            // means that the option was the last argument.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing goes on, so a bad argument after --help still makes the result
                    // false, with ShowHelp already set.
                    options = options with { ShowHelp = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--lockstep":
                    options = options with { Lockstep = true };
                    break;
                case "--uncapped":
                    options = options with { Uncapped = true };
                    break;
                case "--frame-times":
                    options = options with { PrintFrameTimes = true };
                    break;
                case "--verbose" or "-v":
                    options = options with { Verbose = true };
                    break;
                case "--tour":
                    options = options with { Tour = true };
                    break;
                case "--out":
                    // The pattern rejects only null; an empty string counts as a value.
                    if (Value() is not { } output) return Missing(arg, out error);
                    options = options with { TourFolder = output };
                    break;
                case "--library":
                    if (Value() is not { } library) return Missing(arg, out error);
                    options = options with { Library = library };
                    break;
                case "--camera":
                    if (Value() is not { } camera) return Missing(arg, out error);
                    // TryCamera starts from the options passed in and hands them back unchanged on
                    // failure, so what earlier arguments set is kept.
                    if (!TryCamera(camera, options, out options, out error)) return false;
                    break;
                case "--tracker":
                    switch (Value())
                    {
                        case "truth" or "ground-truth":
                            options = options with { Tracker = TrackerKind.GroundTruth };
                            break;
                        case "vision":
                            options = options with { Tracker = TrackerKind.Vision };
                            break;
                        case null:
                            return Missing(arg, out error);
                        case var other:
                            error = $"--tracker: \"{other}\" is not a tracker (truth or vision)";
                            return false;
                    }
                    break;
                case "--size":
                    if (Value() is not { } size) return Missing(arg, out error);
                    var parts = size.Split('x', 'X');
                    // The length test must stay first: it guards parts[1] and stops "1x2x3".
                    // "1280x" splits into "1280" and an empty part, which TryPositive refuses.
                    // Each side may be 1 to 16384.
                    if (parts.Length != 2 || !TryPositive(parts[0], out int width) || !TryPositive(parts[1], out int height) || width > 16384 || height > 16384)
                    {
                        error = $"--size: \"{size}\" is not a window size such as 1280x720";
                        return false;
                    }
                    // SizeGiven tells a size that was asked for from the default, even when both
                    // are 1280x720.
                    options = options with { Width = width, Height = height, SizeGiven = true };
                    break;
                case "--frames":
                    if (Value() is not { } frames) return Missing(arg, out error);
                    if (!TryPositive(frames, out int count))
                    {
                        error = $"--frames: \"{frames}\" is not a positive number";
                        return false;
                    }
                    options = options with { Frames = count };
                    break;
                case "--script":
                    if (Value() is not { } script) return Missing(arg, out error);
                    options = options with { ScriptPath = script };
                    break;
                case "--calibration":
                    if (Value() is not { } calibration) return Missing(arg, out error);
                    options = options with { CalibrationPath = calibration };
                    break;
                case "--gallery":
                    if (Value() is not { } gallery) return Missing(arg, out error);
                    options = options with { GalleryFolder = gallery };
                    break;
                default:
                    // A lone "-" and an empty argument count as positional. A book folder whose
                    // name starts with a dash has to be written with a path before it, such as
                    // "./-book".
                    if (arg.StartsWith('-') && arg.Length > 1)
                    {
                        error = $"unknown option \"{arg}\"";
                        return false;
                    }
                    positional.Add(arg);
                    break;
            }
        }
        // Reached only when each option was read without error, so an option's error is reported
        // before surplus arguments. Index 2 is the first one too many.
        if (positional.Count > 2)
        {
            error = $"too many arguments: \"{positional[2]}\" (expected a book folder and a book name at most)";
            return false;
        }
        if (positional.Count > 0) options = options with { BookFolder = positional[0] };
        if (positional.Count > 1) options = options with { BookName = positional[1] };
        // Tested after the loop so that "--tracker truth --camera webcam" fails the same way in
        // either order.
        if (options.Tracker == TrackerKind.GroundTruth && options.Camera != CameraKind.Virtual)
        {
            error = "the truth tracker needs the virtual camera, which knows where the pages are";
            return false;
        }
        if (options.CalibrationPath is not null && options.Camera == CameraKind.Virtual)
        {
            error = "--calibration is for a webcam or a video; the virtual camera has an ideal lens";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Changes only the fields of the chosen kind: "webcam:2" followed by "virtual" leaves
    /// WebcamIndex at 2 while Camera is Virtual.
    /// </summary>
    private static bool TryCamera(string value, HostOptions current, out HostOptions options, out string error)
    {
        error = "";
        options = current;
        if (value == "virtual")
        {
            options = current with { Camera = CameraKind.Virtual };
            return true;
        }
        if (value == "webcam" || value.StartsWith("webcam:", StringComparison.Ordinal))
        {
            int index = 0;
            // A longer value is known to have the colon here, so the slice starts at the digits:
            // "webcam:3" gives 3, "webcam:" gives an empty text and fails, and plain "webcam"
            // skips the parse and keeps 0. Signs are refused, which leaves 0 to 63.
            if (value.Length > "webcam".Length && (!int.TryParse(value["webcam:".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out index) || index > 63))
            {
                error = $"--camera: \"{value}\" is not a webcam number such as webcam:0";
                return false;
            }
            options = current with { Camera = CameraKind.Webcam, WebcamIndex = index };
            return true;
        }
        // Whatever is left is taken as a video path without looking at the disk. The tests above
        // are case-sensitive, so "Webcam" and "webcam2" end up here too.
        options = current with { Camera = CameraKind.VideoFile, VideoPath = value };
        return true;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail in any locale. "0"
    /// parses but is not above zero, and "3000000000" overflows int; both give false.
    /// </summary>
    private static bool TryPositive(string text, out int value)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    /// <summary>
    /// Returns false in all cases, so a caller can set the error and leave TryParse in one
    /// statement.
    /// </summary>
    private static bool Missing(string option, out string error)
    {
        error = $"{option} needs a value";
        return false;
    }
}
