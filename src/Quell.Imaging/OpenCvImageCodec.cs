using System.Runtime.InteropServices;
using OpenCvSharp;
using Quell.Engine;

namespace Quell.Imaging;

/// <summary>
/// PNG and JPEG through OpenCV's image codecs. Pixels cross the boundary as RGBA8, top row first (OpenCV's own
/// row order; its channel order is BGR(A), converted here). The declared size is read from the header and
/// checked against the bound before OpenCV sees the bytes. Safe to use from several threads at once.
/// </summary>
public sealed class OpenCvImageCodec : IImageCodec
{
    public DecodedImage? Decode(ReadOnlySpan<byte> encoded, int maxDimension)
    {
        if (!ImageHeader.TryRead(encoded, out var format, out int width, out int height)) return null;
        if (width > maxDimension || height > maxDimension) return null;
        // PNG keeps its alpha (and gray or 16-bit forms, converted below); JPEG goes through the colour path so
        // that its orientation tag is applied.
        var mode = format == ImageFormat.Png ? ImreadModes.Unchanged : ImreadModes.Color;
        try
        {
            using var decoded = DecodeMat(encoded, mode);
            if (decoded.Empty() || decoded.Width > maxDimension || decoded.Height > maxDimension) return null;
            if (decoded.Depth() == MatType.CV_8U && decoded.Channels() is 3 or 4) return new DecodedImage(decoded.Width, decoded.Height, SwizzleToRgba(decoded));
            using var rgba = ToRgba8(decoded);
            return rgba is null ? null : new DecodedImage(rgba.Width, rgba.Height, CopyPixels(rgba));
        }
        catch (OpenCVException)
        {
            return null;
        }
    }

    public byte[] EncodeJpeg(int width, int height, ReadOnlySpan<byte> rgba, int quality)
        => Encode(width, height, rgba, ColorConversionCodes.RGBA2BGR, ".jpg",
            [new ImageEncodingParam(ImwriteFlags.JpegQuality, Math.Clamp(quality, 1, 100))]);

    public byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba)
        => Encode(width, height, rgba, ColorConversionCodes.RGBA2BGRA, ".png", []);

    private static unsafe byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, ColorConversionCodes toOpenCv, string extension, ImageEncodingParam[] settings)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a positive size");
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException($"{rgba.Length} bytes do not make {width}×{height} RGBA pixels", nameof(rgba));
        fixed (byte* pixels = rgba)
        {
            using var source = Mat.FromPixelData(height, width, MatType.CV_8UC4, (IntPtr)pixels);
            using var converted = new Mat();
            Cv2.CvtColor(source, converted, toOpenCv);
            Cv2.ImEncode(extension, converted, out var bytes, settings);
            return bytes;
        }
    }

    private static unsafe Mat DecodeMat(ReadOnlySpan<byte> encoded, ImreadModes mode)
    {
        fixed (byte* data = encoded)
        {
            using var buffer = Mat.FromPixelData(1, encoded.Length, MatType.CV_8UC1, (IntPtr)data);
            return Cv2.ImDecode(buffer, mode);
        }
    }

    /// <summary>The picture as 8-bit RGBA, or null for a channel layout PNG and JPEG do not make.</summary>
    private static Mat? ToRgba8(Mat decoded)
    {
        Mat eight = decoded;
        bool ownsEight = false;
        if (decoded.Depth() != MatType.CV_8U)
        {
            // 16-bit PNG: scale down to 8 bits per channel.
            eight = new Mat();
            ownsEight = true;
            decoded.ConvertTo(eight, MatType.CV_8U, decoded.Depth() == MatType.CV_16U ? 1.0 / 257.0 : 1.0);
        }
        try
        {
            ColorConversionCodes? code = eight.Channels() switch
            {
                1 => ColorConversionCodes.GRAY2RGBA,
                3 => ColorConversionCodes.BGR2RGBA,
                4 => ColorConversionCodes.BGRA2RGBA,
                _ => null,
            };
            if (code is null) return null;
            var rgba = new Mat();
            Cv2.CvtColor(eight, rgba, code.Value);
            return rgba;
        }
        finally
        {
            if (ownsEight) eight.Dispose();
        }
    }

    /// <summary>
    /// BGR or BGRA rows copied out as RGBA in one pass. Done here rather than by the library's colour conversion:
    /// that one wakes the library's worker pool, whose threads then spin beside the main thread after every decode.
    /// </summary>
    private static unsafe byte[] SwizzleToRgba(Mat bgr)
    {
        int width = bgr.Width, height = bgr.Height, channels = bgr.Channels();
        var pixels = new byte[width * height * 4];
        fixed (byte* output = pixels)
        {
            for (int y = 0; y < height; y++)
            {
                byte* source = (byte*)bgr.Ptr(y);
                byte* target = output + (long)y * width * 4;
                if (channels == 4)
                {
                    for (int x = 0; x < width; x++, source += 4, target += 4)
                    {
                        target[0] = source[2];
                        target[1] = source[1];
                        target[2] = source[0];
                        target[3] = source[3];
                    }
                }
                else
                {
                    for (int x = 0; x < width; x++, source += 3, target += 4)
                    {
                        target[0] = source[2];
                        target[1] = source[1];
                        target[2] = source[0];
                        target[3] = 255;
                    }
                }
            }
        }
        return pixels;
    }

    private static byte[] CopyPixels(Mat rgba)
    {
        int width = rgba.Width, height = rgba.Height;
        int rowBytes = width * 4;
        var pixels = new byte[rowBytes * height];
        if (rgba.IsContinuous())
        {
            Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
        }
        else
        {
            for (int y = 0; y < height; y++)
                Marshal.Copy(rgba.Ptr(y), pixels, y * rowBytes, rowBytes);
        }
        return pixels;
    }
}
