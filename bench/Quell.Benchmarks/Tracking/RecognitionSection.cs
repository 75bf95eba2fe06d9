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

/// <summary>Recognition time and memory on generated datasets of growing size, ours beside the plain recogniser.</summary>
internal sealed class RecognitionSection
{
    private readonly List<(int Size, double Ours, double Plain, double OursRight, double PlainRight, double KbPerPage)> results = new();

    public void Run(int size)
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
        results.Add((size, oursMs.Average(), runPlain ? plainMs.Average() : double.NaN, (double)oursRight / frames, runPlain ? (double)plainRight / plainMs.Count : double.NaN, featuresKb + indexKb));
    }

    public void PrintSummary()
    {
        foreach (var r in results)
        {
            string goal = r.Size == 1000 ? "<= 30" : r.Size == 10000 ? "<= 60" : "";
            Console.WriteLine($"recognition {r.Size,5} pages ms  {F(r.Ours, 1),8} | {F(r.Plain, 1),8} | {goal,-5} (plain/ours {F(r.Plain / r.Ours, 1)}x; right page {Pct(r.OursRight)} | {Pct(r.PlainRight)}; {F(r.KbPerPage, 1)} KB per page)");
        }
        
    }
}
