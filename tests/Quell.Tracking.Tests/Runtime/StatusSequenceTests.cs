/*
 * Runs complete tracking sessions without a worker thread and checks the statuses, poses and scene
 * objects that result when a page, the camera, the tracker or a dataset comes and goes. A test
 * builds a SessionHarness, calls LoadBook to get past start-up and activate the dataset, then
 * steps the scene and asserts. Targets and status handlers have to be fetched after LoadBook,
 * because the targets come from the loaded dataset. Scene time advances by 1/30 s per frame, so
 * the frame counts passed to Run stand for places on the camera path.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Tracking.Runtime;
using Quell.Tracking.Tests.Fixtures;
using Quell.Tracking.Trackers;

namespace Quell.Tracking.Tests.Runtime;

public class StatusSequenceTests
{
    // The camera starts beside the page, moves over it, stays, and moves away again.
    private static Geometry.DeskPose PassOver(double t)
        => TestBook.Above((float)(t < 1 ? -700 : t < 2 ? -700 + 700 * (t - 1) : t < 3 ? 0 : t < 4 ? 700 * (t - 3) : 700));

    /// <summary>
    /// Run(150) adds five seconds to the two frames of LoadBook, so the path plays out in full:
    /// still at -700 until 1 s, over the page from 2 s to 3 s, and resting at 700 from 4 s on. The
    /// harness falls back to GroundTruthTracker here, and exactly two changes are expected, with no
    /// extended-tracked step between them.
    /// </summary>
    [Fact]
    public void A_page_the_camera_passes_over_goes_no_pose_tracked_no_pose()
    {
        using var run = new SessionHarness(1, PassOver);
        run.LoadBook();
        // Record hooks the targets that exist at this moment, so it has to follow LoadBook and
        // come before the frames whose changes matter.
        var changes = run.Record();
        run.Scene.Run(150);
        Assert.Equal(new[] { (TrackingStatus.NoPose, TrackingStatus.Tracked), (TrackingStatus.Tracked, TrackingStatus.NoPose) },
            changes.Select(c => (c.From, c.To)));
    }

    [Fact]
    public void The_vision_tracker_carries_a_page_that_leaves_the_view_as_extended_tracked_before_losing_it()
    {
        using var run = new SessionHarness(1, PassOver, new VisionTracker());
        run.LoadBook();
        var changes = run.Record();
        run.Scene.Run(150);
        Assert.Equal(new[]
        {
            (TrackingStatus.NoPose, TrackingStatus.Tracked),
            (TrackingStatus.Tracked, TrackingStatus.ExtendedTracked),
            (TrackingStatus.ExtendedTracked, TrackingStatus.NoPose),
        }, changes.Select(c => (c.From, c.To)));
        // The first change is the page being found. The path starts moving at 1 s (frame 30) and
        // stands over the page at 2 s (frame 60), so the page must be recognised during the
        // approach, with two frames to spare.
        var found = changes[0].Frame;
        Assert.InRange(found, 30, 62);
    }

    [Fact]
    public void Two_pages_in_view_are_tracked_at_once_and_placed_where_they_lie()
    {
        // The trailing 0 and 1 are the pages laid on the desk, and the null before them keeps the
        // default camera options.
        using var run = new SessionHarness(2, _ => TestBook.Above(0, 600), new VisionTracker(), null, 0, 1);
        run.LoadBook();
        run.Scene.Run(15);
        var targets = run.Session.GetTargets();
        Assert.All(targets, t => Assert.Equal(TrackingStatus.Tracked, t.Status));
        // The AR camera sits at the origin; world positions are the page poses, in millimetres.
        var left = targets.Single(t => t.TargetName == TestBook.PageName(0)).Transform.Position;
        var right = targets.Single(t => t.TargetName == TestBook.PageName(1)).Transform.Position;
        // Comparing the two positions with each other cancels any offset they share; the range
        // allows 5 mm either side of 230 mm.
        Assert.InRange(right.X - left.X, 225f, 235f);
    }

    /// <summary>
    /// The AR camera is moved off the origin and turned, because with an identity pose a missing or
    /// swapped multiplication would go unnoticed. The page pose is relative to that camera, so the
    /// rotation order matters: camera first, then page.
    /// </summary>
    [Fact]
    public void World_pose_is_the_ar_camera_pose_times_the_page_pose()
    {
        using var run = new SessionHarness(1, _ => TestBook.Above(0));
        run.LoadBook();
        run.ArCamera.Transform.SetPositionAndRotation(new Vector3(100, 50, -20), Rotations.Euler(10, 30, 0));
        // The target's transform is brought up to date while the scene steps, so the camera has to
        // be moved before these frames.
        run.Scene.Run(2);
        var target = run.Session.GetTargets().Single();
        var page = target.PagePose;
        var expected = run.ArCamera.Transform.TransformPoint(page.Position);
        Assert.Equal(TrackingStatus.Tracked, target.Status);
        Assert.True(Vector3.Distance(expected, target.Transform.Position) < 1e-2f, $"{target.Transform.Position} vs {expected}");
        float angle = Rotations.Angle(run.ArCamera.Transform.Rotation * page.Rotation, target.Transform.Rotation);
        Assert.True(angle < 0.05f, $"rotation off by {angle}°");
    }

    [Fact]
    public void Restarting_the_tracker_keeps_bound_targets_and_tracks_them_again()
    {
        using var run = new SessionHarness(1, _ => TestBook.Above(0));
        run.LoadBook();
        var target = run.Session.GetTargets().Single();
        // The name and the added component mark this scene object, so the checks at the end can
        // tell a kept object from a rebuilt one.
        target.SceneObject.Name = target.TargetName;
        var handler = target.SceneObject.AddComponent<TargetEventHandler>();
        var changes = run.Record();
        run.Scene.Run(3);
        // The three frames on either side of the stop give each switch time to reach the log as
        // its own status change.
        run.Session.Tracker.Stop();
        run.Scene.Run(3);
        Assert.True(run.Session.Tracker.Start());
        run.Scene.Run(3);

        Assert.Same(target, run.Session.GetTargets().Single());
        Assert.True(handler.IsAlive());
        Assert.Equal(TestBook.PageName(0), target.SceneObject.Name);
        Assert.Equal(new[] { TrackingStatus.Tracked, TrackingStatus.NoPose, TrackingStatus.Tracked }, changes.Select(c => c.To));
    }

    [Fact]
    public void A_camera_that_disappears_turns_tracked_targets_to_no_pose_and_the_scene_keeps_running()
    {
        using var log = new CaptureLogSink();
        using var run = new SessionHarness(1, _ => TestBook.Above(0));
        run.LoadBook();
        run.Scene.Run(3);
        var target = run.Session.GetTargets().Single();
        Assert.Equal(TrackingStatus.Tracked, target.Status);
        run.Camera.Disconnect();
        run.Scene.Run(3);
        Assert.Equal(TrackingStatus.NoPose, target.Status);
        Assert.Equal(TrackingStatusInfo.CameraLost, target.StatusInfo);
        // Exactly one message may match although three frames ran after the disconnect, so the
        // loss must not be reported again on each frame.
        Assert.Single(log.Messages, m => m.Contains("tracking: the camera (virtual desk camera) stopped"));
    }

    [Fact]
    public void Destroying_datasets_takes_the_target_objects_and_what_hangs_under_them()
    {
        using var run = new SessionHarness(2, _ => TestBook.Above(0));
        var dataset = run.LoadBook();
        var targets = run.Session.GetTargets();
        Assert.All(targets, t => Assert.Equal(SceneObject.DefaultName, t.SceneObject.Name));
        var content = new SceneObject("model");
        content.Transform.SetParent(targets[0].Transform);

        // The tracker is stopped before its datasets are destroyed. No frame is stepped
        // afterwards, so the target objects, the model hung under one of them and the target list
        // must be gone by the time the call returns.
        run.Session.Tracker.Stop();
        run.Session.Tracker.DestroyAllDatasets();

        Assert.False(content.IsAlive());
        Assert.All(targets, t => Assert.False(t.SceneObject.IsAlive()));
        Assert.Empty(run.Session.GetTargets());
        Assert.True(dataset.IsDestroyed);
        Assert.False(run.Session.Tracker.ActivateDataset(dataset));
    }

    [Fact]
    public void The_base_handler_shows_and_hides_content_and_the_hider_hides_the_targets_own_geometry()
    {
        using var run = new SessionHarness(1, PassOver);
        run.LoadBook();
        var target = run.Session.GetTargets().Single();
        var own = target.SceneObject.AddComponent<MeshRenderer>();
        target.SceneObject.AddComponent<TargetGeometryHider>();
        var child = new SceneObject("content");
        child.Transform.SetParent(target.Transform);
        var shown = child.AddComponent<MeshRenderer>();
        target.SceneObject.AddComponent<TargetEventHandler>();
        // No frame has run since the components were added, so the target's own renderer has to be
        // off already.
        Assert.False(own.Enabled);

        // With the two frames of LoadBook this reaches frame 77, about 2.6 s, while the camera
        // rests over the page. The next 75 lead to about 5.1 s, a second after it has finished
        // moving away.
        run.Scene.Run(75);
        Assert.Equal(TrackingStatus.Tracked, target.Status);
        Assert.True(shown.Enabled);
        Assert.False(own.Enabled);
        run.Scene.Run(75);
        Assert.Equal(TrackingStatus.NoPose, target.Status);
        Assert.False(shown.Enabled);
    }

    [Fact]
    public void The_ar_cameras_projection_follows_the_intrinsics()
    {
        using var run = new SessionHarness(1, _ => TestBook.Above(0));
        var lens = run.ArCamera.AddComponent<Camera>();
        run.LoadBook();
        run.Scene.Run(2);
        var intrinsics = run.Camera.Intrinsics;
        Assert.Equal((float)intrinsics.VerticalFieldOfView, lens.FieldOfView, 3);
        // Half the 480-pixel picture height over Fy is the tangent of half the view angle, turned
        // into degrees here; an Fy of 240, for instance, would give 90°.
        Assert.True(Math.Abs(intrinsics.VerticalFieldOfView - 2 * Math.Atan(240 / intrinsics.Fy) * 180 / Math.PI) < 1e-6);
        Assert.Equal(Vector2.Zero, lens.LensShift);
    }

    [Fact]
    public void A_deactivated_dataset_loses_its_poses_and_is_tracked_again_once_activated()
    {
        using var run = new SessionHarness(1, _ => TestBook.Above(0));
        var dataset = run.LoadBook();
        run.Scene.Run(2);
        var target = dataset.Targets.Single();
        Assert.Equal(TrackingStatus.Tracked, target.Status);
        // The dataset stays loaded while inactive, so the same target object is watched throughout
        // and activating it again needs no second Load.
        Assert.True(run.Session.Tracker.DeactivateDataset(dataset));
        run.Scene.Run(3);
        Assert.Equal(TrackingStatus.NoPose, target.Status);
        Assert.True(run.Session.Tracker.ActivateDataset(dataset));
        run.Scene.Run(2);
        Assert.Equal(TrackingStatus.Tracked, target.Status);
    }
}
