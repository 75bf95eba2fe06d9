/*
 * Counts how often the auto focus component asks the camera for continuous focus: at start, on a
 * mode change and when the application resumes. Start wires a counting camera into an unthreaded
 * tracking session and adds the component; the tests then run frames, switch modes through the
 * state manager and compare the count. Requests come as frames run, so each change is followed by
 * a few frames before the count is read.
 */
using Quell.Engine;
using Quell.Tracking;
using Quell.Tracking.Geometry;
using Quell.Tracking.Runtime;
using Quell.Tracking.Sources;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;
using Xunit;

namespace Quell.Viewer.Tests.Tracking;

public sealed class AutoFocusBehaviourTests
{
    /// <summary>A still camera that counts focus requests and accepts them or not.</summary>
    private sealed class FocusCountingSource(bool accepts) : ICameraSource
    {
        /// <summary>
        /// Supplies pictures and the open or closed state; only the focus handling is replaced.
        /// </summary>
        private readonly StillSource still = new();
        public int Requests;

        public string Description => "focus counting camera";
        public SourceState State => still.State;
        public string Problem => "";
        public Intrinsics Intrinsics => still.Intrinsics;
        public FocusMode FocusMode { get; private set; }
        public bool Open() => still.Open();
        public CameraFrame? ReadFrame() => still.ReadFrame();
        public void Close() => still.Close();
        public void Dispose() => still.Dispose();

        public bool SetFocusMode(FocusMode mode)
        {
            Assert.Equal(FocusMode.ContinuousAuto, mode);
            // Refused requests count too, while FocusMode changes only when the camera accepts.
            Requests++;
            if (accepts) FocusMode = mode;
            return accepts;
        }
    }

    private static (ViewerScene viewer, TrackingSession session, FocusCountingSource source) Start(bool accepts)
    {
        var viewer = new ViewerScene();
        var source = new FocusCountingSource(accepts);
        var session = TrackingSession.Start(viewer.Scene, source, new ScriptedTracker(), new TrackingSessionOptions { Threaded = false });
        // Opening must come before the component is added, so that its first request meets a
        // running camera.
        viewer.Frame(); // the camera opens
        new SceneObject("Keeper").AddComponent<AutoFocusBehaviour>();
        return (viewer, session, source);
    }

    [Fact]
    public void Scanning_start_asks_three_times_and_each_mode_change_once_more()
    {
        var (viewer, session, source) = Start(accepts: true);
        using (viewer)
        using (session)
        {
            viewer.Frames(5);
            // Three requests belong to the start; entering focus mode makes four and going back to
            // AR mode five.
            Assert.Equal(3, source.Requests);
            viewer.State.gotoFocusMode();
            viewer.Frames(3);
            Assert.Equal(4, source.Requests);
            viewer.State.gotoARMode();
            viewer.Frames(3);
            Assert.Equal(5, source.Requests);
            // Asked again when the application comes back, not when it goes away.
            Application.SetPaused(true);
            Assert.Equal(5, source.Requests);
            Application.SetPaused(false);
            viewer.Frames(2);
            Assert.Equal(6, source.Requests);
            // The refusal line must not appear, since this camera accepted the requests.
            Assert.Equal(0, viewer.Count("focusModeSet false"));
        }
    }

    [Fact]
    public void Starting_in_focus_mode_asks_as_often_as_starting_in_scanning()
    {
        var (viewer, session, source) = Start(accepts: true);
        using (viewer)
        using (session)
        {
            // The mode is switched before the component has run a frame, so it counts as the
            // starting mode and adds no fourth request.
            viewer.State.gotoFocusMode();
            viewer.Frames(5);
            Assert.Equal(3, source.Requests);
            viewer.State.gotoARMode();
            viewer.Frames(3);
            Assert.Equal(4, source.Requests);
        }
    }

    [Fact]
    public void A_refusing_camera_is_logged_once_at_start_and_not_asked_again_until_the_mode_changes()
    {
        var (viewer, session, source) = Start(accepts: false);
        using (viewer)
        using (session)
        {
            viewer.Frames(5);
            // Keeps the count reached at start instead of a fixed number; five more frames must
            // not raise it.
            int afterStart = source.Requests;
            viewer.Frames(5);
            Assert.Equal(afterStart, source.Requests);
            // Comparing the whole filtered list proves that there is exactly one such line,
            // however many requests were refused.
            Assert.Equal(["AutoFocusBehaviour   focusModeSet false"], viewer.Log.Messages.Where(m => m.Contains("focusModeSet", StringComparison.Ordinal)));
        }
    }
}
