using System.Numerics;
using OpenCvSharp;

namespace Quell.Tracking.Vision;

/// <summary>
/// Finds pages in a picture: features of the picture are looked up in the <see cref="PageIndex"/>, each
/// unambiguous match votes for its page, and the pages with most votes are verified with a robust (RANSAC)
/// homography. One instance per thread.
/// </summary>
internal sealed class PageRecognizer : IDisposable
{
    private const float RatioTest = 0.8f;
    private const int MinVotes = 10;
    private const int MinInliers = 14;
    private const int CandidatesToVerify = 4;
    private readonly FeatureExtractor extractor;

    /// <summary>Milliseconds the last call spent on features, index look-ups and verification.</summary>
    public (double Features, double Lookup, double Verify) LastTimes { get; private set; }

    public PageRecognizer(int frameFeatures = FeatureSettings.FrameFeatures)
    {
        extractor = FeatureExtractor.ForFrames(frameFeatures);
    }

    /// <summary>The pages seen in <paramref name="gray"/>, skipping those in <paramref name="skip"/>.</summary>
    public List<Detection> Recognize(Mat gray, PageIndex index, IReadOnlySet<int>? skip = null, Mat? mask = null)
    {
        var found = new List<Detection>();
        if (index.IsEmpty) return found;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        using var descriptors = new Mat();
        var keypoints = extractor.Detect(gray, descriptors, mask);
        if (keypoints.Length < MinInliers) return found;
        long detected = System.Diagnostics.Stopwatch.GetTimestamp();
        var matches = index.Query(descriptors);
        long queried = System.Diagnostics.Stopwatch.GetTimestamp();

        // Votes per page, keeping each page's matches for verification.
        var byPage = new Dictionary<int, List<(int Query, int Train)>>();
        for (int q = 0; q < matches.Length; q++)
        {
            var m = matches[q];
            if (m.Page < 0) continue;
            // Ratio test: the best match must stand out from the next one (on any page).
            if (m.SecondDistance != int.MaxValue && m.Distance > RatioTest * m.SecondDistance) continue;
            if (skip is not null && skip.Contains(m.Page)) continue;
            if (!byPage.TryGetValue(m.Page, out var list)) byPage[m.Page] = list = new();
            list.Add((q, m.Feature));
        }
        foreach (var (page, list) in byPage.Where(p => p.Value.Count >= MinVotes).OrderByDescending(p => p.Value.Count).Take(CandidatesToVerify))
        {
            if (TryVerify(index.Pages[page], page, list, keypoints, gray.Width, gray.Height, out var detection)) found.Add(detection);
        }
        long verified = System.Diagnostics.Stopwatch.GetTimestamp();
        double Ms(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastTimes = (Ms(started, detected), Ms(detected, queried), Ms(queried, verified));
        return found;
    }

    private static bool TryVerify(TargetImage page, int pageIndex, List<(int Query, int Train)> matches, KeyPoint[] keypoints, int width, int height, out Detection detection)
    {
        detection = default;
        var features = page.Features;
        var source = new Point2d[matches.Count];
        var target = new Point2d[matches.Count];
        for (int i = 0; i < matches.Count; i++)
        {
            source[i] = new Point2d(features.X[matches[i].Train], features.Y[matches[i].Train]);
            var p = keypoints[matches[i].Query].Pt;
            target[i] = new Point2d(p.X, p.Y);
        }
        using var inlierMask = new Mat();
        using var h = Cv2.FindHomography(source, target, HomographyMethods.Ransac, 4.0, inlierMask, 1000, 0.995);
        if (h.Empty()) return false;
        int inliers = Cv2.CountNonZero(inlierMask);
        if (inliers < MinInliers) return false;
        var homography = Homography.FromMat(h);
        if (!homography.IsValid || !IsPlausible(page, homography, width, height)) return false;
        detection = new Detection(pageIndex, homography, inliers, matches.Count);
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
        var quad = Geometry.Quad.FromPoints(mapped);
        if (!quad.IsConvex) return false;
        float area = quad.Area;
        float frameArea = (float)width * height;
        return area > frameArea * 0.002f && area < frameArea * 40f;
    }

    public void Dispose() => extractor.Dispose();
}
