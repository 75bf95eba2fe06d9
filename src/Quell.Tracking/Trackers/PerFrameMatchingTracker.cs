/*
 * Finds pages by matching binary descriptors, with nothing carried from one frame to the next.
 * SetTargets copies each page's descriptors into a native matrix, and Process then matches the
 * frame's descriptors against those matrices one page at a time. A page that fails any test is
 * skipped without affecting the others, so the result may be empty. SetTargets must come first, as
 * there are no pages to match before it.
 */
using System.Numerics;
using OpenCvSharp;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Vision;

namespace Quell.Tracking.Trackers;

/// <summary>
/// The plain pipeline, kept as the yardstick for <see cref="VisionTracker"/>: every frame, detect features,
/// match them against every page in turn (brute force, ratio test), fit a RANSAC homography per page and take
/// the pose from it. No index, no frame-to-frame following, no smoothing.
/// </summary>
public sealed class PerFrameMatchingTracker : IPageTracker
{
    /// <summary>
    /// Applied three times in Process: to the frame's keypoints, to a page's ratio-test survivors
    /// and to its RANSAC inliers.
    /// </summary>
    private const int MinMatches = 14;
    private readonly FeatureExtractor extractor;
    private readonly BFMatcher matcher = new(NormTypes.Hamming);
    /// <summary>
    /// Entry p belongs to targets[p]; Process indexes both with one counter, so they must be
    /// rebuilt together.
    /// </summary>
    private readonly List<Mat> pageDescriptors = new();
    private IReadOnlyList<TargetImage> targets = Array.Empty<TargetImage>();

    public PerFrameMatchingTracker(int frameFeatures = FeatureSettings.FrameFeatures)
    {
        extractor = FeatureExtractor.ForFrames(frameFeatures);
    }

    public void SetTargets(IReadOnlyList<TargetImage> targets)
    {
        foreach (var m in pageDescriptors) m.Dispose();
        pageDescriptors.Clear();
        this.targets = targets.ToArray();
        foreach (var page in this.targets)
        {
            // One row per feature, so a match's TrainIdx is also the index into the page's X and
            // Y.
            var m = new Mat(page.Features.Count, PageFeatures.DescriptorBytes, MatType.CV_8UC1);
            if (page.Features.Count > 0)
                System.Runtime.InteropServices.Marshal.Copy(page.Features.Descriptors, 0, m.Data, page.Features.Descriptors.Length);
            pageDescriptors.Add(m);
        }
    }

    public IReadOnlyList<TargetObservation> Process(CameraFrame frame)
    {
        var result = new List<TargetObservation>();
        using var descriptors = new Mat();
        var keypoints = extractor.Detect(frame.Gray, descriptors);
        if (keypoints.Length < MinMatches) return result;
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int p = 0; p < targets.Count; p++)
        {
            // The ratio test needs two neighbours, which a page with fewer than two features
            // cannot give.
            if (pageDescriptors[p].Rows < 2) continue;
            var page = targets[p];
            var pairs = matcher.KnnMatch(descriptors, pageDescriptors[p], 2);
            var source = new List<Point2d>();
            var target = new List<Point2d>();
            foreach (var pair in pairs)
            {
                // Keeps only clear winners: with a second-best distance of 60 the best may be at
                // most 48.
                if (pair.Length < 2 || pair[0].Distance > 0.8f * pair[1].Distance) continue;
                source.Add(new Point2d(page.Features.X[pair[0].TrainIdx], page.Features.Y[pair[0].TrainIdx]));
                var k = keypoints[pair[0].QueryIdx].Pt;
                target.Add(new Point2d(k.X, k.Y));
            }
            if (source.Count < MinMatches) continue;
            using var mask = new Mat();
            // Maps page to frame, counting a match as an inlier within 4 pixels.
            using var h = Cv2.FindHomography(source, target, HomographyMethods.Ransac, 4.0, mask, 1000, 0.995);
            if (h.Empty() || Cv2.CountNonZero(mask) < MinMatches) continue;
            var homography = Homography.FromMat(h);
            if (!homography.IsValid || !PageRecognizer.IsPlausible(page, homography, frame.Width, frame.Height)) continue;
            // Refilled for each page, because the loop below overwrites the corners with their
            // frame positions.
            page.ImageCorners(corners);
            for (int i = 0; i < 4; i++) corners[i] = homography.Apply(corners[i]);
            var quad = Quad.FromPoints(corners);
            if (!PlanarPose.TryEstimate(frame.Intrinsics, quad, page.WidthMm, page.HeightMm, out var pose)) continue;
            result.Add(new TargetObservation(page, TrackingStatus.Tracked, TrackingStatusInfo.Normal, pose, quad));
        }
        return result;
    }

    /// <summary>
    /// Nothing to forget, since no track outlives a frame; the targets stay set.
    /// </summary>
    public void Reset() { }

    public void Dispose()
    {
        foreach (var m in pageDescriptors) m.Dispose();
        matcher.Dispose();
        extractor.Dispose();
    }
}
