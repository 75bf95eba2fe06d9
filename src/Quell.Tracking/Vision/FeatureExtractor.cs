using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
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

    /// <summary>For camera pictures: one single-level detector per pyramid level, and the levels themselves.</summary>
    private readonly ORB[] levelDetectors = Array.Empty<ORB>();
    private readonly Mat[] levels = Array.Empty<Mat>(), levelMasks = Array.Empty<Mat>();
    private readonly double[] levelScales = Array.Empty<double>();
    private readonly int threads;
    private readonly Mat lifted = new();
    private readonly Mat level = new(), mean = new(), square = new(), deviation = new(), gain = new();
    private readonly Mat fullGain = new(), fullOffset = new();
    private readonly int keep;
    private readonly bool spread;

    private FeatureExtractor(int detect, int keep, bool spread, int threads = 0)
    {
        this.keep = keep;
        this.spread = spread;
        this.threads = threads;
        detector = ORB.Create(detect, FeatureSettings.ScaleFactor, FeatureSettings.Levels, PatchSize, 0, 2, ORBScoreType.Harris, PatchSize, FeatureSettings.FastThreshold);
        if (threads <= 0) return;
        // The pyramid and each level's share of the candidates that the whole-pyramid detector above uses.
        int count = FeatureSettings.Levels;
        levelDetectors = new ORB[count];
        levels = new Mat[count];
        levelMasks = new Mat[count];
        levelScales = new double[count];
        double factor = 1.0 / FeatureSettings.ScaleFactor;
        double perLevel = detect * (1 - factor) / (1 - Math.Pow(factor, count));
        int sum = 0;
        for (int l = 0; l < count; l++)
        {
            int budget = l < count - 1 ? (int)Math.Round(perLevel) : Math.Max(detect - sum, 0);
            sum += budget;
            perLevel *= factor;
            levelScales[l] = Math.Pow(FeatureSettings.ScaleFactor, l);
            levelDetectors[l] = ORB.Create(Math.Max(1, budget), FeatureSettings.ScaleFactor, 1, PatchSize, 0, 2, ORBScoreType.Harris, PatchSize, FeatureSettings.FastThreshold);
            levels[l] = new Mat();
            levelMasks[l] = new Mat();
        }
    }

    private const int PatchSize = 31;

    /// <summary>
    /// The picture with the contrast of faint regions raised (into a buffer of this extractor): each place's
    /// difference from its neighbourhood's mean is multiplied by a gain that brings the neighbourhood's spread up
    /// to <see cref="FeatureSettings.LiftedSpread"/>. The gain is never below 1, so well-printed regions stay as
    /// they are, and it is 1 on near-flat regions (bare paper, bare desk), whose noise it would only raise.
    /// </summary>
    internal Mat Lift(Mat gray)
    {
        // The gain varies slowly, so it is worked out on a reduced copy and only applied at full size.
        int factor = FeatureSettings.LiftReduction;
        var reducedSize = new Size(Math.Max(1, gray.Width / factor), Math.Max(1, gray.Height / factor));
        int side = FeatureSettings.LiftWindow / factor | 1;
        var window = new Size(side, side);
        // Means of the picture and of its square, so that the spread counts the fine detail of small print.
        BlockMeans(gray, reducedSize, level, square);
        Cv2.Blur(level, mean, window);
        Cv2.Blur(square, square, window);
        Gains(mean, square, gain);
        Cv2.Blur(gain, gain, window);
        // lifted = mean + (picture - mean) * gain = picture * gain + mean * (1 - gain)
        Cv2.Multiply(mean, gain, deviation);
        Cv2.Subtract(mean, deviation, mean);
        // Widened to full width here; the rows are blended as the gain is applied.
        Cv2.Resize(gain, fullGain, new Size(gray.Width, reducedSize.Height), 0, 0, InterpolationFlags.Linear);
        Cv2.Resize(mean, fullOffset, new Size(gray.Width, reducedSize.Height), 0, 0, InterpolationFlags.Linear);
        Apply(gray, fullGain, fullOffset, lifted);
        return lifted;
    }

    // The three passes below are written out because each is one pass over the picture's bytes, where OpenCV
    // needs several over float copies (and its scalar forms of min, max and compare are slow on small pictures).

    /// <summary>The mean of the picture and of its square over each block of a grid of <paramref name="size"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void BlockMeans(Mat gray, Size size, Mat means, Mat squares)
    {
        means.Create(size, MatType.CV_32F);
        squares.Create(size, MatType.CV_32F);
        int width = gray.Width, height = gray.Height;
        var columnBlock = new int[width];
        for (int x = 0; x < width; x++) columnBlock[x] = Math.Min(size.Width - 1, (int)((long)x * size.Width / width));
        var blockWidth = new int[size.Width];
        foreach (int block in columnBlock) blockWidth[block]++;
        // Column sums over each band of rows, then the columns of each block added up.
        var columnSums = new int[width];
        var columnSquares = new int[width];
        var sums = new long[size.Width];
        var squareSums = new long[size.Width];
        byte* data = (byte*)gray.DataPointer;
        long step = gray.Step();
        int y = 0;
        fixed (int* columnSum = columnSums, columnSquare = columnSquares)
            for (int by = 0; by < size.Height; by++)
            {
                int end = by == size.Height - 1 ? height : (int)((long)(by + 1) * height / size.Height);
                Array.Clear(columnSums);
                Array.Clear(columnSquares);
                int rows = end - y;
                for (; y < end; y++)
                {
                    byte* row = data + y * step;
                    int x = 0;
                    if (Vector256.IsHardwareAccelerated)
                        for (; x + Vector256<byte>.Count <= width; x += Vector256<byte>.Count)
                        {
                            var (low, high) = Vector256.Widen(Vector256.Load(row + x));
                            var (v0, v1) = Vector256.Widen(low);
                            var (v2, v3) = Vector256.Widen(high);
                            AddColumns(columnSum, columnSquare, x, v0.AsInt32());
                            AddColumns(columnSum, columnSquare, x + 8, v1.AsInt32());
                            AddColumns(columnSum, columnSquare, x + 16, v2.AsInt32());
                            AddColumns(columnSum, columnSquare, x + 24, v3.AsInt32());
                        }
                    for (; x < width; x++)
                    {
                        int v = row[x];
                        columnSum[x] += v;
                        columnSquare[x] += v * v;
                    }
                }
                Array.Clear(sums);
                Array.Clear(squareSums);
                for (int x = 0; x < width; x++)
                {
                    sums[columnBlock[x]] += columnSum[x];
                    squareSums[columnBlock[x]] += columnSquare[x];
                }
                float* meanRow = (float*)means.Ptr(by);
                float* squareRow = (float*)squares.Ptr(by);
                for (int bx = 0; bx < size.Width; bx++)
                {
                    double count = Math.Max(1, rows * blockWidth[bx]);
                    meanRow[bx] = (float)(sums[bx] / count);
                    squareRow[bx] = (float)(squareSums[bx] / count);
                }
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void AddColumns(int* sums, int* squares, int x, Vector256<int> values)
    {
        (Vector256.Load(sums + x) + values).Store(sums + x);
        (Vector256.Load(squares + x) + values * values).Store(squares + x);
    }

    /// <summary>
    /// Each block's gain from its mean and mean square: the spread brought up to the lifted spread, between 1 and
    /// the largest lift, and 1 where the block is flat.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Gains(Mat means, Mat squares, Mat gains)
    {
        gains.Create(means.Size(), MatType.CV_32F);
        const double flat = FeatureSettings.FlatSpread;
        int width = means.Width, height = means.Height;
        for (int y = 0; y < height; y++)
        {
            float* m = (float*)means.Ptr(y), sq = (float*)squares.Ptr(y), g = (float*)gains.Ptr(y);
            for (int x = 0; x < width; x++)
            {
                float spread = MathF.Sqrt(MathF.Max(sq[x] - m[x] * m[x], (float)(flat * flat)));
                g[x] = spread <= (float)(flat + 0.01) ? 1f : Math.Clamp((float)FeatureSettings.LiftedSpread / spread, 1f, (float)FeatureSettings.MaxLift);
            }
        }
    }

    /// <summary>
    /// picture × gain + offset, rounded into <paramref name="result"/>, where the gain and offset rows (full width,
    /// one per block row) are blended linearly between block-row centres.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Apply(Mat gray, Mat gains, Mat offsets, Mat result)
    {
        result.Create(gray.Size(), MatType.CV_8U);
        int width = gray.Width, height = gray.Height, blockRows = gains.Height;
        byte* source = (byte*)gray.DataPointer, target = (byte*)result.DataPointer;
        long sourceStep = gray.Step(), targetStep = result.Step();
        double scale = (double)blockRows / height;
        for (int y = 0; y < height; y++)
        {
            double at = (y + 0.5) * scale - 0.5;
            int r0 = (int)Math.Floor(at);
            float w = (float)(at - r0);
            if (r0 < 0) (r0, w) = (0, 0f);
            if (r0 >= blockRows - 1) (r0, w) = (blockRows - 1, 0f);
            int r1 = Math.Min(r0 + 1, blockRows - 1);
            float* g0 = (float*)gains.Ptr(r0), g1 = (float*)gains.Ptr(r1), o0 = (float*)offsets.Ptr(r0), o1 = (float*)offsets.Ptr(r1);
            byte* sourceRow = source + y * sourceStep, targetRow = target + y * targetStep;
            int x = 0;
            if (Vector256.IsHardwareAccelerated)
            {
                var weight = Vector256.Create(w);
                for (; x + Vector256<byte>.Count <= width; x += Vector256<byte>.Count)
                {
                    var (low, high) = Vector256.Widen(Vector256.Load(sourceRow + x));
                    var (v0, v1) = Vector256.Widen(low);
                    var (v2, v3) = Vector256.Widen(high);
                    var p0 = Lifted(v0, g0, g1, o0, o1, x, weight);
                    var p1 = Lifted(v1, g0, g1, o0, o1, x + 8, weight);
                    var p2 = Lifted(v2, g0, g1, o0, o1, x + 16, weight);
                    var p3 = Lifted(v3, g0, g1, o0, o1, x + 24, weight);
                    Vector256.Narrow(Vector256.Narrow(p0, p1), Vector256.Narrow(p2, p3)).Store(targetRow + x);
                }
            }
            for (; x < width; x++)
            {
                float g = g0[x] * (1 - w) + g1[x] * w;
                float o = o0[x] * (1 - w) + o1[x] * w;
                float v = MathF.Round(sourceRow[x] * g + o);
                targetRow[x] = v <= 0 ? (byte)0 : v >= 255 ? (byte)255 : (byte)v;
            }
        }
    }

    /// <summary>Eight pixels of <see cref="Apply"/>: picture × gain + offset, rounded and held within 0–255.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<uint> Lifted(Vector256<uint> pixels, float* g0, float* g1, float* o0, float* o1, int x, Vector256<float> weight)
    {
        var gain = Vector256.Load(g0 + x) * (Vector256<float>.One - weight) + Vector256.Load(g1 + x) * weight;
        var offset = Vector256.Load(o0 + x) * (Vector256<float>.One - weight) + Vector256.Load(o1 + x) * weight;
        var value = Vector256.Round(Vector256.ConvertToSingle(pixels.AsInt32()) * gain + offset);
        value = Vector256.Min(Vector256.Max(value, Vector256<float>.Zero), Vector256.Create(255f));
        return Vector256.ConvertToInt32(value).AsUInt32();
    }

    /// <summary>An extractor for page images: many candidates, the strongest kept evenly over the page.</summary>
    public static FeatureExtractor ForPages() => new(FeatureSettings.PageFeatures * 4, FeatureSettings.PageFeatures, spread: true);

    /// <summary>
    /// An extractor for camera pictures: twice the candidates, the strongest kept evenly over the picture, so that
    /// a busy desk around a faint page does not take every feature.
    /// </summary>
    /// <remarks>
    /// The picture's pyramid is built once and searched level by level, each level with the share of the candidates
    /// one call over the whole pyramid gives it, so the features are the same as that call's (which builds the
    /// pyramid twice, to detect and to describe); the levels run on up to <paramref name="threads"/> threads.
    /// </remarks>
    public static FeatureExtractor ForFrames(int features = FeatureSettings.FrameFeatures, int threads = 1)
        => new(features * 2, features, spread: true, Math.Max(1, threads));

    /// <summary>Features of a grey picture. The caller owns <paramref name="descriptors"/>.</summary>
    public KeyPoint[] Detect(Mat gray, Mat descriptors, Mat? mask = null)
    {
        if (levels.Length == 0) throw new InvalidOperationException("an extractor for pages takes page features (DetectPage)");
        var even = Lift(gray);
        int count = levels.Length;
        even.CopyTo(levels[0]);
        if (mask is not null) mask.CopyTo(levelMasks[0]);
        for (int l = 1; l < count; l++)
        {
            var size = new Size((int)Math.Round(even.Width / levelScales[l]), (int)Math.Round(even.Height / levelScales[l]));
            Cv2.Resize(levels[l - 1], levels[l], size, 0, 0, InterpolationFlags.LinearExact);
            if (mask is null) continue;
            Cv2.Resize(levelMasks[l - 1], levelMasks[l], size, 0, 0, InterpolationFlags.LinearExact);
            Cv2.Threshold(levelMasks[l], levelMasks[l], 254, 0, ThresholdTypes.Tozero);
        }
        var found = new KeyPoint[count][];
        ForEachLevel(l => found[l] = levels[l].Width > 2 * PatchSize && levels[l].Height > 2 * PatchSize
            ? levelDetectors[l].Detect(levels[l], mask is null ? null : levelMasks[l])
            : Array.Empty<KeyPoint>());
        // In whole-picture pixels, as one call over the pyramid gives them.
        var points = new List<KeyPoint>(found.Sum(f => f.Length));
        for (int l = 0; l < count; l++)
        {
            float scale = (float)levelScales[l];
            foreach (var k in found[l])
                points.Add(new KeyPoint(new Point2f(k.Pt.X * scale, k.Pt.Y * scale), PatchSize * scale, k.Angle, k.Response, l, k.ClassId));
        }
        var kept = spread && points.Count > keep ? SpreadOverGrid(points.ToArray(), even.Width, even.Height, keep) : points.ToArray();
        var byLevel = new List<KeyPoint>[count];
        for (int l = 0; l < count; l++) byLevel[l] = new List<KeyPoint>();
        foreach (var k in kept)
        {
            float scale = (float)levelScales[k.Octave];
            byLevel[k.Octave].Add(new KeyPoint(new Point2f(k.Pt.X / scale, k.Pt.Y / scale), PatchSize, k.Angle, k.Response, 0, k.ClassId));
        }
        var described = new KeyPoint[count][];
        var parts = new Mat[count];
        try
        {
            ForEachLevel(l =>
            {
                var own = byLevel[l].ToArray();
                parts[l] = new Mat();
                if (own.Length > 0) levelDetectors[l].Compute(levels[l], ref own, parts[l]);
                described[l] = own;
            });
            var result = new List<KeyPoint>(kept.Length);
            for (int l = 0; l < count; l++)
            {
                float scale = (float)levelScales[l];
                foreach (var k in described[l])
                    result.Add(new KeyPoint(new Point2f(k.Pt.X * scale, k.Pt.Y * scale), PatchSize * scale, k.Angle, k.Response, l, k.ClassId));
            }
            var nonEmpty = parts.Where(p => !p.Empty()).ToArray();
            if (nonEmpty.Length > 0) Cv2.VConcat(nonEmpty, descriptors);
            else descriptors.Release();
            return result.ToArray();
        }
        finally
        {
            foreach (var part in parts) part?.Dispose();
        }
    }

    /// <summary>Runs <paramref name="work"/> for every pyramid level, the largest first, on up to <see cref="threads"/> threads.</summary>
    private void ForEachLevel(Action<int> work)
    {
        if (threads <= 1)
        {
            for (int l = 0; l < levels.Length; l++) work(l);
            return;
        }
        var order = System.Collections.Concurrent.Partitioner.Create(Enumerable.Range(0, levels.Length), System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = threads }, work);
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
    internal static KeyPoint[] SpreadOverGrid(KeyPoint[] points, int width, int height, int keep)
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
        foreach (var d in levelDetectors) d.Dispose();
        foreach (var m in levels) m.Dispose();
        foreach (var m in levelMasks) m.Dispose();
        lifted.Dispose();
        level.Dispose();
        mean.Dispose();
        square.Dispose();
        deviation.Dispose();
        gain.Dispose();
        fullGain.Dispose();
        fullOffset.Dispose();
    }
}
