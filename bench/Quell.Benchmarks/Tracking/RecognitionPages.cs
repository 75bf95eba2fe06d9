using OpenCvSharp;
using Quell.Tracking.Authoring;
using Quell.Tracking.Datasets;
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
        // Two of every three pages are book-like, each kind in turn, the rest textured.
        var kind = KindOf(i);
        return kind is null
            ? SyntheticPageArt.RenderMat(5000 + i, 480, 640)
            : BookPageArt.RenderMat(kind.Value, 5000 + i, 480, 640);
    }

    /// <summary>The kind of book-like page <paramref name="i"/> is, or null for a textured page.</summary>
    public static BookPageKind? KindOf(int i)
    {
        var kinds = Enum.GetValues<BookPageKind>();
        return i % 3 == 2 ? null : kinds[(i / 3 * 2 + i % 3) % kinds.Length];
    }

    public static Mat Gray(int i)
    {
        using var colour = Picture(i);
        var gray = new Mat();
        Cv2.CvtColor(colour, gray, ColorConversionCodes.BGR2GRAY);
        return gray;
    }

    /// <summary>Whether the last <see cref="Make"/> read the features from the cache instead of detecting them.</summary>
    public bool FromCache { get; private init; }

    /// <summary>
    /// <paramref name="count"/> pages with their features, read from the cache under ~/.cache/quell-bench when it
    /// holds this many pages made by the same generator and feature settings, else detected and cached.
    /// </summary>
    public static RecognitionPages Make(int count, Action<int>? progress = null, bool useCache = true)
    {
        string cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "quell-bench", $"recognition-pages-{count}.features");
        long stamp = GeneratorStamp(count);
        FeatureCache.Key KeyOf(int i) => new($"page-{i:D5}", "generated", count, stamp);
        if (useCache)
        {
            var cached = FeatureCache.Read(cache);
            if (cached.Count == count && Enumerable.Range(0, count).All(i => cached.ContainsKey(KeyOf(i))))
            {
                var loaded = new TargetImage[count];
                for (int i = 0; i < count; i++)
                {
                    var features = cached[KeyOf(i)];
                    int page = i;
                    loaded[i] = new TargetImage($"page-{i:D5}", BenchBook.PageWidthMm, features.ImageWidth, features.ImageHeight, () => Gray(page), features);
                }
                return new RecognitionPages(loaded) { FromCache = true };
            }
        }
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
        if (useCache)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
            FeatureCache.Write(cache, pages.Select((p, i) => (KeyOf(i), p.Features)).ToList());
        }
        return new RecognitionPages(pages);
    }

    /// <summary>A checksum of the first and last page's pixels, so a changed page generator makes the cache stale.</summary>
    private static long GeneratorStamp(int count)
    {
        long hash = 17;
        foreach (int i in new[] { 0, count - 1 })
        {
            using var gray = Gray(i);
            gray.GetArray(out byte[] pixels);
            foreach (byte b in pixels) hash = hash * 31 + b;
        }
        return hash;
    }

    public void Dispose()
    {
        foreach (var page in Targets) page.Dispose();
    }
}
