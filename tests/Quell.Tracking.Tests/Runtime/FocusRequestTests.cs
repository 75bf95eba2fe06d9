using System.Diagnostics;
using Quell.Engine;
using Quell.Tracking.Runtime;
using Quell.Tracking.Sources;
using Quell.Tracking.Trackers;

namespace Quell.Tracking.Tests.Runtime;

public class FocusRequestTests
{
    [Fact]
    public void A_focus_request_to_the_virtual_camera_does_not_wait_for_the_picture_being_read()
    {
        Application.ResetForTests();
        var scene = new Scene();
        // One picture every three seconds: the worker spends nearly all its time inside the read, waiting for it.
        var camera = new VirtualCameraSource(new VirtualCameraOptions { PaceInRealTime = true, FramesPerSecond = 1 / 3.0 });
        using var session = TrackingSession.Start(scene, camera, new GroundTruthTracker());
        for (int i = 0; i < 200 && !session.HasStarted; i++)
        {
            scene.Step();
            Thread.Sleep(5);
        }
        Assert.True(session.HasStarted);
        // Let the worker take its second picture's wait.
        Thread.Sleep(300);
        var clock = Stopwatch.StartNew();
        Assert.True(session.CameraDevice.SetFocusMode(FocusMode.ContinuousAuto));
        Assert.Equal(FocusMode.ContinuousAuto, session.CameraDevice.FocusMode);
        // Waiting for the picture would take seconds; a field set takes nothing. The bound is loose for busy machines.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1.5), $"the focus request took {clock.Elapsed.TotalMilliseconds:0} ms");
    }
}
