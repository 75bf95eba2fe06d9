/*
 * Drives small interface behaviours through simulated frames and clicks: a two-state check button,
 * a group of objects shown by camera pitch, a popup window and a panel. Each test builds its
 * objects, assigns the component's fields, and runs a frame before it clicks or checks results.
 * BehaviourScene supplies the frames, the clicks and the captured log lines, while ContentModel
 * supplies the canvas, buttons and parts. Results are read from active flags, label contents and
 * colours, and the log.
 */
using Quell.Engine;
using Quell.Engine.Interface;
using Quell.Viewer.Tests.Content;
using Vantor.Quell;
using static Quell.Viewer.Tests.Content.ContentModel;

namespace Quell.Viewer.Tests.UI;

public class CheckButtonAndPopupTests
{
    /// <summary>A popup window covering the model's canvas.</summary>
    private static SceneObject Window(ContentModel model)
    {
        var window = new SceneObject("Tip");
        var rect = window.AddComponent<RectTransform>();
        rect.SetParent(model.Canvas, worldPositionStays: false);
        // Anchors running from corner to corner with a zero size make the window take the size of
        // its parent canvas.
        rect.SetLayout(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0.5f));
        return window;
    }

    [Fact]
    public void CheckButton_alternates_its_look_and_its_two_objects_on_each_click()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var on = model.Part("on");
        var off = model.Part("off");
        var button = model.Button("CheckBtn", "关");
        var check = model.Root.AddComponent<CheckButton>();
        (check.checkedSprite, check.normalSprite, check.checkedText, check.normalText) = (Selected, Normal, "开", "关");
        (check.checkedTextColor, check.normalTextColor) = (SelectedLabel, NormalLabel);
        (check.checkedObject, check.normalObject) = (on, off);
        test.Frame();
        // Enable switches only the button's own object; the two objects it controls stay as they
        // were.
        check.Enable(false);
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.True(on.ActiveSelf && off.ActiveSelf);

        check.Enable(true);
        // Init applies the normal sprite, text and colour but does not touch the two objects. They
        // are first set by a click, which is why both are still active here.
        check.Init();
        Assert.True(button.SceneObject.ActiveSelf);
        Assert.Equal((false, "关", NormalLabel), (LooksSelected(button), Label(button).Content, Label(button).Color));
        Assert.True(on.ActiveSelf && off.ActiveSelf, "Init leaves both objects as authored");
        test.Frame();

        // A click flips isCheck, and the look and objects follow it: the first gives checked, with
        // "on" shown and "off" hidden, and the second gives the reverse. The pair therefore never
        // returns to the authored state with both active.
        test.Click(button);
        Assert.Equal((true, true, "开", SelectedLabel, true, false), (check.isCheck, LooksSelected(button), Label(button).Content, Label(button).Color, on.ActiveSelf, off.ActiveSelf));
        test.Click(button);
        Assert.Equal((false, false, "关", NormalLabel, false, true), (check.isCheck, LooksSelected(button), Label(button).Content, Label(button).Color, on.ActiveSelf, off.ActiveSelf));
        check.Enable(false);
        Assert.False(button.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The columns are min, max, pitch and shown. Both bounds are excluded, so with 10 to 80 the
    /// pitch 10 hides the group and 10.5 shows it, and equal bounds leave no pitch that shows it.
    /// Angles are compared as plain numbers without wrapping: 350 lies within 300 to 360 but not
    /// within -20 to 0, although it is the same direction as -10.
    /// </summary>
    [Theory]
    [InlineData(10f, 80f, 10f, false)]
    [InlineData(10f, 80f, 80f, false)]
    [InlineData(10f, 80f, 10.5f, true)]
    [InlineData(10f, 80f, 85f, false)]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0f, 0f, 30f, false)]
    [InlineData(300f, 360f, 350f, true)]
    [InlineData(-20f, 0f, 350f, false)]
    public void SetDisabledState_shows_its_group_only_strictly_between_the_pitch_bounds(float min, float max, float pitch, bool shown)
    {
        using var test = new BehaviourScene();
        var camera = new SceneObject("FocusCamera");
        camera.AddComponent<Quell.Engine.Camera>();
        // Smoothing and clamping are turned off next, so the pitch requested below is reached
        // exactly, even at 350.
        var orbit = camera.AddComponent<TBDragOrbit>();
        (orbit.smoothMotion, orbit.clampPitchAngle) = (false, false);
        orbit.target = new SceneObject("Centre").Transform;
        var group = new[] { new SceneObject("arrow"), new SceneObject("note") };
        var state = new SceneObject("Steep view").AddComponent<SetDisabledState>();
        (state.minPitch, state.maxPitch, state.disableGroup) = (min, max, group.ToList());
        test.Frame();
        orbit.IdealPitch = pitch;
        test.Frames(3);
        // Confirms that the camera arrived at the requested pitch first, so a failure in the next
        // check points to the bounds and not to the orbit.
        Assert.Equal(pitch, orbit.Pitch, 3);
        Assert.All(group, o => Assert.Equal(shown, o.ActiveSelf));
    }

    [Fact]
    public void A_tip_window_closes_itself_before_it_logs_and_can_be_shown_again()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel("PopupGroup");
        var window = Window(model);
        var ok = model.Button("Ok", parent: window.Transform, hidden: false);
        var cancel = model.Button("Cancel", parent: window.Transform, hidden: false);
        var tip = window.AddComponent<TipWindow>();
        (tip.confirmBtn, tip.cancelBtn) = (ok, cancel);
        test.Frame();
        test.Click(ok);
        Assert.False(window.ActiveSelf);
        // Only the end of the line is compared, so text in front of the message does not matter.
        Assert.Contains(test.Lines, l => l.EndsWith("关闭窗口 confirm.", StringComparison.Ordinal));
        // Closing merely deactivates the window, so it can be activated again, and its buttons
        // still respond after that.
        window.SetActive(true);
        test.Frame();
        test.Click(cancel);
        Assert.False(window.ActiveSelf);
        Assert.Contains(test.Lines, l => l.EndsWith("关闭窗口 cancel.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_popup_with_only_a_confirm_button_still_closes_and_panelControl_always_shows_its_button()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var window = Window(model);
        var ok = model.Button("Ok", parent: window.Transform, hidden: false);
        // cancelBtn stays null, and the window has to start and handle the confirm click without
        // it.
        window.AddComponent<TipWindow>().confirmBtn = ok;
        var panelModel = new ContentModel("Panel");
        var textButton = panelModel.Button("TextBtn");
        var panel = panelModel.Root.AddComponent<panelControl>();
        test.Frame();
        test.Click(ok);
        Assert.False(window.ActiveSelf);

        // Passing false still leaves the text button active, unlike CheckButton.Enable, which
        // hides its button. The call is also recognised by the exact line it logs.
        panel.Enable(false);
        Assert.True(textButton.SceneObject.ActiveSelf);
        Assert.Contains("进入Enable方法", test.Lines);
    }
}
