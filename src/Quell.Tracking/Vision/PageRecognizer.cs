using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Quell.Tracking.Geometry;

namespace Quell.Tracking.Vision;

/// <summary>
/// Finds pages in a picture: the picture's features vote through the <see cref="PageIndex"/> for the pages they
/// are nearest to, the best-voted pages are matched feature by feature (ratio test inside each page) and re-ranked
/// by their matches, and only the best few are verified with a robust homography (RHO, which draws its samples
/// from the closest matches first). Where two verified pages land on the same place in the picture (pages of one
/// layout share their frame and headings), the one with more inliers is kept. One instance per thread.
/// </summary>
internal sealed class PageRecognizer : IDisposable
{
    private const float RatioTest = 0.8f;
    private const int MaxDistance = 64;
    private const int MinVotes = 10;
    private const int MinInliers = 14;

    /// <summary>
    /// Fewer inliers than <see cref="MinInliers"/> but at least this many: a faint or half-seen page, given only
    /// when nothing else is found, and taken only once its own picture confirms it.
    /// </summary>
    private const int MinWeakInliers = 6;
    private const int Shortlisted = 8;
    private const int CandidatesToVerify = 4;

    /// <summary>A candidate with fewer than 1/this of the best candidate's matches is not verified.</summary>
    private const int WeakCandidate = 4;

    /// <summary>Threads the look-up, the matching of shortlisted pages and their fits are shared among.</summary>
    private const int Threads = FeatureSettings.FrameThreads;

    private static readonly ParallelOptions Parallelism = new() { MaxDegreeOfParallelism = Threads };
    private readonly FeatureExtractor extractor;
    private readonly Mat reduced = new(), reducedMask = new();

    /// <summary>Milliseconds the last call spent on features, index look-ups and verification.</summary>
    public (double Features, double Lookup, double Verify) LastTimes { get; private set; }

    public PageRecognizer(int frameFeatures = FeatureSettings.FrameFeatures)
    {
        extractor = FeatureExtractor.ForFrames(frameFeatures, FeatureSettings.FrameThreads);
    }

    /// <summary>The pages seen in <paramref name="gray"/>, skipping those in <paramref name="skip"/>.</summary>
    public List<Detection> Recognize(Mat gray, PageIndex index, IReadOnlySet<int>? skip = null, Mat? mask = null)
    {
        long started = Stopwatch.GetTimestamp();
        int width = Math.Min(gray.Width, FeatureSettings.QueryMaxWidth);
        var found = Recognize(gray, index, skip, mask, width, started, out var weak);
        // Fast motion smears a page past what its features survive; at half the size the smear is half as long
        // and a page filling much of the view is still large enough to be recognised.
        if (found.Count == 0 && width / 2 >= FeatureSettings.QueryMinWidth)
            found = Recognize(gray, index, skip, mask, width / 2, started, out _);
        if (found.Count == 0 && weak is { } candidate) found.Add(candidate);
        return found;
    }

    private List<Detection> Recognize(Mat gray, PageIndex index, IReadOnlySet<int>? skip, Mat? mask, int width, long started, out Detection? weak)
    {
        weak = null;
        var found = new List<Detection>();
        if (index.IsEmpty) return found;
        using var descriptors = new Mat();
        // A large picture is searched reduced: pages seen at recognisable size keep enough detail, motion blur
        // shrinks with it, and the features cost a fraction. Positions are given back in the picture's pixels.
        double scale = 1;
        var picture = gray;
        var queryMask = mask;
        if (gray.Width > width)
        {
            scale = (double)gray.Width / width;
            var size = new Size(width, (int)Math.Round(gray.Height / scale));
            Cv2.Resize(gray, reduced, size, 0, 0, InterpolationFlags.Area);
            picture = reduced;
            if (mask is not null)
            {
                Cv2.Resize(mask, reducedMask, size, 0, 0, InterpolationFlags.Nearest);
                queryMask = reducedMask;
            }
        }
        var keypoints = extractor.Detect(picture, descriptors, queryMask);
        if (keypoints.Length < MinInliers) return found;
        if (scale != 1)
        {
            double sx = (double)gray.Width / picture.Width, sy = (double)gray.Height / picture.Height;
            for (int i = 0; i < keypoints.Length; i++)
                keypoints[i].Pt = new Point2f((float)((keypoints[i].Pt.X + 0.5) * sx - 0.5), (float)((keypoints[i].Pt.Y + 0.5) * sy - 0.5));
        }
        long detected = Stopwatch.GetTimestamp();
        var query = index.Prepare(descriptors);
        var shortlist = index.Shortlist(query, Shortlisted, skip, Threads);
        long queried = Stopwatch.GetTimestamp();

        // The shortlist is re-ranked by how many features match each page; only the best few get a robust fit,
        // which costs most on a wrong page (few inliers, every iteration run).
        var matched = new List<(int Query, int Train, int Distance)>[shortlist.Count];
        Parallel.For(0, shortlist.Count, Parallelism, i => matched[i] = index.Match(query, shortlist[i].Page, RatioTest, MaxDistance));
        var ranked = new List<(int Page, List<(int Query, int Train, int Distance)> Matches)>(shortlist.Count);
        for (int i = 0; i < shortlist.Count; i++)
            if (matched[i].Count >= MinVotes) ranked.Add((shortlist[i].Page, matched[i]));
        ranked.Sort((a, b) => b.Matches.Count.CompareTo(a.Matches.Count));
        int best = ranked.Count > 0 ? ranked[0].Matches.Count : 0;
        var candidates = ranked.Take(CandidatesToVerify).TakeWhile(c => c.Matches.Count * WeakCandidate >= best).ToArray();
        var fitted = new (Detection Detection, Quad Quad, Vector2[] Points)?[candidates.Length];
        Parallel.For(0, candidates.Length, Parallelism, i =>
        {
            var (page, matches) = candidates[i];
            if (TryVerify(index.Pages[page], page, matches, keypoints, gray.Width, gray.Height, scale, out var detection, out var points))
                fitted[i] = (detection, PageQuad(index.Pages[page], detection.PageToFrame), points);
        });
        var verified = fitted.Where(f => f is not null && !f.Value.Detection.Weak).Select(f => f!.Value).ToList();
        foreach (var f in fitted)
            if (f is { Detection.Weak: true } w && (weak is null || w.Detection.Inliers > weak.Value.Inliers)) weak = w.Detection;
        // Strongest first. A weaker one whose middle lies inside a stronger one is the same place seen twice; so is
        // one whose inliers lie mostly on a stronger page's picture (a wrong page fitted to a few of its features).
        var kept = new List<(Detection Detection, Quad Quad, Vector2[] Points)>();
        foreach (var candidate in verified.OrderByDescending(v => v.Detection.Inliers))
        {
            var middle = candidate.Quad.Centre;
            if (kept.Any(v => Inside(v.Quad, middle) || candidate.Points.Count(p => Inside(v.Quad, p)) * 2 >= candidate.Points.Length)) continue;
            kept.Add(candidate);
            found.Add(candidate.Detection);
        }
        long done = Stopwatch.GetTimestamp();
        LastTimes = (Stopwatch.GetElapsedTime(started, detected).TotalMilliseconds, Stopwatch.GetElapsedTime(detected, queried).TotalMilliseconds,
            Stopwatch.GetElapsedTime(queried, done).TotalMilliseconds);
        return found;
    }

    /// <summary>Whether <paramref name="point"/> lies inside the convex quad (either winding).</summary>
    private static bool Inside(Quad quad, Vector2 point)
    {
        int positive = 0, negative = 0;
        for (int i = 0; i < 4; i++)
        {
            Vector2 a = quad[i], b = quad[(i + 1) % 4];
            float cross = (b.X - a.X) * (point.Y - a.Y) - (b.Y - a.Y) * (point.X - a.X);
            if (cross > 0) positive++;
            else if (cross < 0) negative++;
        }
        return positive == 0 || negative == 0;
    }

    private static Quad PageQuad(TargetImage page, Homography h)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        page.ImageCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = h.Apply(corners[i]);
        return Quad.FromPoints(corners);
    }

    private static bool TryVerify(TargetImage page, int pageIndex, List<(int Query, int Train, int Distance)> matches, KeyPoint[] keypoints, int width, int height, double scale, out Detection detection, out Vector2[] inlierPoints)
    {
        detection = default;
        inlierPoints = Array.Empty<Vector2>();
        var features = page.Features;
        // Best matches first: RHO draws its samples from the front of the list (PROSAC).
        matches.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        var source = new Point2d[matches.Count];
        var target = new Point2d[matches.Count];
        for (int i = 0; i < matches.Count; i++)
        {
            source[i] = new Point2d(features.X[matches[i].Train], features.Y[matches[i].Train]);
            var p = keypoints[matches[i].Query].Pt;
            target[i] = new Point2d(p.X, p.Y);
        }
        using var inlierMask = new Mat();
        using var h = Cv2.FindHomography(source, target, HomographyMethods.Rho, 4.0 * scale, inlierMask, 1000, 0.995);
        if (h.Empty()) return false;
        int inliers = Cv2.CountNonZero(inlierMask);
        if (inliers < MinWeakInliers) return false;
        var homography = Homography.FromMat(h);
        if (!homography.IsValid || !IsPlausible(page, homography, width, height)) return false;
        detection = new Detection(pageIndex, homography, inliers, matches.Count, Weak: inliers < MinInliers);
        inlierPoints = new Vector2[inliers];
        inlierMask.GetArray(out byte[] isInlier);
        for (int i = 0, k = 0; i < matches.Count && k < inliers; i++)
            if (isInlier[i] != 0) inlierPoints[k++] = new Vector2((float)target[i].X, (float)target[i].Y);
        return true;
    }

    /// <summary>Rejects mappings that fold the page, turn it inside out or make it absurdly small or large.</summary>
    internal static bool IsPlausible(TargetImage page, Homography h, int width, int height)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        page.ImageCorners(corners);
        Span<Vector2> mapped = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            if (h.W(corners[i]) <= 0) return false;
            mapped[i] = h.Apply(corners[i]);
        }
        var quad = Quad.FromPoints(mapped);
        if (!quad.IsConvex) return false;
        float area = quad.Area;
        float frameArea = (float)width * height;
        return area > frameArea * 0.002f && area < frameArea * 40f;
    }

    public void Dispose()
    {
        extractor.Dispose();
        reduced.Dispose();
        reducedMask.Dispose();
    }
}
