/*
 * Runs whole sessions against cameras that fail in the middle of a run and checks page status,
 * reported camera changes and log messages. The faults come from a wrapper that can be unplugged,
 * or from a video file emptied while it is being read. TrackOnePage brings a session to a tracked
 * page, and RunUntil then steps the scene until the expected state appears or real time runs out.
 * The list of camera changes is compared in full where possible, so a repeated report fails a test
 * just as a missing one does.
 */
using System.Diagnostics;
using OpenCvSharp;
using Quell.Engine;
using Quell.Tracking.Geometry;
using Quell.Tracking.Runtime;
using Quell.Tracking.Sources;
using Quell.Tracking.Tests.Fixtures;
using Quell.Tracking.Trackers;

namespace Quell.Tracking.Tests.Runtime;

/// <summary>
/// A camera that goes away while the viewer runs (a webcam unplugged, a video file cut short under its reader):
/// pages go to no pose, the session says so once, the scene keeps running, and tracking comes back with the camera.
/// </summary>
public sealed class CameraFaultTests
{
    /// <summary>
    /// A virtual camera on a cable: unplugged, its reads fail and it cannot be opened, as a webcam's do; or, when
    /// <paramref name="throws"/>, its reads and openings throw, as a driver that faults does.
    /// </summary>
    private sealed class UnpluggableCamera(VirtualCameraSource inner, bool throws = false) : ICameraSource
    {
        /// <summary>
        /// Volatile because the test thread writes it while a threaded session reads it from its
        /// worker.
        /// </summary>
        private volatile bool plugged = true;

        public bool Plugged { get => plugged; set => plugged = value; }

        /// <summary>
        /// Counts attempts, including those that fail or throw, which lets a test see that the
        /// session keeps retrying.
        /// </summary>
        public int Opens { get; private set; }

        public string Description => "test webcam";

        public SourceState State { get; private set; } = SourceState.Closed;

        public string Problem { get; private set; } = "";

        public Intrinsics Intrinsics => inner.Intrinsics;

        public FocusMode FocusMode => inner.FocusMode;

        public bool SetFocusMode(FocusMode mode) => inner.SetFocusMode(mode);

        public bool Open()
        {
            Opens++;
            if (!plugged && throws) throw new IOException("the test webcam's driver failed to open");
            if (!plugged)
            {
                State = SourceState.Failed;
                Problem = "no webcam: the test webcam is unplugged";
                return false;
            }
            // A refusal by the inner camera leaves State and Problem as they were.
            if (!inner.Open()) return false;
            State = SourceState.Running;
            Problem = "";
            return true;
        }

        /// <summary>
        /// An unplugged camera fails in one of two ways. The quiet one returns null and sets Lost
        /// with a problem text; the throwing one leaves State at Running and Problem unchanged, so
        /// the session has only the exception to go by.
        /// </summary>
        public CameraFrame? ReadFrame()
        {
            if (State != SourceState.Running) return null;
            if (!plugged && throws) throw new OpenCVException(ErrorCode.StsError, "read", "the test webcam's driver faulted", "test", 1);
            if (!plugged)
            {
                State = SourceState.Lost;
                Problem = "the test webcam stopped delivering pictures";
                return null;
            }
            return inner.ReadFrame();
        }

        public void Close()
        {
            inner.Close();
            // Lost and Failed outlast a close, so the reason for the fault can still be read
            // afterwards.
            if (State == SourceState.Running) State = SourceState.Closed;
        }

        public void Dispose() => inner.Dispose();
    }

    /// <summary>
    /// Starts a session on <paramref name="camera"/> with the book's one page loaded and active, recording the
    /// session's camera changes, and runs until the page is tracked.
    /// </summary>
    private static (Scene Scene, TrackingSession Session, ImageTarget Page, List<(bool Back, string Problem)> Changes) TrackOnePage(
        TestBook book, ICameraSource camera, IPageTracker tracker, bool threaded, double seconds)
    {
        var scene = new Scene();
        // Without a worker, each step advances the scene clock by a fixed thirtieth of a second,
        // independent of machine speed.
        if (!threaded) scene.Clock.FixedStep = 1.0 / 30;
        _ = new SceneObject("ARCamera");
        var session = TrackingSession.Start(scene, camera, tracker,
            new TrackingSessionOptions { Threaded = threaded, CameraRetrySeconds = 0.05 });
        try
        {
            var changes = new List<(bool Back, string Problem)>();
            // Attached before the first step, so the list holds every change raised while the
            // scene runs.
            session.CameraChanged += (back, problem) => changes.Add((back, problem));
            scene.Run(2);
            var dataset = session.Tracker.CreateDataset();
            Assert.True(dataset.Load(book.DatasetPath));
            Assert.True(session.Tracker.ActivateDataset(dataset));
            var page = Assert.Single(session.GetTargets());
            Assert.True(RunUntil(scene, () => page.Status == TrackingStatus.Tracked, seconds), "the page was never tracked");
            return (scene, session, page, changes);
        }
        catch
        {
            // The caller has not received the session yet, so a failure in here must dispose it.
            // On success ownership passes to the caller.
            session.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Steps the scene until done returns true, or returns false once the limit has passed. The
    /// limit is real time, not scene time. The condition is tested before the clock, so one already
    /// met costs no step, and one met by the last step still counts. The short sleep gives a worker
    /// thread time to deliver.
    /// </summary>
    private static bool RunUntil(Scene scene, Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            scene.Run(1);
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// Crosses the two ways of running a session with the two ways a camera fails; all four must
    /// look the same to the page and differ only in the problem text.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void An_unplugged_camera_sends_pages_to_no_pose_and_tracking_comes_back_when_it_is_plugged_in(bool threaded, bool throws)
    {
        // Application state is static and outlives a test. Resetting it here as well as at the end
        // covers a preceding test that failed before its last line.
        Application.ResetForTests();
        using var log = new CaptureLogSink();
        using var book = new TestBook(1);
        var camera = new UnpluggableCamera(book.Camera(_ => TestBook.Above(0), new VirtualCameraOptions { PaceInRealTime = threaded }), throws);
        var (scene, session, page, changes) = TrackOnePage(book, camera, new GroundTruthTracker(), threaded, seconds: 10);
        using var started = session;

        camera.Plugged = false;
        Assert.True(RunUntil(scene, () => page.Status == TrackingStatus.NoPose, 10), "the page kept its pose without a camera");
        Assert.Equal(TrackingStatusInfo.CameraLost, page.StatusInfo);
        // The scene runs on without a camera while the session keeps trying to open it again.
        int opens = camera.Opens;
        // Counts from the current value, because openings made before this point, the first
        // successful one included, prove nothing about continued retries.
        Assert.True(RunUntil(scene, () => camera.Opens >= opens + 3, 10), "the lost camera was not opened again");
        Assert.Equal(TrackingStatus.NoPose, page.Status);
        // For a thrown fault the session composes the text from the camera's description and the
        // exception message; for a quiet one it passes on the camera's own Problem.
        string problem = throws ? "test webcam failed: the test webcam's driver faulted" : "the test webcam stopped delivering pictures";
        // At least three failed openings have happened by now, yet the list must still hold a
        // single entry: retries are not reported as new losses.
        Assert.Equal([(false, problem)], changes);
        Assert.Single(log.Messages, m => m.Contains("tracking: the camera (test webcam) stopped: " + problem));

        camera.Plugged = true;
        Assert.True(RunUntil(scene, () => page.Status == TrackingStatus.Tracked, 10), "tracking did not come back with the camera");
        // The return adds one entry with an empty problem text.
        Assert.Equal([(false, problem), (true, "")], changes);
        Assert.Contains(log.Messages, m => m.Contains("tracking: the camera (test webcam) is back"));
        Application.ResetForTests();
    }

    /// <summary>Writes <paramref name="frames"/> pictures of the page to a Motion-JPEG file, which reads frame by frame without an index.</summary>
    private static string WriteVideo(TestBook book, int frames)
    {
        var path = Path.Combine(book.Folder, "clip.avi");
        using var camera = book.Camera(_ => TestBook.Above(0));
        camera.Open();
        // The size has to match the camera's pictures, since a VideoWriter does not accept frames
        // of another size. The writer is disposed as the method returns, so the file is complete
        // before a caller reads its bytes.
        using var writer = new VideoWriter(path, FourCC.MJPG, 30, new Size(640, 480));
        for (int i = 0; i < frames; i++)
        {
            using var frame = camera.ReadFrame()!;
            writer.Write(frame.Color);
        }
        return path;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_webcam_that_stops_delivering_sends_pages_to_no_pose_is_opened_again_and_tracks_once_it_delivers(bool threaded)
    {
        Application.ResetForTests();
        using var log = new CaptureLogSink();
        using var book = new TestBook(1);
        // 150 pictures make five seconds at 30 a second, leaving the vision tracker pictures to
        // find the page in before the clip runs out.
        var path = WriteVideo(book, 150);
        var whole = File.ReadAllBytes(path);
        // The webcam's driver stands on a capture of the video: while the file is empty, reads fail and the
        // device cannot be opened, as when the webcam is unplugged.
        var webcam = new WebcamSource(7, () => new VideoCapture(path, VideoCaptureAPIs.FFMPEG));
        var (scene, session, page, changes) = TrackOnePage(book, webcam, new VisionTracker(), threaded, seconds: 20);
        using var started = session;

        File.WriteAllBytes(path, []);
        Assert.True(RunUntil(scene, () => page.Status == TrackingStatus.NoPose, 20), "the page kept its pose without pictures");
        Assert.Equal(TrackingStatusInfo.CameraLost, page.StatusInfo);
        Assert.Equal([(false, "webcam 7 stopped delivering pictures")], changes);
        // Ten more steps with the file still empty check that no stale pose returns between
        // retries.
        scene.Run(10);
        Assert.Equal(TrackingStatus.NoPose, page.Status);

        File.WriteAllBytes(path, whole);
        Assert.True(RunUntil(scene, () => page.Status == TrackingStatus.Tracked, 20), "tracking did not come back with the webcam");
        Assert.Equal([(false, "webcam 7 stopped delivering pictures"), (true, "")], changes);
        Application.ResetForTests();
    }

    [Fact]
    public void A_looping_video_cut_short_under_its_reader_is_lost_and_plays_again_once_the_file_is_back()
    {
        Application.ResetForTests();
        using var book = new TestBook(1);
        var path = WriteVideo(book, 20);
        var whole = File.ReadAllBytes(path);
        var scene = new Scene();
        scene.Clock.FixedStep = 1.0 / 30;
        using var session = TrackingSession.Start(scene, new VideoFileSource(path, VideoEnd.Loop), new GroundTruthTracker(),
            new TrackingSessionOptions { Threaded = false, CameraRetrySeconds = 0.05 });
        var changes = new List<(bool Back, string Problem)>();
        session.CameraChanged += (back, problem) => changes.Add((back, problem));
        // Reads the version of the latest picture, or 0 before there is one; a version that stands
        // still means no new picture has arrived.
        long Pictures() => session.TryGetLatestPicture(out _, out _, out _, out var version) ? version : 0;
        // The clip holds 20 pictures, so getting to 30 takes a second pass through the file.
        Assert.True(RunUntil(scene, () => Pictures() >= 30, 20), "the video did not play and loop");

        // Cut to its first tenth, then emptied: the reader gets to the cut, cannot start again, and the video is lost.
        File.WriteAllBytes(path, whole[..(whole.Length / 10)]);
        File.WriteAllBytes(path, []);
        Assert.True(RunUntil(scene, () => changes.Count == 1, 20), "the emptied video was never reported");
        Assert.False(changes[0].Back);
        Assert.Contains("cannot be read any more", changes[0].Problem);
        // Taken after the loss was reported, so the 20 steps that follow must leave it unchanged.
        long before = Pictures();
        scene.Run(20);
        Assert.Equal(before, Pictures());

        File.WriteAllBytes(path, whole);
        Assert.True(RunUntil(scene, () => changes.Count == 2, 20), "the video did not come back");
        Assert.True(changes[1].Back);
        // Asks for more than five new pictures, so one leftover picture cannot pass for resumed
        // playback.
        Assert.True(RunUntil(scene, () => Pictures() > before + 5, 20), "no pictures after the video came back");
        Application.ResetForTests();
    }

    [Fact]
    public void A_video_that_plays_once_ends_and_is_not_opened_again()
    {
        Application.ResetForTests();
        using var book = new TestBook(1);
        var path = WriteVideo(book, 5);
        var scene = new Scene();
        scene.Clock.FixedStep = 1.0 / 30;
        // With a retry delay of 0, a session that did reopen an ended video would do so within the
        // run below, and a second entry would show up in the list.
        using var session = TrackingSession.Start(scene, new VideoFileSource(path, VideoEnd.Stop), new GroundTruthTracker(),
            new TrackingSessionOptions { Threaded = false, CameraRetrySeconds = 0 });
        var changes = new List<(bool Back, string Problem)>();
        session.CameraChanged += (back, problem) => changes.Add((back, problem));
        // Forty steps go far beyond the clip's five pictures, leaving plenty of room after the end
        // for an unwanted reopening.
        scene.Run(40);
        Assert.Equal([(false, "video \"clip.avi\" ended")], changes);
        Application.ResetForTests();
    }
}
