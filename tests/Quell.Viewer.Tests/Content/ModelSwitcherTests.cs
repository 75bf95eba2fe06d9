/*
 * Drives the components that pick one model out of several, and the two-state switch, through a
 * headless scene. The model tests build a ContentModel, attach the component and fill its fields,
 * step a frame, enter focus, step again and only then click, reading results from active flags,
 * button sprites, panel height and the log. The switch tests load a JSON template instead, so that
 * references and the click binding are resolved the way content supplies them. Height and log
 * checks depend on earlier clicks in the same test, so the order of clicks matters.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Engine.Interface;
using Quell.Engine.Templates;
using Vantor.Quell;
using static Quell.Viewer.Tests.Content.ContentModel;

namespace Quell.Viewer.Tests.Content;

public class ModelSwitcherTests
{
    /// <summary>
    /// Builds the panel the controls resize: 600 by 100, starting at the canvas corner. Button n is
    /// centred at x = 80 + 120n, so even a fourth button, ending at 440 + 50 = 490, lies over it.
    /// Call it after the buttons exist, since it moves itself ahead of them in sibling order.
    /// </summary>
    private static Image Background(ContentModel model)
    {
        var panel = new SceneObject("Background");
        var rect = panel.AddComponent<RectTransform>();
        rect.SetParent(model.Canvas, worldPositionStays: false);
        rect.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(600, 100), Vector2.Zero);
        var image = panel.AddComponent<Image>();
        // The panel shares its area with the buttons, so it must not take the pointer from them.
        image.RaycastTarget = false;
        // Starts hidden so that a test can see the control show it.
        panel.SetActive(false);
        rect.SetAsFirstSibling();
        return image;
    }

    private static float Height(Image image) => image.RectTransform!.Rect.Height;

    /// <summary>
    /// Models and buttons are paired by index, and only model 0 starts shown, matching a control
    /// whose current choice is 0.
    /// </summary>
    private static (ContentModel Model, SceneObject[] Models, Button[] Buttons) Row(int count)
    {
        var model = new ContentModel();
        var models = Enumerable.Range(0, count).Select(i => model.Part($"Model{i}", active: i == 0)).ToArray();
        var buttons = Enumerable.Range(0, count).Select(i => model.Button($"Btn{i}")).ToArray();
        return (model, models, buttons);
    }

    /// <summary>
    /// Choice 0 counts as already made: the first click on button 0 leaves the height at its
    /// authored 100, while returning to it from choice 2 gives 142. Choice 2 gives 180.
    /// </summary>
    [Fact]
    public void virusControl_acts_once_per_new_choice_and_sizes_the_background()
    {
        using var test = new BehaviourScene();
        var (model, models, buttons) = Row(3);
        var background = Background(model);
        var control = model.Root.AddComponent<virusControl>();
        (control.modelArray, control.buttonArray, control.background) = (models, buttons, background);
        test.Frame();
        model.EnterFocus();
        // ContentModel hides its buttons, and this test shows them itself so that they can be
        // clicked.
        foreach (var button in buttons) button.SceneObject.SetActive(true);
        test.Frame();
        Assert.True(background.SceneObject.ActiveSelf);
        // Each line is cut down to the part from the Chinese phrase onwards, without trailing
        // dots, so any prefix is ignored while the order of the buttons still counts.
        Assert.Equal(["点击按钮： Btn0", "点击按钮： Btn1", "点击按钮： Btn2"], test.Lines.Where(l => l.Contains("点击按钮")).Select(l => l[(l.IndexOf("点击按钮", StringComparison.Ordinal))..].TrimEnd('.')));

        test.Click(buttons[0]);
        Assert.Equal(100f, Height(background));
        Assert.Equal([true, false, false], models.Select(m => m.ActiveSelf));

        // Cleared so that the count below covers only the two clicks on button 2.
        test.Log.Clear();
        test.Click(buttons[2]);
        test.Click(buttons[2]);
        Assert.Equal([false, false, true], models.Select(m => m.ActiveSelf));
        Assert.Equal([false, false, true], buttons.Select(LooksSelected));
        Assert.Equal(180f, Height(background));
        // Two clicks but one line: the second click on the current choice is ignored.
        Assert.Single(test.Lines, l => l.Contains("clicked:2", StringComparison.Ordinal));
        test.Click(buttons[0]);
        Assert.Equal(142f, Height(background));
        Assert.Equal([true, false, false], models.Select(m => m.ActiveSelf));
    }

    /// <summary>
    /// Unlike virusControl, a click on the current choice is handled in full again, and the script
    /// itself shows the buttons on focus and hides them on Enable(false).
    /// </summary>
    [Fact]
    public void SwitchMultipleBtnScript_repeats_the_whole_change_on_every_click_and_shows_its_buttons_by_flag()
    {
        using var test = new BehaviourScene();
        var (model, models, buttons) = Row(3);
        var script = model.Root.AddComponent<SwitchMultipleBtnScript>();
        (script.modelArray, script.buttonArray) = (models, buttons);
        test.Frame();
        model.EnterFocus();
        test.Frame();
        Assert.All(buttons, b => Assert.True(b.SceneObject.ActiveSelf));
        test.Log.Clear();
        test.Click(buttons[1]);
        // Puts the models out of step by hand. If the second click were skipped as a repeat, model
        // 0 would stay shown and the next check would fail.
        models[0].SetActive(true);
        test.Click(buttons[1]);
        Assert.Equal([false, true, false], models.Select(m => m.ActiveSelf));
        Assert.Equal([false, true, false], buttons.Select(LooksSelected));
        Assert.Equal(2, test.Lines.Count(l => l.Contains("clicked:1", StringComparison.Ordinal)));
        script.Enable(false);
        Assert.All(buttons, b => Assert.False(b.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// setTextEnable toggles the label of the current choice only. Choosing another model hides the
    /// labels and resets textShow, so the next call shows the new label instead of switching off
    /// the old one.
    /// </summary>
    [Fact]
    public void neifenmiControl_hides_the_labels_when_another_model_is_chosen()
    {
        using var test = new BehaviourScene();
        var (model, models, buttons) = Row(4);
        var labels = Enumerable.Range(0, 4).Select(i => model.Part($"Label{i}", active: false)).ToArray();
        var control = model.Root.AddComponent<neifenmiControl>();
        (control.modelArray, control.buttonArray, control.textArray, control.background) = (models, buttons, labels, Background(model));
        test.Frame();
        model.EnterFocus();
        foreach (var button in buttons) button.SceneObject.SetActive(true);
        test.Frame();
        test.Click(buttons[1]);
        control.setTextEnable();
        Assert.Equal([false, true, false, false], labels.Select(l => l.ActiveSelf));
        test.Click(buttons[3]);
        // Checks the flag along with the objects, because a flag left true would make the next
        // toggle hide rather than show.
        Assert.Equal((false, false), (control.textShow, labels.Any(l => l.ActiveSelf)));
        Assert.Equal([false, false, false, true], models.Select(m => m.ActiveSelf));
        Assert.Equal([false, false, false, true], buttons.Select(LooksSelected));
        control.setTextEnable();
        Assert.Equal([false, false, false, true], labels.Select(l => l.ActiveSelf));
        // A second toggle without a new choice hides the label again.
        control.setTextEnable();
        Assert.False(labels[3].ActiveSelf);
    }

    /// <summary>
    /// Two buttons serve three models: button 0 shows models 0 and 1 together, button 1 shows model
    /// 2 alone. isShow follows model 1, going false with the second view and true again with the
    /// first.
    /// </summary>
    [Fact]
    public void LungControl_switches_between_its_two_views_and_model_1_by_itself()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var models = new[] { model.Part("lung"), model.Part("bronchi"), model.Part("alveoli", active: false) };
        var buttons = new[] { model.Button("LungBtn"), model.Button("AlveoliBtn") };
        var background = Background(model);
        var control = model.Root.AddComponent<LungControl>();
        (control.modelArray, control.buttonArray, control.background) = (models, buttons, background);
        test.Frame();
        model.EnterFocus();
        foreach (var button in buttons) button.SceneObject.SetActive(true);
        test.Frame();
        // The first view is already current, so this click neither resizes the panel nor selects
        // the button.
        test.Click(buttons[0]);
        Assert.Equal((100f, false), (Height(background), LooksSelected(buttons[0])));

        test.Click(buttons[1]);
        Assert.Equal([false, false, true], models.Select(m => m.ActiveSelf));
        Assert.Equal((142f, false, true, false), (Height(background), LooksSelected(buttons[0]), LooksSelected(buttons[1]), control.isShow));
        test.Click(buttons[0]);
        Assert.Equal([true, true, false], models.Select(m => m.ActiveSelf));
        Assert.Equal((180f, true, false, true), (Height(background), LooksSelected(buttons[0]), LooksSelected(buttons[1]), control.isShow));

        // Flips isShow from true to false and hides model 1 while model 0 stays, so the view
        // itself does not change.
        control.setSwitchModelEnable();
        Assert.Equal([true, false, false], models.Select(m => m.ActiveSelf));
        Assert.Contains(test.Lines, l => l.Contains("isShow:False", StringComparison.Ordinal));
    }

    /// <summary>
    /// No arrays are assigned: the script gets the name of the group and finds buttons and models
    /// itself. A button's model is named by putting Model for Btn, so ratioBtn leads to ratioModel.
    /// </summary>
    [Fact]
    public void StickRationSwitchScript_pairs_buttons_and_models_by_name()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var group = model.Part("Models");
        var stick = model.Part("stickModel", parent: group.Transform);
        var ratio = model.Part("ratioModel", active: false, parent: group.Transform);
        // Covers a name with Btn in it twice: BtnstickBtn must lead to ModelstickModel, so both
        // occurrences are replaced, not just the last.
        var twice = model.Part("ModelstickModel", active: false, parent: group.Transform);
        var stickButton = model.Button("stickBtn");
        var ratioButton = model.Button("ratioBtn");
        var twiceButton = model.Button("BtnstickBtn");
        var script = model.Root.AddComponent<StickRationSwitchScript>();
        script.modelGroup = "Models";
        test.Frame();
        model.EnterFocus();
        test.Frame();
        Assert.Contains(test.Lines, l => l.Contains("开始绑定按钮: 3", StringComparison.Ordinal));

        test.Click(ratioButton);
        Assert.Equal((false, true), (stick.ActiveSelf, ratio.ActiveSelf));
        Assert.Contains(test.Lines, l => l.Contains("clicked: ratioBtn ratioModel", StringComparison.Ordinal));
        Assert.Contains(test.Lines, l => l.Contains("disable model: stickModel", StringComparison.Ordinal));

        test.Log.Clear();
        // Clicking the current choice must not switch its model off and on again; the missing
        // "disable model" line shows that, as the final active flag alone could not.
        test.Click(ratioButton);
        Assert.True(ratio.ActiveSelf, "the chosen model is not hidden first");
        Assert.DoesNotContain(test.Lines, l => l.Contains("disable model", StringComparison.Ordinal));

        test.Click(twiceButton);
        Assert.Equal((false, false, true), (stick.ActiveSelf, ratio.ActiveSelf, twice.ActiveSelf));
        // This button is there to be bound, making the logged count 3, and is never clicked.
        _ = stickButton;
    }

    /// <summary>A switch as content authors it: the knob's button calls the handler's operations by name.</summary>
    private const string SwitchTemplate = """
        { "name": "Switch", "components": [ { "type": "SwitchHandler", "fields": {
              "switchBtn": { "ref": "Switch/Canvas/Track/Knob" }, "background": { "ref": "Switch/Canvas/Track" }, "singleModel": { "ref": "Switch/Lamp" } } } ],
          "children": [
            { "name": "Lamp", "active": false },
            { "name": "Canvas", "rect": true, "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Track", "rect": true, "transform": { "position": [200, 200, 0], "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "sizeDelta": [100, 40] } },
                "components": [ { "type": "RawImage" } ], "children": [
                { "name": "Knob", "rect": true, "transform": { "position": [-20, 0, 0], "fields": { "sizeDelta": [40, 40] } },
                  "components": [ { "type": "Image" }, { "type": "Button", "fields": { "ClickCalls": [ { "Target": { "ref": "Switch", "component": "SwitchHandler" }, "Method": "OnSwitchButtonClicked" } ] } } ] } ] } ] } ] }
        """;

    /// <summary>
    /// The knob starts at x = -20, which the first log line reports. A click sets the state to 1,
    /// shows the lamp, turns the track blue and slides the knob to 20; a reset brings back -1, -20,
    /// the grey track and the hidden lamp.
    /// </summary>
    [Fact]
    public void SwitchHandler_bound_by_content_slides_its_knob_colours_its_track_and_shows_its_model()
    {
        using var test = new BehaviourScene();
        var root = TemplateReader.Load(SwitchTemplate, "switch.json");
        var handler = root.GetComponent<SwitchHandler>()!;
        var knob = handler.switchBtn!;
        test.Frame();
        Assert.Contains(test.Lines, l => l == "btn state-20");

        test.Click(knob.GetComponent<Button>()!);
        Assert.Equal(1, handler.switchState);
        Assert.Equal(new Color32(3, 152, 255, 255).ToColor(), handler.background!.Color);
        Assert.True(handler.singleModel!.ActiveSelf);
        Assert.Contains(test.Lines, l => l == "btn state1");
        // The slide takes time: a quarter of a second is 15 steps of the 60 Hz clock, after which
        // the knob must have arrived.
        test.Seconds(0.25f);
        Assert.Equal(20f, knob.Transform.LocalPosition.X, 3);

        handler.resetSwitchBtn();
        test.Seconds(0.25f);
        Assert.Equal((-1, -20f, false), (handler.switchState, knob.Transform.LocalPosition.X, handler.singleModel.ActiveSelf));
        Assert.Equal(new Color32(235, 235, 235, 255).ToColor(), handler.background.Color);
        // Resetting a switch that is already off must leave the knob at -20 rather than send it to
        // the other side.
        handler.resetSwitchBtn();
        test.Seconds(0.25f);
        Assert.Equal(-20f, knob.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// With the knob authored at zero the switch has no side to flip to: the operation leaves the
    /// state at 0, the lamp hidden and the track grey.
    /// </summary>
    [Fact]
    public void A_knob_at_zero_is_off_and_SwitchControl_shows_and_hides_its_object()
    {
        using var test = new BehaviourScene();
        // The replaced text occurs once in the template, in the knob's position, so nothing else
        // moves.
        var root = TemplateReader.Load(SwitchTemplate.Replace("[-20, 0, 0]", "[0, 0, 0]"), "switch.json");
        var handler = root.GetComponent<SwitchHandler>()!;
        test.Frame();
        handler.OnSwitchButtonClicked();
        Assert.Equal((0, false), (handler.switchState, handler.singleModel!.ActiveSelf));
        Assert.Equal(new Color32(235, 235, 235, 255).ToColor(), handler.background!.Color);

        var holder = new SceneObject("Switch panel");
        var control = holder.AddComponent<SwitchControl>();
        control.setSwitchHide();
        Assert.False(holder.ActiveSelf);
        control.setSwitchShow();
        Assert.True(holder.ActiveSelf);
    }

    /// <summary>
    /// Binds the click to ToString, a method every object has, so the refusal must come from the
    /// operation not being marked and not from a missing name.
    /// </summary>
    [Fact]
    public void Content_cannot_bind_a_click_to_an_operation_not_marked_for_it()
    {
        using var test = new BehaviourScene();
        var root = TemplateReader.Load(SwitchTemplate.Replace("OnSwitchButtonClicked", "ToString"), "switch.json");
        test.Frame();
        test.Click(root.GetComponent<SwitchHandler>()!.switchBtn!.GetComponent<Button>()!);
        // A click that got through would have made this 1, as in the test of the normal binding.
        Assert.Equal(0, root.GetComponent<SwitchHandler>()!.switchState);
        Assert.Contains(test.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("\"ToString\" is not an operation content can call", StringComparison.Ordinal));
    }
}
