/*
 * Checks how camera sources open, deliver frames, end and fail, and how frames convert their
 * pixels. The video tests first record a short clip with the virtual camera through WriteVideo and
 * then play it back with VideoFileSource. A source is opened before it is read, and a refused Open
 * leaves its reason in Problem. One test runs a whole session on a webcam that cannot open, to see
 * that the scene carries on without it.
 */
using OpenCvSharp;
using Quell.Engine;
using Quell.Tracking.Runtime;
using Quell.Tracking.Sources;
using Quell.Tracking.Tests.Fixtures;
using Quell.Tracking.Trackers;

namespace Quell.Tracking.Tests.Sources;

public class CameraSourceTests
{
    /// <summary>Writes <paramref name="frames"/> virtual-camera pictures to an mp4 file.</summary>
    private static string WriteVideo(TestBook book, int frames)
    {
        var path = Path.Combine(book.Folder, "clip.mp4");
        using var camera = book.Camera(t => TestBook.Above((float)(t * 100), 450));
        camera.Open();
        // The writer's size has to match the camera's 640 by 480 pictures. It is disposed when the
        // method returns, which finishes the file before the caller opens it.
        using var writer = new VideoWriter(path, FourCC.FromString("mp4v"), 30, new Size(640, 480));
        for (int i = 0; i < frames; i++)
        {
            using var frame = camera.ReadFrame()!;
            writer.Write(frame.Color);
        }
        return path;
    }

    [Fact]
    public void A_video_that_stops_ends_after_its_last_frame()
    {
        using var book = new TestBook(1);
        using var video = new VideoFileSource(WriteVideo(book, 12), VideoEnd.Stop);
        Assert.True(video.Open(), video.Problem);
        var stamps = new List<double>();
        while (video.ReadFrame() is { } frame)
        {
            using (frame) stamps.Add(frame.Timestamp);
            // Checked inside the loop so that a video which wrongly starts over fails here instead
            // of looping for ever.
            Assert.True(stamps.Count <= 12);
        }
        Assert.Equal(12, stamps.Count);
        Assert.Equal(SourceState.Ended, video.State);
        Assert.Contains("ended", video.Problem);
        Assert.Equal(640, video.Intrinsics.Width);
    }

    [Fact]
    public void A_looping_video_starts_again_with_growing_timestamps()
    {
        using var book = new TestBook(1);
        using var video = new VideoFileSource(WriteVideo(book, 8), VideoEnd.Loop);
        Assert.True(video.Open(), video.Problem);
        double last = -1;
        // Twenty reads of an eight-frame clip pass its end twice, after frames 8 and 16, and the
        // timestamp must keep growing across both. Starting from -1 lets the first frame be
        // stamped 0.
        for (int i = 0; i < 20; i++)
        {
            using var frame = video.ReadFrame();
            Assert.NotNull(frame);
            Assert.True(frame!.Timestamp > last, $"frame {i} at {frame.Timestamp} after {last}");
            last = frame.Timestamp;
        }
        Assert.Equal(SourceState.Running, video.State);
    }

    [Theory]
    [InlineData("/nonexistent/quell/clip.mp4", "does not exist")]
    [InlineData("book.xml", "cannot be opened as a video")]
    public void A_missing_or_broken_video_fails_to_open_saying_why(string file, string expected)
    {
        using var book = new TestBook(1);
        // A rooted path is used as it stands; book.xml is looked up in the book's folder, where it
        // exists but holds no video, so the two cases reach different messages.
        using var video = new VideoFileSource(Path.IsPathRooted(file) ? file : Path.Combine(book.Folder, file));
        Assert.False(video.Open());
        Assert.Equal(SourceState.Failed, video.State);
        Assert.Contains(expected, video.Problem);
        Assert.Null(video.ReadFrame());
    }

    [Fact]
    public void A_missing_webcam_says_there_is_none()
    {
        // The index is set high so that no machine running the tests is likely to have such a
        // webcam.
        using var webcam = new WebcamSource(57);
        Assert.False(webcam.Open());
        Assert.Contains("no webcam", webcam.Problem);
        Assert.False(webcam.SetFocusMode(FocusMode.ContinuousAuto));
    }

    [Fact]
    public void Without_a_camera_the_tracker_does_not_start_but_the_scene_runs_and_started_callbacks_still_come()
    {
        Application.ResetForTests();
        using var log = new CaptureLogSink();
        var scene = new Scene();
        using var session = TrackingSession.Start(scene, new WebcamSource(57), new VisionTracker(), new TrackingSessionOptions { Threaded = false });
        int started = 0;
        // The callback must come exactly once even though the tracker never runs, so code waiting
        // for start-up is not left hanging.
        session.RegisterTrackerStartedCallback(() => started++);
        scene.Run(3);
        Assert.Equal(1, started);
        Assert.False(session.Tracker.Start());
        Assert.False(session.Tracker.IsRunning);
        Assert.Contains(log.Messages, m => m.Contains("tracking: the camera (webcam 57) cannot start: no webcam"));
        scene.Run(3);
    }

    [Fact]
    public void Rgb_and_rgba_copies_hold_the_same_colours_in_the_same_order()
    {
        var bgr = new byte[4 * 2 * 3];
        // The 24 bytes run from 0 to 230 in steps of 10, so each value is unique and any swapped
        // channel or pixel shows. Pixel 0 is B 0, G 10, R 20 and must come out as 20, 10, 0 in
        // RGB, with 255 appended in RGBA.
        for (int i = 0; i < bgr.Length; i++) bgr[i] = (byte)(i * 10);
        using var frame = CameraFrame.FromBgr(bgr, 4, 2, 0, Geometry.Intrinsics.FromHorizontalFieldOfView(4, 2, 60));
        var rgb = new byte[4 * 2 * 3];
        var rgba = new byte[4 * 2 * 4];
        frame.CopyRgb(rgb);
        frame.CopyRgba(rgba);
        for (int p = 0; p < 8; p++)
        {
            Assert.Equal((bgr[3 * p + 2], bgr[3 * p + 1], bgr[3 * p]), (rgb[3 * p], rgb[3 * p + 1], rgb[3 * p + 2]));
            Assert.Equal((rgb[3 * p], rgb[3 * p + 1], rgb[3 * p + 2], (byte)255), (rgba[4 * p], rgba[4 * p + 1], rgba[4 * p + 2], rgba[4 * p + 3]));
        }
    }

    [Fact]
    public void The_same_seed_and_path_give_the_same_pictures()
    {
        using var book = new TestBook(1);
        byte[] Picture()
        {
            using var camera = book.Camera(t => TestBook.Above((float)(t * 300), 450));
            camera.Open();
            // The first picture is dropped so that the comparison uses one taken after the camera
            // has moved along its path. Each call builds a fresh camera, so nothing carries over
            // between the two runs.
            camera.ReadFrame()!.Dispose();
            using var frame = camera.ReadFrame()!;
            return frame.EncodePng();
        }
        Assert.Equal(Picture(), Picture());
    }
}
