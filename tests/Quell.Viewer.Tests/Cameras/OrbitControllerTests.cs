/*
 * Compares the two orbit controllers, TBDragOrbit and OrbitCamera, by feeding them mouse drags and
 * wheel steps frame by frame. Input changes the ideal values for yaw, pitch, distance and pan; the
 * controller then moves its actual values towards them each frame, or sets them at once when
 * smoothing is off, and places the camera from the result. Time matters throughout, since drags
 * are refused shortly after the start and after a pan, so tests run ten frames, a third of a
 * second, before input that should count.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;
using Xunit;

namespace Quell.Viewer.Tests.Cameras;

/// <summary>The orbit controllers driven by scripted mouse input through the gesture recogniser (frames of 1/30 s).</summary>
public class OrbitControllerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly ViewerScene Scene = new();
        public readonly SceneObject Target = new("Target");
        public readonly SceneObject CameraObject = new("FocusCamera");
        public readonly Quell.Engine.Camera ArCamera;

        public Rig()
        {
            ArCamera = Scene.ArCamera.AddComponent<Quell.Engine.Camera>();
            ArCamera.FieldOfView = 40f;
            CameraObject.AddComponent<Quell.Engine.Camera>();
        }

        /// <summary>
        /// The set-up runs straight after the component is added and before any frame, so the
        /// controller's start already sees the target, limits and flags given here.
        /// </summary>
        public T Add<T>(Action<T>? setUp = null) where T : Component, new()
        {
            var controller = CameraObject.AddComponent<T>();
            setUp?.Invoke(controller);
            return controller;
        }

        /// <summary>Left-button drag: down, one move by <paramref name="delta"/> (one drag event carrying it), up. The event comes in the second of three frames.</summary>
        public void Drag(Vector2 delta, int button = 0)
        {
            var from = new Vector2(640, 360);
            Scene.Frame(s => { s.MousePosition = from; s.SetMouseButton(button, true); });
            Scene.Frame(s => s.MousePosition = from + delta);
            Scene.Frame(s => s.SetMouseButton(button, false));
        }

        public void Wheel(float steps) => Scene.Frame(s => s.Scroll = steps);

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Each row is the angle set and the angle stored. 370 is beyond a full turn and wraps to 10,
    /// and -400 wraps to -40, but 350 is not beyond one, so it goes to the clamp as it is and
    /// becomes 90.
    /// </summary>
    public static TheoryData<float, float> PitchClamps => new() { { 370, 10 }, { 45, 45 }, { 350, 90 }, { -400, -40 }, { -90, -90 } };

    [Theory]
    [MemberData(nameof(PitchClamps))]
    public void Ideal_pitch_wraps_only_beyond_a_full_turn_then_clamps(float set, float stored)
    {
        using var rig = new Rig();
        var drag = rig.Add<TBDragOrbit>();
        var plain = rig.Add<OrbitCamera>();
        drag.IdealPitch = set;
        plain.IdealPitch = set;
        Assert.Equal(stored, drag.IdealPitch, 3);
        Assert.Equal(stored, plain.IdealPitch, 3);
    }

    [Fact]
    public void Yaw_is_clamped_only_by_the_focus_controller_and_only_when_asked()
    {
        using var rig = new Rig();
        var drag = rig.Add<TBDragOrbit>(c => c.clampYawAngle = true);
        var plain = rig.Add<OrbitCamera>();
        // The same 350 is cut to 90 by the controller with clampYawAngle and kept by the other.
        // Once the flag is off even 1000 stays unwrapped, while distance is still limited to 10.
        drag.IdealYaw = 350;
        plain.IdealYaw = 350;
        Assert.Equal(90, drag.IdealYaw);
        Assert.Equal(350, plain.IdealYaw);
        drag.clampYawAngle = false;
        drag.IdealYaw = 1000;
        Assert.Equal(1000, drag.IdealYaw);
        drag.IdealDistance = 100;
        Assert.Equal(10, drag.IdealDistance);
    }

    [Fact]
    public void Start_reads_the_transform_copies_the_field_of_view_and_glides_out_to_the_minimum_distance()
    {
        using var rig = new Rig();
        // A yaw of -30 is read back as 330, so the clamp yields 90 and not -30.
        rig.CameraObject.Transform.EulerAngles = new Vector3(0, -30, 0);
        var drag = rig.Add<TBDragOrbit>(c =>
        {
            c.target = rig.Target.Transform;
            c.clampYawAngle = true;
            c.initialDistance = 0.5f;
        });
        rig.Scene.Frame();
        Assert.Equal(40f, rig.CameraObject.GetComponent<Quell.Engine.Camera>()!.FieldOfView);
        Assert.Equal(90, drag.IdealYaw, 3);
        // The ideal distance is raised to the minimum of 1, but the actual one starts at
        // initialDistance, 0.5, and has to glide out. It must not jump there in the first frame;
        // after 60 more it is within two decimals.
        Assert.Equal(1, drag.IdealDistance);
        float previous = 0.5f;
        Assert.True(drag.Distance > 0.5f && drag.Distance < 1f, $"distance {drag.Distance} after the first glide");
        for (int i = 0; i < 60; i++)
        {
            rig.Scene.Frame();
            Assert.True(drag.Distance >= previous, "the distance glides out steadily");
            previous = drag.Distance;
        }
        Assert.Equal(1f, drag.Distance, 2);
    }

    [Fact]
    public void Drags_in_the_first_quarter_second_and_just_after_a_pan_are_ignored()
    {
        using var rig = new Rig();
        var drag = rig.Add<TBDragOrbit>(c => { c.target = rig.Target.Transform; c.allowPanning = true; c.clampPitchAngle = false; });
        rig.Drag(new Vector2(20, 0)); // event at 1/30 s
        Assert.Equal(0, drag.IdealYaw, 3);

        rig.Scene.Frames(10);
        rig.Drag(new Vector2(20, 10));
        // Pixels × sensitivity × 0.02 gives the change in degrees: 20 pixels across turn the yaw
        // by 4, and 10 pixels of positive vertical movement lower the pitch by 4.
        Assert.Equal(20 * 10 * 0.02f, drag.IdealYaw, 3);
        Assert.Equal(-10 * 20 * 0.02f, drag.IdealPitch, 3);

        // A pan, then drags whose events come 0.2 s and 0.3 s after it.
        rig.Drag(new Vector2(30, 0), button: 1);
        Assert.NotEqual(Vector3.Zero, drag.IdealPanOffset);
        float yaw = drag.IdealYaw;
        rig.Scene.Frames(3);                     // pan event, release, 3 frames: the next drag event is 6 frames after the pan
        rig.Drag(new Vector2(20, 0));
        Assert.Equal(yaw, drag.IdealYaw, 3);
        // The ignored drag itself took three frames, which carries this one past the lock-out; its
        // 20 pixels add the usual 4 degrees.
        rig.Drag(new Vector2(20, 0));            // 9 frames after the pan
        Assert.Equal(yaw + 4, drag.IdealYaw, 3);
    }

    /// <summary>
    /// Panning is not enabled here, so the right-button drag leaves the offset at zero. The next
    /// drag event comes only 3 frames, 0.1 s, later and would be ignored if a refused pan also
    /// started the lock-out.
    /// </summary>
    [Fact]
    public void A_refused_pan_does_not_lock_out_drags()
    {
        using var rig = new Rig();
        var drag = rig.Add<TBDragOrbit>(c => c.target = rig.Target.Transform);
        rig.Scene.Frames(10);
        rig.Drag(new Vector2(30, 0), button: 1);
        Assert.Equal(Vector3.Zero, drag.IdealPanOffset);
        rig.Drag(new Vector2(20, 0));
        Assert.Equal(4, drag.IdealYaw, 3);
    }

    [Fact]
    public void A_drag_without_a_target_changes_nothing_and_the_camera_stays_put()
    {
        using var rig = new Rig();
        rig.CameraObject.Transform.Position = new Vector3(1, 2, 3);
        var drag = rig.Add<TBDragOrbit>();
        rig.Scene.Frames(10);
        rig.Drag(new Vector2(20, 20));
        rig.Wheel(2);
        Assert.Equal(0, drag.IdealYaw);
        Assert.Equal(new Vector3(1, 2, 3), rig.CameraObject.Transform.Position);
        // The wheel needs no target: two steps are 60 pixels, which take the ideal distance from 5
        // to 4.4, although the camera itself is not moved.
        Assert.Equal(5 - 0.01f * 60, drag.IdealDistance, 3);
    }

    [Fact]
    public void The_wheel_zooms_and_with_zoom_off_only_the_computed_position_is_rewritten()
    {
        using var rig = new Rig();
        rig.Target.Transform.Position = new Vector3(0, 0, 10);
        var drag = rig.Add<TBDragOrbit>(c => c.target = rig.Target.Transform);
        rig.Scene.Frame();
        rig.Wheel(3); // spreading 90 px brings the camera 0.9 nearer
        Assert.Equal(5 - 0.9f, drag.IdealDistance, 3);

        drag.allowPinchZoom = false;
        // Zeroed so that the rewrite by the next wheel step can be told from an old value. With
        // zoom off, that step leaves IdealDistance alone but still computes target minus forward
        // times the current distance.
        drag.initialPosition = Vector3.Zero;
        float ideal = drag.IdealDistance;
        float current = drag.Distance; // the pinch comes before this frame's glide
        rig.Wheel(3);
        Assert.Equal(ideal, drag.IdealDistance);
        var expected = rig.Target.Transform.Position - rig.CameraObject.Transform.Forward * current;
        Assert.True(Vector3.Distance(expected, drag.initialPosition) < 1e-4f, $"initial position {drag.initialPosition}, expected near {expected}");
    }

    [Fact]
    public void Pitch_glides_numerically_the_long_way_round()
    {
        using var rig = new Rig();
        rig.CameraObject.Transform.EulerAngles = new Vector3(350, 0, 0);
        // The pitch clamp has to be off, or the starting 350 would be cut to 90.
        var drag = rig.Add<TBDragOrbit>(c => { c.target = rig.Target.Transform; c.clampPitchAngle = false; });
        rig.Scene.Frame();
        drag.IdealPitch = 20;
        float previous = drag.Pitch;
        for (int i = 0; i < 20; i++)
        {
            rig.Scene.Frame();
            // From 350 to 20 the short way is 30 degrees up through 360, but the glide treats the
            // angles as plain numbers and falls through 330 degrees. Each frame must therefore
            // lower the pitch without passing 20.
            Assert.True(drag.Pitch < previous && drag.Pitch > 20, $"pitch {drag.Pitch} after {previous}");
            previous = drag.Pitch;
        }
    }

    [Fact]
    public void Without_smoothing_every_ideal_value_is_reached_in_the_same_frame_and_the_ar_camera_follows()
    {
        using var rig = new Rig();
        var drag = rig.Add<TBDragOrbit>(c => { c.target = rig.Target.Transform; c.smoothMotion = false; c.smoothPanning = false; });
        rig.Scene.Frame();
        drag.IdealYaw = 30;
        drag.IdealPitch = 20;
        drag.IdealDistance = 3;
        drag.IdealPanOffset = new Vector3(0, 1, 0);
        rig.Scene.Frame();
        Assert.Equal((30f, 20f, 3f), (drag.Yaw, drag.Pitch, drag.Distance));
        Assert.Equal(new Vector3(0, 1, 0), drag.PanOffset);
        var camera = rig.CameraObject.Transform;
        // The target sits at the origin, so the camera belongs at the pan offset minus its forward
        // direction times the distance of 3.
        Assert.True(Vector3.Distance(camera.Position, new Vector3(0, 1, 0) - camera.Forward * 3) < 1e-4f);
        Assert.Equal(camera.Position, rig.Scene.ArCamera.Transform.Position);
        Assert.Equal(camera.Rotation, rig.Scene.ArCamera.Transform.Rotation);

        // Disabled, it stops placing both cameras; enabled again, it carries on from its stored values.
        drag.Enabled = false;
        // The ideal value can still be set while the controller is disabled; it is applied by the
        // first frame after enabling.
        drag.IdealYaw = 60;
        rig.Scene.Frame();
        Assert.Equal(30f, drag.Yaw);
        drag.Enabled = true;
        rig.Scene.Frame();
        Assert.Equal(60f, drag.Yaw);
        Assert.Equal(camera.Position, rig.Scene.ArCamera.Transform.Position);
    }

    [Fact]
    public void Reset_panning_restarts_the_focus_orbit_but_lets_the_offset_glide_back()
    {
        using var rig = new Rig();
        var drag = rig.Add<TBDragOrbit>(c => { c.target = rig.Target.Transform; c.allowPanning = true; });
        rig.Scene.Frames(10);
        rig.Drag(new Vector2(50, 0), button: 1);
        drag.IdealDistance = 8;
        // One second lets both the offset and the distance glide away from their starting values,
        // so the reset has something to undo.
        rig.Scene.Frames(30);
        var offset = drag.PanOffset;
        Assert.NotEqual(Vector3.Zero, offset);

        // Distance and ideal distance return to 5 at once, but only the ideal offset becomes zero.
        // The actual offset is unchanged until the next frame and then shrinks gradually, which
        // avoids a sideways jump.
        drag.ResetPanning();
        Assert.Equal(Vector3.Zero, drag.IdealPanOffset);
        Assert.Equal(5, drag.Distance);
        Assert.Equal(5, drag.IdealDistance);
        Assert.Equal(offset, drag.PanOffset);
        rig.Scene.Frame();
        Assert.True(drag.PanOffset.Length() < offset.Length() && drag.PanOffset != Vector3.Zero);
    }

    [Fact]
    public void The_plain_controller_keeps_its_position_and_yaw_grows_across_turns()
    {
        using var rig = new Rig();
        var orbit = rig.Add<OrbitCamera>(c => { c.target = rig.Target.Transform; c.smoothMotion = false; c.yawSensitivity = 1000; });
        rig.Scene.Frames(10);
        rig.Drag(new Vector2(30, 0));
        // 30 pixels × 1000 × 0.02 gives 600 degrees, more than a full turn, and the value is
        // neither wrapped nor clamped.
        Assert.Equal(600, orbit.IdealYaw, 3);
        Assert.Equal(rig.CameraObject.Transform.Position, orbit.initPosition);
        Assert.Equal(10, orbit.Distance);
        // Unlike TBDragOrbit, this controller leaves the AR camera where it is.
        Assert.Equal(Vector3.Zero, rig.Scene.ArCamera.Transform.Position);
        Assert.Equal(new Vector3(0, 0, -5), new OrbitCamera().initPosition);
    }
}
