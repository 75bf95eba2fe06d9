/*
 * Measures how closely VisionTracker follows pages in virtual-camera pictures, using the true
 * corners and visible share that each frame carries. A test loads the book's dataset, opens a
 * camera on a chosen path, hands the targets to the tracker and then feeds it frames in order.
 * That order matters, because the tracker carries a page's state from one frame to the next.
 * Together the tests cover recognition and measurement in the background, different picture sizes,
 * a page leaving the view and a page being swapped.
 */
using Quell.Tracking.Datasets;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Tests.Fixtures;
using Quell.Tracking.Trackers;

namespace Quell.Tracking.Tests.Trackers;

public class VisionTrackerFollowingTests
{
    [Fact]
    public void A_page_found_in_the_background_is_tracked_where_it_is_now_not_where_it_was_found()
    {
        using var book = new TestBook(2);
        using var dataset = LoadedDataset.TryLoad(book.DatasetPath, out var error) ?? throw new InvalidOperationException(error);
        // The camera slides along the page (about 5 px a frame): a pose from the picture recognition looked at
        // some frames ago is many pixels off by the time it comes back.
        using var camera = book.Camera(t => TestBook.Above(-60 + 130 * (float)t), pages: 1);
        camera.Open();
        using var background = new VisionTracker(new VisionTrackerOptions { RecognizeInBackground = true });
        background.SetTargets(dataset.Targets);
        // A second tracker without background work serves as the reference. It sees only the frame
        // on which the first one reported the page.
        using var onFrame = new VisionTracker();
        onFrame.SetTargets(dataset.Targets);

        TargetObservation? first = null;
        CameraFrame? frame = null;
        // The loop stops on the frame that produced the first observation and leaves it
        // undisposed, because the truth and the reference pose must come from that very picture.
        // Earlier frames are disposed as they are replaced.
        for (int i = 0; i < 300 && first is null; i++)
        {
            frame?.Dispose();
            frame = camera.ReadFrame()!;
            var seen = background.Process(frame);
            if (seen.Count > 0) first = seen[0];
            else Thread.Sleep(5);
        }
        using (frame)
        {
            Assert.NotNull(first);
            var page = first.Value;
            Assert.Equal(TestBook.PageName(1), page.Target.Name);
            Assert.Equal(TrackingStatus.Tracked, page.Status);
            var truth = frame!.Truth!.Single();
            float off = Quad.MaxCornerDistance(page.Corners, truth.Corners);
            // Two pixels is less than the page moves in one frame, so a pose even one frame old
            // would fail.
            Assert.True(off <= 2f, $"first tracked pose {off:F2} px from the truth");

            // The same pose as recognition on the frame's own thread finds in that picture.
            var same = Assert.Single(onFrame.Process(frame));
            Assert.Equal(TrackingStatus.Tracked, same.Status);
            float apart = Quad.MaxCornerDistance(page.Corners, same.Corners);
            Assert.True(apart <= 1f, $"{apart:F2} px from the pose found on the frame's thread");
        }
    }

    /// <summary>
    /// The allowed error doubles with the picture width, from 1 px at 640 to 2 px at 1280, so it
    /// stays the same share of the picture.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 1.0f)]
    [InlineData(1280, 720, 2.0f)]
    public void A_moving_page_is_followed_on_its_true_corners_at_every_picture_size(int width, int height, float pixels)
    {
        using var book = new TestBook(2);
        using var dataset = LoadedDataset.TryLoad(book.DatasetPath, out var error) ?? throw new InvalidOperationException(error);
        var options = new VirtualCameraOptions { Width = width, Height = height, NoiseSigma = 1.5f, ExposureFraction = 0.2f };
        using var camera = book.Camera(t => TestBook.Above(-40 + 80 * (float)t, roll: 10 * (float)t), options, 1);
        camera.Open();
        using var tracker = new VisionTracker();
        tracker.SetTargets(dataset.Targets);

        var worst = 0f;
        for (int i = 0; i < 30; i++)
        {
            using var frame = camera.ReadFrame()!;
            // Exactly one observation is demanded on every frame, the first included, so
            // recognition has to succeed at once here; there is no allowance for a late start.
            var page = Assert.Single(tracker.Process(frame));
            Assert.Equal(TrackingStatus.Tracked, page.Status);
            worst = MathF.Max(worst, Quad.MaxCornerDistance(page.Corners, frame.Truth!.Single().Corners));
        }
        Assert.True(worst <= pixels, $"worst corner {worst:F2} px from the truth at {width}x{height}");
    }

    [Theory]
    [InlineData(640, 480, 1.5f)]
    [InlineData(1280, 720, 3.0f)]
    public void With_measurements_beside_the_frame_a_moving_page_stays_tracked_on_its_true_corners(int width, int height, float pixels)
    {
        using var book = new TestBook(2);
        using var dataset = LoadedDataset.TryLoad(book.DatasetPath, out var error) ?? throw new InvalidOperationException(error);
        var options = new VirtualCameraOptions { Width = width, Height = height, NoiseSigma = 1.5f, ExposureFraction = 0.2f };
        using var camera = book.Camera(t => TestBook.Above(-40 + 80 * (float)t, roll: 10 * (float)t), options, 1);
        camera.Open();
        using var tracker = new VisionTracker(new VisionTrackerOptions { RecognizeInBackground = true, MeasureInBackground = true });
        tracker.SetTargets(dataset.Targets);

        // Frames come at the camera's pace, so the measurements keep up as they do in the window; the flow alone
        // carries the page between them, and their corrections must not make it jump.
        int tracked = 0, first = -1;
        var worst = 0f;
        for (int i = 0; i < 60; i++)
        {
            using var frame = camera.ReadFrame()!;
            var seen = tracker.Process(frame);
            // Frames without a tracked page are left out of the worst error; they count against
            // the share of tracked frames instead.
            if (seen.Count == 1 && seen[0].Status == TrackingStatus.Tracked)
            {
                if (first < 0) first = i;
                tracked++;
                worst = MathF.Max(worst, Quad.MaxCornerDistance(seen[0].Corners, frame.Truth!.Single().Corners));
            }
            Thread.Sleep(33);
        }
        // If the page was never tracked, first is still -1 and the test stops here, before the
        // share is worked out.
        Assert.True(first is >= 0 and < 15, $"first tracked at frame {first}");
        // Nine tenths of the frames from the first tracked one on, rounded down: with first at 5,
        // 55 frames remain and 49 must be tracked.
        Assert.True(tracked >= (60 - first) * 9 / 10, $"tracked in {tracked} of {60 - first} frames after the first");
        Assert.True(worst <= pixels, $"worst corner {worst:F2} px from the truth at {width}x{height}");
    }

    [Fact]
    public void A_page_sliding_out_of_the_view_is_tracked_while_enough_of_it_is_in_view_and_extended_tracked_past_it()
    {
        using var book = new TestBook(1);
        using var dataset = LoadedDataset.TryLoad(book.DatasetPath, out var error) ?? throw new InvalidOperationException(error);
        // The camera slides sideways by 140 mm a second for three seconds and then rests at 420
        // mm, so the share of the page in view shrinks gradually.
        using var camera = book.Camera(t => TestBook.Above(140 * (float)Math.Min(t, 3)));
        camera.Open();
        // Followed well down to about a quarter in view on this page; a higher share is asked, to see it kept.
        using var tracker = new VisionTracker(new VisionTrackerOptions { MinTrackedFraction = 0.5f });
        tracker.SetTargets(dataset.Targets);

        int wellInView = 0, trackedWellInView = 0, partly = 0;
        var trackedPartly = new List<string>();
        for (int i = 0; i < 100; i++)
        {
            using var frame = camera.ReadFrame()!;
            var truth = frame.Truth!.Single();
            var page = tracker.Process(frame).SingleOrDefault();
            // The first ten frames are not judged, but they still go through Process above, since
            // the tracker needs them to find and follow the page.
            if (i < 10) continue;
            bool tracked = page.Status == TrackingStatus.Tracked;
            // Shares from 45 to 55 % are left unjudged because they lie too close to the threshold
            // of 0.5, where a small error in the tracker's own estimate could tip the status
            // either way. Shares of 30 % or less are ignored too, as the page may be lost
            // altogether there.
            if (truth.VisibleFraction >= 0.55f)
            {
                wellInView++;
                if (tracked) trackedWellInView++;
            }
            else if (truth.VisibleFraction is < 0.45f and > 0.3f)
            {
                partly++;
                if (tracked) trackedPartly.Add($"frame {i} ({truth.VisibleFraction:P0} in view)");
                else Assert.Equal(TrackingStatus.ExtendedTracked, page.Status);
            }
        }
        // Guards the test itself: if the path or the page size changed so that hardly any frames
        // fell into the two bands, the checks below would pass without proving anything.
        Assert.True(wellInView > 20 && partly > 3, $"the path shows the page well in view in {wellInView} frames and partly in {partly}");
        Assert.True(trackedWellInView >= wellInView * 9 / 10, $"tracked in {trackedWellInView} of {wellInView} frames with 55 % or more in view");
        Assert.True(trackedPartly.Count == 0, $"tracked with less than half in view: {string.Join(", ", trackedPartly)}");
    }

    [Fact]
    public void A_page_at_rest_whose_picture_changes_under_it_is_no_longer_tracked()
    {
        using var book = new TestBook(2);
        using var dataset = LoadedDataset.TryLoad(book.DatasetPath, out var error) ?? throw new InvalidOperationException(error);
        // Two still cameras on the same spot: one sees the first page, the other the second page lying where the first lay.
        using var first = book.Camera(_ => TestBook.Above(0), pages: 0);
        using var second = book.Camera(_ => TestBook.Above(0), pages: 1);
        first.Open();
        second.Open();
        using var tracker = new VisionTracker();
        tracker.SetTargets(dataset.Targets);

        for (int i = 0; i < 20; i++)
        {
            using var frame = first.ReadFrame()!;
            // The second camera is read in step and its picture dropped, so that when the loop
            // below switches over, its frames carry on from where the first camera stopped.
            second.ReadFrame()!.Dispose();
            var page = Assert.Single(tracker.Process(frame));
            Assert.Equal(TestBook.PageName(0), page.Target.Name);
            Assert.Equal(TrackingStatus.Tracked, page.Status);
        }
        for (int i = 0; i < 10; i++)
        {
            using var frame = second.ReadFrame()!;
            var seen = tracker.Process(frame);
            // This applies from the very first swapped picture: the old page's position has not
            // moved, so only a look at the picture's content can reveal the change. Whether the
            // new page is reported yet is left open.
            Assert.DoesNotContain(seen, o => o.Target.Name == TestBook.PageName(0) && o.Status == TrackingStatus.Tracked);
        }
    }
}
