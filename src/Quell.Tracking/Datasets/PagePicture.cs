using Quell.Tracking.Vision;

namespace Quell.Tracking.Datasets;

/// <summary>
/// Pictures from outside checked the way the tracker checks a page picture: a regular file (links followed)
/// within the size bound whose PNG, JPEG or BMP header declares a picture within the pixel bounds, before any
/// pixel is decoded. For the tools that take pictures in (a page added to a book, photographs of a calibration board).
/// </summary>
public static class PagePicture
{
    /// <summary>The largest file read, in bytes.</summary>
    public const long MaxFileBytes = PageImage.MaxFileBytes;

    /// <summary>The longest side a picture may declare.</summary>
    public const int MaxSide = PageImage.MaxSide;

    /// <summary>The most pixels a picture may declare.</summary>
    public const long MaxPixels = PageImage.MaxPixels;

    /// <summary>The file's bytes once its header passed the checks; null with the reason otherwise. Nothing is decoded.</summary>
    public static byte[]? TryReadChecked(string path, out string problem, string what = "picture")
        => PageImage.TryReadChecked(path, out var bytes, out _, out _, out problem, what) ? bytes : null;

    /// <summary>Null when the picture can be a page (checked, then decoded as the tracker decodes it); otherwise why not.</summary>
    public static string? Problem(string path)
    {
        using var gray = PageImage.TryLoadGray(path, out var error);
        return gray is null ? error : null;
    }
}
