using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quell.Tracking.Datasets;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Trackers;
using Quell.Tracking.Vision;

namespace Quell.Benchmarks.Tracking;

/// <summary>
/// Image-target tracking figures on scripted virtual-camera sequences with known page poses, and recognition
/// time on datasets of growing size, each beside the plain per-frame pipeline (features, match against every
/// page, RANSAC homography) run in the same process.
/// Options: --quick (shorter run, datasets up to 100 pages), --sizes 10,100,1000, --threads N (default 1),
/// --recognition-only, --ours-only (skip the plain pipeline on the sequences, for quick tuning).
/// </summary>
public static class TrackingBenchmark
{
    private static bool oursOnly;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        oursOnly = args.Contains("--ours-only");
        int threads = 1;
        var sizes = quick ? new[] { 10, 100 } : new[] { 10, 100, 1000 };
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--sizes") sizes = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            if (args[i] == "--threads") threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        VisionThreads.Limit(threads);
        Console.WriteLine($"vision threads per call: {VisionThreads.Current}; frames 30 fps; a frame is correct when the mean corner error is <= {ScenarioRunner.CorrectCornerErrorPx} px;");
        Console.WriteLine($"counted frames: the page's visible part fills >= {ScenarioRunner.EligibleFrameFraction:P0} of the picture and is at most half covered");

        using var book = BenchBook.Make(Math.Max(4, sizes.Min()));
        using var dataset = LoadedDataset.TryLoad(book.DatasetPath, out var error) ?? throw new InvalidOperationException(error);
        var targets = dataset.Targets;

        var summary = new Summary();
        if (!args.Contains("--recognition-only"))
        {
            RunSequences(book, targets, 640, 480, quick, summary);
            RunSequences(book, targets, 1280, 720, quick: true, summary);
        }
        foreach (int size in sizes) RunRecognition(size, summary);
        summary.Print();
        return 0;
    }

    private static void RunSequences(BenchBook book, IReadOnlyList<TargetImage> targets, int width, int height, bool quick, Summary summary)
    {
        Console.WriteLine();
        Console.WriteLine($"-- sequences at {width}x{height}");
        Console.WriteLine($"{"scenario",-20} {"tracker",-8} {"correct",8} {"corner px",10} {"jitter px",10} {"entry ms",9} {"frame ms",9} {"p95 ms",8} {"false",6}");
        var scenarios = Scenario.Standard(width, height);
        if (quick) scenarios = scenarios.Where(s => s.Name is "rest" or "fast motion + blur" or "enter and leave" or "jump between pages").ToList();
        foreach (var scenario in scenarios)
        {
            using var ours = new VisionTracker();
            using var plain = new PerFrameMatchingTracker();
            var a = ScenarioRunner.Run(scenario, book, ours, targets);
            Print(scenario.Name, "ours", a);
            var b = oursOnly ? new SequenceResult() : ScenarioRunner.Run(scenario, book, plain, targets);
            if (!oursOnly) Print(scenario.Name, "plain", b);
            summary.Add(width, scenario, a, b);
        }
    }

    private static void Print(string scenario, string tracker, SequenceResult r)
        => Console.WriteLine($"{scenario,-20} {tracker,-8} {Pct(r.CorrectRate),8} {F(r.MeanCornerError),10} {F(r.JitterPx, 3),10} {F(r.EntryMs, 0),9} {F(r.MeanFrameMs),9} {F(r.PercentileFrameMs(0.95)),8} {r.FalseReports,6}");

    private static void RunRecognition(int size, Summary summary)
    {
        Console.WriteLine();
        Console.WriteLine($"-- recognition with {size} pages");
        using var book = BenchBook.Make(size);
        var clock = Stopwatch.StartNew();
        var first = LoadedDataset.TryLoad(book.DatasetPath, out var error) ?? throw new InvalidOperationException(error);
        double firstLoad = clock.Elapsed.TotalMilliseconds;
        first.Dispose();
        clock.Restart();
        using var dataset = LoadedDataset.TryLoad(book.DatasetPath, out error) ?? throw new InvalidOperationException(error);
        double cachedLoad = clock.Elapsed.TotalMilliseconds;

        using var ours = new VisionTracker();
        using var plain = new PerFrameMatchingTracker();
        clock.Restart();
        ours.SetTargets(dataset.Targets);
        double indexBuild = clock.Elapsed.TotalMilliseconds;
        plain.SetTargets(dataset.Targets);

        int pageIndex = size / 2;
        using var camera = new VirtualCameraSource(new VirtualCameraOptions { Seed = size });
        camera.AddPage(VirtualPage.FromEncoded(BenchBook.PageName(pageIndex), book.PagePicture(pageIndex), BenchBook.PageWidthMm, new DeskPose(Vector3.Zero, Quaternion.Identity)));
        camera.Script = t => CameraPath.LookingAt(new Vector3((float)(30 * Math.Sin(t * 3)), (float)(430 + 60 * Math.Sin(t * 2)), -60), Vector3.Zero, (float)(t * 40));
        camera.Open();
        int frames = 20, plainFrames = size >= 1000 ? 4 : size >= 100 ? 8 : 20;
        var oursMs = new List<double>();
        var plainMs = new List<double>();
        int oursRight = 0, plainRight = 0;
        for (int f = 0; f < frames; f++)
        {
            using var frame = camera.ReadFrame()!;
            ours.Reset();
            var seen = ours.Process(frame);
            oursMs.Add(ours.LastRecognitionMs);
            if (seen.Count == 1 && seen[0].Target.Name == BenchBook.PageName(pageIndex)) oursRight++;
            if (f < plainFrames)
            {
                long started = Stopwatch.GetTimestamp();
                var found = plain.Process(frame);
                plainMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (found.Count == 1 && found[0].Target.Name == BenchBook.PageName(pageIndex)) plainRight++;
            }
        }
        Console.WriteLine($"dataset load: {firstLoad:F0} ms computing features, {cachedLoad:F0} ms from the feature cache; index build {indexBuild:F0} ms");
        Console.WriteLine($"recognition ours : mean {oursMs.Average():F1} ms, max {oursMs.Max():F1} ms, right page {oursRight}/{frames} (last: {ours.LastRecognitionBreakdown})");
        Console.WriteLine($"recognition plain: mean {plainMs.Average():F1} ms, max {plainMs.Max():F1} ms, right page {plainRight}/{plainMs.Count}");
        summary.AddRecognition(size, oursMs.Average(), plainMs.Average(), (double)oursRight / frames, (double)plainRight / plainMs.Count);
    }

    internal static string F(double v, int digits = 2) => double.IsNaN(v) ? "-" : v.ToString("F" + digits, CultureInfo.InvariantCulture);

    internal static string Pct(double v) => double.IsNaN(v) ? "-" : (v * 100).ToString("F1", CultureInfo.InvariantCulture) + "%";

    /// <summary>The goal figures, ours against the plain pipeline.</summary>
    private sealed class Summary
    {
        private readonly List<(int Width, Scenario Scenario, SequenceResult Ours, SequenceResult Plain)> runs = new();
        private readonly List<(int Size, double Ours, double Plain, double OursRight, double PlainRight)> recognition = new();

        public void Add(int width, Scenario scenario, SequenceResult ours, SequenceResult plain) => runs.Add((width, scenario, ours, plain));

        public void AddRecognition(int size, double ours, double plain, double oursRight, double plainRight) => recognition.Add((size, ours, plain, oursRight, plainRight));

        public void Print()
        {
            var vga = runs.Where(r => r.Width == 640).ToList();
            var hd = runs.Where(r => r.Width == 1280).ToList();
            double Rate(Func<(int, Scenario, SequenceResult Ours, SequenceResult Plain), SequenceResult> pick, List<(int, Scenario, SequenceResult, SequenceResult)> set)
            {
                int eligible = set.Sum(r => pick(r).EligibleFrames), correct = set.Sum(r => pick(r).CorrectFrames);
                return eligible == 0 ? double.NaN : (double)correct / eligible;
            }
            double Corner(Func<(int, Scenario, SequenceResult Ours, SequenceResult Plain), SequenceResult> pick, List<(int, Scenario, SequenceResult, SequenceResult)> set)
            {
                double sum = set.Sum(r => pick(r).CornerErrorSum);
                int n = set.Sum(r => pick(r).CornerErrorCount);
                return n == 0 ? double.NaN : sum / n;
            }
            double Frame(Func<(int, Scenario, SequenceResult Ours, SequenceResult Plain), SequenceResult> pick, List<(int, Scenario, SequenceResult, SequenceResult)> set)
                => set.SelectMany(r => pick(r).FrameMs).DefaultIfEmpty(double.NaN).Average();
            var rest = vga.FirstOrDefault(r => r.Scenario.RestFrom is not null);
            var entry = vga.FirstOrDefault(r => r.Scenario.MeasureEntry);
            Console.WriteLine();
            Console.WriteLine("-- summary (ours | plain | goal)");
            Console.WriteLine($"correct frames, 640x480     {Pct(Rate(r => r.Ours, vga)),8} | {Pct(Rate(r => r.Plain, vga)),8} | >= 98%");
            Console.WriteLine($"mean corner error px        {F(Corner(r => r.Ours, vga)),8} | {F(Corner(r => r.Plain, vga)),8} | <= 2");
            if (rest.Scenario is not null)
                Console.WriteLine($"jitter at rest px           {F(rest.Ours.JitterPx, 3),8} | {F(rest.Plain.JitterPx, 3),8} | < 0.3");
            if (entry.Scenario is not null)
                Console.WriteLine($"entering view -> tracked ms {F(entry.Ours.EntryMs, 0),8} | {F(entry.Plain.EntryMs, 0),8} | <= 100");
            double vgaFrame = Frame(r => r.Ours, vga);
            Console.WriteLine($"frame time 640x480 ms       {F(vgaFrame),8} | {F(Frame(r => r.Plain, vga)),8} | <= 16.7 (60 fps: ours {F(1000 / vgaFrame, 0)} fps)");
            if (hd.Count > 0)
                Console.WriteLine($"frame time 1280x720 ms      {F(Frame(r => r.Ours, hd)),8} | {F(Frame(r => r.Plain, hd)),8} |");
            foreach (var r in recognition)
                Console.WriteLine($"recognition {r.Size,5} pages ms {F(r.Ours, 1),8} | {F(r.Plain, 1),8} | <= 50 at 1000 (right page {Pct(r.OursRight)} | {Pct(r.PlainRight)})");
        }
    }
}
