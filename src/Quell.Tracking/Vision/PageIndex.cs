using OpenCvSharp;
using OpenCvSharp.Flann;

namespace Quell.Tracking.Vision;

/// <summary>
/// A nearest-neighbour index over the descriptors of every page of the active datasets (locality-sensitive
/// hashing of the binary descriptors), so recognising a picture costs one query per picture feature rather
/// than a pass over every page. Built once per set of pages; queried from one thread at a time.
/// </summary>
internal sealed class PageIndex : IDisposable
{
    private readonly FlannBasedMatcher matcher;
    private readonly List<Mat> trainSets = new();

    public PageIndex(IReadOnlyList<TargetImage> pages)
    {
        Pages = pages;
        matcher = new FlannBasedMatcher(new LshIndexParams(10, 18, 2), new SearchParams(64));
        foreach (var page in pages)
        {
            var descriptors = new Mat(page.Features.Count, PageFeatures.DescriptorBytes, MatType.CV_8UC1);
            if (page.Features.Count > 0)
                System.Runtime.InteropServices.Marshal.Copy(page.Features.Descriptors, 0, descriptors.Data, page.Features.Descriptors.Length);
            trainSets.Add(descriptors);
        }
        // Pages without features still take a slot so that match image indices equal page indices.
        if (trainSets.Any(t => t.Rows > 0))
        {
            matcher.Add(trainSets);
            matcher.Train();
            IsEmpty = false;
        }
        else
        {
            IsEmpty = true;
        }
    }

    public IReadOnlyList<TargetImage> Pages { get; }

    public bool IsEmpty { get; }

    /// <summary>The two nearest page features of each query descriptor (fewer when the index finds fewer).</summary>
    public DMatch[][] Query(Mat descriptors)
    {
        if (IsEmpty || descriptors.Empty()) return Array.Empty<DMatch[]>();
        return matcher.KnnMatch(descriptors, 2);
    }

    public void Dispose()
    {
        matcher.Dispose();
        foreach (var set in trainSets) set.Dispose();
    }
}
