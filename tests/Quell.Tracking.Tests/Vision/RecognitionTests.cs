using System.Numerics;
using OpenCvSharp;
using Quell.Tracking.Authoring;
using Quell.Tracking.Datasets;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Tests.Fixtures;
using Quell.Tracking.Vision;

namespace Quell.Tracking.Tests.Vision;

/// <summary>
/// Recognition among many generated pages through one index: book-like pages of every kind and textured ones,
/// where the pages of the two same-layout kinds all share one layout and differ only in their words.
/// </summary>
public sealed class RecognitionTests : IClassFixture<RecognitionTests.ManyPages>
{
    private readonly ManyPages dataset;

    public RecognitionTests(ManyPages dataset) => this.dataset = dataset;

    /// <summary>A dataset of generated pages, built once for the class.</summary>
    public sealed class ManyPages : IDisposable
    {
        public const int Count = 240;

        public ManyPages()
        {
            var pages = new TargetImage[Count];
            Parallel.For(0, Count, () => FeatureExtractor.ForPages(), (i, _, extractor) =>
            {
                using var gray = Gray(i);
                int page = i;
                pages[i] = new TargetImage($"page-{i}", 210, gray.Width, gray.Height, () => Gray(page), extractor.DetectPage(gray));
                return extractor;
            }, extractor => extractor.Dispose());
            Pages = pages;
            Index = new PageIndex(pages);
        }

        public IReadOnlyList<TargetImage> Pages { get; }

        internal PageIndex Index { get; }

        /// <summary>Two of every three pages book-like (every kind in turn), the rest textured.</summary>
        public static BookPageKind? KindOf(int i)
        {
            var kinds = Enum.GetValues<BookPageKind>();
            return i % 3 == 2 ? null : kinds[(i / 3 * 2 + i % 3) % kinds.Length];
        }

        public static Mat Colour(int i)
            => KindOf(i) is { } kind ? BookPageArt.RenderMat(kind, 900 + i, 480, 640) : SyntheticPageArt.RenderMat(900 + i, 480, 640);

        private static Mat Gray(int i)
        {
            using var colour = Colour(i);
            var gray = new Mat();
            Cv2.CvtColor(colour, gray, ColorConversionCodes.BGR2GRAY);
            return gray;
        }

        public void Dispose()
        {
            foreach (var page in Pages) page.Dispose();
        }
    }

    /// <summary>Camera views of one page lying on a cluttered desk: (x, height, back, roll).</summary>
    private static readonly (float X, float Height, float Back, float Roll)[] Views = { (0, 340, 40, 0), (30, 380, 160, 35) };

    private static List<CameraFrame> Frames(Mat picture, int seed)
    {
        using var camera = new VirtualCameraSource(new VirtualCameraOptions { Seed = seed, DeskClutter = true });
        Cv2.ImEncode(".png", picture, out var encoded);
        camera.AddPage(VirtualPage.FromEncoded("seen", encoded, 210, new DeskPose(Vector3.Zero, Quaternion.Identity)));
        camera.Open();
        var frames = new List<CameraFrame>();
        foreach (var (x, height, back, roll) in Views)
        {
            camera.Pose = CameraPath.LookingAt(new Vector3(x, height, -back), Vector3.Zero, roll);
            frames.Add(camera.ReadFrame()!);
        }
        return frames;
    }

    public static TheoryData<int> SeenPages()
    {
        // A page of each kind from the middle of the dataset; 123/124 are a same-layout pair (one layout, other words).
        var data = new TheoryData<int>();
        var wanted = Enum.GetValues<BookPageKind>().Cast<BookPageKind?>().Append(null).ToList();
        for (int i = ManyPages.Count / 2; wanted.Count > 0; i++)
        {
            if (!wanted.Remove(ManyPages.KindOf(i))) continue;
            data.Add(i);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SeenPages))]
    public void Recognition_picks_the_page_in_view_among_many(int page)
    {
        using var picture = ManyPages.Colour(page);
        using var recognizer = new PageRecognizer();
        foreach (var frame in Frames(picture, page))
            using (frame)
            {
                var found = recognizer.Recognize(frame.Gray, dataset.Index);
                Assert.True(found.Count == 1 && found[0].PageIndex == page,
                    $"page {page} ({ManyPages.KindOf(page)?.ToString() ?? "textured"}) seen as [{string.Join(", ", found.Select(d => $"{d.PageIndex} ({ManyPages.KindOf(d.PageIndex)}), {d.Inliers} inliers"))}]");
            }
    }

    [Fact]
    public void A_same_layout_page_is_told_from_its_twin_with_other_words()
    {
        // Among the pages of one layout only the words differ: the page found must be the one seen, also when
        // its twin is the only other page that shares the layout.
        int a = Enumerable.Range(ManyPages.Count / 2, ManyPages.Count).First(i => ManyPages.KindOf(i) == BookPageKind.SameLayoutA);
        int b = Enumerable.Range(ManyPages.Count / 2, ManyPages.Count).First(i => ManyPages.KindOf(i) == BookPageKind.SameLayoutB);
        var twins = new[] { dataset.Pages[a], dataset.Pages[b] };
        var index = new PageIndex(twins);
        using var recognizer = new PageRecognizer();
        for (int k = 0; k < 2; k++)
        {
            using var picture = ManyPages.Colour(k == 0 ? a : b);
            foreach (var frame in Frames(picture, 7 + k))
                using (frame)
                {
                    var found = recognizer.Recognize(frame.Gray, index);
                    Assert.True(found.Count == 1 && found[0].PageIndex == k, $"{(k == 0 ? "A" : "B")} seen as [{string.Join(", ", found.Select(d => d.PageIndex))}]");
                }
        }
    }

    [Theory]
    [InlineData(BookPageKind.Text)]
    [InlineData(BookPageKind.SameLayoutA)]
    [InlineData(null)]
    public void A_page_not_in_the_dataset_is_not_reported(BookPageKind? kind)
    {
        // Made like the dataset's pages (same generator, fonts and layouts), from a seed none of them has.
        using var picture = kind is { } k ? BookPageArt.RenderMat(k, 77_777, 480, 640) : SyntheticPageArt.RenderMat(77_777, 480, 640);
        using var recognizer = new PageRecognizer();
        using var tracker = new Quell.Tracking.Trackers.VisionTracker();
        tracker.SetTargets(dataset.Pages);
        foreach (var frame in Frames(picture, 5))
            using (frame)
            {
                // A page of the same layout may leave a weak candidate; it is never reported as found, and the
                // tracker, which checks weak ones against the page's own picture, reports nothing.
                var found = recognizer.Recognize(frame.Gray, dataset.Index).Where(d => !d.Weak).ToList();
                Assert.True(found.Count == 0, $"reported as [{string.Join(", ", found.Select(d => $"{d.PageIndex}, {d.Inliers} inliers"))}]");
                var seen = tracker.Process(frame);
                Assert.True(seen.Count == 0, $"tracked as [{string.Join(", ", seen.Select(o => $"{o.Target.Name} {o.Status}"))}]");
            }
    }

    [Fact]
    public void Each_page_s_own_features_vote_for_it_first()
    {
        using var book = new TestBook(3);
        using var loaded = LoadedDataset.TryLoad(book.DatasetPath, out var error) ?? throw new InvalidOperationException(error);
        var index = new PageIndex(loaded.Targets);
        for (int p = 0; p < loaded.Targets.Count; p++)
        {
            var query = index.Prepare(loaded.Targets[p].Features.Descriptors);
            var shortlist = index.Shortlist(query, 3);
            Assert.Equal(p, shortlist[0].Page);
            Assert.Empty(index.Shortlist(query, 3, skip: new HashSet<int> { 0, 1, 2 }));
            Assert.True(index.Match(query, p, 0.8f, 64).Count(m => m.Distance == 0) >= query.Count * 0.9, "a page's own features should find themselves");
        }
    }
}
