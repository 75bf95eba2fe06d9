using System.Numerics;
using OpenCvSharp;

namespace Quell.Tracking.Vision;

/// <summary>
/// Follows followed pages from one camera picture to the next with pyramidal optical flow between the two
/// pictures: the cheap measurement made in every frame. The points of every page are followed in one call, so
/// the two pictures' pyramids are built once per frame. Points are the page's own well-textured points, placed where the page was in the
/// earlier picture, so the answer is a page-to-picture mapping directly. Errors add up from step to step:
/// alignment against the page's own picture (<see cref="PageAligner"/>) corrects them.
/// </summary>
internal sealed class FrameFlow
{
    /// <summary>Points followed per page: enough for a robust homography, few enough to cost little.</summary>
    public const int PointsPerPage = 40;

    private const int MinPoints = 10;
    private const int Levels = 3;
    private const double ReprojectionThreshold = 2.0;
    private static readonly Size Window = new(11, 11);

    /// <summary>Room around the followed points that the flow's pyramid covers (pixels).</summary>
    private const int Margin = 24;
    private static readonly TermCriteria Criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 10, 0.03);

    /// <summary>One camera picture (a copy the tracker owns, so it outlives the camera's frame).</summary>
    public sealed class Picture : IDisposable
    {
        public Mat Gray { get; } = new();

        public int Width => Gray.Width;
        public int Height => Gray.Height;

        /// <summary>Takes <paramref name="source"/>'s pixels (or half of them).</summary>
        public void Fill(Mat source, bool half)
        {
            if (half) Cv2.PyrDown(source, Gray);
            else source.CopyTo(Gray);
        }

        public void Dispose() => Gray.Dispose();
    }

    /// <summary>A page to follow: where it was in the earlier picture, and where it is expected in the later.</summary>
    public readonly record struct Request(TargetImage Page, Homography Before, Homography Predicted);

    /// <summary>
    /// Where the page is in the later picture, and how its points moved: their mean shift and the spread of the
    /// shifts around it (pixels; a page at rest shows both near zero).
    /// </summary>
    public readonly record struct Moved(bool Success, Homography PageToFrame, Vector2 Shift, float Spread, int Inliers);

    private readonly List<Vector2> pagePoints = new();
    private readonly List<Point2f> start = new();
    private readonly List<Point2f> guess = new();
    private readonly List<int> firstPoint = new();

    public void Follow(Picture before, Picture now, ReadOnlySpan<Request> requests, Span<Moved> results)
    {
        pagePoints.Clear();
        start.Clear();
        guess.Clear();
        firstPoint.Clear();
        for (int r = 0; r < requests.Length; r++)
        {
            firstPoint.Add(start.Count);
            AddPoints(requests[r], before.Width, before.Height);
        }
        firstPoint.Add(start.Count);
        for (int r = 0; r < requests.Length; r++) results[r] = default;
        if (start.Count == 0) return;

        // Only the part of the pictures the points can reach is taken into the pyramids.
        var area = Reach(now.Width, now.Height);
        var from = new Point2f[start.Count];
        var next = new Point2f[start.Count];
        for (int i = 0; i < from.Length; i++)
        {
            from[i] = new Point2f(start[i].X - area.X, start[i].Y - area.Y);
            next[i] = new Point2f(guess[i].X - area.X, guess[i].Y - area.Y);
        }
        byte[] status;
        using (var a = new Mat(before.Gray, area))
        using (var b = new Mat(now.Gray, area))
            Cv2.CalcOpticalFlowPyrLK(a, b, from, ref next, out status, out _, Window, Levels, Criteria, OpticalFlowFlags.UseInitialFlow, 1e-4);
        for (int i = 0; i < from.Length; i++)
        {
            from[i] = start[i];
            next[i] = new Point2f(next[i].X + area.X, next[i].Y + area.Y);
        }
        for (int r = 0; r < requests.Length; r++)
            results[r] = Fit(requests[r], firstPoint[r], firstPoint[r + 1], from, next, status, now.Width, now.Height);
    }

    /// <summary>The rectangle around every point's start and expected place, with room for the flow's window.</summary>
    private Rect Reach(int width, int height)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < start.Count; i++)
        {
            minX = MathF.Min(minX, MathF.Min(start[i].X, guess[i].X));
            minY = MathF.Min(minY, MathF.Min(start[i].Y, guess[i].Y));
            maxX = MathF.Max(maxX, MathF.Max(start[i].X, guess[i].X));
            maxY = MathF.Max(maxY, MathF.Max(start[i].Y, guess[i].Y));
        }
        int x0 = Math.Max(0, (int)minX - Margin), y0 = Math.Max(0, (int)minY - Margin);
        int x1 = Math.Min(width, (int)maxX + Margin + 1), y1 = Math.Min(height, (int)maxY + Margin + 1);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private void AddPoints(Request request, int width, int height)
    {
        var page = request.Page;
        int level = PageAligner.ChooseLevel(page, request.Before);
        var fromLevel = Homography.FromLevel(level);
        var beforeLevel = request.Before * fromLevel;
        var predictedLevel = request.Predicted * fromLevel;
        var points = page.Template.Points(level);
        int first = start.Count;
        foreach (var p in points)
        {
            if (beforeLevel.W(p) <= 0 || predictedLevel.W(p) <= 0) continue;
            var a = beforeLevel.Apply(p);
            if (a.X < 8 || a.Y < 8 || a.X > width - 9 || a.Y > height - 9) continue;
            var b = predictedLevel.Apply(p);
            pagePoints.Add(fromLevel.Apply(p));
            start.Add(new Point2f(a.X, a.Y));
            guess.Add(new Point2f(Math.Clamp(b.X, 0, width - 1), Math.Clamp(b.Y, 0, height - 1)));
        }
        int count = start.Count - first;
        if (count <= PointsPerPage) return;
        // Kept evenly through the list (strongest first), so they stay spread over the page.
        double step = (double)count / PointsPerPage;
        for (int i = 0; i < PointsPerPage; i++)
        {
            int at = first + (int)(i * step);
            pagePoints[first + i] = pagePoints[at];
            start[first + i] = start[at];
            guess[first + i] = guess[at];
        }
        int keep = first + PointsPerPage;
        pagePoints.RemoveRange(keep, pagePoints.Count - keep);
        start.RemoveRange(keep, start.Count - keep);
        guess.RemoveRange(keep, guess.Count - keep);
    }

    private Moved Fit(Request request, int from, int to, Point2f[] starts, Point2f[] next, byte[] status, int width, int height)
    {
        var source = new List<Point2d>(to - from);
        var target = new List<Point2d>(to - from);
        var shifts = new List<Vector2>(to - from);
        for (int i = from; i < to; i++)
        {
            if (status[i] == 0 || !float.IsFinite(next[i].X)) continue;
            source.Add(new Point2d(pagePoints[i].X, pagePoints[i].Y));
            target.Add(new Point2d(next[i].X, next[i].Y));
            shifts.Add(new Vector2(next[i].X - starts[i].X, next[i].Y - starts[i].Y));
        }
        if (source.Count < Math.Max(MinPoints, (to - from) / 2)) return default;
        using var inlierMask = new Mat();
        using var h = Cv2.FindHomography(source, target, HomographyMethods.Ransac, ReprojectionThreshold, inlierMask, 200, 0.995);
        if (h.Empty()) return default;
        var homography = Homography.FromMat(h);
        int inliers = Cv2.CountNonZero(inlierMask);
        if (!homography.IsValid || inliers < Math.Max(MinPoints, source.Count * 0.6)) return default;
        if (!PageRecognizer.IsPlausible(request.Page, homography, width, height)) return default;
        var mean = Vector2.Zero;
        foreach (var d in shifts) mean += d;
        mean /= shifts.Count;
        float variance = 0;
        foreach (var d in shifts) variance += Vector2.DistanceSquared(d, mean);
        return new Moved(true, homography, mean, MathF.Sqrt(variance / shifts.Count), inliers);
    }
}
