namespace Quell.Content;

/// <summary>
/// The units a model meets on its way to a page. A glTF file is in metres; the tracker gives a page's pose in
/// millimetres with the page centre as origin (X to the right edge, Y out of the printed side, Z to the top
/// edge); the viewer scales every page's target by 1024, so one model unit is drawn as 1024 page millimetres.
/// </summary>
public static class PageUnits
{
    /// <summary>Page millimetres per model unit: the scale the viewer gives a page's target.</summary>
    public const float MillimetresPerModelUnit = 1024f;

    /// <summary>The page width assumed when a bundle does not say which page it is made for (an A4 page).</summary>
    public const float DefaultPageWidthMm = 210f;

    /// <summary>A model whose largest side is more than this many page widths is too large to see on its page.</summary>
    public const float LargestSensibleFraction = 2f;

    /// <summary>A model whose largest side is less than this fraction of the page width is too small to see.</summary>
    public const float SmallestSensibleFraction = 0.02f;

    public static float ToMillimetres(float modelUnits) => modelUnits * MillimetresPerModelUnit;

    public static float ToModelUnits(float millimetres) => millimetres / MillimetresPerModelUnit;
}
