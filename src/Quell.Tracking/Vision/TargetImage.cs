using System.Numerics;
using OpenCvSharp;

namespace Quell.Tracking.Vision;

/// <summary>
/// A page ready for recognition and tracking: its grey working picture, features and printed size. Owns the
/// picture, together with the dataset's other targets that name the same file (they are disposed together); the tracking template is made on first use (on the tracker's thread).
/// </summary>
public sealed class TargetImage : IDisposable
{
    private readonly object templateLock = new();
    private PageTemplate? template;
    private Mat? gray;
    private readonly Func<Mat>? loadGray;

    internal TargetImage(string name, float widthMm, Mat gray, PageFeatures features)
    {
        Name = name;
        WidthMm = widthMm;
        this.gray = gray;
        Features = features;
        ImageWidth = gray.Width;
        ImageHeight = gray.Height;
        HeightMm = widthMm * gray.Height / gray.Width;
    }

    /// <summary>
    /// A page that keeps only its features until it is followed: the grey picture comes from
    /// <paramref name="loadGray"/> on first use (large datasets, where pictures of every page would not fit).
    /// </summary>
    internal TargetImage(string name, float widthMm, int imageWidth, int imageHeight, Func<Mat> loadGray, PageFeatures features)
    {
        Name = name;
        WidthMm = widthMm;
        this.loadGray = loadGray;
        Features = features;
        ImageWidth = imageWidth;
        ImageHeight = imageHeight;
        HeightMm = widthMm * imageHeight / imageWidth;
    }

    public string Name { get; }
    public float WidthMm { get; }
    public float HeightMm { get; }

    internal Mat Gray
    {
        get
        {
            lock (templateLock) return gray ??= loadGray!();
        }
    }

    internal PageFeatures Features { get; }
    public int FeatureCount => Features.Count;
    public int ImageWidth { get; }
    public int ImageHeight { get; }

    internal PageTemplate Template
    {
        get
        {
            lock (templateLock) return template ??= new PageTemplate(gray ??= loadGray!());
        }
    }

    /// <summary>The page's corners in working-picture pixels (pixel centres on integers): the outer edges of the pixels.</summary>
    internal void ImageCorners(Span<Vector2> corners)
    {
        float w = ImageWidth - 0.5f, h = ImageHeight - 0.5f;
        corners[0] = new Vector2(-0.5f, -0.5f);
        corners[1] = new Vector2(w, -0.5f);
        corners[2] = new Vector2(w, h);
        corners[3] = new Vector2(-0.5f, h);
    }

    /// <summary>A working-picture pixel in the page's own frame (millimetres, X right, Z up the page, Y = 0).</summary>
    internal Vector3 ToPageMm(Vector2 pixel)
        => new(((pixel.X + 0.5f) / ImageWidth - 0.5f) * WidthMm, 0f, (0.5f - (pixel.Y + 0.5f) / ImageHeight) * HeightMm);

    public void Dispose()
    {
        lock (templateLock)
        {
            template?.Dispose();
            gray?.Dispose();
        }
    }
}
