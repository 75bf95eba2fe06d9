/*
 * Runs scripted camera scenarios through two trackers, prints a row per result and later condenses
 * the results into a table set against goals. Run can be called once per picture size; its results
 * pile up in a shared list, and PrintSummary reads that list, so it belongs after the last Run.
 * The summary groups by width and scenario kind, pooling raw counts instead of averaging finished
 * rates. Dump stands apart: it touches no results and only renders pages and sample frames to
 * picture files.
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

/// <summary>
/// The scripted virtual-camera sequences with known page poses (book-like pages on a cluttered desk, and
/// textured pages): correct frames, corner error, jitter, entry time and wrong poses, ours beside the plain
/// pipeline (<see cref="PlainPipelineTracker"/>) on the same frames.
/// </summary>
internal sealed class SequenceSection
{
    public const string Baseline = "baseline \"plain\": ORB every frame, a brute-force matcher over the page found last frame, else one LSH index over all pages, ratio test across pages, RANSAC on the best candidates";

    /// <summary>
    /// Grows with each Run and is never cleared. With OursOnly set, Plain is an empty result, so
    /// its rates and means print as "-" but its wrong-frame count prints as 0.
    /// </summary>
    private readonly List<(int Width, Scenario Scenario, SequenceResult Ours, SequenceResult Plain)> runs = new();

    /// <summary>Skip the plain pipeline (quick tuning).</summary>
    public bool OursOnly { get; init; }

    /// <summary>Only sequences whose name holds this text.</summary>
    public string? Only { get; init; }

    public void Run(BenchBook book, IReadOnlyList<TargetImage> targets, int width, int height, bool quick)
    {
        Console.WriteLine();
        Console.WriteLine($"-- sequences at {width}x{height} (tracking cost here includes recognition on the same thread, for deterministic figures)");
        Console.WriteLine($"{"scenario",-22} {"tracker",-7} {"correct",8} {"corner px",10} {"jitter px",10} {"entry ms",9} {"frame ms",9} {"p99 ms",8} {"wrong",6} {"false",6}");
        var scenarios = Scenario.BookLike(width, height).ToList();
        // The standard scenarios run at width 640 only, so the summary for other widths covers
        // just the book-like kinds.
        if (width == 640) scenarios.AddRange(Scenario.Standard(width, height));
        if (quick) scenarios = scenarios.Where(s => s.Kind is "text" or "layout-a" || s.Name is "rest" or "jump between pages").ToList();
        // Applied after the quick filter, so a name that quick mode dropped cannot be brought back
        // here. The match is case-sensitive.
        if (Only is not null) scenarios = scenarios.Where(s => s.Name.Contains(Only, StringComparison.Ordinal)).ToList();
        foreach (var scenario in scenarios)
        {
            // New trackers for each scenario, so that no page found or pose held in one sequence
            // helps or harms the next.
            using var ours = new VisionTracker();
            using var plain = new PlainPipelineTracker();
            var a = ScenarioRunner.Run(scenario, book, ours, targets);
            Print(scenario.Name, "ours", a);
            var b = OursOnly ? new SequenceResult() : ScenarioRunner.Run(scenario, book, plain, targets);
            if (!OursOnly) Print(scenario.Name, "plain", b);
            runs.Add((width, scenario, a, b));
        }
    }

    private static void Print(string scenario, string tracker, SequenceResult r)
        => Console.WriteLine($"{scenario,-22} {tracker,-7} {Pct(r.CorrectRate),8} {F(r.MeanCornerError),10} {F(r.JitterPx, 3),10} {F(r.EntryMs, 0),9} {F(r.MeanFrameMs),9} {F(r.PercentileFrameMs(0.99)),8} {r.WrongTracked,6} {r.FalseReports,6}");

    public void PrintSummary()
    {
        Console.WriteLine(Baseline);
        foreach (int width in runs.Select(r => r.Width).Distinct())
        {
            var set = runs.Where(r => r.Width == width).ToList();
            // Only the width was stored, so this label holds as long as Run is called with 640x480
            // or 1280x720.
            string size = width == 640 ? "640x480" : "1280x720";
            foreach (var kind in set.Select(r => r.Scenario.Kind).Distinct())
            {
                // Fast scenarios are kept apart because their goal is lower (90% against 99%);
                // mixed in, they would pull down the steady rate.
                var steady = set.Where(r => r.Scenario.Kind == kind && !r.Scenario.Fast).ToList();
                var fast = set.Where(r => r.Scenario.Kind == kind && r.Scenario.Fast).ToList();
                Console.WriteLine($"{size} {kind,-9} correct   {Pct(Rate(steady.Select(r => r.Ours))),8} | {Pct(Rate(steady.Select(r => r.Plain))),8} | >= 99%");
                if (fast.Count > 0)
                    Console.WriteLine($"{size} {kind,-9} fast      {Pct(Rate(fast.Select(r => r.Ours))),8} | {Pct(Rate(fast.Select(r => r.Plain))),8} | >= 90%");
                // Entry time comes from the first matching scenario, not from an average. When
                // none matches, the default tuple has a null Scenario, which the next check uses
                // to leave the row out.
                var entry = steady.FirstOrDefault(r => r.Scenario.MeasureEntry && r.Scenario.Kind != "textured");
                if (entry.Scenario is not null)
                    Console.WriteLine($"{size} {kind,-9} entry ms  {F(entry.Ours.EntryMs, 0),8} | {F(entry.Plain.EntryMs, 0),8} | <= 100");
            }
            Console.WriteLine($"{size} wrong tracked frames (> {ScenarioRunner.WrongCornerErrorPx} px) {set.Sum(r => r.Ours.WrongTracked),5} | {set.Sum(r => r.Plain.WrongTracked),5} | 0 (worst ours {F(set.Max(r => r.Ours.WorstTrackedErrorPx), 1)} px)");
            Console.WriteLine($"{size} mean corner error px      {F(Corner(set.Select(r => r.Ours))),8} | {F(Corner(set.Select(r => r.Plain))),8} | <= 1");
            // Jitter is defined only for scenarios with a rest period. Sequences that gave no
            // finite jitter are dropped, and the NaN default keeps Max from throwing when none is
            // left; the row then shows "-".
            var rests = set.Where(r => r.Scenario.RestFrom is not null).ToList();
            if (rests.Count > 0)
                Console.WriteLine($"{size} jitter at rest px         {F(rests.Select(r => r.Ours.JitterPx).Where(double.IsFinite).DefaultIfEmpty(double.NaN).Max(), 3),8} | {F(rests.Select(r => r.Plain.JitterPx).Where(double.IsFinite).DefaultIfEmpty(double.NaN).Max(), 3),8} | < 0.1 (worst sequence)");
        }
    }

    /// <summary>
    /// Pools frames, so long sequences weigh more: 90 of 100 and 300 of 300 give 390 / 400 = 97.5%,
    /// where averaging the two rates would give 95%.
    /// </summary>
    private static double Rate(IEnumerable<SequenceResult> set)
    {
        var list = set.ToList();
        int eligible = list.Sum(r => r.EligibleFrames), correct = list.Sum(r => r.CorrectFrames);
        return eligible == 0 ? double.NaN : (double)correct / eligible;
    }

    /// <summary>
    /// Divides the summed error by the summed count, so a sequence with few measured frames cannot
    /// sway the mean as much as a long one.
    /// </summary>
    private static double Corner(IEnumerable<SequenceResult> set)
    {
        var list = set.ToList();
        int n = list.Sum(r => r.CornerErrorCount);
        return n == 0 ? double.NaN : list.Sum(r => r.CornerErrorSum) / n;
    }


    public static void Dump(string folder)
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
            // The scenario places pages in two dimensions: its Y becomes the desk's Z, with height
            // 0, and yaw is the only rotation.
            foreach (var (page, at, yaw) in scenario.Pages)
                camera.AddPage(VirtualPage.FromEncoded(BenchBook.PageName(page), book.PagePicture(page), BenchBook.PageWidthMm,
                    new DeskPose(new Vector3(at.X, 0, at.Y), Quell.Engine.Rotations.Euler(0, yaw, 0))));
            camera.Script = scenario.Camera;
            camera.Open();
            foreach (double t in new[] { 0.5, 2.0, 4.0, 6.0 })
            {
                // Skips sample times at or past the scenario's end: one of 4 seconds gives
                // pictures at 0.5 and 2.0 only.
                if (t >= scenario.Seconds) continue;
                using var frame = camera.Render(t, 0);
                Cv2.ImWrite(Path.Combine(folder, $"{scenario.Name.Replace(' ', '-')}-{t:F1}.png"), frame.Color);
            }
        }
        Console.WriteLine($"pictures written to {folder}");
    }
}
