/*
 * Checks what a model's set-up writes into the focus camera's orbit and lights, and how the wheel
 * scales a model. Starting a FocusRig with a page name places that page's model, whose set-up then
 * fills rig.Orbit and rig.Lights. Models share these two objects, so a later start overwrites the
 * camera settings of an earlier one. The wheel test needs none of this and runs on a plain
 * ViewerScene.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;
using Xunit;

namespace Quell.Viewer.Tests.Focus;

/// <summary>A model's focus settings and lights, applied when it starts on its page and again when it enters focus.</summary>
public class ModelSetUpTests
{
    [Fact]
    public void A_model_with_default_settings_gives_the_focus_camera_the_default_view_and_lights()
    {
        using var rig = new FocusRig().Started("globe");
        Assert.Equal((-90f, 90f, false), (rig.Orbit.minPitch, rig.Orbit.maxPitch, rig.Orbit.clampYawAngle));
        Assert.Equal((0f, 0f), (rig.Orbit.IdealYaw, rig.Orbit.IdealPitch));
        Assert.Equal(1f, rig.Orbit.IdealDistance);
        Assert.True(rig.Lights.CameraLightObject!.ActiveSelf);
        Assert.False(rig.Lights.SceneLightObject!.ActiveSelf);
        // The camera light hangs under the focus camera and so moves with it, while the scene
        // light stands at the root and stays put.
        Assert.Same(rig.FocusCameraObject.Transform, rig.Lights.CameraLightObject.Transform.Parent);
        Assert.Null(rig.Lights.SceneLightObject.Transform.Parent);
        Assert.Contains("vantorQuellInitModelController Start ", rig.Log.Messages);
        Assert.Contains("灯光：  CameraLightLoader on \"FocusCamera\"", rig.Log.Messages);
    }

    [Fact]
    public void The_yaw_limit_clamps_the_start_view_and_the_model_that_started_last_wins()
    {
        using var rig = new FocusRig().Started("mill");
        Assert.Equal((-10f, 60f, true, -30f, 30f), (rig.Orbit.minPitch, rig.Orbit.maxPitch, rig.Orbit.clampYawAngle, rig.Orbit.minYaw, rig.Orbit.maxYaw));
        // The start yaw is cut to the upper limit of the range -30 to 30; the pitch of 20 already
        // lies within -10 to 60.
        Assert.Equal(30f, rig.Orbit.IdealYaw);
        Assert.Equal(20f, rig.Orbit.IdealPitch);
        Assert.Equal(4f, rig.Orbit.IdealDistance);

        // The globe starts after the mill, and its default settings replace the mill's limits and
        // distance in the shared orbit.
        rig.Tracked.Set("globe", Quell.Tracking.TrackingStatus.Tracked);
        rig.Scene.Step();
        Assert.False(rig.Orbit.clampYawAngle);
        Assert.Equal(1f, rig.Orbit.IdealDistance);
        // Tapping the mill now keeps the globe's camera settings.
        rig.Tap("mill");
        Assert.Equal(ARStatus.focus, rig.Tracked.Viewer.State.getMode());
        Assert.False(rig.Orbit.clampYawAngle);
    }

    [Fact]
    public void Destroying_a_model_takes_its_light_clones_with_it()
    {
        using var rig = new FocusRig().Started("mill");
        rig.Tap("mill");
        // The lamps are children of the model, one from each set-up run, and are collected before
        // Back destroys their parent.
        var lamps = rig.FocusBox.Transform.GetChild(0).Children.Where(c => c.SceneObject.Name.StartsWith("Lamp", StringComparison.Ordinal)).Select(c => c.SceneObject).ToList();
        Assert.Equal(2, lamps.Count);
        rig.ClickButton("BackBtn");
        Assert.All(lamps, l => Assert.False(l.IsAlive()));
    }

    /// <summary>
    /// The columns are the case name, the mill's own light file and the camera light. Each row
    /// lacks exactly one light, so the other must still load.
    /// </summary>
    public static TheoryData<string, string, string> MissingLights => new()
    {
        { "no such file", "lights/none.bundle", "cam" },
        { "a name that climbs out of the book", "../../etc/lamp.bundle", "cam" },
        { "no camera light named", "lights/lamp.bundle", "" },
    };

    [Theory]
    [MemberData(nameof(MissingLights))]
    public void A_light_that_cannot_be_had_leaves_the_rest_of_the_set_up_going(string name, string modelLight, string cameraLight)
    {
        using var rig = new FocusRig(millLight: modelLight, cameraLight: cameraLight).Started("mill");
        var mill = rig.PlacedOn("mill");
        Assert.NotNull(mill);
        bool hasOwnLight = modelLight == "lights/lamp.bundle";
        Assert.True(hasOwnLight == (mill.GetComponent<InitModelController>()!.LightObject is not null), name);
        Assert.True((cameraLight.Length > 0) == rig.Lights.CameraLightObject.IsAlive(), name);
        rig.Tap("mill");
        Assert.Equal(ARStatus.focus, rig.Tracked.Viewer.State.getMode());
    }

    /// <summary>
    /// Traced from a running scale of 1: three steps of 1 stop at 2; 1 - 0.3 - 0.3 = 0.4 is raised
    /// to 0.5; 1 + 0.25 = 1.25; and bounds of 0 and 0 force 0.
    /// </summary>
    public static TheoryData<float, float, float[], float> Scrolls => new()
    {
        // bounds, wheel steps in successive frames, scale at the end
        { 0.5f, 2f, [1f, 1f, 1f], 2f },
        { 0.5f, 2f, [-0.3f, -0.3f], 0.5f },
        { 0.5f, 2f, [0.25f], 1.25f },
        { 0f, 0f, [1f], 0f },
    };

    [Theory]
    [MemberData(nameof(Scrolls))]
    public void The_wheel_scales_a_model_between_its_bounds(float min, float max, float[] steps, float expected)
    {
        using var viewer = new ViewerScene();
        var model = new SceneObject("Model");
        var scaler = model.AddComponent<ModelBaseBehaviour>();
        scaler.modelScaleMin = min;
        scaler.modelScaleMax = max;
        // This scale is replaced, not built upon: a step of 0.25 ends at 1.25, not at 3.25.
        model.Transform.LocalScale = new Vector3(3, 3, 3);
        foreach (var step in steps) viewer.Frame(s => s.Scroll = step);
        Assert.Equal(new Vector3(expected), model.Transform.LocalScale);
    }
}
