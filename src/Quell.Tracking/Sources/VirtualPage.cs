using OpenCvSharp;
using Quell.Tracking.Geometry;
using Quell.Tracking.Vision;

namespace Quell.Tracking.Sources;

/// <summary>
/// A printed page lying on the virtual desk: its picture, printed width and where it lies. Owns its picture,
/// shared with the pages made from it by <see cref="Copy"/>; the picture is freed with the last of them.
/// </summary>
public sealed class VirtualPage : IDisposable
{
    private const int Levels = 4;

    /// <summary>The longest side kept of a page picture; larger ones decode at a half, quarter or eighth of their size.</summary>
    public const int MaxKeptSide = 2048;

    private readonly Picture picture;
    private bool disposed;

    internal VirtualPage(string name, Mat color, float widthMm, DeskPose pose)
        : this(name, new Picture(color), widthMm, pose)
    {
    }

    private VirtualPage(string name, Picture picture, float widthMm, DeskPose pose)
    {
        this.picture = picture;
        Name = name;
        WidthMm = widthMm;
        HeightMm = widthMm * picture.Level(0).Height / picture.Level(0).Width;
        Pose = pose;
    }

    /// <summary>
    /// Loads a page picture from a file (PNG, JPEG, BMP) through the same checks as the tracker's pages: a regular
    /// file within the size bound whose header declares a picture within the pixel bounds. A picture whose longer
    /// side exceeds <paramref name="maxSide"/> (at most <see cref="MaxKeptSide"/>) decodes at a half, quarter or
    /// eighth of its size, the largest that fits. Throws <see cref="IOException"/> naming the file and what is wrong with it.
    /// </summary>
    public static VirtualPage FromFile(string name, string imagePath, float widthMm, DeskPose pose, int maxSide = MaxKeptSide)
    {
        if (!PageImage.TryReadChecked(imagePath, out var bytes, out int width, out int height, out var error))
            throw new IOException(error);
        int side = Math.Max(width, height);
        int kept = Math.Clamp(maxSide, 1, MaxKeptSide);
        var mode = side > kept * 4 ? ImreadModes.ReducedColor8
            : side > kept * 2 ? ImreadModes.ReducedColor4
            : side > kept ? ImreadModes.ReducedColor2
            : ImreadModes.Color;
        Mat color;
        try
        {
            color = Cv2.ImDecode(bytes, mode);
        }
        catch (OpenCVException e)
        {
            throw new IOException($"page image \"{imagePath}\" cannot be decoded: {e.Message}", e);
        }
        if (color.Empty())
        {
            color.Dispose();
            throw new IOException($"page image \"{imagePath}\" cannot be decoded");
        }
        return new VirtualPage(name, color, widthMm, pose);
    }

    /// <summary>Another page with the same picture (not decoded again), named and placed anew.</summary>
    public VirtualPage Copy(string name, float widthMm, DeskPose pose)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        picture.AddUser();
        return new VirtualPage(name, picture, widthMm, pose);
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

    internal int ImageWidth => picture.Level(0).Width;
    internal int ImageHeight => picture.Level(0).Height;

    internal Mat Level(int level) => picture.Level(Math.Clamp(level, 0, Levels - 1));

    internal static int LevelCount => Levels;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        picture.RemoveUser();
    }

    /// <summary>A page picture with its reduced levels, counted by the pages that show it.</summary>
    private sealed class Picture
    {
        private readonly Mat[] pyramid = new Mat[Levels];
        private int users = 1;

        public Picture(Mat color)
        {
            pyramid[0] = color;
            for (int i = 1; i < Levels; i++)
            {
                pyramid[i] = new Mat();
                Cv2.PyrDown(pyramid[i - 1], pyramid[i]);
            }
        }

        public Mat Level(int level) => pyramid[level];

        public void AddUser() => Interlocked.Increment(ref users);

        public void RemoveUser()
        {
            if (Interlocked.Decrement(ref users) > 0) return;
            foreach (var level in pyramid) level.Dispose();
        }
    }
}
