using OpenCvSharp;
using Quell.Tracking.Geometry;
using Quell.Tracking.Vision;

namespace Quell.Tracking.Sources;

/// <summary>
/// A printed page lying on the virtual desk: its picture, printed width and where it lies. Owns its picture,
/// shared with the pages made from it by <see cref="Copy"/>; the picture is freed with the last of them.
/// </summary>
/// <remarks>
/// The camera draws a page from the pyramid level nearest its size in the frame, so most levels of most pages
/// go unused for long stretches: a level is made when first drawn from and let go once it has not been drawn
/// from for <see cref="KeptRenders"/> frames (<see cref="ReleaseUnused"/>). A page made from encoded bytes
/// decodes them again when its full-size level is wanted back; the pixels are the same every time.
/// </remarks>
public sealed class VirtualPage : IDisposable
{
    private const int Levels = 4;

    /// <summary>The longest side kept of a page picture; larger ones decode at a half, quarter or eighth of their size.</summary>
    public const int MaxKeptSide = 2048;

    /// <summary>Frames a pyramid level stays after it was last drawn from.</summary>
    public const int KeptRenders = 90;

    private readonly Picture picture;
    private bool disposed;

    internal VirtualPage(string name, Mat color, float widthMm, DeskPose pose)
        : this(name, new Picture(color, null, ImreadModes.Color), widthMm, pose)
    {
    }

    private VirtualPage(string name, Picture picture, float widthMm, DeskPose pose)
    {
        this.picture = picture;
        Name = name;
        WidthMm = widthMm;
        HeightMm = widthMm * picture.Height / picture.Width;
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
        return new VirtualPage(name, new Picture(color, bytes, mode), widthMm, pose);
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
        return new VirtualPage(name, new Picture(color, encoded, ImreadModes.Color), widthMm, pose);
    }

    public string Name { get; }
    public float WidthMm { get; }
    public float HeightMm { get; }

    /// <summary>Where the page lies on the desk. May be changed between frames (from the thread that reads frames).</summary>
    public DeskPose Pose { get; set; }

    internal int ImageWidth => picture.Width;
    internal int ImageHeight => picture.Height;

    /// <summary>Level <paramref name="level"/> of the pyramid (0 is full size), made now if it is not held; <paramref name="render"/> counts the camera's frames.</summary>
    internal Mat Level(int level, long render) => picture.Level(Math.Clamp(level, 0, Levels - 1), render);

    /// <summary>Lets go of the levels not drawn from in the <see cref="KeptRenders"/> frames before <paramref name="render"/>.</summary>
    internal void ReleaseUnused(long render) => picture.ReleaseUnused(render);

    /// <summary>How many pyramid levels are held now (for tests and memory figures).</summary>
    internal int HeldLevels => picture.HeldLevels;

    internal static int LevelCount => Levels;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        picture.RemoveUser();
    }

    /// <summary>
    /// A page picture with its reduced levels, counted by the pages that show it. The full-size level comes from
    /// the encoded bytes when there are any (and is then let go like the others), or is kept for good.
    /// </summary>
    private sealed class Picture
    {
        private readonly object gate = new();
        private readonly Mat?[] pyramid = new Mat?[Levels];
        // The render each level was last drawn from; a level made only on the way to a smaller one was never drawn from.
        private readonly long[] lastUse = new long[Levels];
        private readonly byte[]? encoded;
        private readonly ImreadModes mode;
        private int users = 1;
        private bool gone;

        /// <summary>
        /// A picture of <paramref name="color"/>'s size. With <paramref name="encoded"/> (which decode to it
        /// with <paramref name="mode"/>) the decoded picture is let go at once: it was decoded only to check the
        /// bytes, and held, several pages' pictures would crowd the start of a run until the camera's first frame.
        /// </summary>
        public Picture(Mat color, byte[]? encoded, ImreadModes mode)
        {
            this.encoded = encoded;
            this.mode = mode;
            Width = color.Width;
            Height = color.Height;
            if (encoded is null) pyramid[0] = color;
            else color.Dispose();
            Array.Fill(lastUse, long.MinValue);
        }

        public int Width { get; }
        public int Height { get; }

        public int HeldLevels
        {
            get
            {
                lock (gate) return pyramid.Count(level => level is not null);
            }
        }

        public Mat Level(int level, long render)
        {
            lock (gate)
            {
                lastUse[level] = render;
                return Make(level);
            }
        }

        private Mat Make(int level)
        {
            if (pyramid[level] is { } held) return held;
            ObjectDisposedException.ThrowIf(gone, this);
            // From the nearest larger level held (or the decoded picture) down. A level made only on the way is
            // let go as soon as the next one is made: kept until the end of the frame beside the full-size
            // picture, the levels of three pages coming into view together were over twenty megabytes at once.
            int start = level;
            while (start > 0 && pyramid[start] is null) start--;
            pyramid[start] ??= Cv2.ImDecode(encoded!, mode);
            for (int i = start; i < level; i++)
            {
                var smaller = new Mat();
                Cv2.PyrDown(pyramid[i]!, smaller);
                pyramid[i + 1] = smaller;
                if (lastUse[i] == long.MinValue && (i > 0 || encoded is not null))
                {
                    pyramid[i]!.Dispose();
                    pyramid[i] = null;
                }
            }
            return pyramid[level]!;
        }

        public void ReleaseUnused(long render)
        {
            lock (gate)
                for (int i = encoded is null ? 1 : 0; i < Levels; i++)
                    if (pyramid[i] is { } level && (lastUse[i] == long.MinValue || render - lastUse[i] > KeptRenders))
                    {
                        level.Dispose();
                        pyramid[i] = null;
                        lastUse[i] = long.MinValue;
                    }
        }

        public void AddUser() => Interlocked.Increment(ref users);

        public void RemoveUser()
        {
            if (Interlocked.Decrement(ref users) > 0) return;
            lock (gate)
            {
                gone = true;
                foreach (var level in pyramid) level?.Dispose();
            }
        }
    }
}
