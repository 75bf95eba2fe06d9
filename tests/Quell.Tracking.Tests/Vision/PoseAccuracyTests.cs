/*
 * Measures pose accuracy over one shared set of camera views, in two stages. The first test is
 * geometry alone: it projects a page's corners from a known pose and expects PlanarPose to recover
 * that pose. The second renders a page and sends a single frame through the whole vision tracker,
 * so image noise and recognition count too, and its tolerances are wider. A view that fails only
 * in the second therefore points away from the planar solver.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Tracking.Datasets;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Tests.Fixtures;
using Quell.Tracking.Trackers;
using Quell.Tracking.Vision;

namespace Quell.Tracking.Tests.Vision;

public class PoseAccuracyTests
{
    public static TheoryData<float, float, float, float> Views => new()
    {
        // camera x, height, tilt back (mm along -Z), roll in degrees
        { 0, 450, 36, 0 },
        { 40, 380, 200, 25 },
        { -30, 500, 200, -40 },
        { -30, 600, 420, -70 },
        { 0, 300, 30, 180 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Planar_pose_from_true_corners_gives_back_the_true_pose(float x, float height, float back, float roll)
    {
        // 60 degrees across 640 pixels means a focal length of 320 / tan 30°, about 554 pixels.
        var intrinsics = Intrinsics.FromHorizontalFieldOfView(640, 480, 60);
        var camera = CameraPath.LookingAt(new Vector3(x, height, -back), Vector3.Zero, roll);
        // The solver works relative to the camera, so the page's desk pose is first expressed in
        // camera space.
        var truth = camera.Relative(new DeskPose(Vector3.Zero, Quaternion.Identity));
        Assert.True(Projection.TryProjectCorners(intrinsics, truth, 210, 280, out var corners));

        // The page size must match the one used for projection, because it alone fixes the scale
        // and with it the distance.
        Assert.True(PlanarPose.TryEstimate(intrinsics, corners, 210, 280, out var pose));
        Assert.True(Vector3.Distance(truth.Position, pose.Position) < 0.5f, $"position {pose.Position} vs {truth.Position}");
        Assert.True(Rotations.Angle(truth.Rotation, pose.Rotation) < 0.1f, $"rotation off by {Rotations.Angle(truth.Rotation, pose.Rotation)}°");
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_vision_tracker_finds_a_page_in_a_fixed_frame_within_two_pixels(float x, float height, float back, float roll)
    {
        using var book = new TestBook(2);
        using var dataset = LoadedDataset.TryLoad(book.DatasetPath, out var error) ?? throw new InvalidOperationException(error);
        var pose = CameraPath.LookingAt(new Vector3(x, height, -back), Vector3.Zero, roll);
        using var camera = book.Camera(_ => pose, pages: 1);
        camera.Open();
        using var tracker = new VisionTracker();
        tracker.SetTargets(dataset.Targets);

        using var frame = camera.ReadFrame()!;
        var seen = tracker.Process(frame);

        var truth = frame.Truth!.Single();
        // Single also fails the test if the tracker reports a second page beside the one on the
        // desk.
        var observation = Assert.Single(seen);
        Assert.Equal(TestBook.PageName(1), observation.Target.Name);
        // Only one frame is processed, so the page has to be Tracked at once, with no earlier
        // frames to build on.
        Assert.Equal(TrackingStatus.Tracked, observation.Status);
        float error2 = Quad.MaxCornerDistance(observation.Corners, truth.Corners);
        Assert.True(error2 <= 2f, $"corner error {error2:F2} px");
        // The allowance grows with distance: at 450 mm, 2 % is 9 mm.
        Assert.True(Vector3.Distance(observation.Pose.Position, truth.Pose.Position) < 0.02f * truth.Pose.Position.Length(),
            $"position {observation.Pose.Position} vs {truth.Pose.Position}");
    }
}
