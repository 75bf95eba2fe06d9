using OpenCvSharp;
using Quell.Tracking.Geometry;

namespace Quell.Tracking.Sources;

/// <summary>A printed page lying on the virtual desk: its picture, printed width and where it lies. Owns its picture.</summary>
public sealed class VirtualPage : IDisposable
{
    private const int Levels = 4;
    private readonly Mat[] pyramid = new Mat[Levels];

    internal VirtualPage(string name, Mat color, float widthMm, DeskPose pose)
    {
        Name = name;
        WidthMm = widthMm;
        HeightMm = widthMm * color.Height / color.Width;
        Pose = pose;
        pyramid[0] = color;
        for (int i = 1; i < Levels; i++)
        {
            pyramid[i] = new Mat();
            Cv2.PyrDown(pyramid[i - 1], pyramid[i]);
        }
    }

    /// <summary>Loads a page picture from a file (PNG, JPEG, BMP).</summary>
    public static VirtualPage FromFile(string name, string imagePath, float widthMm, DeskPose pose)
    {
        var color = Cv2.ImRead(imagePath, ImreadModes.Color);
        if (color.Empty())
        {
            color.Dispose();
            throw new IOException($"page picture \"{imagePath}\" cannot be read");
        }
        return new VirtualPage(name, color, widthMm, pose);
    }

    /// <summary>A page from encoded picture bytes (PNG, JPEG, BMP).</summary>
    public static VirtualPage FromEncoded(string name, byte[] encoded, float widthMm, DeskPose pose)
    {
        var color = Cv2.ImDecode(encoded, ImreadModes.Color);
        if (color.Empty())
        {
            color.Dispose();
            throw new InvalidDataException($"page picture of \"{name}\" cannot be decoded");
        }
        return new VirtualPage(name, color, widthMm, pose);
    }

    public string Name { get; }
    public float WidthMm { get; }
    public float HeightMm { get; }

    /// <summary>Where the page lies on the desk. May be changed between frames (from the thread that reads frames).</summary>
    public DeskPose Pose { get; set; }

    internal int ImageWidth => pyramid[0].Width;
    internal int ImageHeight => pyramid[0].Height;

    internal Mat Level(int level) => pyramid[Math.Clamp(level, 0, Levels - 1)];

    internal static int LevelCount => Levels;

    public void Dispose()
    {
        foreach (var level in pyramid) level?.Dispose();
    }
}
