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
    private readonly List<(int Width, int Height, List<double> Ours, List<double> Plain)> results = new();

    /// <summary>
    /// The tracking cost in the frame as the window runs it: frames come at 30 per second of wall-clock time,
    /// recognition runs on a thread of its own, three pages of the ten-page book are in view and the camera moves
    /// between them. The plain pipeline has no background work and is timed on the same frames.
    /// </summary>
    public void Run(BenchBook book, IReadOnlyList<TargetImage> targets, int width, int height)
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
        results.Add((width, height, oursMs, plainMs));
    }

    public void PrintSummary()
    {
        foreach (var (width, height, ours, plain) in results)
        {
            double goal = width <= 640 ? 8 : 12;
            Console.WriteLine($"{width}x{height} tracking cost p99 ms    {F(Percentile(ours, 0.99)),8} | {F(Percentile(plain, 0.99)),8} | <= {goal} (mean {F(ours.Average())} | {F(plain.Average())}: plain/ours {F(plain.Average() / ours.Average(), 1)}x)");
        }
    }
}
