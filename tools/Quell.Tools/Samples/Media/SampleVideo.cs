using OpenCvSharp;

namespace Quell.Tools.Samples.Media;

/// <summary>A short MPEG-4 clip drawn frame by frame: a ball bouncing over a moving sky, with a frame counter.</summary>
public static class SampleVideo
{
    public const int Width = 320;
    public const int Height = 240;
    public const double FramesPerSecond = 12;

    /// <summary>Writes <paramref name="frames"/> frames to <paramref name="path"/> (".mp4"); false when no encoder is available.</summary>
    public static bool Write(string path, int frames = 48)
    {
        using var writer = new VideoWriter(path, FourCC.FromString("mp4v"), FramesPerSecond, new Size(Width, Height));
        if (!writer.IsOpened()) return false;
        using var frame = new Mat(Height, Width, MatType.CV_8UC3);
        for (int i = 0; i < frames; i++)
        {
            DrawFrame(frame, i, frames);
            writer.Write(frame);
        }
        writer.Release();
        return true;
    }

    /// <summary>Draws frame <paramref name="index"/> of <paramref name="count"/> into <paramref name="frame"/>.</summary>
    public static void DrawFrame(Mat frame, int index, int count)
    {
        double t = (double)index / count;
        for (int y = 0; y < Height; y += 8)
        {
            double shade = (double)y / Height;
            frame.Rectangle(new Rect(0, y, Width, 8), new Scalar(230 - 90 * shade, 180 - 40 * shade, 90 + 60 * shade), -1);
        }
        for (int k = 0; k < 3; k++)
        {
            int x = (int)((t * Width * (1 + k * 0.5) + k * 110) % (Width + 80)) - 40;
            frame.Ellipse(new Point(x, 40 + k * 28), new Size(34, 12), 0, 0, 360, new Scalar(250, 250, 250), -1, LineTypes.AntiAlias);
        }
        frame.Rectangle(new Rect(0, Height - 40, Width, 40), new Scalar(60, 140, 70), -1);
        double bounce = Math.Abs(Math.Sin(t * Math.PI * 4));
        var ball = new Point((int)(40 + t * (Width - 80)), (int)(Height - 40 - 18 - bounce * 120));
        frame.Circle(ball, 18, new Scalar(40, 60, 220), -1, LineTypes.AntiAlias);
        frame.Circle(ball + new Point(-6, -6), 5, new Scalar(200, 210, 255), -1, LineTypes.AntiAlias);
        frame.PutText($"{index + 1:00}/{count}", new Point(Width - 92, Height - 12), HersheyFonts.HersheySimplex, 0.7, new Scalar(255, 255, 255), 2, LineTypes.AntiAlias);
    }
}
