using OpenCvSharp;
using Quell.Tracking.Authoring;
using Quell.Tracking.Vision;

namespace Quell.Benchmarks.Tracking;

/// <summary>
/// A large generated dataset held in memory for the recognition figures: book-like pages of every kind mixed
/// with textured ones, each keeping only its features; a page's picture is made again from its seed when it
/// is needed (the page recognised). Owns its pages.
/// </summary>
internal sealed class RecognitionPages : IDisposable
{
    private RecognitionPages(TargetImage[] pages) => Targets = pages;

    public IReadOnlyList<TargetImage> Targets { get; }

    public static Mat Picture(int i)
    {
        var kinds = Enum.GetValues<BookPageKind>();
        // Two of every three pages are book-like, the rest textured.
        return i % 3 == 2
            ? SyntheticPageArt.RenderMat(5000 + i, 480, 640)
            : BookPageArt.RenderMat(kinds[i % kinds.Length], 5000 + i, 480, 640);
    }

    public static Mat Gray(int i)
    {
        using var colour = Picture(i);
        var gray = new Mat();
        Cv2.CvtColor(colour, gray, ColorConversionCodes.BGR2GRAY);
        return gray;
    }

    public static RecognitionPages Make(int count, Action<int>? progress = null)
    {
        var pages = new TargetImage[count];
        int done = 0;
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
            () => FeatureExtractor.ForPages(),
            (i, _, extractor) =>
            {
                using var gray = Gray(i);
                var features = extractor.DetectPage(gray);
                int page = i;
                pages[i] = new TargetImage($"page-{i:D5}", BenchBook.PageWidthMm, gray.Width, gray.Height, () => Gray(page), features);
                int now = Interlocked.Increment(ref done);
                if (now % 1000 == 0) progress?.Invoke(now);
                return extractor;
            },
            extractor => extractor.Dispose());
        return new RecognitionPages(pages);
    }

    public void Dispose()
    {
        foreach (var page in Targets) page.Dispose();
    }
}
