using OpenCvSharp;
using OpenCvSharp.Flann;
using Quell.Tracking.Vision;

namespace Quell.Benchmarks.Tracking;

/// <summary>
/// The recogniser a competent engineer writes with the library alone, the yardstick for ours: ORB features of
/// the picture, one FLANN LSH index over the concatenated descriptors of every page, two nearest neighbours per
/// feature with the ratio test across pages, votes per page, and RANSAC on the best-voted pages.
/// </summary>
internal sealed class PlainRecognizer : IDisposable
{
    public const string Description = "baseline \"plain\" recogniser: ORB, one FLANN LSH index (12 tables, 20-bit keys, multi-probe 1; \"plain-fast\": multi-probe 0) over every page's descriptors, 2-NN with ratio test 0.8 across pages, votes per page, RANSAC on the 3 best-voted pages";
    private const float Ratio = 0.8f;
    private const int MinMatches = 14;
    private const int Candidates = 3;
    private readonly FeatureExtractor extractor = FeatureExtractor.ForFrames();
    private readonly FlannBasedMatcher index;
    private readonly int[] pageOfRow;
    private readonly int[] firstRowOf;
    private readonly IReadOnlyList<TargetImage> pages;
    private readonly Mat all;

    /// <param name="multiProbe">1 (the library's usual setting) looks in the neighbouring buckets too; 0 only in each key's own bucket, faster and with fewer right pages.</param>
    public PlainRecognizer(IReadOnlyList<TargetImage> pages, int multiProbe = 1)
    {
        index = new FlannBasedMatcher(new LshIndexParams(12, 20, multiProbe), new SearchParams(32));
        this.pages = pages;
        int rows = pages.Sum(p => p.Features.Count);
        all = new Mat(rows, PageFeatures.DescriptorBytes, MatType.CV_8UC1);
        pageOfRow = new int[rows];
        firstRowOf = new int[pages.Count];
        int at = 0;
        for (int p = 0; p < pages.Count; p++)
        {
            var f = pages[p].Features;
            firstRowOf[p] = at;
            System.Runtime.InteropServices.Marshal.Copy(f.Descriptors, 0, all.Data + at * PageFeatures.DescriptorBytes, f.Descriptors.Length);
            Array.Fill(pageOfRow, p, at, f.Count);
            at += f.Count;
        }
        index.Add(new[] { all });
        index.Train();
    }

    /// <summary>The page found in the picture (its index, or −1) and the homography's inlier count.</summary>
    public (int Page, int Inliers) Recognize(Mat gray)
    {
        using var descriptors = new Mat();
        var keypoints = extractor.Detect(gray, descriptors);
        if (keypoints.Length < MinMatches) return (-1, 0);
        var votes = CrossPageVotes.Collect(index.KnnMatch(descriptors, 2), Ratio, pageOfRow, firstRowOf);
        foreach (var (page, list) in votes.OrderByDescending(v => v.Value.Count).Take(Candidates))
        {
            if (list.Count < MinMatches) break;
            var f = pages[page].Features;
            var source = list.Select(m => new Point2d(f.X[m.Train], f.Y[m.Train])).ToArray();
            var target = list.Select(m => new Point2d(keypoints[m.Query].Pt.X, keypoints[m.Query].Pt.Y)).ToArray();
            using var mask = new Mat();
            using var h = Cv2.FindHomography(source, target, HomographyMethods.Ransac, 4.0, mask, 1000, 0.995);
            if (h.Empty()) continue;
            int inliers = Cv2.CountNonZero(mask);
            if (inliers >= MinMatches && PageRecognizer.IsPlausible(pages[page], Homography.FromMat(h), gray.Width, gray.Height)) return (page, inliers);
        }
        return (-1, 0);
    }

    public void Dispose()
    {
        index.Dispose();
        all.Dispose();
        extractor.Dispose();
    }
}
