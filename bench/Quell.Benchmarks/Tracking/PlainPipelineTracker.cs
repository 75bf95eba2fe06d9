using System.Numerics;
using OpenCvSharp;
using OpenCvSharp.Flann;
using Quell.Tracking;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Trackers;
using Quell.Tracking.Vision;

namespace Quell.Benchmarks.Tracking;

/// <summary>
/// The pipeline a competent engineer writes with the library alone, the yardstick for the vision tracker:
/// ORB features in every frame; a page found in the last frame is matched again with a brute-force matcher
/// over that page alone; otherwise the frame is looked up in one approximate index over every page (the
/// library's LSH index), the ratio test runs across pages, the matches vote for their page, and RANSAC fits a
/// homography on the best candidate (then the next, while candidates have enough votes, for several pages in
/// view). No smoothing, no frame-to-frame following, no check against the page's picture.
/// </summary>
internal sealed class PlainPipelineTracker : IPageTracker
{
    private const int MinMatches = 14;
    private const float Ratio = 0.8f;
    private const int MaxPages = 4;
    private readonly FeatureExtractor extractor;
    private readonly BFMatcher pageMatcher = new(NormTypes.Hamming);
    private readonly List<Mat> pageDescriptors = new();
    private readonly List<int> firstRowOf = new();
    private readonly List<int> pageOfRow = new();
    private FlannBasedMatcher? index;
    private IReadOnlyList<TargetImage> targets = Array.Empty<TargetImage>();
    private HashSet<int> lastFound = new();

    public PlainPipelineTracker(int frameFeatures = FeatureSettings.FrameFeatures)
    {
        extractor = FeatureExtractor.ForFrames(frameFeatures);
    }

    /// <summary>Milliseconds of the last frame's look-up in the index over every page (0 when it only matched known pages).</summary>
    public double LastRecognitionMs { get; private set; }

    public void SetTargets(IReadOnlyList<TargetImage> targets)
    {
        foreach (var m in pageDescriptors) m.Dispose();
        pageDescriptors.Clear();
        firstRowOf.Clear();
        pageOfRow.Clear();
        index?.Dispose();
        this.targets = targets.ToArray();
        lastFound.Clear();
        int rows = 0;
        for (int p = 0; p < this.targets.Count; p++)
        {
            var page = this.targets[p];
            var m = new Mat(page.Features.Count, PageFeatures.DescriptorBytes, MatType.CV_8UC1);
            if (page.Features.Count > 0)
                System.Runtime.InteropServices.Marshal.Copy(page.Features.Descriptors, 0, m.Data, page.Features.Descriptors.Length);
            pageDescriptors.Add(m);
            firstRowOf.Add(rows);
            rows += page.Features.Count;
        }
        // One index over the descriptors of every page, the usual settings for binary descriptors.
        index = new FlannBasedMatcher(new LshIndexParams(12, 20, 2), new SearchParams(32));
        using var all = new Mat();
        Cv2.VConcat(pageDescriptors.Where(m => m.Rows > 0).ToArray(), all);
        for (int p = 0; p < this.targets.Count; p++)
            for (int i = 0; i < this.targets[p].Features.Count; i++) pageOfRow.Add(p);
        index.Add(new[] { all });
        index.Train();
    }

    public IReadOnlyList<TargetObservation> Process(CameraFrame frame)
    {
        LastRecognitionMs = 0;
        var result = new List<TargetObservation>();
        using var descriptors = new Mat();
        var keypoints = extractor.Detect(frame.Gray, descriptors);
        var found = new HashSet<int>();
        if (keypoints.Length >= MinMatches)
        {
            foreach (int p in lastFound)
            {
                var pairs = pageMatcher.KnnMatch(descriptors, pageDescriptors[p], 2);
                var matches = new List<(int Query, int Train)>();
                foreach (var pair in pairs)
                    if (pair.Length == 2 && pair[0].Distance <= Ratio * pair[1].Distance) matches.Add((pair[0].QueryIdx, pair[0].TrainIdx));
                if (TryFit(frame, p, matches, keypoints, out var observation))
                {
                    found.Add(p);
                    result.Add(observation);
                }
            }
            if (found.Count == 0 && index is not null && pageOfRow.Count > 0)
            {
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                var votes = CrossPageVotes.Collect(index.KnnMatch(descriptors, 2), Ratio, pageOfRow, firstRowOf);
                foreach (var (page, list) in votes.OrderByDescending(v => v.Value.Count).Take(MaxPages))
                {
                    if (list.Count < MinMatches) break;
                    if (TryFit(frame, page, list, keypoints, out var observation))
                    {
                        found.Add(page);
                        result.Add(observation);
                    }
                }
                LastRecognitionMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }
        }
        lastFound = found;
        return result;
    }

    private bool TryFit(CameraFrame frame, int p, List<(int Query, int Train)> matches, KeyPoint[] keypoints, out TargetObservation observation)
    {
        observation = default;
        if (matches.Count < MinMatches) return false;
        var page = targets[p];
        var source = new Point2d[matches.Count];
        var target = new Point2d[matches.Count];
        for (int i = 0; i < matches.Count; i++)
        {
            source[i] = new Point2d(page.Features.X[matches[i].Train], page.Features.Y[matches[i].Train]);
            var k = keypoints[matches[i].Query].Pt;
            target[i] = new Point2d(k.X, k.Y);
        }
        using var mask = new Mat();
        using var h = Cv2.FindHomography(source, target, HomographyMethods.Ransac, 4.0, mask, 1000, 0.995);
        if (h.Empty() || Cv2.CountNonZero(mask) < MinMatches) return false;
        var homography = Homography.FromMat(h);
        if (!homography.IsValid || !PageRecognizer.IsPlausible(page, homography, frame.Width, frame.Height)) return false;
        Span<Vector2> corners = stackalloc Vector2[4];
        page.ImageCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = homography.Apply(corners[i]);
        var quad = Quad.FromPoints(corners);
        if (!PlanarPose.TryEstimate(frame.Intrinsics, quad, page.WidthMm, page.HeightMm, out var pose)) return false;
        observation = new TargetObservation(page, TrackingStatus.Tracked, TrackingStatusInfo.Normal, pose, quad);
        return true;
    }

    public void Reset() => lastFound.Clear();

    public void Dispose()
    {
        foreach (var m in pageDescriptors) m.Dispose();
        pageMatcher.Dispose();
        index?.Dispose();
        extractor.Dispose();
    }
}
