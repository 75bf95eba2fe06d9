/*
 * Drives FingerEvent and FingerTapController with simulated wheel steps and mouse clicks, and
 * checks the resulting scale, camera distance or visible sub models. The Rig builds an AR camera
 * tagged as main, a focus camera with a TBDragOrbit and one model; a test adds the component it
 * needs to that model and runs a frame before sending input. Wheel input ends up either in the
 * model's scale or in the orbit's IdealDistance, depending on zoomMethod, while taps act on sub
 * models only after the viewer state has entered focus mode.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Engine.Physics;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;
using Xunit;

namespace Quell.Viewer.Tests.Cameras;

/// <summary>Pinch zoom and taps that content models carry, driven by the mouse wheel and clicks through the gesture recogniser.</summary>
public class GestureHandlerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly ViewerScene Viewer = new();
        public readonly TBDragOrbit Orbit;
        public readonly SceneObject Model = new("Model");

        public Rig()
        {
            var ar = Viewer.ArCamera.AddComponent<Quell.Engine.Camera>();
            Viewer.ArCamera.Tag = Quell.Engine.Camera.MainTag;
            _ = ar;
            var focusCamera = new SceneObject("FocusCamera");
            focusCamera.AddComponent<Quell.Engine.Camera>();
            Orbit = focusCamera.AddComponent<TBDragOrbit>();
            Orbit.target = Viewer.FocusBox!.Transform;
            // The orbit's own pinch zoom is off, so a change of IdealDistance after a pinch can
            // only come from FingerEvent.
            Orbit.allowPinchZoom = false;
            Orbit.smoothMotion = false;
            Model.Transform.Position = new Vector3(0, 0, 10);
            // A scale other than one makes it visible whether the start resets it.
            Model.Transform.LocalScale = new Vector3(3, 3, 3);
        }

        /// <summary>A pinch of <paramref name="pixels"/> (positive when spreading): wheel steps of 30 pixels.</summary>
        public void Pinch(float pixels) => Viewer.Frame(s => s.Scroll = pixels / 30f);

        /// <summary>
        /// Press and release need separate frames, otherwise no button change would be seen between
        /// them.
        /// </summary>
        public void Tap(Vector2 at)
        {
            Viewer.Frame(s => { s.MousePosition = at; s.SetMouseButton(0, true); });
            Viewer.Frame(s => s.SetMouseButton(0, false));
        }

        public void Dispose() => Viewer.Dispose();
    }

    [Fact]
    public void In_model_mode_the_start_resets_the_scale_and_a_spreading_pinch_enlarges_within_the_bounds()
    {
        using var rig = new Rig();
        var zoom = rig.Model.AddComponent<FingerEvent>();
        rig.Viewer.Frame();
        Assert.Equal(Vector3.One, rig.Model.Transform.LocalScale);
        Assert.Contains("vantorQuellFingerEvent Start orbitCamera is TBDragOrbit on \"FocusCamera\"", rig.Viewer.Log.Messages);
        rig.Pinch(120); // 0.01 × 120 × 0.1
        Assert.Equal(1.12f, zoom.ZoomAmount, 4);
        Assert.Equal(new Vector3(1.12f), rig.Model.Transform.LocalScale);
        // Minus 3000 pixels asks for a change of -3, from 1.12 to -1.88, which is held at the
        // lower bound of 1. Each spread of 3000 below adds 3, so twenty of them run into the upper
        // bound of 15.
        rig.Pinch(-3000);
        Assert.Equal(1f, zoom.ZoomAmount);
        for (int i = 0; i < 20; i++) rig.Pinch(3000);
        Assert.Equal(15f, zoom.ZoomAmount);
    }

    [Fact]
    public void In_camera_mode_a_pinch_moves_the_focus_camera_within_the_limits_handed_to_it()
    {
        using var rig = new Rig();
        var zoom = rig.Model.AddComponent<FingerEvent>();
        // Mode and limits are set before the first frame, because that frame hands the limits to
        // the orbit and decides whether the scale is reset.
        zoom.zoomMethod = FingerEvent.ZoomMethod.Camera;
        zoom.minDistance = 2;
        zoom.maxDistance = 6;
        rig.Viewer.Frame();
        Assert.Equal((2f, 6f), (rig.Orbit.minDistance, rig.Orbit.maxDistance));
        Assert.Equal(new Vector3(3, 3, 3), rig.Model.Transform.LocalScale);
        rig.Orbit.IdealDistance = 5;
        // Spreading brings the camera nearer: 120 pixels × 0.001 takes 5 down to 4.88. The pinch
        // of -30000 then asks for 30 more and stops at maxDistance, 6.
        rig.Pinch(120);
        Assert.Equal(5 - 0.12f, rig.Orbit.IdealDistance, 4);
        rig.Pinch(-30000);
        Assert.Equal(6f, rig.Orbit.IdealDistance);
    }

    /// <summary>
    /// The collider lets a tap hit the model, and all parts start hidden, so any "1" in Shown comes
    /// from a tap. The caller disposes the returned rig.
    /// </summary>
    private static (Rig rig, FingerTapController tap, List<SceneObject> parts) TapRig(bool disableSelf, int parts)
    {
        var rig = new Rig();
        rig.Model.Transform.LocalScale = Vector3.One;
        rig.Model.AddComponent<BoxCollider>();
        var tap = rig.Model.AddComponent<FingerTapController>();
        tap.disableSelf = disableSelf;
        var list = new List<SceneObject>();
        for (int i = 0; i < parts; i++)
        {
            var part = new SceneObject("Part" + i);
            part.Transform.SetParent(rig.Model.Transform);
            part.SetActive(false);
            list.Add(part);
        }
        tap.modelArray = list;
        rig.Viewer.Frame();
        return (rig, tap, list);
    }

    private static string Shown(List<SceneObject> parts) => string.Concat(parts.Select(p => p.ActiveSelf ? "1" : "0"));

    [Fact]
    public void Taps_in_focus_step_through_the_sub_models_one_at_a_time_and_taps_while_scanning_only_log()
    {
        var (rig, _, parts) = TapRig(disableSelf: false, parts: 3);
        using (rig)
        {
            var centre = new Vector2(640, 360);
            rig.Tap(centre);
            Assert.Equal("000", Shown(parts));
            Assert.Equal(1, rig.Viewer.Count("............OnFingerTap"));
            // The tap before this call was made while scanning: it was logged but showed nothing.
            // The fourth tap after it wraps round to part 0.
            rig.Viewer.State.gotoFocusMode();
            var seen = new List<string>();
            for (int i = 0; i < 4; i++)
            {
                rig.Tap(centre);
                seen.Add(Shown(parts));
            }
            Assert.Equal(["100", "010", "001", "100"], seen);
            rig.Tap(new Vector2(20, 20)); // misses the model
            Assert.Equal("100", Shown(parts));
        }
    }

    /// <summary>
    /// With disableSelf set, the parts act as one group that each tap toggles, instead of being
    /// stepped through.
    /// </summary>
    [Fact]
    public void With_disable_self_taps_show_and_hide_all_sub_models_together_starting_with_shown()
    {
        var (rig, _, parts) = TapRig(disableSelf: true, parts: 2);
        using (rig)
        {
            rig.Viewer.State.gotoFocusMode();
            rig.Tap(new Vector2(640, 360));
            Assert.Equal("11", Shown(parts));
            rig.Tap(new Vector2(640, 360));
            Assert.Equal("00", Shown(parts));
        }
    }

    [Fact]
    public void Stepping_an_empty_list_does_nothing()
    {
        var (rig, tap, _) = TapRig(disableSelf: false, parts: 0);
        using (rig)
        {
            // A step on an empty list must neither throw nor advance the position, or the element
            // added next would be skipped.
            tap.SwitchModel();
            tap.modelArray.Add(new SceneObject("Late"));
            tap.modelArray[0].SetActive(false);
            tap.SwitchModel();
            Assert.True(tap.modelArray[0].ActiveSelf, "the first step after an empty one shows element 0");
        }
    }
}
