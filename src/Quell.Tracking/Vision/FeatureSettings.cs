namespace Quell.Tracking.Vision;

/// <summary>
/// How page and camera pictures are turned into features. <see cref="Version"/> goes into the feature cache
/// key: change it whenever a setting here changes the features a page gets.
/// </summary>
internal static class FeatureSettings
{
    public const int Version = 7;

    /// <summary>Page images are reduced so that their longer side is at most this many pixels.</summary>
    public const int PageWorkingSide = 640;

    /// <summary>Features kept per page, spread over a grid.</summary>
    public const int PageFeatures = 700;

    /// <summary>The sizes a page is searched at for features, and the share of <see cref="PageFeatures"/> each gets.</summary>
    public static readonly (double Scale, double Share)[] PageScales = { (1.0, 0.5), (0.55, 0.3), (0.3, 0.2) };

    /// <summary>Features taken from a camera picture for recognition.</summary>
    public const int FrameFeatures = 1200;

    /// <summary>
    /// Threads a camera picture's pyramid levels are searched and described on during recognition (which runs
    /// beside the frame, not on it): the largest level takes about a third of the work.
    /// </summary>
    public const int FrameThreads = 3;

    /// <summary>A wider camera picture is reduced to this width before recognition takes its features.</summary>
    public const int QueryMaxWidth = 640;

    /// <summary>The narrowest a camera picture is reduced to when recognition looks again at a smaller size.</summary>
    public const int QueryMinWidth = 320;

    public const float ScaleFactor = 1.2f;
    public const int Levels = 8;
    public const int FastThreshold = 12;

    /// <summary>
    /// Faint regions are lifted before features are taken: the spread (standard deviation of grey levels over a
    /// window of <see cref="LiftWindow"/> pixels) a region's contrast is raised to, the largest gain, and the spread
    /// at or below which a region counts as flat and is left alone.
    /// </summary>
    public const double LiftedSpread = 40;
    public const double MaxLift = 8;
    public const double FlatSpread = 4;
    public const int LiftWindow = 31;

    /// <summary>The gain is worked out on a copy reduced by this factor (it varies slowly across the picture).</summary>
    public const int LiftReduction = 4;
}
