using OpenCvSharp;
using Quell.Engine.Files;

namespace Quell.Tracking.Vision;

/// <summary>Decodes page images into the grey working picture the tracker uses.</summary>
internal static class PageImage
{
    public const long MaxFileBytes = 64L << 20;
    public const int MaxSide = 16_384;
    public const long MaxPixels = 64L << 20;

    /// <summary>
    /// Reads a page picture's bytes and checks its header: a regular file (links followed) of at most
    /// <see cref="MaxFileBytes"/>, a PNG, JPEG or BMP whose declared size is within the bounds. Nothing is decoded.
    /// </summary>
    public static bool TryReadChecked(string path, out byte[] bytes, out int width, out int height, out string error, string what = "page image")
    {
        bytes = [];
        width = height = 0;
        try
        {
            bytes = RegularFile.ReadAll(path, MaxFileBytes);
        }
        catch (FileRefusedException e)
        {
            error = e.Reason == "the file does not exist" ? $"{what} \"{path}\" does not exist" : $"{what} \"{path}\": {e.Reason}";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{what} \"{path}\" cannot be read: {e.Message}";
            return false;
        }
        if (!ImageHeader.TryReadSize(bytes, out width, out height, out string format))
        {
            error = $"{what} \"{path}\" is not a PNG, JPEG or BMP picture";
            return false;
        }
        if (width > MaxSide || height > MaxSide || width < 16 || height < 16 || (long)width * height > MaxPixels)
        {
            error = $"{what} \"{path}\" ({format}) is {width}×{height} pixels; sides must be 16 to {MaxSide} and the area at most {MaxPixels} pixels";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>The pixels a picture of this size has once reduced to working size.</summary>
    public static long WorkingPixels(int width, int height)
    {
        int side = Math.Max(width, height);
        if (side <= FeatureSettings.PageWorkingSide) return (long)width * height;
        double scale = (double)FeatureSettings.PageWorkingSide / side;
        return (long)Math.Max(1, Math.Round(width * scale)) * Math.Max(1, (long)Math.Round(height * scale));
    }

    /// <summary>
    /// Reads a page image as grey, reduced so its longer side is at most <see cref="FeatureSettings.PageWorkingSide"/>.
    /// Returns null with a reason when the file is missing, too large or not a picture.
    /// </summary>
    public static Mat? TryLoadGray(string path, out string error)
    {
        if (!TryReadChecked(path, out var bytes, out int headerWidth, out int headerHeight, out error)) return null;
        return TryDecodeGray(path, bytes, headerWidth, headerHeight, out error);
    }

    /// <summary>Decodes checked picture bytes (see <see cref="TryReadChecked"/>) as a grey working picture.</summary>
    public static Mat? TryDecodeGray(string path, byte[] bytes, int headerWidth, int headerHeight, out string error)
    {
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
