using System.Numerics;
using OpenCvSharp;

namespace Quell.Tracking.Vision;

/// <summary>
/// Refines where a page lies in a picture, starting from a predicted page-to-picture mapping: the page's own
/// picture is warped to the prediction, matched in brightness, and its well-textured points are followed into
/// the camera picture with pyramidal optical flow; a robust homography through the followed points is the
/// answer. Because every point is measured against the page itself, the result does not drift over time.
/// One instance per thread (it keeps scratch pictures).
/// </summary>
internal sealed class PageAligner : IDisposable
{
    private const int MinPoints = 10;
    private const double ReprojectionThreshold = 2.5;
    private readonly Mat warped = new();
    private readonly Mat liveDetail = new();
    private readonly LocalDetail detail = new();

    /// <summary>Where in the camera picture <see cref="liveDetail"/> was taken during the current alignment (empty when not yet).</summary>
    private Rect liveRect;

    /// <summary>The live detail is taken this much around the first pass's region, so that a later pass that moved a little reuses it.</summary>
    private const int LiveMargin = 16;

    private const int Margin = 64;
    private const int FlowLevels = 3;
    private readonly TermCriteria criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 30, 0.01);

    /// <summary>A followed page starts each point within a pixel or so of its place: a few iterations settle it.</summary>
    private readonly TermCriteria followingCriteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 10, 0.03);

    /// <summary>
    /// A followed page is aligned again from the first pass's result only when that moved a corner this far
    /// (pixels): a shift of a few pixels does not change the warped page's look enough to bias the flow.
    /// </summary>
    private const double FollowingRepassShift = 3.0;

    /// <summary>Points followed on a page aligned in the last frame (spread over the page; a page found just now uses all).</summary>
    private const int FollowingPoints = 100;

    /// <summary>The optical flow's window: on a page found just now, and on one followed from a close prediction (half the work per point).</summary>
    private static readonly Size FindingWindow = new(21, 21), FollowingWindow = new(15, 15);

    public readonly record struct Result(bool Success, Homography PageToFrame, int Inliers, int Followed, double Residual);

    /// <summary>
    /// Aligns <paramref name="page"/> in <paramref name="gray"/>; up to <paramref name="passes"/> rounds when the
    /// first moves it a lot. <paramref name="smear"/> is the motion blur the camera picture is expected to have
    /// (frame pixels along the motion): the page's picture is blurred alike before it is compared.
    /// <paramref name="following"/>: the page was aligned in the last frame and <paramref name="predicted"/> is
    /// near (a smaller flow window is enough).
    /// </summary>
    public Result Align(Mat gray, TargetImage page, Homography predicted, int passes = 2, Vector2 smear = default, bool following = false)
    {
        liveRect = default;
        var window = following ? FollowingWindow : FindingWindow;
        var start = predicted;
        var result = AlignOnce(gray, page, predicted, smear, window, following);
        for (int pass = 1; pass < passes && result.Success; pass++)
        {
            if (MaxCornerShift(page, predicted, result.PageToFrame) < (following ? FollowingRepassShift : 1.0)) break;
            predicted = result.PageToFrame;
            var next = AlignOnce(gray, page, predicted, smear, window, following);
            if (!next.Success) break;
            result = next;
        }
        // A few points at the picture's edge can fit a mapping that throws the rest of the page far away: a
        // followed page does not move by half its size between two frames.
        if (following && result.Success && MaxCornerShift(page, start, result.PageToFrame) > MaxFollowingJump(page, start)) return default;
        return result;
    }

    private Result AlignOnce(Mat gray, TargetImage page, Homography predicted, Vector2 smear, Size window, bool following)
    {
        int most = following ? FollowingPoints : int.MaxValue;
        var template = page.Template;
        int level = ChooseLevel(page, predicted);
        var fromLevel = Homography.FromLevel(level);
        var levelToFrame = predicted * fromLevel;
        var levelPoints = template.Points(level);

        // Points of the page that the prediction puts inside the picture, away from its border.
        var pagePoints = new List<Vector2>(levelPoints.Count);
        var framePoints = new List<Point2f>(levelPoints.Count);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in levelPoints)
        {
            if (levelToFrame.W(p) <= 0) continue;
            var q = levelToFrame.Apply(p);
            if (q.X < 12 || q.Y < 12 || q.X > gray.Width - 13 || q.Y > gray.Height - 13) continue;
            pagePoints.Add(fromLevel.Apply(p));
            framePoints.Add(new Point2f(q.X, q.Y));
            minX = MathF.Min(minX, q.X); minY = MathF.Min(minY, q.Y);
            maxX = MathF.Max(maxX, q.X); maxY = MathF.Max(maxY, q.Y);
        }
        if (pagePoints.Count < MinPoints) return default;
        if (pagePoints.Count > most) Thin(pagePoints, framePoints, most);

        var roi = Quarterable(Clip(new Rect((int)minX - Margin, (int)minY - Margin, (int)(maxX - minX) + 2 * Margin, (int)(maxY - minY) + 2 * Margin), gray.Width, gray.Height));
        if (roi.Width < 16 || roi.Height < 16) return default;
        var toRoi = Homography.Translation(-roi.X, -roi.Y) * levelToFrame;
        using (var m = toRoi.ToMat())
            Cv2.WarpPerspective(template.Level(level), warped, m, roi.Size, InterpolationFlags.Linear, BorderTypes.Replicate);
        MotionBlur.Apply(warped, warped, smear);
        // Light that changes across the page (a lamp at one side) and printing differences would pull the flow:
        // both pictures are compared by their local detail (the camera picture's is taken once for all passes).
        detail.Compute(warped, warped);
        if (!Contains(liveRect, roi))
        {
            liveRect = Around(roi, LiveMargin, gray.Width, gray.Height);
            using var liveRoi = new Mat(gray, liveRect);
            detail.Compute(liveRoi, liveDetail);
        }
        using var live = new Mat(liveDetail, new Rect(roi.X - liveRect.X, roi.Y - liveRect.Y, roi.Width, roi.Height));

        var start = new Point2f[framePoints.Count];
        for (int i = 0; i < start.Length; i++) start[i] = new Point2f(framePoints[i].X - roi.X, framePoints[i].Y - roi.Y);
        var next = (Point2f[])start.Clone();
        Cv2.CalcOpticalFlowPyrLK(warped, live, start, ref next, out var status, out var error, window, FlowLevels, following ? followingCriteria : criteria, OpticalFlowFlags.UseInitialFlow, 1e-4);

        var source = new List<Point2d>(start.Length);
        var target = new List<Point2d>(start.Length);
        for (int i = 0; i < start.Length; i++)
        {
            if (status[i] == 0 || !float.IsFinite(next[i].X) || error[i] > 40f) continue;
            source.Add(new Point2d(pagePoints[i].X, pagePoints[i].Y));
            target.Add(new Point2d(next[i].X + roi.X, next[i].Y + roi.Y));
        }
        int followed = source.Count;
        if (followed < MinPoints) return default;
        using var inlierMask = new Mat();
        using var h = Cv2.FindHomography(source, target, HomographyMethods.Ransac, ReprojectionThreshold, inlierMask, 500, 0.995);
        if (h.Empty()) return default;
        var homography = Homography.FromMat(h);
        int inliers = Cv2.CountNonZero(inlierMask);
        if (!homography.IsValid || inliers < Math.Max(MinPoints, followed * 0.35)) return default;
        if (!PageRecognizer.IsPlausible(page, homography, gray.Width, gray.Height)) return default;
        double residual = 0;
        var maskBytes = new byte[followed];
        System.Runtime.InteropServices.Marshal.Copy(inlierMask.Data, maskBytes, 0, followed);
        for (int i = 0; i < followed; i++)
        {
            if (maskBytes[i] == 0) continue;
            var mapped = homography.Apply(new Vector2((float)source[i].X, (float)source[i].Y));
            residual += Vector2.Distance(mapped, new Vector2((float)target[i].X, (float)target[i].Y));
        }
        return new Result(true, homography, inliers, followed, residual / Math.Max(1, inliers));
    }

    /// <summary>
    /// Follows the page from the previous picture to this one with optical flow between the two camera
    /// pictures (both blurred alike in fast motion, unlike the page's own sharp picture): the fallback when
    /// alignment against the page fails. Starts each point at its predicted place.
    /// </summary>
    public Result Follow(Mat previous, Mat gray, TargetImage page, Homography before, Homography predicted)
    {
        var template = page.Template;
        int level = ChooseLevel(page, before);
        var fromLevel = Homography.FromLevel(level);
        var beforeLevel = before * fromLevel;
        var predictedLevel = predicted * fromLevel;
        var pagePoints = new List<Vector2>();
        var start = new List<Point2f>();
        var guess = new List<Point2f>();
        foreach (var p in template.Points(level))
        {
            if (beforeLevel.W(p) <= 0 || predictedLevel.W(p) <= 0) continue;
            var a = beforeLevel.Apply(p);
            var b = predictedLevel.Apply(p);
            if (a.X < 8 || a.Y < 8 || a.X > previous.Width - 9 || a.Y > previous.Height - 9) continue;
            pagePoints.Add(fromLevel.Apply(p));
            start.Add(new Point2f(a.X, a.Y));
            guess.Add(new Point2f(Math.Clamp(b.X, 0, gray.Width - 1), Math.Clamp(b.Y, 0, gray.Height - 1)));
        }
        if (pagePoints.Count < MinPoints) return default;
        var next = guess.ToArray();
        Cv2.CalcOpticalFlowPyrLK(previous, gray, start.ToArray(), ref next, out var status, out _, FindingWindow, 4, criteria, OpticalFlowFlags.UseInitialFlow, 1e-4);
        var source = new List<Point2d>();
        var target = new List<Point2d>();
        for (int i = 0; i < next.Length; i++)
        {
            if (status[i] == 0 || !float.IsFinite(next[i].X)) continue;
            source.Add(new Point2d(pagePoints[i].X, pagePoints[i].Y));
            target.Add(new Point2d(next[i].X, next[i].Y));
        }
        if (source.Count < MinPoints) return default;
        using var inlierMask = new Mat();
        using var h = Cv2.FindHomography(source, target, HomographyMethods.Ransac, 3.0, inlierMask, 500, 0.995);
        if (h.Empty()) return default;
        var homography = Homography.FromMat(h);
        int inliers = Cv2.CountNonZero(inlierMask);
        if (!homography.IsValid || inliers < Math.Max(MinPoints, source.Count * 0.5)) return default;
        if (!PageRecognizer.IsPlausible(page, homography, gray.Width, gray.Height)) return default;
        return new Result(true, homography, inliers, source.Count, 0);
    }

    /// <summary>Keeps <paramref name="most"/> of the points, taken evenly through the list (strongest first), so they stay spread over the page.</summary>
    private static void Thin(List<Vector2> pagePoints, List<Point2f> framePoints, int most)
    {
        double step = (double)pagePoints.Count / most;
        for (int i = 0; i < most; i++)
        {
            int from = (int)(i * step);
            pagePoints[i] = pagePoints[from];
            framePoints[i] = framePoints[from];
        }
        pagePoints.RemoveRange(most, pagePoints.Count - most);
        framePoints.RemoveRange(most, framePoints.Count - most);
    }

    /// <summary>The pyramid level whose pixels are closest to (not smaller than) the page's pixels in the picture.</summary>
    internal static int ChooseLevel(TargetImage page, Homography h)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        page.ImageCorners(corners);
        Span<Vector2> mapped = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++) mapped[i] = h.Apply(corners[i]);
        double area = Math.Abs(Geometry.Quad.FromPoints(mapped).Area);
        double scale = Math.Sqrt(area / ((double)page.ImageWidth * page.ImageHeight));
        int level = (int)Math.Floor(Math.Log2(1.0 / Math.Max(scale, 1e-6)));
        return Math.Clamp(level, 0, PageTemplate.Levels - 1);
    }

    /// <summary>The farthest a followed page's corner may move from its prediction in one frame: half the page's diagonal in the picture, and at least 48 pixels.</summary>
    internal static double MaxFollowingJump(TargetImage page, Homography predicted)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        page.ImageCorners(corners);
        double diagonal = Math.Max(Vector2.Distance(predicted.Apply(corners[0]), predicted.Apply(corners[2])), Vector2.Distance(predicted.Apply(corners[1]), predicted.Apply(corners[3])));
        return Math.Max(48, diagonal / 2);
    }

    internal static double MaxCornerShift(TargetImage page, Homography a, Homography b)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        page.ImageCorners(corners);
        double max = 0;
        for (int i = 0; i < 4; i++) max = Math.Max(max, Vector2.Distance(a.Apply(corners[i]), b.Apply(corners[i])));
        return max;
    }

    private static bool Contains(Rect outer, Rect inner)
        => outer.Width > 0 && inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    /// <summary>
    /// The rectangle trimmed to a width and height divisible by 4: the local detail then reduces the picture by
    /// whole factors of 2 and 4, several times faster than by fractional ones.
    /// </summary>
    private static Rect Quarterable(Rect r) => new(r.X, r.Y, r.Width & ~3, r.Height & ~3);

    /// <summary><paramref name="inner"/> (of a width and height divisible by 4) widened by up to <paramref name="margin"/> inside the picture, to a size divisible by 4 again.</summary>
    private static Rect Around(Rect inner, int margin, int width, int height)
    {
        var (x0, x1) = Widen(inner.X, inner.X + inner.Width, margin, width);
        var (y0, y1) = Widen(inner.Y, inner.Y + inner.Height, margin, height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);

        static (int, int) Widen(int from, int to, int margin, int size)
        {
            int a = Math.Max(0, from - margin), b = Math.Min(size, to + margin);
            int excess = (b - a) & 3;
            int fromEnd = Math.Min(excess, b - to);
            return (a + excess - fromEnd, b - fromEnd);
        }
    }

    private static Rect Clip(Rect r, int width, int height)
    {
        int x0 = Math.Max(0, r.X), y0 = Math.Max(0, r.Y);
        int x1 = Math.Min(width, r.X + r.Width), y1 = Math.Min(height, r.Y + r.Height);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        warped.Dispose();
        liveDetail.Dispose();
        detail.Dispose();
    }
}
