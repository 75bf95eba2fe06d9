namespace Quell.Tracking.Vision;

/// <summary>
/// How page and camera pictures are turned into features. <see cref="Version"/> goes into the feature cache
/// key: change it whenever a setting here changes the features a page gets.
/// </summary>
internal static class FeatureSettings
{
    public const int Version = 6;

    /// <summary>Page images are reduced so that their longer side is at most this many pixels.</summary>
    public const int PageWorkingSide = 640;

    /// <summary>Features kept per page, spread over a grid.</summary>
    public const int PageFeatures = 700;

    /// <summary>The sizes a page is searched at for features, and the share of <see cref="PageFeatures"/> each gets.</summary>
    public static readonly (double Scale, double Share)[] PageScales = { (1.0, 0.5), (0.55, 0.3), (0.3, 0.2) };

    /// <summary>Features taken from a camera picture for recognition.</summary>
    public const int FrameFeatures = 1200;

    public const float ScaleFactor = 1.2f;
    public const int Levels = 8;
    public const int FastThreshold = 12;

    /// <summary>
    /// Local contrast equalisation before features are taken: the clip limit (higher evens out more, and lifts a
    /// faint page beside a high-contrast desk, but also the noise that other pages are recognised through) and
    /// the tiles per side.
    /// </summary>
    public const double ContrastClipLimit = 6.0;
    public const int ContrastTiles = 8;

    /// <summary>
    /// Blur (Gaussian sigma, pixels) before the contrast is evened: equalisation steepens the flat paper between
    /// lines of print, and the camera's noise there would otherwise turn into corners that no page has.
    /// </summary>
    public const double NoiseSmoothing = 1.0;
}
