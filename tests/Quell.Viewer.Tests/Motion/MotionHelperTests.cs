/*
 * Checks the small motion components (DrawCircle, EllipseOrbit, AutoRotate, LookAt and
 * LookForwardCamera) by the transforms or line points they leave behind. Each test builds its
 * objects inside a BehaviourScene, sets the component's fields before the first frame, steps a
 * known number of frames and compares the result with a value worked out by hand or by formula.
 * The components that follow a camera find it by the object name FocusCamera; a bare object with
 * that name is enough.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Viewer.Tests.Content;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Motion;

public class MotionHelperTests
{
    private const float Close = 1e-3f;

    private static void AssertNear(Vector3 expected, Vector3 actual, string what)
        => Assert.True(Vector3.Distance(expected, actual) < Close, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// A curve has one point more than its segments, starting on +Z and turning towards +X. Four
    /// segments over 360 degrees step by 90 and give five points, the last equal to the first. For
    /// the ellipse, radius is the reach along X and longRadius the reach along Z.
    /// </summary>
    public static TheoryData<string, int, float, float, float, DrawCircle.Line, float[]> Curves => new()
    {
        // name, segments, radius, longRadius, setangle, lineset, points (x, y, z triples)
        { "full circle", 4, 1, 0, 360, DrawCircle.Line.Circle, [0, 0, 1, 1, 0, 0, 0, 0, -1, -1, 0, 0, 0, 0, 1] },
        { "half circle from +Z through +X to -Z", 2, 2, 0, 180, DrawCircle.Line.Circle, [0, 0, 2, 2, 0, 0, 0, 0, -2] },
        { "ellipse", 4, 1, 3, 360, DrawCircle.Line.Ellipse, [0, 0, 3, 1, 0, 0, 0, 0, -3, -1, 0, 0, 0, 0, 3] },
        { "no segments: one point", 0, 1.5f, 0, 360, DrawCircle.Line.Circle, [0, 0, 1.5f] },
        { "straight line: the count but no points", 3, 1, 0, 360, DrawCircle.Line.Linear, [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void DrawCircle_fills_its_line_once_in_local_space(string name, int segments, float radius, float longRadius, float setangle, DrawCircle.Line lineset, float[] points)
    {
        using var test = new BehaviourScene();
        var holder = new SceneObject("Orbit line");
        // The holder stands away from the origin while the expected points are centred on zero, so
        // points written in world space would fail.
        holder.Transform.Position = new Vector3(5, 5, 5);
        var line = holder.AddComponent<LineRenderer>();
        var circle = holder.AddComponent<DrawCircle>();
        (circle.segments, circle.radius, circle.longRadius, circle.setangle, circle.lineset) = (segments, radius, longRadius, setangle, lineset);
        test.Frame();
        Assert.False(line.UseWorldSpace);
        // The array holds three floats per point: 15 floats mean 5 points.
        Assert.Equal(points.Length / 3, line.PositionCount);
        for (int i = 0; i < line.PositionCount; i++)
            AssertNear(new Vector3(points[3 * i], points[3 * i + 1], points[3 * i + 2]), line.GetPosition(i), $"{name}, point {i}");

        circle.radius = 10;
        test.Frames(2);
        // Point 1 must still have the old radius. A single-point curve has no point 1, and the
        // straight line's points are zero whatever the radius, so both are left out.
        if (line.PositionCount > 1 && lineset != DrawCircle.Line.Linear)
            AssertNear(new Vector3(points[3], points[4], points[5]), line.GetPosition(1), $"{name}: a later change waits for the next start");
    }

    [Fact]
    public void DrawCircle_without_a_line_renderer_draws_nothing_and_does_not_fail()
    {
        using var test = new BehaviourScene();
        new SceneObject("Bare").AddComponent<DrawCircle>().radius = 1;
        test.Frames(2);
    }

    [Fact]
    public void EllipseOrbit_follows_the_scene_time_on_its_parents_horizontal_plane()
    {
        using var test = new BehaviourScene();
        var parent = new SceneObject("Planet");
        parent.Transform.Position = new Vector3(0, 4, 0);
        var moon = new SceneObject("Moon");
        moon.Transform.SetParent(parent.Transform);
        // The height of 9 must be overwritten: the orbit sets local Y to 0, which keeps the moon
        // level with its parent.
        moon.Transform.LocalPosition = new Vector3(0, 9, 0);
        var orbit = moon.AddComponent<EllipseOrbit>();
        test.Frame();
        // The first frame runs at time 0, where the angle is the 0.5 radian start offset: x = 2
        // cos 0.5 and z = 3 sin 0.5.
        AssertNear(new Vector3(2 * MathF.Cos(0.5f), 0, 3 * MathF.Sin(0.5f)), moon.Transform.LocalPosition, "at time 0 with the defaults (≈ 1.755, 0, 1.438)");
        Assert.Equal(1f / 120f, orbit.frequency);

        orbit.Enabled = false;
        test.Seconds(30);
        orbit.Enabled = true;
        test.Frame();
        // After a frame the clock already stands one step past the time its update saw, so that
        // step is taken off.
        float t = (float)test.Scene.Clock.Time - BehaviourScene.Step;
        // One turn takes 120 seconds, so 30 seconds add about a quarter turn: the angle is near
        // 2.07 and the moon near (-0.96, 0, 2.63). An orbit that paused while disabled would still
        // be close to its starting place.
        float theta = 6.2831855f * t / 120f + 0.5f;
        AssertNear(new Vector3(2 * MathF.Cos(theta), 0, 3 * MathF.Sin(theta)), moon.Transform.LocalPosition, "after being switched off for 30 s it continues where the time is");
    }

    [Theory]
    [InlineData(8f, true, 8f)]
    [InlineData(-30f, true, -30f)]
    [InlineData(45f, false, 0f)]
    public void AutoRotate_spins_about_its_own_vertical_axis(float speed, bool open, float degreesPerSecond)
    {
        using var test = new BehaviourScene();
        var parent = new SceneObject("Tilted");
        // With the parent tilted, a turn about the world's vertical would not show up as a pure Y
        // rotation in local space.
        parent.Transform.Rotation = Rotations.Euler(0, 0, 30);
        var spinner = new SceneObject("Spinner");
        spinner.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rotate = spinner.AddComponent<AutoRotate>();
        (rotate.speed, rotate.open) = (speed, open);
        test.Frames(60);
        // Speed is in degrees per second, so the angle is speed times the 60 steps' duration. With
        // open false it stays 0 even at speed 45.
        var expected = Rotations.Euler(0, degreesPerSecond * 60 * BehaviourScene.Step, 0);
        Assert.True(Rotations.Angle(expected, spinner.Transform.LocalRotation) < 0.01f, $"local rotation {Rotations.ToEuler(spinner.Transform.LocalRotation)}");
    }

    [Fact]
    public void LookAt_points_the_forward_axis_at_the_focus_camera_and_waits_without_one()
    {
        using var test = new BehaviourScene();
        var arrow = new SceneObject("Arrow");
        arrow.AddComponent<LookAt>();
        test.Frames(2);
        Assert.Equal(Quaternion.Identity, arrow.Transform.Rotation);

        var arrow2 = new SceneObject("Arrow 2");
        arrow2.Transform.Position = new Vector3(1, 0, 0);
        var camera = new SceneObject("FocusCamera");
        // From the arrow at (1, 0, 0) the camera lies along (0, 3, -4), which has length 5, so the
        // expected forward is (0, 0.6, -0.8).
        camera.Transform.Position = new Vector3(1, 3, -4);
        arrow2.AddComponent<LookAt>();
        test.Frames(2);
        AssertNear(Vector3.Normalize(new Vector3(0, 3, -4)), arrow2.Transform.Forward, "forward");
        // The forward axis alone leaves the roll about it free, so the up axis is checked as well.
        Assert.True(Vector3.Dot(arrow2.Transform.Up, Vector3.UnitY) > 0, "upright");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LookForwardCamera_takes_the_cameras_orientation_or_faces_it_under_a_rotated_parent(bool isForword)
    {
        using var test = new BehaviourScene();
        var camera = new SceneObject("FocusCamera");
        camera.Transform.Rotation = Rotations.Euler(20, 130, 10);
        var parent = new SceneObject("Turned");
        parent.Transform.Rotation = Rotations.Euler(0, 70, 40);
        var label = new SceneObject("Label");
        label.Transform.SetParent(parent.Transform, worldPositionStays: false);
        label.AddComponent<LookForwardCamera>().isForword = isForword;
        test.Frames(2);
        var cameraRotation = camera.Transform.Rotation;
        // Multiplying on the right turns about the camera's own vertical axis, so with isForword
        // false the label's forward is opposite to the camera's. World rotations are compared, so
        // the parent's turn must be cancelled out.
        var expected = isForword ? cameraRotation : cameraRotation * Rotations.Euler(0, 180, 0);
        Assert.True(Rotations.Angle(expected, label.Transform.Rotation) < 0.05f, $"world rotation {Rotations.ToEuler(label.Transform.Rotation)}, expected {Rotations.ToEuler(expected)}");
    }
}
