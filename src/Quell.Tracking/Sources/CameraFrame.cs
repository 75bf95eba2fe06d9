using OpenCvSharp;
using Quell.Tracking.Geometry;

namespace Quell.Tracking.Sources;

/// <summary>
/// One camera picture with its time and intrinsics. Owns its pixels; whoever holds the frame disposes it.
/// A frame from the virtual camera also carries the true page poses.
/// </summary>
public sealed class CameraFrame : IDisposable
{
    private static long live;
    private Mat? gray;
    private int disposed;

    /// <summary>Frames made and not yet disposed, in the whole process: each holds its pictures in native memory.</summary>
    public static long LiveCount => Interlocked.Read(ref live);

    internal CameraFrame(Mat color, double timestamp, long index, Intrinsics intrinsics, IReadOnlyList<PageTruth>? truth = null)
    {
        if (color.Type() != MatType.CV_8UC3) throw new ArgumentException("frames are 8-bit BGR pictures", nameof(color));
        Color = color;
        Timestamp = timestamp;
        Index = index;
        Intrinsics = intrinsics;
        Truth = truth;
        Interlocked.Increment(ref live);
    }

    /// <summary>Seconds since the source started.</summary>
    public double Timestamp { get; }

    /// <summary>The frame's number in its source, from 0.</summary>
    public long Index { get; }

    public Intrinsics Intrinsics { get; }

    public int Width => Color.Width;

    public int Height => Color.Height;

    /// <summary>The true page poses when the source knows them (the virtual camera), otherwise null.</summary>
    public IReadOnlyList<PageTruth>? Truth { get; }

    /// <summary>The picture, 8-bit BGR, top row first.</summary>
    internal Mat Color { get; }

    /// <summary>The grey picture the trackers work on, made once on first use.</summary>
    internal Mat Gray
    {
        get
        {
            if (gray is null)
            {
                gray = new Mat();
                Cv2.CvtColor(Color, gray, ColorConversionCodes.BGR2GRAY);
            }
            return gray;
        }
    }

    /// <summary>Copies the picture as RGBA8, top row first, into <paramref name="destination"/> (Width × Height × 4 bytes).</summary>
    public void CopyRgba(Span<byte> destination)
    {
        int bytes = Width * Height * 4;
        if (destination.Length < bytes) throw new ArgumentException($"needs {bytes} bytes", nameof(destination));
        unsafe
        {
            fixed (byte* target = destination)
            {
                using var wrapped = Mat.FromPixelData(Height, Width, MatType.CV_8UC4, (IntPtr)target);
                Cv2.CvtColor(Color, wrapped, ColorConversionCodes.BGR2RGBA);
            }
        }
    }

    /// <summary>Copies the picture as RGB8, top row first, into <paramref name="destination"/> (Width × Height × 3 bytes).</summary>
    public void CopyRgb(Span<byte> destination)
    {
        int bytes = Width * Height * 3;
        if (destination.Length < bytes) throw new ArgumentException($"needs {bytes} bytes", nameof(destination));
        unsafe
        {
            fixed (byte* target = destination)
            {
                using var wrapped = Mat.FromPixelData(Height, Width, MatType.CV_8UC3, (IntPtr)target);
                Cv2.CvtColor(Color, wrapped, ColorConversionCodes.BGR2RGB);
            }
        }
    }

    /// <summary>Encodes the picture as PNG (for tests and debugging).</summary>
    public byte[] EncodePng()
    {
        Cv2.ImEncode(".png", Color, out var bytes);
        return bytes;
    }

    /// <summary>Wraps a BGR picture (8-bit, three channels, top row first) as a frame; the bytes are copied.</summary>
    public static CameraFrame FromBgr(ReadOnlySpan<byte> bgr, int width, int height, double timestamp, Intrinsics intrinsics, long index = 0)
    {
        if (bgr.Length < width * height * 3) throw new ArgumentException("too few bytes for the picture size", nameof(bgr));
        var mat = new Mat(height, width, MatType.CV_8UC3);
        unsafe
        {
            bgr[..(width * height * 3)].CopyTo(new Span<byte>((void*)mat.Data, width * height * 3));
        }
        return new CameraFrame(mat, timestamp, index, intrinsics);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        Interlocked.Decrement(ref live);
        gray?.Dispose();
        Color.Dispose();
    }
}
