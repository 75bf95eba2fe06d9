using Quell.Tracking.Vision;

namespace Quell.Tracking.Trackers;

/// <summary>Settings of the <see cref="VisionTracker"/>.</summary>
public sealed record VisionTrackerOptions
{
    /// <summary>Run recognition on a thread of its own, so following known pages keeps the frame rate (the window); off gives results that depend only on the frames (tests, benchmarks).</summary>
    public bool RecognizeInBackground { get; init; }

    /// <summary>
    /// Measure followed pages against their own pictures on threads of their own, without the frame waiting for
    /// it (the window); off, each frame first waits for the measurement of the frame before it, which gives the
    /// same verdicts a fast enough machine gives and results that depend only on the frames (tests, benchmarks).
    /// </summary>
    public bool MeasureInBackground { get; init; }

    /// <summary>Most pages followed at once.</summary>
    public int MaxPages { get; init; } = 4;

    /// <summary>While some pages are followed, look for more every this many frames.</summary>
    public int RecognitionInterval { get; init; } = 2;

    /// <summary>Frames a page in view may fail to align before it is dropped (its pose is predicted meanwhile).</summary>
    public int CoastFrames { get; init; } = 2;

    /// <summary>How long a page that left the view is carried on by prediction as extended-tracked.</summary>
    public double ExtendedTrackingSeconds { get; init; } = 0.5;

    /// <summary>
    /// A followed page with less than this part of its area inside the picture is reported as extended-tracked,
    /// not tracked: the little in view leaves its far side loosely pinned.
    /// </summary>
    public float MinTrackedFraction { get; init; } = 0.25f;

    /// <summary>A page whose predicted picture area is less than this part inside the picture has left the view.</summary>
    public float LeftViewFraction { get; init; } = 0.3f;

    /// <summary>Corner smoothing at rest (1-euro minimum cut-off, Hz): lower holds still better.</summary>
    public double SmoothingMinCutoff { get; init; } = 0.6;

    /// <summary>Corner smoothing in motion (1-euro speed coefficient): higher follows faster motion with less lag.</summary>
    public double SmoothingBeta { get; init; } = 1.5;

    /// <summary>
    /// The share of a page's textured grid cells that must match its picture for the page to count as seen;
    /// a neighbour of the same layout in its place matches about a third.
    /// </summary>
    public double MinMatchingShare { get; init; } = PageVerifier.MinShare;

    /// <summary>A followed page whose share of matching cells falls below this is somewhere else (not merely hard to see).</summary>
    public double RefutingShare { get; init; } = PageVerifier.RefuteShare;

    /// <summary>Frames a page in view whose picture was found not to match is carried on before it is dropped.</summary>
    public int RefutedCoastFrames { get; init; } = 1;

    /// <summary>
    /// The share of a page's finely compared cells that must match for its pose to be reported as tracked: a pose
    /// a line of text off matches about a tenth of them, a right one nearly all.
    /// </summary>
    public double MinFineShare { get; init; } = 0.5;

    /// <summary>
    /// A followed page's mapping that lies this many pixels further from any rigid page's mapping (seen through
    /// the frame's intrinsics, over the part of the page in view) than its mappings usually do is not confirmed.
    /// </summary>
    public float MaxRigidDeviationPx { get; init; } = 1.5f;

    /// <summary>Frames a page that is aligned but not confirmed is reported as limited before it is dropped.</summary>
    public int LimitedFrames { get; init; } = 20;

    /// <summary>
    /// The part of a frame's time the shutter is taken to be open until the blur of a moving page has told
    /// better (each followed page learns its own).
    /// </summary>
    public double AssumedExposure { get; init; } = 0.5;

    /// <summary>Camera pictures wider than this (pixels) are followed at half size; recognition still looks at the whole picture.</summary>
    public int FullSizeFollowingWidth { get; init; } = 960;

    /// <summary>Features taken from each picture for recognition.</summary>
    public int RecognitionFeatures { get; init; } = 1200;
}
