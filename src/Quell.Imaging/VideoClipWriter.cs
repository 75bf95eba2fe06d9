using OpenCvSharp;

namespace Quell.Imaging;

/// <summary>
/// Writes RGBA frames (top row first) into an MP4 file (MPEG-4 part 2, FourCC mp4v, which this OpenCV build
/// always has), scaled to the clip's size. Owns the writer; dispose it to finish the file.
/// </summary>
public sealed class VideoClipWriter : IDisposable
{
    private readonly VideoWriter writer;
    private readonly Mat bgr;

    public VideoClipWriter(string path, int width, int height, double framesPerSecond)
    {
        Width = width;
        Height = height;
        writer = new VideoWriter(path, FourCC.FromString("mp4v"), framesPerSecond, new Size(width, height));
        if (!writer.IsOpened())
        {
            writer.Dispose();
            throw new IOException($"the video file {path} cannot be written");
        }
        bgr = new Mat(height, width, MatType.CV_8UC3);
    }

    public int Width { get; }

    public int Height { get; }

    public int FramesWritten { get; private set; }

    public void Write(byte[] rgba, int width, int height)
    {
        using var source = Mat.FromPixelData(height, width, MatType.CV_8UC4, rgba);
        using var converted = new Mat();
        Cv2.CvtColor(source, converted, ColorConversionCodes.RGBA2BGR);
        if (width == Width && height == Height) converted.CopyTo(bgr);
        else Cv2.Resize(converted, bgr, new Size(Width, Height), 0, 0, InterpolationFlags.Area);
        writer.Write(bgr);
        FramesWritten++;
    }

    public void Dispose()
    {
        writer.Release();
        writer.Dispose();
        bgr.Dispose();
    }
}
