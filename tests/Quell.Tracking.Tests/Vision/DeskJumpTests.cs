using Quell.Tracking.Datasets;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Tests.Fixtures;
using Quell.Tracking.Trackers;
using Quell.Tracking.Vision;
using Xunit.Abstractions;

namespace Quell.Tracking.Tests.Vision;

/// <summary>
/// The viewer's everyday case: the book's pages lie side by side on a desk and the camera jumps from one page to
/// the next, then to bare desk. Pages of one book share their layout, so a page followed from the last frame
/// can land on the neighbour that now lies where it was.
/// </summary>
public class DeskJumpTests(ITestOutputHelper output)
{
    private const int Stop = 45;

    // Bare desk, then above page-02, page-03 and page-04 (indices 1 to 3), then bare desk again.
    private static readonly int?[] Stops = { null, 1, 2, 3, null };

    private static DeskPose CameraAt(double seconds)
    {
        int stop = Math.Clamp((int)Math.Floor(seconds * 30 / Stop + 1e-6), 0, Stops.Length - 1);
        return Stops[stop] is int page ? SampleDesk.Above(page) : SampleDesk.Away();
    }

    private sealed record Seen(long Frame, string Page, TrackingStatus Status, Quad Corners, PageTruth Truth);

    private static List<Seen> Run(int frames)
    {
        using var desk = SampleDesk.Copy();
        using var dataset = LoadedDataset.TryLoad(desk.DatasetPath, out var error) ?? throw new InvalidOperationException(error);
        using var camera = desk.Camera(CameraAt);
        camera.Open();
        using var tracker = new VisionTracker();
        tracker.SetTargets(dataset.Targets);
        var seen = new List<Seen>();
        for (int f = 0; f < frames; f++)
        {
            using var frame = camera.ReadFrame()!;
            foreach (var o in tracker.Process(frame))
                seen.Add(new Seen(f, o.Target.Name, o.Status, o.Corners, frame.Truth!.Single(t => t.Name == o.Target.Name)));
        }
        return seen;
    }

    /// <summary>Status changes of one page, frame by frame (no observation is no pose).</summary>
    private static List<(long Frame, TrackingStatus To)> Changes(List<Seen> seen, string page, int frames)
    {
        var changes = new List<(long, TrackingStatus)>();
        var status = TrackingStatus.NoPose;
        for (long f = 0; f < frames; f++)
        {
            var now = seen.FirstOrDefault(s => s.Frame == f && s.Page == page)?.Status ?? TrackingStatus.NoPose;
            if (now != status) changes.Add((f, now));
            status = now;
        }
        return changes;
    }

    [Fact]
    public void Jumping_between_neighbouring_pages_tracks_the_page_in_view_and_drops_the_one_that_left()
    {
        int frames = Stops.Length * Stop;
        var seen = Run(frames);
        var names = Enumerable.Range(1, 6).Select(i => $"page-{i:D2}").ToArray();
        foreach (var name in names)
        {
            var changes = Changes(seen, name, frames);
            if (changes.Count > 0) output.WriteLine($"{name}: " + string.Join(", ", changes.Select(c => $"{c.Frame} {c.To}")));
        }

        // Tracked means seen: every tracked report lies on the page, a few pixels from where it really is.
        foreach (var s in seen.Where(s => s.Status == TrackingStatus.Tracked))
        {
            Assert.True(s.Truth.InFront && s.Truth.VisibleFraction > 0.05f, $"{s.Page} tracked at frame {s.Frame} while out of view");
            float error = Quad.MeanCornerDistance(s.Corners, s.Truth.Corners);
            Assert.True(error <= 4f, $"{s.Page} tracked at frame {s.Frame} {error:F1} px from where it lies");
        }

        for (int stop = 1; stop <= 3; stop++)
        {
            string page = names[Stops[stop]!.Value];
            int from = stop * Stop, to = from + Stop;
            // Found within 100 ms of the jump and tracked on its place until the next one.
            for (int f = from + 3; f < to; f++)
            {
                var here = seen.SingleOrDefault(s => s.Frame == f && s.Page == page);
                Assert.True(here is not null && here.Status == TrackingStatus.Tracked, $"{page} not tracked at frame {f} (camera above it since {from})");
                if (f >= from + 10)
                {
                    float error = Quad.MaxCornerDistance(here!.Corners, here.Truth.Corners);
                    Assert.True(error <= 3f, $"{page} at frame {f}: corners {error:F1} px from the truth");
                }
            }
            // Whatever was reported from before the jump is gone or back on its place within half a second.
            foreach (var s in seen.Where(s => s.Frame >= from + 15 && s.Frame < to && s.Status == TrackingStatus.ExtendedTracked))
                Assert.Fail($"{s.Page} still extended-tracked at frame {s.Frame}, {s.Frame - from} frames after the jump");
        }

        // Bare desk: every page goes within half a second and none comes back.
        int away = 4 * Stop;
        Assert.DoesNotContain(seen, s => s.Frame >= away + 15);
        foreach (var name in names)
            Assert.DoesNotContain(Changes(seen, name, frames), c => c.Frame > away && c.To != TrackingStatus.NoPose && c.To != TrackingStatus.ExtendedTracked);

        // No flicker: within one stop a page is lost at most once.
        foreach (var name in names)
        {
            var losses = Changes(seen, name, frames).Where(c => c.To == TrackingStatus.NoPose).Select(c => c.Frame / Stop).ToList();
            Assert.True(losses.Count == losses.Distinct().Count(), $"{name} lost more than once in one stop (stops {string.Join(", ", losses)})");
        }
    }

    [Fact]
    public void The_verifier_confirms_a_page_where_it_lies_and_refutes_its_neighbour_put_in_its_place()
    {
        using var view = PageThreeSeen.Open();
        using var verifier = new PageVerifier();
        foreach (var page in view.Dataset.Targets)
        {
            var verdict = verifier.Check(view.Frame.Gray, page, view.PlaceOfPageThree(page));
            output.WriteLine($"{page.Name} where page-03 lies: {verdict}");
            if (page.Name == "page-03") Assert.True(verdict.Confirmed(PageVerifier.MinShare), $"{verdict}");
            else Assert.True(verdict.Refuted(PageVerifier.RefuteShare), $"{page.Name}: {verdict}");
        }
    }

    [Fact]
    public void The_verifier_checks_a_page_coarse_and_fine_in_turn_without_making_its_buffers_again()
    {
        using var view = PageThreeSeen.Open();
        using var verifier = new PageVerifier();
        var page = view.Dataset.Targets.Single(t => t.Name == "page-03");
        var pose = view.PlaceOfPageThree(page);
        var gray = view.Frame.Gray;

        // The two checks compare at two levels of the page's picture; the first round sizes the buffers.
        verifier.Check(gray, page, pose);
        verifier.Check(gray, page, pose, fine: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Assert.True(verifier.Check(gray, page, pose).Confirmed(PageVerifier.MinShare));
            verifier.Check(gray, page, pose, fine: true);
        }
        long perRound = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        Assert.True(perRound < 4096, $"{perRound} bytes allocated per coarse and fine check");
    }

    /// <summary>One picture of the sample desk from above, with the book's dataset: page-03 lies in its middle.</summary>
    private sealed class PageThreeSeen : IDisposable
    {
        private readonly SampleDesk desk;
        private readonly VirtualCameraSource camera;

        private PageThreeSeen(SampleDesk desk, LoadedDataset dataset, VirtualCameraSource camera, CameraFrame frame)
        {
            this.desk = desk;
            this.camera = camera;
            Dataset = dataset;
            Frame = frame;
        }

        public LoadedDataset Dataset { get; }
        public CameraFrame Frame { get; }

        public static PageThreeSeen Open()
        {
            var desk = SampleDesk.Copy();
            var dataset = LoadedDataset.TryLoad(desk.DatasetPath, out var error) ?? throw new InvalidOperationException(error);
            var camera = desk.Camera(_ => SampleDesk.Above(2));
            camera.Open();
            return new PageThreeSeen(desk, dataset, camera, camera.ReadFrame()!);
        }

        /// <summary>The mapping that puts <paramref name="page"/>'s picture where page-03 lies in the frame.</summary>
        public Homography PlaceOfPageThree(TargetImage page)
        {
            var truth = Frame.Truth!.Single(t => t.Name == "page-03").Corners;
            Span<System.Numerics.Vector2> from = stackalloc System.Numerics.Vector2[4];
            Span<System.Numerics.Vector2> to = stackalloc System.Numerics.Vector2[] { truth.TopLeft, truth.TopRight, truth.BottomRight, truth.BottomLeft };
            page.ImageCorners(from);
            return Homography.FromCorners(from, to);
        }

        public void Dispose()
        {
            Frame.Dispose();
            camera.Dispose();
            Dataset.Dispose();
            desk.Dispose();
        }
    }
}
