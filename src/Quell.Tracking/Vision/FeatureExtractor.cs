using OpenCvSharp;

namespace Quell.Tracking.Vision;

/// <summary>
/// Oriented binary features (ORB) for pages and camera pictures. The contrast of faint regions of both is first
/// raised: the corner detector's threshold is fixed, so a faintly printed page would otherwise give few corners,
/// and lose them to a busy, high-contrast desk. One instance per thread: the detector and the buffers it keeps
/// are scratch state.
/// </summary>
internal sealed class FeatureExtractor : IDisposable
{
    private readonly ORB detector;
    private readonly Mat lifted = new();
    private readonly Mat level = new(), mean = new(), square = new(), deviation = new(), gain = new(), flat = new();
    private readonly Mat reduced = new(), full = new(), fullGain = new(), fullOffset = new();
    private readonly int keep;
    private readonly bool spread;

    private FeatureExtractor(int detect, int keep, bool spread)
    {
        detector = ORB.Create(detect, FeatureSettings.ScaleFactor, FeatureSettings.Levels, 31, 0, 2, ORBScoreType.Harris, 31, FeatureSettings.FastThreshold);
        this.keep = keep;
        this.spread = spread;
    }

    /// <summary>
    /// The picture with the contrast of faint regions raised (into a buffer of this extractor): each place's
    /// difference from its neighbourhood's mean is multiplied by a gain that brings the neighbourhood's spread up
    /// to <see cref="FeatureSettings.LiftedSpread"/>. The gain is never below 1, so well-printed regions stay as
    /// they are, and it is 1 on near-flat regions (bare paper, bare desk), whose noise it would only raise.
    /// </summary>
    private Mat Lift(Mat gray)
    {
        // The gain varies slowly, so it is worked out on a reduced copy and only applied at full size.
        int factor = FeatureSettings.LiftReduction;
        var reducedSize = new Size(Math.Max(1, gray.Width / factor), Math.Max(1, gray.Height / factor));
        int side = FeatureSettings.LiftWindow / factor | 1;
        var window = new Size(side, side);
        // Means of the picture and of its square, so that the spread counts the fine detail of small print.
        gray.ConvertTo(full, MatType.CV_32F);
        Cv2.Multiply(full, full, reduced);
        Cv2.Resize(reduced, square, reducedSize, 0, 0, InterpolationFlags.Area);
        Cv2.Resize(full, level, reducedSize, 0, 0, InterpolationFlags.Area);
        Cv2.Blur(level, mean, window);
        Cv2.Blur(square, square, window);
        Cv2.Multiply(mean, mean, deviation);
        Cv2.Subtract(square, deviation, deviation);
        Cv2.Max(deviation, FeatureSettings.FlatSpread * FeatureSettings.FlatSpread, deviation);
        Cv2.Sqrt(deviation, deviation);
        Cv2.Divide(FeatureSettings.LiftedSpread, deviation, gain);
        Cv2.Min(gain, FeatureSettings.MaxLift, gain);
        Cv2.Max(gain, 1.0, gain);
        Cv2.Compare(deviation, FeatureSettings.FlatSpread + 0.01, flat, CmpTypes.LE);
        gain.SetTo(1.0, flat);
        Cv2.Blur(gain, gain, window);
        // lifted = mean + (picture - mean) * gain = picture * gain + mean * (1 - gain)
        Cv2.Multiply(mean, gain, square);
        Cv2.Subtract(mean, square, mean);
        Cv2.Resize(gain, fullGain, gray.Size(), 0, 0, InterpolationFlags.Linear);
        Cv2.Resize(mean, fullOffset, gray.Size(), 0, 0, InterpolationFlags.Linear);
        Cv2.Multiply(full, fullGain, full);
        Cv2.Add(full, fullOffset, full);
        full.ConvertTo(lifted, MatType.CV_8U);
        return lifted;
    }

    /// <summary>An extractor for page images: many candidates, the strongest kept evenly over the page.</summary>
    public static FeatureExtractor ForPages() => new(FeatureSettings.PageFeatures * 4, FeatureSettings.PageFeatures, spread: true);

    /// <summary>
    /// An extractor for camera pictures: twice the candidates, the strongest kept evenly over the picture, so that
    /// a busy desk around a faint page does not take every feature.
    /// </summary>
    public static FeatureExtractor ForFrames(int features = FeatureSettings.FrameFeatures) => new(features * 2, features, spread: true);

    /// <summary>Features of a grey picture. The caller owns <paramref name="descriptors"/>.</summary>
    public KeyPoint[] Detect(Mat gray, Mat descriptors, Mat? mask = null)
    {
        var even = Lift(gray);
        var points = detector.Detect(even, mask);
        if (spread && points.Length > keep) points = SpreadOverGrid(points, gray.Width, gray.Height, keep);
        detector.Compute(even, ref points, descriptors);
        return points;
    }

    /// <summary>
    /// Features of a page image at working size, as managed arrays. The page is also searched at reduced sizes,
    /// each with a share of the features, so that a page seen small in the camera picture still finds partners;
    /// positions are given in working-size pixels.
    /// </summary>
    public PageFeatures DetectPage(Mat gray)
    {
        var all = new List<KeyPoint>();
        using var descriptors = new Mat();
        var parts = new List<Mat>();
        try
        {
            foreach (var (scale, share) in FeatureSettings.PageScales)
            {
                using var resized = new Mat();
                if (scale < 1)
                    Cv2.Resize(gray, resized, new Size(Math.Max(32, (int)Math.Round(gray.Width * scale)), Math.Max(32, (int)Math.Round(gray.Height * scale))), 0, 0, InterpolationFlags.Area);
                // The extractor's own buffer, good until the next scale lifts its picture into it.
                var source = Lift(scale < 1 ? resized : gray);
                double sx = (double)source.Width / gray.Width, sy = (double)source.Height / gray.Height;
                var part = new Mat();
                var found = detector.Detect(source);
                int budget = (int)(keep * share);
                if (found.Length > budget) found = SpreadOverGrid(found, source.Width, source.Height, budget);
                detector.Compute(source, ref found, part);
                if (found.Length == 0)
                {
                    part.Dispose();
                    continue;
                }
                parts.Add(part);
                foreach (var k in found)
                    all.Add(new KeyPoint(new Point2f((float)((k.Pt.X + 0.5) / sx - 0.5), (float)((k.Pt.Y + 0.5) / sy - 0.5)), (float)(k.Size / sx), k.Angle, k.Response, k.Octave, k.ClassId));
            }
            if (parts.Count > 0) Cv2.VConcat(parts.ToArray(), descriptors);
        }
        finally
        {
            foreach (var part in parts) part.Dispose();
        }
        var points = all.ToArray();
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

    public void Dispose()
    {
        detector.Dispose();
        lifted.Dispose();
        level.Dispose();
        mean.Dispose();
        square.Dispose();
        deviation.Dispose();
        gain.Dispose();
        flat.Dispose();
        reduced.Dispose();
        full.Dispose();
        fullGain.Dispose();
        fullOffset.Dispose();
    }
}
