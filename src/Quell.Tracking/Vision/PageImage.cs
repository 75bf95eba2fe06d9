using OpenCvSharp;

namespace Quell.Tracking.Vision;

/// <summary>Decodes page images into the grey working picture the tracker uses.</summary>
internal static class PageImage
{
    public const long MaxFileBytes = 64L << 20;
    public const int MaxSide = 16_384;
    public const long MaxPixels = 64L << 20;

    /// <summary>
    /// Reads a page image as grey, reduced so its longer side is at most <see cref="FeatureSettings.PageWorkingSide"/>.
    /// Returns null with a reason when the file is missing, too large or not a picture.
    /// </summary>
    public static Mat? TryLoadGray(string path, out string error)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            error = $"page image \"{path}\" does not exist";
            return null;
        }
        if (info.Length > MaxFileBytes)
        {
            error = $"page image \"{path}\" is {info.Length} bytes, more than the {MaxFileBytes} allowed";
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"page image \"{path}\" cannot be read: {e.Message}";
            return null;
        }
        if (!ImageHeader.TryReadSize(bytes, out int headerWidth, out int headerHeight, out string format))
        {
            error = $"page image \"{path}\" is not a PNG, JPEG or BMP picture";
            return null;
        }
        if (headerWidth > MaxSide || headerHeight > MaxSide || headerWidth < 16 || headerHeight < 16
            || (long)headerWidth * headerHeight > MaxPixels)
        {
            error = $"page image \"{path}\" ({format}) is {headerWidth}×{headerHeight} pixels; sides must be 16 to {MaxSide} and the area at most {MaxPixels} pixels";
            return null;
        }
        // Large pictures decode straight to a reduced size (JPEG decoders skip the detail).
        int side = Math.Max(headerWidth, headerHeight);
        var mode = side >= FeatureSettings.PageWorkingSide * 8 ? ImreadModes.ReducedGrayscale8
            : side >= FeatureSettings.PageWorkingSide * 4 ? ImreadModes.ReducedGrayscale4
            : side >= FeatureSettings.PageWorkingSide * 2 ? ImreadModes.ReducedGrayscale2
            : ImreadModes.Grayscale;
        Mat decoded;
        try
        {
            decoded = Cv2.ImDecode(bytes, mode);
        }
        catch (OpenCVException e)
        {
            error = $"page image \"{path}\" cannot be decoded: {e.Message}";
            return null;
        }
        if (decoded.Empty())
        {
            decoded.Dispose();
            error = $"page image \"{path}\" cannot be decoded";
            return null;
        }
        error = "";
        return ToWorkingSize(decoded);
    }

    /// <summary>Reduces a grey picture to working size; takes ownership of <paramref name="gray"/>.</summary>
    public static Mat ToWorkingSize(Mat gray)
    {
        int side = Math.Max(gray.Width, gray.Height);
        if (side <= FeatureSettings.PageWorkingSide) return gray;
        double scale = (double)FeatureSettings.PageWorkingSide / side;
        var reduced = new Mat();
        Cv2.Resize(gray, reduced, new Size(Math.Max(1, (int)Math.Round(gray.Width * scale)), Math.Max(1, (int)Math.Round(gray.Height * scale))), 0, 0, InterpolationFlags.Area);
        gray.Dispose();
        return reduced;
    }
}
