/*
 * Checks that tracking on a worker thread stays off the thread that steps the scene, while status
 * changes are still delivered on that thread, and that background recognition finds a page. The
 * session tests step the scene through StepUntil, first until the session has started and then
 * until the tracker has done enough, because the worker runs in real time and no fixed frame count
 * would be reliable. ThreadNotingTracker wraps a real VisionTracker to record the calling threads.
 * The last test drives a VisionTracker directly, without a session.
 */
using Quell.Engine;
using Quell.Tracking.Datasets;
using Quell.Tracking.Runtime;
using Quell.Tracking.Sources;
using Quell.Tracking.Tests.Fixtures;
using Quell.Tracking.Trackers;

namespace Quell.Tracking.Tests.Runtime;

public class ThreadedSessionTests
{
    /// <summary>
    /// Steps until the condition holds or maxFrames is used up. The condition is tested before each
    /// step, so one that already holds costs no frame, and once more at the end, so a change made
    /// by the last step still counts. The 5 ms sleep gives the worker real time to progress: 400
    /// frames wait at least 2 s.
    /// </summary>
    private static bool StepUntil(Scene scene, Func<bool> condition, int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            scene.Step();
            Thread.Sleep(5);
        }
        return condition();
    }

    [Fact]
    public void On_the_worker_thread_a_page_is_tracked_and_its_status_raised_on_the_main_thread()
    {
        Application.ResetForTests();
        using var book = new TestBook(1);
        var scene = new Scene();
        var camera = book.Camera(_ => TestBook.Above(0), new VirtualCameraOptions { PaceInRealTime = true, FramesPerSecond = 60 });
        using var session = TrackingSession.Start(scene, camera, new VisionTracker(new VisionTrackerOptions { RecognizeInBackground = true }));
        new SceneObject("ARCamera");
        int mainThread = Environment.CurrentManagedThreadId;
        var raisedOn = new List<int>();
        Assert.True(StepUntil(scene, () => session.HasStarted));
        var dataset = session.Tracker.CreateDataset();
        Assert.True(dataset.Load(book.DatasetPath));
        Assert.True(session.Tracker.ActivateDataset(dataset));
        var target = dataset.Targets.Single();
        // The list is filled without a lock, which relies on the very thing under test: handlers
        // run on the thread that steps the scene.
        target.RegisterStatusHandler(_ => raisedOn.Add(Environment.CurrentManagedThreadId));

        Assert.True(StepUntil(scene, () => target.Status == TrackingStatus.Tracked), $"status {target.Status}");
        Assert.All(raisedOn, id => Assert.Equal(mainThread, id));
        Assert.True(session.TryGetLatestPicture(out int width, out int height, out var rgb, out long version));
        // The picture is packed RGB with three bytes a pixel and no row padding, 921,600 bytes in
        // all.
        Assert.Equal((640, 480, 640 * 480 * 3), (width, height, rgb.Length));
        Assert.True(version > 0);

        // Destroying the dataset while the worker runs frees it only once the worker has let go.
        session.Tracker.Stop();
        session.Tracker.DestroyAllDatasets();
        Assert.True(session.Tracker.Start());
        scene.Run(5);
        Assert.False(target.SceneObject.IsAlive());
    }

    /// <summary>A vision tracker that notes the threads its calls come from.</summary>
    private sealed class ThreadNotingTracker : IPageTracker
    {
        private readonly VisionTracker inner = new(new VisionTrackerOptions { RecognizeInBackground = true });

        /// <summary>
        /// Holds one entry per noted call, so ids repeat. It is a concurrent bag because calls may
        /// arrive from different threads while the test reads it.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentBag<int> Threads { get; } = new();

        /// <summary>
        /// Incremented with Interlocked by the thread that calls Process and read with Volatile by
        /// the test's polling loop, so the loop sees fresh counts without a lock.
        /// </summary>
        private int frames;

        public int Frames => Volatile.Read(ref frames);

        public void SetTargets(IReadOnlyList<Quell.Tracking.Vision.TargetImage> targets)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            inner.SetTargets(targets);
        }

        public IReadOnlyList<TargetObservation> Process(CameraFrame frame)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            Interlocked.Increment(ref frames);
            return inner.Process(frame);
        }

        public void Reset()
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            inner.Reset();
        }

        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void A_threaded_session_never_tracks_or_recognises_on_the_frame_s_thread()
    {
        Application.ResetForTests();
        using var book = new TestBook(2);
        var scene = new Scene();
        var camera = book.Camera(_ => TestBook.Above(0), new VirtualCameraOptions { PaceInRealTime = true, FramesPerSecond = 60 });
        var tracker = new ThreadNotingTracker();
        using var session = TrackingSession.Start(scene, camera, tracker);
        new SceneObject("ARCamera");
        int frameThread = Environment.CurrentManagedThreadId;
        Assert.True(StepUntil(scene, () => session.HasStarted));
        var dataset = session.Tracker.CreateDataset();
        Assert.True(dataset.Load(book.DatasetPath));
        // Allows at least 30 s (6000 steps of 5 ms) for 30 frames, since recognition on a slow
        // machine can hold the worker up.
        Assert.True(session.Tracker.ActivateDataset(dataset));
        // Frames with the page in view and without (recognition runs on every frame where no page is followed).
        Assert.True(StepUntil(scene, () => tracker.Frames >= 30, maxFrames: 6000), $"{tracker.Frames} frames processed");
        // Restarting from the frame's thread is part of the check: whatever tracker calls it
        // causes must not be made on this thread either.
        session.Tracker.Stop();
        Assert.True(session.Tracker.Start());
        scene.Run(5);
        // Without this, the next assertion would also pass if no call had been noted at all.
        Assert.NotEmpty(tracker.Threads);
        Assert.DoesNotContain(frameThread, tracker.Threads);
    }

    [Fact]
    public void Background_recognition_finds_the_page_within_a_few_frames()
    {
        using var book = new TestBook(2);
        using var dataset = LoadedDataset.TryLoad(book.DatasetPath, out var error) ?? throw new InvalidOperationException(error);
        // The argument is a page index, not a count: only the second page lies on the desk, so the
        // name check below also proves that the right one of two targets was recognised.
        using var camera = book.Camera(_ => TestBook.Above(0), pages: 1);
        camera.Open();
        using var tracker = new VisionTracker(new VisionTrackerOptions { RecognizeInBackground = true });
        tracker.SetTargets(dataset.Targets);
        IReadOnlyList<TargetObservation> seen = Array.Empty<TargetObservation>();
        // Recognition finishes some frames after it was begun, so new frames are fed with a short
        // sleep between them until a result appears, 200 at most.
        for (int i = 0; i < 200 && seen.Count == 0; i++)
        {
            using var frame = camera.ReadFrame()!;
            seen = tracker.Process(frame);
            Thread.Sleep(5);
        }
        Assert.Equal(TestBook.PageName(1), Assert.Single(seen).Target.Name);
    }
}
