namespace Quell.Tracking.Vision;

/// <summary>
/// How page and camera pictures are turned into features. <see cref="Version"/> goes into the feature cache
/// key: change it whenever a setting here changes the features a page gets.
/// </summary>
internal static class FeatureSettings
{
    public const int Version = 3;

    /// <summary>Page images are reduced so that their longer side is at most this many pixels.</summary>
    public const int PageWorkingSide = 640;

    /// <summary>Features kept per page, spread over a grid.</summary>
    public const int PageFeatures = 700;

    /// <summary>Features taken from a camera picture for recognition.</summary>
    public const int FrameFeatures = 1200;

    public const float ScaleFactor = 1.2f;
    public const int Levels = 8;
    public const int FastThreshold = 12;
}
