using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Quell.Tracking.Authoring;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Vision;
using static Quell.Benchmarks.Tracking.TrackingBenchmark;

namespace Quell.Benchmarks.Tracking;

/// <summary>
/// Recognition time and memory on generated datasets of growing size (book-like pages of every kind, a third of
/// them textured; the two same-layout kinds share one layout across the whole dataset), ours
/// (<see cref="PageRecognizer"/> over one <see cref="PageIndex"/>) beside the plain recogniser
/// (<see cref="PlainRecognizer"/>) on the same camera frames: one page of each kind seen from several views on a
/// cluttered desk, and a page that is not in the dataset.
/// </summary>
internal sealed class RecognitionSection
{
    private const int ViewsPerPage = 5;
    private readonly List<(int Size, double Ours, double Plain, double OursRight, double PlainRight, double KbPerPage)> results = new();
    private readonly List<(int Size, double Ms, double Right)> fastResults = new();

    /// <summary>Largest dataset the plain recogniser is run on (its index build grows to minutes beyond).</summary>
    public int PlainUpTo { get; init; } = 10_000;

    /// <summary>Above this many pages the plain recogniser sees only the first view of each page (it takes seconds a frame there).</summary>
    private const int PlainEveryViewUpTo = 1000;

    /// <summary>Detect the pages' features again even when the cache holds them.</summary>
    public bool Cold { get; init; }

    public void Run(int size)
    {
        Console.WriteLine();
        Console.WriteLine($"-- recognition with {size} pages");
        long before = GC.GetTotalMemory(true);
        var clock = Stopwatch.StartNew();
        using var pages = RecognitionPages.Make(size, n => Console.WriteLine($"   {n} pages made"), useCache: !Cold);
        double making = clock.Elapsed.TotalMilliseconds;
        long withPages = GC.GetTotalMemory(true);
        var targets = pages.Targets;
        long featureBytes = targets.Sum(t => (long)t.Features.Count * (6 * 4 + PageFeatures.DescriptorBytes) + 6 * 24);

        clock.Restart();
        var index = new PageIndex(targets);
        double indexBuild = clock.Elapsed.TotalMilliseconds;
        long withIndex = GC.GetTotalMemory(true);
        Console.WriteLine($"pages with their features {(pages.FromCache ? "loaded from the cache" : "made (cold) and cached")} in {making / 1000:F1} s; our index built in {indexBuild:F0} ms ({index.WordCount} words)");
        Console.WriteLine($"memory per page: features {featureBytes / 1024.0 / size:F1} KB ({targets.Average(t => t.Features.Count):F0} features, 32-byte descriptors and positions in managed arrays), "
            + $"our index {index.Bytes / 1024.0 / size:F2} KB (GC heap growth {(withPages - before) / 1024.0 / size:F1} + {(withIndex - withPages) / 1024.0 / size:F1} KB); page pictures are made again when a page is followed");

        bool runPlain = size <= PlainUpTo;
        PlainRecognizer? plain = null;
        double plainBuild = 0, plainKb = double.NaN;
        if (runPlain)
        {
            long nativeBefore = Environment.WorkingSet;
            clock.Restart();
            plain = new PlainRecognizer(targets);
            plainBuild = clock.Elapsed.TotalMilliseconds;
            plainKb = (Environment.WorkingSet - nativeBefore) / 1024.0 / size;
            Console.WriteLine($"plain index built in {plainBuild:F0} ms, {plainKb:F1} KB per page (working-set growth)");
        }

        // The same recogniser with the faster index setting, up to a thousand pages.
        PlainRecognizer? fast = size <= PlainEveryViewUpTo && runPlain ? new PlainRecognizer(targets, multiProbe: 0) : null;
        var fastMs = new List<double>();
        int fastRight = 0, fastWrong = 0, fastStrangerReports = 0;

        using var recognizer = new PageRecognizer();
        var oursMs = new List<double>();
        var plainMs = new List<double>();
        int oursRight = 0, plainRight = 0, oursWrong = 0, plainWrong = 0, frames = 0, strangerReports = 0, plainStrangerReports = 0;
        (double Features, double Lookup, double Verify) parts = default;
        foreach (int pageIndex in QueryPages(size).Append(-1))
        {
            // -1: a page made like the others but not in the dataset, which must not be reported.
            int picture = pageIndex >= 0 ? pageIndex : size + 17;
            int view = 0;
            foreach (var frame in Frames(picture, size))
            {
                bool plainHere = plain is not null && (size <= PlainEveryViewUpTo || view++ == 0);
                using (frame)
                {
                    long started = Stopwatch.GetTimestamp();
                    // A weak candidate (too few agreeing features to stand alone) is only a lead for the tracker,
                    // which takes it once the page's own picture confirms it: not counted as found here.
                    var found = recognizer.Recognize(frame.Gray, index).Where(d => !d.Weak).ToList();
                    oursMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    parts = (parts.Features + recognizer.LastTimes.Features, parts.Lookup + recognizer.LastTimes.Lookup, parts.Verify + recognizer.LastTimes.Verify);
                    if (pageIndex < 0) strangerReports += found.Count;
                    else if (found.Any(d => d.PageIndex == pageIndex)) oursRight++;
                    oursWrong += found.Count(d => d.PageIndex != pageIndex && pageIndex >= 0);
                    if (pageIndex >= 0) frames++;
                    if (fast is not null)
                    {
                        started = Stopwatch.GetTimestamp();
                        var (quick, _) = fast.Recognize(frame.Gray);
                        fastMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                        if (pageIndex < 0) fastStrangerReports += quick >= 0 ? 1 : 0;
                        else if (quick == pageIndex) fastRight++;
                        else if (quick >= 0) fastWrong++;
                    }
                    if (!plainHere || plain is null) continue;
                    started = Stopwatch.GetTimestamp();
                    var (page, _) = plain.Recognize(frame.Gray);
                    plainMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    if (pageIndex < 0) plainStrangerReports += page >= 0 ? 1 : 0;
                    else if (page == pageIndex) plainRight++;
                    else if (page >= 0) plainWrong++;
                }
            }
        }
        plain?.Dispose();
        fast?.Dispose();
        int n = oursMs.Count;
        double plainRate = double.NaN;
        Console.WriteLine($"recognition ours : mean {oursMs.Average():F1} ms, p95 {Percentile(oursMs, 0.95):F1} ms, max {oursMs.Max():F1} ms; right page {oursRight}/{frames}, wrong pages {oursWrong}, page not in the dataset reported {strangerReports}/{ViewsPerPage} "
            + $"(mean features {parts.Features / n:F1} ms, look-up {parts.Lookup / n:F1} ms, matching and RANSAC {parts.Verify / n:F1} ms)");
        if (plain is not null)
        {
            int plainFrames = size <= PlainEveryViewUpTo ? frames : frames / ViewsPerPage, plainStrangers = size <= PlainEveryViewUpTo ? ViewsPerPage : 1;
            Console.WriteLine($"recognition plain: mean {plainMs.Average():F1} ms, p95 {Percentile(plainMs, 0.95):F1} ms, max {plainMs.Max():F1} ms; right page {plainRight}/{plainFrames}, wrong pages {plainWrong}, page not in the dataset reported {plainStrangerReports}/{plainStrangers}"
                + (size > PlainEveryViewUpTo ? " (first view of each page only)" : ""));
            plainRate = (double)plainRight / plainFrames;
        }
        else Console.WriteLine($"recognition plain: not run above {PlainUpTo} pages (--plain-up-to N)");
        if (fast is not null)
        {
            Console.WriteLine($"recognition plain-fast: mean {fastMs.Average():F1} ms, p95 {Percentile(fastMs, 0.95):F1} ms, max {fastMs.Max():F1} ms; right page {fastRight}/{frames}, wrong pages {fastWrong}, page not in the dataset reported {fastStrangerReports}/{ViewsPerPage}");
            fastResults.Add((size, fastMs.Average(), (double)fastRight / frames));
        }
        results.Add((size, oursMs.Average(), plain is not null ? plainMs.Average() : double.NaN, (double)oursRight / frames,
            plainRate, (featureBytes + index.Bytes) / 1024.0 / size));
    }

    /// <summary>One page of each book-like kind and two textured ones, from the middle of the dataset on.</summary>
    private static IEnumerable<int> QueryPages(int size)
    {
        var wanted = Enum.GetValues<BookPageKind>().Cast<BookPageKind?>().Append(null).Append(null).ToList();
        var chosen = new List<int>();
        for (int k = 0; k < size && wanted.Count > 0; k++)
        {
            int i = (size / 2 + k) % size;
            var kind = RecognitionPages.KindOf(i);
            int at = wanted.IndexOf(kind);
            if (at < 0) continue;
            wanted.RemoveAt(at);
            chosen.Add(i);
        }
        return chosen;
    }

    /// <summary>Views of one page lying on a cluttered desk: heights 300–460 mm, tilted and turned.</summary>
    private static IEnumerable<CameraFrame> Frames(int page, int seed)
    {
        using var camera = new VirtualCameraSource(new VirtualCameraOptions { Seed = seed + page, DeskClutter = true });
        using (var picture = RecognitionPages.Picture(page))
        {
            Cv2.ImEncode(".png", picture, out var encoded);
            camera.AddPage(VirtualPage.FromEncoded($"page-{page}", encoded, BenchBook.PageWidthMm, new DeskPose(Vector3.Zero, Quaternion.Identity)));
        }
        camera.Open();
        for (int v = 0; v < ViewsPerPage; v++)
        {
            double t = v / (double)ViewsPerPage;
            var eye = new Vector3((float)(40 * Math.Sin(t * 7 + page)), (float)(300 + 160 * t), (float)(-60 - 80 * Math.Cos(t * 5)));
            var look = new Vector3((float)(15 * Math.Cos(t * 3)), 0, 0);
            camera.Pose = CameraPath.LookingAt(eye, look, (float)(v * 70 + page % 90));
            yield return camera.ReadFrame()!;
        }
    }

    public void PrintSummary()
    {
        Console.WriteLine(PlainRecognizer.Description);
        foreach (var r in results)
        {
            string goal = r.Size == 1000 ? "<= 30" : r.Size == 10000 ? "<= 60" : "";
            Console.WriteLine($"recognition {r.Size,5} pages ms  {F(r.Ours, 1),8} | {F(r.Plain, 1),8} | {goal,-5} (plain/ours {F(r.Plain / r.Ours, 1)}x; right page {Pct(r.OursRight)} | {Pct(r.PlainRight)}; ours {F(r.KbPerPage, 1)} KB per page)");
            foreach (var fast in fastResults.Where(f => f.Size == r.Size))
                Console.WriteLine($"recognition {r.Size,5} pages ms  {F(r.Ours, 1),8} | {F(fast.Ms, 1),8} | {goal,-5} (plain-fast/ours {F(fast.Ms / r.Ours, 1)}x; right page {Pct(r.OursRight)} | {Pct(fast.Right)})");
        }
    }
}
