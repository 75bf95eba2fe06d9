namespace Quell.Desktop.Host;

/// <summary>Where the camera picture comes from.</summary>
public enum CameraKind
{
    /// <summary>A virtual camera looking at the book's pages on a desk.</summary>
    Virtual,
    /// <summary>A video file played frame by frame.</summary>
    VideoFile,
    /// <summary>A webcam.</summary>
    Webcam,
}

/// <summary>How pages are recognised.</summary>
public enum TrackerKind
{
    /// <summary>The virtual camera's true page poses: exact and deterministic.</summary>
    GroundTruth,
    /// <summary>Recognition from image features, for any camera picture.</summary>
    Vision,
}

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    /// <summary>The book folder; null means the first book of the sample library.</summary>
    public string? BookFolder { get; init; }

    /// <summary>The book's name; null means the folder's name.</summary>
    public string? BookName { get; init; }

    public CameraKind Camera { get; init; } = CameraKind.Virtual;

    /// <summary>The video file for <see cref="CameraKind.VideoFile"/>.</summary>
    public string? VideoPath { get; init; }

    /// <summary>The webcam's device number for <see cref="CameraKind.Webcam"/>.</summary>
    public int WebcamIndex { get; init; }

    /// <summary>Null chooses ground truth for the virtual camera and vision otherwise.</summary>
    public TrackerKind? Tracker { get; init; }

    public int Width { get; init; } = 1280;

    /// <summary>The size came from the command line (else the remembered window size wins).</summary>
    public bool SizeGiven { get; init; }

    public int Height { get; init; } = 720;

    /// <summary>Run without a window (tests, benchmarks).</summary>
    public bool Headless { get; init; }

    /// <summary>Step a fixed 1/30 s per frame and give every frame exactly one camera frame, tracked on the main thread (tests, benchmarks).</summary>
    public bool Lockstep { get; init; }

    /// <summary>Headless runs are always in lockstep.</summary>
    public bool EffectiveLockstep => Lockstep || Headless;

    /// <summary>Stop after this many frames; null runs until the window closes (a headless run defaults to 300).</summary>
    public int? Frames { get; init; }

    /// <summary>An input script (see <see cref="InputScript"/>).</summary>
    public string? ScriptPath { get; init; }

    /// <summary>Where saved pictures go; null means the user's pictures folder.</summary>
    public string? GalleryFolder { get; init; }

    /// <summary>The calibration file of the webcam or video camera (null: found by the source, or a 60° view assumed).</summary>
    public string? CalibrationPath { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>The library folder the shelf shows; null takes the setting, else the sample library.</summary>
    public string? Library { get; init; }

    /// <summary>Every log line in the terminal, not only the host's own.</summary>
    public bool Verbose { get; init; }

    /// <summary>Run the scripted tour of the first book and write its pictures and video.</summary>
    public bool Tour { get; init; }

    /// <summary>Where the tour writes; null makes a new temporary folder.</summary>
    public string? TourFolder { get; init; }

    /// <summary>Draw without waiting for the display (benchmarks and frame-time checks).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Print the frame-time figures of the last frames when the window closes.</summary>
    public bool PrintFrameTimes { get; init; }

    public TrackerKind EffectiveTracker => Tracker ?? TrackerKind.Vision;

    public int EffectiveFrames => Frames ?? (Headless ? 300 : int.MaxValue);
}
