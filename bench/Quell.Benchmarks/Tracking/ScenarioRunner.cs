using System.Diagnostics;
using System.Numerics;
using Quell.Tracking;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Trackers;
using Quell.Tracking.Vision;

namespace Quell.Benchmarks.Tracking;

/// <summary>Plays a scenario through the virtual camera into a tracker and scores every frame against the true poses.</summary>
internal static class ScenarioRunner
{
    /// <summary>A page counts when at least this part of it is in view and uncovered.</summary>
    public const float EligibleInView = 0.6f;

    /// <summary>A frame reported tracked with a larger mean corner error than this is a confident wrong pose.</summary>
    public const float WrongCornerErrorPx = 10f;

    /// <summary>A tracked frame is correct when the page's corners lie within this many pixels of the truth on average.</summary>
    public const float CorrectCornerErrorPx = 5f;

    /// <summary>Print every frame's truth and report of the sequence of this name (for tuning).</summary>
    public static string? Trace { get; set; }

    public static SequenceResult Run(Scenario scenario, BenchBook book, IPageTracker tracker, IReadOnlyList<TargetImage> targets, double fps = 30)
    {
        using var camera = new VirtualCameraSource(new VirtualCameraOptions
        {
            Width = scenario.Width,
            Height = scenario.Height,
            NoiseSigma = scenario.Noise,
            ExposureFraction = scenario.Exposure,
            FramesPerSecond = fps,
            LightingAt = scenario.Lighting,
            OccludersAt = scenario.Occluders,
            DefocusSigma = scenario.Defocus,
            DeskClutter = scenario.DeskClutter,
            Seed = scenario.Name.Length * 17 + 3,
        });
        foreach (var (page, at, yaw) in scenario.Pages)
            camera.AddPage(VirtualPage.FromEncoded(BenchBook.PageName(page), book.PagePicture(page), BenchBook.PageWidthMm,
                new DeskPose(new Vector3(at.X, 0, at.Y), Quell.Engine.Rotations.Euler(0, yaw, 0))));
        camera.Script = scenario.Camera;
        camera.Open();
        tracker.SetTargets(targets);
        tracker.Reset();

        var explained = new List<(string Line, Quad? Raw)>();
        if (Trace == scenario.Name && tracker is VisionTracker vision) vision.Explain = (line, raw) => { lock (explained) explained.Add((line, raw)); };
        var result = new SequenceResult();
        var restCorners = new Dictionary<string, List<Quad>>();
        double entryStart = double.NaN;
        int frames = (int)(scenario.Seconds * fps);
        for (int f = 0; f < frames; f++)
        {
            using var frame = camera.ReadFrame()!;
            long started = Stopwatch.GetTimestamp();
            var observations = tracker.Process(frame);
            double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            result.FrameMs.Add(ms);
            // Measurements run beside the frames and tell as they go: what has been told so far is taken at once.
            List<(string Line, Quad? Raw)> told;
            lock (explained)
            {
                told = explained.ToList();
                explained.Clear();
            }
            foreach (var (line, raw) in told)
            {
                // The raw (unsmoothed) pose's error against the first page's truth, and its mean offset.
                string rawError = "";
                var truth0 = frame.Truth!.FirstOrDefault(t => line.StartsWith(t.Name + " ", StringComparison.Ordinal));
                if (raw is Quad q && truth0.Name is not null && truth0.InFront)
                {
                    var offset = Vector2.Zero;
                    for (int c = 0; c < 4; c++) offset += (q[c] - truth0.Corners[c]) / 4;
                    rawError = $" | raw error {Quad.MeanCornerDistance(q, truth0.Corners):F1} px, mean offset ({offset.X:F1}, {offset.Y:F1})";
                }
                Console.WriteLine($"    {line}{rawError}");
            }

            var reported = observations.Where(o => o.Status is TrackingStatus.Tracked or TrackingStatus.ExtendedTracked)
                .ToDictionary(o => o.Target.Name, o => o);
            foreach (var truth in frame.Truth!)
            {
                bool eligible = truth.InFront && truth.VisibleFraction * (1 - truth.OccludedFraction) >= EligibleInView;
                reported.TryGetValue(truth.Name, out var seen);
                bool tracked = seen.Target is not null;
                float error = tracked && truth.InFront ? Quad.MeanCornerDistance(seen.Corners, truth.Corners) : float.NaN;
                if (tracked && seen.Status == TrackingStatus.Tracked && truth.InFront && error > WrongCornerErrorPx)
                {
                    result.WrongTracked++;
                    result.WorstTrackedErrorPx = Math.Max(result.WorstTrackedErrorPx, error);
                }
                if (Trace == scenario.Name)
                {
                    var any = observations.FirstOrDefault(o => o.Target.Name == truth.Name);
                    string status = any.Target is null ? "-" : any.Status.ToString();
                    float anyError = any.Target is not null && truth.InFront ? Quad.MeanCornerDistance(any.Corners, truth.Corners) : float.NaN;
                    Console.WriteLine($"  {frame.Timestamp:F2}s {truth.Name,-9} in view {truth.VisibleFraction * (1 - truth.OccludedFraction):P0} {status,-16} error {anyError:F1} px {ms:F1} ms");
                }
                if (eligible)
                {
                    result.EligibleFrames++;
                    if (tracked)
                    {
                        result.CornerErrorSum += error;
                        result.CornerErrorCount++;
                    }
                    bool correct = tracked && error <= CorrectCornerErrorPx;
                    if (correct) result.CorrectFrames++;
                    if (scenario.MeasureEntry && double.IsNaN(entryStart)) entryStart = frame.Timestamp;
                    if (scenario.MeasureEntry && correct && seen.Status == TrackingStatus.Tracked && double.IsNaN(result.EntryMs) && !double.IsNaN(entryStart))
                        result.EntryMs = (frame.Timestamp - entryStart) * 1000 + ms;
                }
                else if (tracked && (!truth.InFront || truth.VisibleFraction <= 0))
                {
                    // Reported while not in view at all: only extended tracking may do that, and only briefly.
                    if (seen.Status == TrackingStatus.Tracked) result.FalseReports++;
                }
                if (tracked && scenario.RestFrom is double rest && frame.Timestamp >= rest && frame.Timestamp < (scenario.RestUntil ?? double.MaxValue))
                {
                    if (!restCorners.TryGetValue(truth.Name, out var list)) restCorners[truth.Name] = list = new();
                    list.Add(seen.Corners);
                }
            }
            foreach (var name in reported.Keys)
                if (frame.Truth!.All(t => t.Name != name)) result.FalseReports++;
        }
        if (restCorners.Count > 0) result.JitterPx = restCorners.Values.Where(l => l.Count > 2).Select(Jitter).DefaultIfEmpty(double.NaN).Average();
        return result;
    }

    /// <summary>The root-mean-square distance of the corners from their own mean position.</summary>
    private static double Jitter(List<Quad> quads)
    {
        double sum = 0;
        int count = 0;
        for (int c = 0; c < 4; c++)
        {
            var mean = Vector2.Zero;
            foreach (var q in quads) mean += q[c];
            mean /= quads.Count;
            foreach (var q in quads)
            {
                sum += Vector2.DistanceSquared(q[c], mean);
                count++;
            }
        }
        return Math.Sqrt(sum / count);
    }
}
