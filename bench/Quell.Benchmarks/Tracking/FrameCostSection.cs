/*
 * Times two page trackers over the same pre-rendered camera frames and prints what each costs per
 * frame. Run renders a moving view over three pages, warms up and times the vision tracker at a 30
 * fps pace, re-times the steps of following a page on the corners it reported, then times the
 * plain pipeline on those frames. Each Run prints its own block and stores its raw timings, which
 * PrintSummary later turns into one line per picture size, so it comes after the runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using OpenCvSharp;
using Quell.Tracking.Datasets;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Trackers;
using Quell.Tracking.Vision;
using static Quell.Benchmarks.Tracking.TrackingBenchmark;

namespace Quell.Benchmarks.Tracking;

/// <summary>The tracking cost inside the frame, ours with recognition in the background beside the plain pipeline.</summary>
internal sealed class FrameCostSection
{
    /// <summary>
    /// Keeps the raw milliseconds per frame instead of finished figures, because PrintSummary takes
    /// several percentiles and a ratio of means from them.
    /// </summary>
    private readonly List<(int Width, int Height, List<double> Ours, List<double> Plain)> results = new();

    /// <summary>
    /// The tracking cost in the frame as the window runs it: frames come at 30 per second of wall-clock time,
    /// recognition runs on a thread of its own, three pages of the ten-page book are in view and the camera moves
    /// between them. The plain pipeline has no background work and is timed on the same frames.
    /// </summary>
    public void Run(BenchBook book, IReadOnlyList<TargetImage> targets, int width, int height)
    {
        // Six seconds at 30 frames each give 180 frames.
        double seconds = 6;
        using var camera = new VirtualCameraSource(new VirtualCameraOptions { Width = width, Height = height, ExposureFraction = 0.3f, DeskClutter = true, Seed = 77 });
        // Indices into the book: the text page, layout-a and the first textured page (6).
        // BenchBook.Make raises the page count to at least 7, so the last one exists.
        var layout = new[] { 0, 3, BenchBook.Textured };
        for (int k = 0; k < layout.Length; k++)
            camera.AddPage(VirtualPage.FromEncoded(BenchBook.PageName(layout[k]), book.PagePicture(layout[k]), BenchBook.PageWidthMm,
                new DeskPose(new Vector3(230 * (k - 1), 0, 0), Quaternion.Identity)));
        // Eye and look-at point share the same x, so the camera slides sideways between −200 and
        // 200 without turning.
        camera.Script = t => CameraPath.LookingAt(new Vector3((float)(200 * Math.Sin(t * 0.9)), 640, -60), new Vector3((float)(200 * Math.Sin(t * 0.9)), 0, 0));
        camera.Open();
        var frames = new List<CameraFrame>();
        // Rendering comes before any timing, so its cost stays out of the figures and both
        // trackers get identical pictures.
        for (int f = 0; f < seconds * 30; f++) frames.Add(camera.ReadFrame()!);

        using var ours = new VisionTracker(new VisionTrackerOptions { RecognizeInBackground = true, MeasureInBackground = true });
        ours.SetTargets(targets);
        // Both trackers run the frames once untimed first, so neither pays its first calls' compilation in the timed run.
        WarmUp(ours, frames);
        ours.Reset();
        var oursMs = new List<double>();
        var oursParts = new List<VisionTracker.FrameParts>();
        var followed = new List<List<(TargetImage Page, Quad Corners)>>();
        int tracked = 0;
        // This counter covers the whole process, which is how work on background threads gets
        // included.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        // A full collection also raises the generation 0 count, so the first difference already
        // contains the second.
        int youngBefore = GC.CollectionCount(0), fullBefore = GC.CollectionCount(2);
        var clock = Stopwatch.StartNew();
        for (int f = 0; f < frames.Count; f++)
        {
            // Frame f is due f/30 s after the clock started, frame 45 at 1.5 s. Due times are
            // absolute, so an overlong sleep does not add up over the run; a late frame gets a
            // negative wait and starts at once.
            double wait = f / 30.0 - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            long started = Stopwatch.GetTimestamp();
            var seen = ours.Process(frames[f]);
            oursMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            oursParts.Add(ours.LastFrameParts);
            tracked += seen.Count(o => o.Status == Quell.Tracking.TrackingStatus.Tracked);
            // One list per frame, empty when nothing is tracked, so that followed[f] stays paired
            // with frames[f] in Parts.
            followed.Add(seen.Where(o => o.Status == Quell.Tracking.TrackingStatus.Tracked).Select(o => (o.Target, o.Corners)).ToList());
        }
        // Everything the tracker's threads allocated while it ran (frame, measurements and recognition beside it).
        double allocatedKb = (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / 1024.0 / frames.Count;
        int young = GC.CollectionCount(0) - youngBefore, full = GC.CollectionCount(2) - fullBefore;
        // Runs after the allocation and collection counters are read, so its work is not charged
        // to the tracker, and before the frames are disposed.
        var parts = Parts(frames, followed);
        using var plain = new PlainPipelineTracker();
        plain.SetTargets(targets);
        WarmUp(plain, frames);
        // Forgets the pages found in the warm-up but keeps the index, so the first timed frame
        // goes through the look-up over every page.
        plain.Reset();
        var plainMs = new List<double>();
        int plainTracked = 0;
        foreach (var frame in frames)
        {
            long started = Stopwatch.GetTimestamp();
            // Process returns only tracked pages here, so the plain count compares with the
            // filtered one above.
            plainTracked += plain.Process(frame).Count;
            plainMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        foreach (var frame in frames) frame.Dispose();
        Console.WriteLine();
        Console.WriteLine($"-- tracking cost in the frame at {width}x{height}, 10-page book, 3 pages in view, recognition in the background, paced at 30 fps, after {WarmUpFrames} untimed frames each");
        Console.WriteLine($"ours : {Spread(oursMs)}; page-frames tracked {tracked}");
        Console.WriteLine($"plain: {Spread(plainMs)}; page-frames tracked {plainTracked}");
        Console.WriteLine($"ours in the frame, mean (p99) ms: verdicts {Part(p => p.Verdicts)}, picture {Part(p => p.Picture)}, flow {Part(p => p.Flow)}, recognition hand-over {Part(p => p.Recognition)}, measurement hand-over {Part(p => p.HandOver)}, poses {Part(p => p.Poses)}");
        Console.WriteLine($"ours allocated {allocatedKb:F0} KB a frame (all its threads); collections while it ran: {young}, {full} of them full");
        Console.WriteLine($"ours per followed page, beside the frame, again on the tracked frames: alignment {parts.Align:F2} ms, page check {parts.Check:F2} ms, fine check {parts.Fine:F2} ms");
        results.Add((width, height, oursMs, plainMs));

        // Each part's p99 is taken on its own and may come from a different frame, so the p99
        // values need not add up to that of the whole frame.
        string Part(Func<VisionTracker.FrameParts, double> part)
        {
            var ms = oursParts.Select(part).ToList();
            return $"{ms.Average():F2} ({Percentile(ms, 0.99):F2})";
        }
    }

    private static void WarmUp(IPageTracker tracker, List<CameraFrame> frames)
    {
        for (int f = 0; f < Math.Min(frames.Count, WarmUpFrames); f++) tracker.Process(frames[f]);
    }

    private const int WarmUpFrames = 60;

    /// <summary>
    /// Needs at least one value, since Average and Max throw on an empty list.
    /// </summary>
    private static string Spread(List<double> ms)
        => $"mean {ms.Average():F2} ms, p50 {Percentile(ms, 0.5):F2}, p95 {Percentile(ms, 0.95):F2}, p99 {Percentile(ms, 0.99):F2}, max {ms.Max():F2} ms";

    /// <summary>The parts of following one page, timed one by one where the tracker reported pages tracked.</summary>
    private static (double Align, double Check, double Fine) Parts(List<CameraFrame> frames, List<List<(TargetImage Page, Quad Corners)>> followed)
    {
        using var aligner = new PageAligner();
        using var verifier = new PageVerifier();
        double align = 0, check = 0, fine = 0;
        int n = 0;
        // Allocated once outside the loops, because stackalloc memory is only released when the
        // method returns.
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> seen = stackalloc Vector2[4];
        for (int f = 0; f < frames.Count; f++)
            foreach (var (page, quad) in followed[f])
            {
                page.ImageCorners(corners);
                for (int i = 0; i < 4; i++) seen[i] = quad[i];
                // Maps the page picture's corners to the reported corners in the frame, paired by
                // index.
                var h = Homography.FromCorners(corners, seen);
                if (!h.IsValid) continue;
                long t0 = Stopwatch.GetTimestamp();
                // The results of the three calls are dropped; only their time matters, and each
                // starts from the same h.
                aligner.Align(frames[f].Gray, page, h, following: true);
                long t1 = Stopwatch.GetTimestamp();
                verifier.Check(frames[f].Gray, page, h);
                long t2 = Stopwatch.GetTimestamp();
                verifier.Check(frames[f].Gray, page, h, fine: true);
                long t3 = Stopwatch.GetTimestamp();
                align += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                check += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                fine += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
                n++;
            }
        // Means are per followed page, not per frame; with no usable page they are NaN, which
        // cannot be mistaken for a cost of zero.
        return n == 0 ? (double.NaN, double.NaN, double.NaN) : (align / n, check / n, fine / n);
    }

    public void PrintSummary()
    {
        foreach (var (width, height, ours, plain) in results)
        {
            // The goal is only printed beside the figures: 8 ms up to a width of 640, 12 ms above.
            double goal = width <= 640 ? 8 : 12;
            // A ratio above 1 means ours is cheaper: means of 10 ms plain and 4 ms ours give 2.5x.
            Console.WriteLine($"{width}x{height} tracking cost p99 ms    {F(Percentile(ours, 0.99)),8} | {F(Percentile(plain, 0.99)),8} | <= {goal} (p50 {F(Percentile(ours, 0.5))} | {F(Percentile(plain, 0.5))}, p95 {F(Percentile(ours, 0.95))} | {F(Percentile(plain, 0.95))}; mean plain/ours {F(plain.Average() / ours.Average(), 1)}x)");
        }
    }
}
