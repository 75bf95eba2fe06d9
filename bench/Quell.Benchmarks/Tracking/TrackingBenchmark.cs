using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using OpenCvSharp;
using Quell.Tracking.Datasets;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Trackers;
using Quell.Tracking.Vision;

namespace Quell.Benchmarks.Tracking;

/// <summary>
/// Image-target tracking figures on scripted virtual-camera sequences with known page poses (book-like pages
/// on a cluttered desk, and textured pages), the frame's tracking cost with recognition in the background,
/// and recognition time and memory on datasets of growing size, each beside the plain pipeline
/// (<see cref="PlainPipelineTracker"/>) run in the same process.
/// Options: --quick (shorter run, datasets up to 100 pages), --sizes 10,100,1000,10000, --threads N (default 1),
/// --recognition-only, --sequences-only, --ours-only (skip the plain pipeline on the sequences, for quick tuning),
/// --only TEXT (sequences whose name holds TEXT), --at 640x480|1280x720 (sequences at that size only), --trace NAME (every frame of that sequence), --dump DIR (write the book's pages and a few frames of every book-like sequence as pictures, and stop).
/// </summary>
public static class TrackingBenchmark
{
    private const string Baseline = "baseline \"plain\": ORB every frame, a brute-force matcher over the page found last frame, else one LSH index over all pages, ratio test across pages, RANSAC on the best candidates";
    private static bool oursOnly;
    private static string? only;
    private static string? at;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        oursOnly = args.Contains("--ours-only");
        int threads = 1;
        var sizes = quick ? new[] { 10, 100 } : new[] { 10, 100, 1000, 10000 };
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--sizes") sizes = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            if (args[i] == "--trace") ScenarioRunner.Trace = args[i + 1];
            if (args[i] == "--only") only = args[i + 1];
            if (args[i] == "--at") at = args[i + 1];
            if (args[i] == "--threads") threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        VisionThreads.Limit(threads);
        Console.WriteLine(Baseline);
        Console.WriteLine($"vision threads per call: {VisionThreads.Current}; frames 30 fps; a frame is correct when the mean corner error is <= {ScenarioRunner.CorrectCornerErrorPx} px;");
        Console.WriteLine($"counted frames: at least {ScenarioRunner.EligibleInView:P0} of the page in view and uncovered; wrong: reported tracked with a corner error > {ScenarioRunner.WrongCornerErrorPx} px");

        var summary = new Summary();
        int dump = Array.IndexOf(args, "--dump");
        if (dump >= 0 && dump + 1 < args.Length)
        {
            Dump(args[dump + 1]);
            return 0;
        }
        if (!args.Contains("--recognition-only"))
        {
            using var book = BenchBook.Make(10);
            using var dataset = LoadedDataset.TryLoad(book.DatasetPath, out var error) ?? throw new InvalidOperationException(error);
            var targets = dataset.Targets;
            if (at is null or "640x480") RunSequences(book, targets, 640, 480, quick, summary);
            if (at is null or "1280x720") RunSequences(book, targets, 1280, 720, quick, summary);
            RunFrameCost(book, targets, 640, 480, summary);
            RunFrameCost(book, targets, 1280, 720, summary);
        }
        if (!args.Contains("--sequences-only"))
            foreach (int size in sizes) RunRecognition(size, summary);
        summary.Print();
        return 0;
    }

    private static void RunSequences(BenchBook book, IReadOnlyList<TargetImage> targets, int width, int height, bool quick, Summary summary)
    {
        Console.WriteLine();
        Console.WriteLine($"-- sequences at {width}x{height} (tracking cost here includes recognition on the same thread, for deterministic figures)");
        Console.WriteLine($"{"scenario",-22} {"tracker",-7} {"correct",8} {"corner px",10} {"jitter px",10} {"entry ms",9} {"frame ms",9} {"p99 ms",8} {"wrong",6} {"false",6}");
        var scenarios = Scenario.BookLike(width, height).ToList();
        if (width == 640) scenarios.AddRange(Scenario.Standard(width, height));
        if (quick) scenarios = scenarios.Where(s => s.Kind is "text" or "layout-a" || s.Name is "rest" or "jump between pages").ToList();
        if (only is not null) scenarios = scenarios.Where(s => s.Name.Contains(only, StringComparison.Ordinal)).ToList();
        foreach (var scenario in scenarios)
        {
            using var ours = new VisionTracker();
            using var plain = new PlainPipelineTracker();
            var a = ScenarioRunner.Run(scenario, book, ours, targets);
            Print(scenario.Name, "ours", a);
            var b = oursOnly ? new SequenceResult() : ScenarioRunner.Run(scenario, book, plain, targets);
            if (!oursOnly) Print(scenario.Name, "plain", b);
            summary.Add(width, scenario, a, b);
        }
    }

    private static void Print(string scenario, string tracker, SequenceResult r)
        => Console.WriteLine($"{scenario,-22} {tracker,-7} {Pct(r.CorrectRate),8} {F(r.MeanCornerError),10} {F(r.JitterPx, 3),10} {F(r.EntryMs, 0),9} {F(r.MeanFrameMs),9} {F(r.PercentileFrameMs(0.99)),8} {r.WrongTracked,6} {r.FalseReports,6}");

    /// <summary>
    /// The tracking cost in the frame as the window runs it: frames come at 30 per second of wall-clock time,
    /// recognition runs on a thread of its own, three pages of the ten-page book are in view and the camera moves
    /// between them. The plain pipeline has no background work and is timed on the same frames.
    /// </summary>
    private static void RunFrameCost(BenchBook book, IReadOnlyList<TargetImage> targets, int width, int height, Summary summary)
    {
        double seconds = 6;
        using var camera = new VirtualCameraSource(new VirtualCameraOptions { Width = width, Height = height, ExposureFraction = 0.3f, DeskClutter = true, Seed = 77 });
        var layout = new[] { 0, 3, BenchBook.Textured };
        for (int k = 0; k < layout.Length; k++)
            camera.AddPage(VirtualPage.FromEncoded(BenchBook.PageName(layout[k]), book.PagePicture(layout[k]), BenchBook.PageWidthMm,
                new DeskPose(new Vector3(230 * (k - 1), 0, 0), Quaternion.Identity)));
        camera.Script = t => CameraPath.LookingAt(new Vector3((float)(200 * Math.Sin(t * 0.9)), 640, -60), new Vector3((float)(200 * Math.Sin(t * 0.9)), 0, 0));
        camera.Open();
        var frames = new List<CameraFrame>();
        for (int f = 0; f < seconds * 30; f++) frames.Add(camera.ReadFrame()!);

        using var ours = new VisionTracker(new VisionTrackerOptions { RecognizeInBackground = true });
        ours.SetTargets(targets);
        var oursMs = new List<double>();
        int tracked = 0;
        var clock = Stopwatch.StartNew();
        for (int f = 0; f < frames.Count; f++)
        {
            double wait = f / 30.0 - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            long started = Stopwatch.GetTimestamp();
            tracked += ours.Process(frames[f]).Count(o => o.Status == Quell.Tracking.TrackingStatus.Tracked);
            oursMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        using var plain = new PlainPipelineTracker();
        plain.SetTargets(targets);
        var plainMs = new List<double>();
        int plainTracked = 0;
        foreach (var frame in frames)
        {
            long started = Stopwatch.GetTimestamp();
            plainTracked += plain.Process(frame).Count;
            plainMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        foreach (var frame in frames) frame.Dispose();
        Console.WriteLine();
        Console.WriteLine($"-- tracking cost in the frame at {width}x{height}, 10-page book, 3 pages in view, recognition in the background, paced at 30 fps");
        Console.WriteLine($"ours : mean {oursMs.Average():F2} ms, p99 {Percentile(oursMs, 0.99):F2} ms, max {oursMs.Max():F2} ms; page-frames tracked {tracked}");
        Console.WriteLine($"plain: mean {plainMs.Average():F2} ms, p99 {Percentile(plainMs, 0.99):F2} ms, max {plainMs.Max():F2} ms; page-frames tracked {plainTracked}");
        summary.AddFrameCost(width, height, oursMs, plainMs);
    }

    private static void RunRecognition(int size, Summary summary)
    {
        Console.WriteLine();
        Console.WriteLine($"-- recognition with {size} pages");
        long before = GC.GetTotalMemory(true);
        var clock = Stopwatch.StartNew();
        using var pages = RecognitionPages.Make(size, n => Console.WriteLine($"   {n} pages made"));
        double making = clock.Elapsed.TotalMilliseconds;
        long withPages = GC.GetTotalMemory(true);

        using var ours = new VisionTracker();
        clock.Restart();
        ours.SetTargets(pages.Targets);
        double indexBuild = clock.Elapsed.TotalMilliseconds;
        long withIndex = GC.GetTotalMemory(true);
        double featuresKb = (withPages - before) / 1024.0 / size, indexKb = (withIndex - withPages) / 1024.0 / size;

        // The library's LSH index over ten thousand pages takes gigabytes and minutes to build: the plain
        // recogniser is measured up to a thousand pages.
        bool runPlain = size <= 1000;
        using var plain = new PlainPipelineTracker();
        long nativeBefore = Environment.WorkingSet;
        clock.Restart();
        if (runPlain) plain.SetTargets(pages.Targets);
        double plainBuild = clock.Elapsed.TotalMilliseconds;
        double plainNativeKb = (Environment.WorkingSet - nativeBefore) / 1024.0 / size;

        int pageIndex = size / 2;
        using var camera = new VirtualCameraSource(new VirtualCameraOptions { Seed = size, DeskClutter = true });
        using (var picture = RecognitionPages.Picture(pageIndex))
        {
            Cv2.ImEncode(".png", picture, out var encoded);
            camera.AddPage(VirtualPage.FromEncoded(pages.Targets[pageIndex].Name, encoded, BenchBook.PageWidthMm, new DeskPose(Vector3.Zero, Quaternion.Identity)));
        }
        camera.Script = t => CameraPath.LookingAt(new Vector3((float)(30 * Math.Sin(t * 3)), (float)(430 + 60 * Math.Sin(t * 2)), -60), Vector3.Zero, (float)(t * 40));
        camera.Open();
        int frames = 20;
        var oursMs = new List<double>();
        var plainMs = new List<double>();
        int oursRight = 0, plainRight = 0;
        for (int f = 0; f < frames; f++)
        {
            using var frame = camera.ReadFrame()!;
            ours.Reset();
            var seen = ours.Process(frame);
            oursMs.Add(ours.LastRecognitionMs);
            if (seen.Count == 1 && seen[0].Target.Name == pages.Targets[pageIndex].Name) oursRight++;
            if (!runPlain) continue;
            plain.Reset();
            long started = Stopwatch.GetTimestamp();
            var found = plain.Process(frame);
            plainMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (found.Count == 1 && found[0].Target.Name == pages.Targets[pageIndex].Name) plainRight++;
        }
        Console.WriteLine($"pages made with their features in {making / 1000:F1} s; index build ours {indexBuild:F0} ms, plain {plainBuild:F0} ms");
        Console.WriteLine($"memory per page ours: {featuresKb + indexKb:F1} KB ({featuresKb:F1} KB features, {indexKb:F1} KB index; page pictures are made again when needed); plain index: {plainNativeKb:F1} KB native");
        Console.WriteLine($"recognition ours : mean {oursMs.Average():F1} ms, max {oursMs.Max():F1} ms, right page {oursRight}/{frames} (last: {ours.LastRecognitionBreakdown})");
        if (runPlain) Console.WriteLine($"recognition plain: mean {plainMs.Average():F1} ms, max {plainMs.Max():F1} ms, right page {plainRight}/{plainMs.Count}");
        else Console.WriteLine("recognition plain: not run (its index over this many pages would take gigabytes)");
        summary.AddRecognition(size, oursMs.Average(), runPlain ? plainMs.Average() : double.NaN, (double)oursRight / frames, runPlain ? (double)plainRight / plainMs.Count : double.NaN, featuresKb + indexKb);
    }

    private static void Dump(string folder)
    {
        Directory.CreateDirectory(folder);
        using var book = BenchBook.Make(10);
        for (int i = 0; i < BenchBook.BookLike.Length; i++) File.WriteAllBytes(Path.Combine(folder, BenchBook.PageName(i) + ".png"), book.PagePicture(i));
        foreach (var scenario in Scenario.BookLike().Where(s => s.Kind is "text" or "picture" or "faint"))
        {
            using var camera = new VirtualCameraSource(new VirtualCameraOptions
            {
                NoiseSigma = scenario.Noise, ExposureFraction = scenario.Exposure, LightingAt = scenario.Lighting, OccludersAt = scenario.Occluders,
                DefocusSigma = scenario.Defocus, DeskClutter = scenario.DeskClutter,
            });
            foreach (var (page, at, yaw) in scenario.Pages)
                camera.AddPage(VirtualPage.FromEncoded(BenchBook.PageName(page), book.PagePicture(page), BenchBook.PageWidthMm,
                    new DeskPose(new Vector3(at.X, 0, at.Y), Quell.Engine.Rotations.Euler(0, yaw, 0))));
            camera.Script = scenario.Camera;
            camera.Open();
            foreach (double t in new[] { 0.5, 2.0, 4.0, 6.0 })
            {
                if (t >= scenario.Seconds) continue;
                using var frame = camera.Render(t, 0);
                Cv2.ImWrite(Path.Combine(folder, $"{scenario.Name.Replace(' ', '-')}-{t:F1}.png"), frame.Color);
            }
        }
        Console.WriteLine($"pictures written to {folder}");
    }

    internal static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    internal static string F(double v, int digits = 2) => double.IsNaN(v) ? "-" : v.ToString("F" + digits, CultureInfo.InvariantCulture);

    internal static string Pct(double v) => double.IsNaN(v) ? "-" : (v * 100).ToString("F1", CultureInfo.InvariantCulture) + "%";

    /// <summary>The goal figures, ours against the plain pipeline.</summary>
    private sealed class Summary
    {
        private readonly List<(int Width, Scenario Scenario, SequenceResult Ours, SequenceResult Plain)> runs = new();
        private readonly List<(int Size, double Ours, double Plain, double OursRight, double PlainRight, double KbPerPage)> recognition = new();
        private readonly List<(int Width, int Height, List<double> Ours, List<double> Plain)> frameCost = new();

        public void Add(int width, Scenario scenario, SequenceResult ours, SequenceResult plain) => runs.Add((width, scenario, ours, plain));

        public void AddRecognition(int size, double ours, double plain, double oursRight, double plainRight, double kb) => recognition.Add((size, ours, plain, oursRight, plainRight, kb));

        public void AddFrameCost(int width, int height, List<double> ours, List<double> plain) => frameCost.Add((width, height, ours, plain));

        private static double Rate(IEnumerable<SequenceResult> set)
        {
            var list = set.ToList();
            int eligible = list.Sum(r => r.EligibleFrames), correct = list.Sum(r => r.CorrectFrames);
            return eligible == 0 ? double.NaN : (double)correct / eligible;
        }

        private static double Corner(IEnumerable<SequenceResult> set)
        {
            var list = set.ToList();
            int n = list.Sum(r => r.CornerErrorCount);
            return n == 0 ? double.NaN : list.Sum(r => r.CornerErrorSum) / n;
        }

        public void Print()
        {
            Console.WriteLine();
            Console.WriteLine("-- summary (ours | plain | goal)");
            Console.WriteLine(Baseline);
            foreach (int width in runs.Select(r => r.Width).Distinct())
            {
                var set = runs.Where(r => r.Width == width).ToList();
                string size = width == 640 ? "640x480" : "1280x720";
                foreach (var kind in set.Select(r => r.Scenario.Kind).Distinct())
                {
                    var steady = set.Where(r => r.Scenario.Kind == kind && !r.Scenario.Fast).ToList();
                    var fast = set.Where(r => r.Scenario.Kind == kind && r.Scenario.Fast).ToList();
                    Console.WriteLine($"{size} {kind,-9} correct   {Pct(Rate(steady.Select(r => r.Ours))),8} | {Pct(Rate(steady.Select(r => r.Plain))),8} | >= 99%");
                    if (fast.Count > 0)
                        Console.WriteLine($"{size} {kind,-9} fast      {Pct(Rate(fast.Select(r => r.Ours))),8} | {Pct(Rate(fast.Select(r => r.Plain))),8} | >= 90%");
                    var entry = steady.FirstOrDefault(r => r.Scenario.MeasureEntry && r.Scenario.Kind != "textured");
                    if (entry.Scenario is not null)
                        Console.WriteLine($"{size} {kind,-9} entry ms  {F(entry.Ours.EntryMs, 0),8} | {F(entry.Plain.EntryMs, 0),8} | <= 100");
                }
                Console.WriteLine($"{size} wrong tracked frames (> {ScenarioRunner.WrongCornerErrorPx} px) {set.Sum(r => r.Ours.WrongTracked),5} | {set.Sum(r => r.Plain.WrongTracked),5} | 0 (worst ours {F(set.Max(r => r.Ours.WorstTrackedErrorPx), 1)} px)");
                Console.WriteLine($"{size} mean corner error px      {F(Corner(set.Select(r => r.Ours))),8} | {F(Corner(set.Select(r => r.Plain))),8} | <= 1");
                var rests = set.Where(r => r.Scenario.RestFrom is not null).ToList();
                if (rests.Count > 0)
                    Console.WriteLine($"{size} jitter at rest px         {F(rests.Select(r => r.Ours.JitterPx).Where(double.IsFinite).DefaultIfEmpty(double.NaN).Max(), 3),8} | {F(rests.Select(r => r.Plain.JitterPx).Where(double.IsFinite).DefaultIfEmpty(double.NaN).Max(), 3),8} | < 0.1 (worst sequence)");
            }
            foreach (var (width, height, ours, plain) in frameCost)
            {
                double goal = width <= 640 ? 8 : 12;
                Console.WriteLine($"{width}x{height} tracking cost p99 ms    {F(Percentile(ours, 0.99)),8} | {F(Percentile(plain, 0.99)),8} | <= {goal} (mean {F(ours.Average())} | {F(plain.Average())}: plain/ours {F(plain.Average() / ours.Average(), 1)}x)");
            }
            foreach (var r in recognition)
            {
                string goal = r.Size == 1000 ? "<= 30" : r.Size == 10000 ? "<= 60" : "";
                Console.WriteLine($"recognition {r.Size,5} pages ms  {F(r.Ours, 1),8} | {F(r.Plain, 1),8} | {goal,-5} (plain/ours {F(r.Plain / r.Ours, 1)}x; right page {Pct(r.OursRight)} | {Pct(r.PlainRight)}; {F(r.KbPerPage, 1)} KB per page)");
            }
        }
    }
}
