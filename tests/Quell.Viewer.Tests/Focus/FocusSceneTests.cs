/*
 * Takes the scene from scanning into focus and back: each test builds a FocusRig, starts it with
 * the names of the pages it needs, acts through Tap, ClickButton or a direct call on Manager, then
 * reads the mode, object parents and liveness, camera depths and log counts. Tapping a model leads
 * from ar_scan to focus, and BackBtn or GotoScan leads back, so tests of the focus buttons tap a
 * model first. Log counts stand for how often a method ran, which ties the tests to the wording of
 * the messages.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;
using Xunit;

namespace Quell.Viewer.Tests.Focus;

/// <summary>The reader's way through focus mode, headless, with clicks through the pointer path.</summary>
public class FocusSceneTests
{
    [Fact]
    public void After_start_the_focus_controls_and_back_are_hidden_and_quit_shows()
    {
        using var rig = new FocusRig().Started();
        // Exactly one start line is expected, so a manager that starts twice fails here too.
        Assert.Equal(1, rig.Count("vantorQuell FocusSceneManager Start"));
        foreach (var name in new[] { "WhiteBtn", "ARBtn", "SnapshootBtn", "TipBtn", "BackBtn" }) Assert.False(rig.Shown(name), name);
        Assert.True(rig.Shown("QuitBtn"));
        Assert.Equal(ARStatus.ar_scan, rig.Tracked.Viewer.State.getMode());
    }

    [Fact]
    public void Tapping_a_model_takes_it_into_the_focus_box_and_clears_the_other_pages()
    {
        // The mill is the model to tap; the globe is a second model and the clip a video preview,
        // so clearing is checked for both kinds of content.
        using var rig = new FocusRig().Started("mill", "globe", "clip");
        // The references are taken before the tap, because afterwards the mill no longer hangs
        // under its page and the other two are destroyed.
        var mill = rig.PlacedOn("mill")!;
        var globe = rig.PlacedOn("globe")!;
        var preview = rig.PlacedOn("clip")!;
        // One lamp now and two after the tap: the set-up runs when the model starts on its page
        // and again when it enters focus, and each run adds a clone.
        Assert.Single(mill.Transform.Children, c => c.SceneObject.Name.StartsWith("Lamp", StringComparison.Ordinal));

        rig.Tap("mill");

        Assert.Equal(ARStatus.focus, rig.Tracked.Viewer.State.getMode());
        // The same object is moved under the focus box, not a copy, so whatever it carried from
        // its page, such as the first lamp, comes along.
        Assert.Same(rig.FocusBox.Transform, mill.Transform.Parent);
        Assert.False(globe.IsAlive());
        Assert.False(preview.IsAlive());
        Assert.Equal(new Vector3(2, 2, 2), mill.Transform.LocalScale);
        Assert.Equal(new Vector3(0, -0.5f, 0), mill.Transform.LocalPosition);
        // The dot product of two unit quaternions is 1 for equal rotations; 0.9999 leaves room for
        // rounding, about 1.6 degrees.
        Assert.True(Quaternion.Dot(Rotations.Euler(0, 90, 0), mill.Transform.LocalRotation) > 0.9999f);
        Assert.Equal(2, mill.Transform.Children.Count(c => c.SceneObject.Name.StartsWith("Lamp", StringComparison.Ordinal)));
        foreach (var name in new[] { "WhiteBtn", "ARBtn", "SnapshootBtn", "TipBtn", "BackBtn" }) Assert.True(rig.Shown(name), name);
        Assert.False(rig.Shown("QuitBtn"));
        Assert.Same(rig.Selected, rig.Buttons["ARBtn"].GetComponent<Quell.Engine.Interface.Image>()!.Sprite);
        // One below the AR camera's depth puts the focus camera behind it, which is the AR
        // background; WhiteBtn raises it to one above.
        Assert.Equal(rig.ArCamera.Depth - 1, rig.FocusCamera.Depth);
        // The model's lights: the camera light off, the scene light on.
        Assert.False(rig.Lights.CameraLightObject!.ActiveSelf);
        Assert.True(rig.Lights.SceneLightObject!.ActiveSelf);

        // In focus mode pages and clicks are ignored.
        rig.Tracked.Tracker.Status["globe"] = Quell.Tracking.TrackingStatus.Tracked;
        // The tap has already logged picks, so the count is compared with this starting value and
        // not with zero.
        int lines = rig.Count("是否选中模型");
        // A held press picks again on each frame while scanning, so three frames give three
        // chances for an unwanted line.
        rig.Click(new Vector2(640, 360), heldFrames: 3);
        Assert.Equal(lines, rig.Count("是否选中模型"));
    }

    [Fact]
    public void A_page_that_carries_a_second_copy_after_extended_tracking_loses_both_when_another_model_is_tapped()
    {
        using var rig = new FocusRig().Started("mill", "globe");
        // The change of status alone places another copy beside the first one, hence two children
        // below.
        rig.Tracked.Set("globe", Quell.Tracking.TrackingStatus.ExtendedTracked);
        var globe = rig.Tracked.Target("globe").Transform;
        Assert.Equal(2, globe.ChildCount);
        rig.Tap("mill");
        Assert.Equal(ARStatus.focus, rig.Tracked.Viewer.State.getMode());
        // Zero children shows that the clearing goes through the whole page; removing one child
        // would leave 1.
        Assert.Equal(0, globe.ChildCount);
    }

    [Fact]
    public void White_then_ar_moves_the_focus_camera_behind_the_ar_camera_but_keeps_the_grey_clear()
    {
        using var rig = new FocusRig().Started("mill");
        rig.Tap("mill");
        rig.ClickButton("WhiteBtn");
        Assert.Equal(rig.ArCamera.Depth + 1, rig.FocusCamera.Depth);
        Assert.Equal(CameraClearMode.SolidColor, rig.FocusCamera.ClearMode);
        // Each channel is 118 / 255, about 0.463, compared without tolerance, so the scene has to
        // arrive at the same float.
        Assert.Equal(new Color(118f / 255, 118f / 255, 118f / 255, 1), rig.FocusCamera.BackgroundColor);
        Assert.Equal(1, rig.Count("改变颜色"));
        Assert.Same(rig.Selected, rig.Buttons["WhiteBtn"].GetComponent<Quell.Engine.Interface.Image>()!.Sprite);
        Assert.Same(rig.Normal, rig.Buttons["ARBtn"].GetComponent<Quell.Engine.Interface.Image>()!.Sprite);

        rig.ClickButton("ARBtn");
        Assert.Equal(rig.ArCamera.Depth - 1, rig.FocusCamera.Depth);
        // ARBtn changes the depth from one above to one below the AR camera and leaves the clear
        // mode that was there.
        Assert.Equal(CameraClearMode.SolidColor, rig.FocusCamera.ClearMode);
        Assert.Same(rig.Normal, rig.Buttons["WhiteBtn"].GetComponent<Quell.Engine.Interface.Image>()!.Sprite);
    }

    [Fact]
    public void Back_returns_to_scanning_and_a_second_back_changes_nothing()
    {
        using var rig = new FocusRig().Started("mill");
        rig.Tap("mill");
        // Fetched while the model is still in the box, so that its destruction can be checked
        // after Back.
        var mill = rig.FocusBox.Transform.GetChild(0).SceneObject;
        rig.ClickButton("BackBtn");
        Assert.False(mill.IsAlive());
        Assert.Equal(0, rig.FocusBox.Transform.ChildCount);
        Assert.Equal(ARStatus.ar_scan, rig.Tracked.Viewer.State.getMode());
        foreach (var name in new[] { "WhiteBtn", "ARBtn", "SnapshootBtn", "TipBtn", "BackBtn" }) Assert.False(rig.Shown(name), name);
        Assert.True(rig.Shown("QuitBtn"));

        // BackBtn is hidden by now and cannot be clicked, so the second return calls the manager
        // directly.
        rig.Manager.GotoScan();
        rig.Scene.Step();
        Assert.Equal(0, rig.FocusBox.Transform.ChildCount);
        Assert.True(rig.Shown("QuitBtn"));
        Assert.False(rig.Shown("BackBtn"));

        // The page seen again gets its model back.
        rig.Tracked.Set("mill", Quell.Tracking.TrackingStatus.NoPose);
        // Losing the page first makes this a change from no pose to tracked, as when a reader
        // finds the page again.
        rig.Tracked.Set("mill", Quell.Tracking.TrackingStatus.Tracked);
        Assert.Equal("Mill", rig.PlacedOn("mill")?.Name);
    }

    [Fact]
    public void Tip_shown_three_times_is_hidden_by_one_ok_that_runs_the_hide_three_times()
    {
        using var rig = new FocusRig().Started("mill");
        rig.Tap("mill");
        // Hides pile up with shows: three ShowTip runs leave three HideTip runs for a single OK
        // click, so both counts below are 3.
        for (int i = 0; i < 3; i++) rig.ClickButton("TipBtn");
        Assert.True(rig.TipPanel.ActiveSelf);
        rig.ClickButton("OkBtn");
        Assert.False(rig.TipPanel.ActiveSelf);
        Assert.Equal(3, rig.Count("vantorQuell FocusSceneManager ShowTip"));
        Assert.Equal(3, rig.Count("vantorQuell FocusSceneManager HideTip"));
    }

    [Fact]
    public void Quit_switches_the_bridge_off_then_still_reaches_the_host_and_empties_the_catalogue()
    {
        using var rig = new FocusRig().Started();
        Assert.NotEmpty(rig.Tracked.Viewer.State.Entries);
        rig.ClickButton("QuitBtn");
        Assert.False(rig.Plugin.Enabled);
        // The call arrives although the plugin is disabled: switching the bridge off does not stop
        // a direct call to it.
        var call = Assert.Single(rig.Host.Calls);
        Assert.Equal("gotoMainActivity", call.Method);
        Assert.Equal([""], call.Arguments);
        Assert.Empty(rig.Tracked.Viewer.State.Entries);
        // FindIndex gives -1 for a missing line. With exit at 0 or more, disabled > exit also
        // proves that the second line exists.
        int disabled = rig.Log.Messages.ToList().FindIndex(m => m == "vantorQuell DevicePlugin OnDisable");
        int exit = rig.Log.Messages.ToList().FindIndex(m => m == "vantorQuell FocusSceneManager ExitApp");
        Assert.True(exit >= 0 && disabled > exit, "the exit line, then the bridge switched off");
    }

    [Fact]
    public void A_background_button_that_is_hidden_does_nothing_not_even_its_log_line()
    {
        using var rig = new FocusRig().Started();
        // Called directly, since a hidden button gets no clicks; the guard under test sits in
        // SetButtonActive, ahead of its log line.
        rig.Manager.SetButtonActive(rig.Buttons["WhiteBtn"]);
        Assert.Equal(0, rig.Count("SetButtonActive"));
        Assert.Equal(0, rig.Count("改变颜色"));
        Assert.Equal(-2, rig.FocusCamera.Depth);
    }

    [Fact]
    public void Only_the_first_child_of_the_focus_box_is_destroyed_and_an_empty_box_is_left_alone()
    {
        using var rig = new FocusRig().Started();
        // The box is still empty here, and the call has to return without throwing.
        rig.Manager.DestroyFocusModel();
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        first.Transform.SetParent(rig.FocusBox.Transform);
        second.Transform.SetParent(rig.FocusBox.Transform);
        rig.Manager.DestroyFocusModel();
        // The step gives a destruction put off to the end of the frame time to happen before the
        // objects are checked.
        rig.Scene.Step();
        Assert.False(first.IsAlive());
        Assert.True(second.IsAlive());
    }

    /// <summary>
    /// Writes each call with its label into one list, so that the order across several components
    /// can be compared.
    /// </summary>
    public sealed class RecordingBehaviour : Component, IVantorBehaviour
    {
        /// <summary>
        /// Static, so all instances share it and entries outlive a test; clear it before use.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Label = "";

        public void Enable(bool flag) => Calls.Add($"{Label}.Enable({flag})");

        public void Init() => Calls.Add($"{Label}.Init()");
    }

    [Fact]
    public void Interaction_components_are_enabled_then_initialised_one_after_the_other_and_inactive_ones_are_skipped()
    {
        using var rig = new FocusRig().Started();
        RecordingBehaviour.Calls.Clear();
        var model = new SceneObject("Model");
        model.AddComponent<RecordingBehaviour>().Label = "A";
        var child = new SceneObject("Part");
        child.Transform.SetParent(model.Transform);
        child.AddComponent<RecordingBehaviour>().Label = "B";
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(model.Transform);
        hidden.AddComponent<RecordingBehaviour>().Label = "C";
        hidden.SetActive(false);
        rig.Manager.MoveModelToFocusBox(model.Transform);
        // Enable and Init alternate, which shows one pass over the components, parent before
        // child. Two passes would give A.Enable, B.Enable, A.Init, B.Init. The inactive object
        // leaves no C entry.
        Assert.Equal(["A.Enable(True)", "A.Init()", "B.Enable(True)", "B.Init()"], RecordingBehaviour.Calls);
    }
}
