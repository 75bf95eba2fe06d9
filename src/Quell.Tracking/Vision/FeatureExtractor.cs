using OpenCvSharp;

namespace Quell.Tracking.Vision;

/// <summary>
/// Oriented binary features (ORB) for pages and camera pictures. One instance per thread: the detector it
/// wraps keeps scratch state.
/// </summary>
internal sealed class FeatureExtractor : IDisposable
{
    private readonly ORB detector;
    private readonly int keep;
    private readonly bool spread;

    private FeatureExtractor(int detect, int keep, bool spread)
    {
        detector = ORB.Create(detect, FeatureSettings.ScaleFactor, FeatureSettings.Levels, 31, 0, 2, ORBScoreType.Harris, 31, FeatureSettings.FastThreshold);
        this.keep = keep;
        this.spread = spread;
    }

    /// <summary>An extractor for page images: many candidates, the strongest kept evenly over the page.</summary>
    public static FeatureExtractor ForPages() => new(FeatureSettings.PageFeatures * 4, FeatureSettings.PageFeatures, spread: true);

    /// <summary>An extractor for camera pictures.</summary>
    public static FeatureExtractor ForFrames(int features = FeatureSettings.FrameFeatures) => new(features, features, spread: false);

    /// <summary>Features of a grey picture. The caller owns <paramref name="descriptors"/>.</summary>
    public KeyPoint[] Detect(Mat gray, Mat descriptors, Mat? mask = null)
    {
        var points = detector.Detect(gray, mask);
        if (spread && points.Length > keep) points = SpreadOverGrid(points, gray.Width, gray.Height, keep);
        detector.Compute(gray, ref points, descriptors);
        return points;
    }

    /// <summary>Features of a page image at working size, as managed arrays.</summary>
    public PageFeatures DetectPage(Mat gray)
    {
        using var descriptors = new Mat();
        var points = Detect(gray, descriptors);
        int n = points.Length;
        var x = new float[n];
        var y = new float[n];
        var size = new float[n];
        var angle = new float[n];
        var response = new float[n];
        var octave = new int[n];
        for (int i = 0; i < n; i++)
        {
            x[i] = points[i].Pt.X;
            y[i] = points[i].Pt.Y;
            size[i] = points[i].Size;
            angle[i] = points[i].Angle;
            response[i] = points[i].Response;
            octave[i] = points[i].Octave;
        }
        var bytes = new byte[n * PageFeatures.DescriptorBytes];
        if (n > 0)
        {
            if (descriptors.Rows != n || descriptors.Cols != PageFeatures.DescriptorBytes)
                throw new InvalidOperationException($"unexpected descriptor shape {descriptors.Rows}×{descriptors.Cols}");
            using var continuous = descriptors.Clone();
            System.Runtime.InteropServices.Marshal.Copy(continuous.Data, bytes, 0, bytes.Length);
        }
        return new PageFeatures(gray.Width, gray.Height, x, y, size, angle, response, octave, bytes);
    }

    /// <summary>Keeps the strongest points of each cell of a grid, so features cover the whole page.</summary>
    private static KeyPoint[] SpreadOverGrid(KeyPoint[] points, int width, int height, int keep)
    {
        const int cells = 8;
        var buckets = new List<KeyPoint>[cells * cells];
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new List<KeyPoint>();
        foreach (var p in points)
        {
            int cx = Math.Clamp((int)(p.Pt.X * cells / width), 0, cells - 1);
            int cy = Math.Clamp((int)(p.Pt.Y * cells / height), 0, cells - 1);
            buckets[cy * cells + cx].Add(p);
        }
        foreach (var bucket in buckets) bucket.Sort((a, b) => b.Response.CompareTo(a.Response));
        var result = new List<KeyPoint>(keep);
        for (int round = 0; result.Count < keep; round++)
        {
            bool any = false;
            foreach (var bucket in buckets)
            {
                if (round >= bucket.Count) continue;
                any = true;
                result.Add(bucket[round]);
                if (result.Count == keep) break;
            }
            if (!any) break;
        }
        return result.ToArray();
    }

    public void Dispose() => detector.Dispose();
}
