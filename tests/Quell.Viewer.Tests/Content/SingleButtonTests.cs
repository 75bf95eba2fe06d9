/*
 * Tests the controllers that toggle a model, a label or an animation from one button, and
 * SwitchBtnController, which gives each button its own model. Each test attaches the component,
 * steps a frame so it can find its buttons, then enables and initialises it, usually through
 * EnterFocus, before clicking. Every click goes through the scene's pointer dispatch, and the
 * outcome is read from active flags, the button's sprite and label, and animator parameters. Many
 * tests click twice to see that the second click undoes the first.
 */
using Quell.Engine;
using Quell.Engine.Interface;
using Vantor;
using Vantor.Quell;
using static Quell.Viewer.Tests.Content.ContentModel;

namespace Quell.Viewer.Tests.Content;

public class SingleButtonTests
{
    /// <summary>
    /// Both models start shown, which no click produces, so the test can tell the authored state
    /// from a toggled one. Click 1 makes isActive false, hides model1 and selects the button; click
    /// 2 reverses all of it.
    /// </summary>
    [Fact]
    public void SingleBtnController_swaps_its_two_models_and_its_look_on_each_click_and_leaves_them_as_authored_before()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var whole = model.Part("whole");
        var cut = model.Part("cut");
        var button = model.Button("SwitchBtn");
        var controller = model.Root.AddComponent<SingleBtnController>();
        (controller.model1, controller.model2) = (whole, cut);
        var animator = ContentModel.Animator(model.Root);
        // Set to true beforehand so that a controller wrongly driving the animator on the first
        // click would be noticed.
        animator.SetBool("play", true);
        test.Frame();
        // The test never assigns switchBtn; the controller finds the button itself during the
        // first frame.
        Assert.Same(button, controller.switchBtn);
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.Null(controller.animatorInfo);
        Assert.True(whole.ActiveSelf && cut.ActiveSelf, "as authored before the first click");

        controller.Enable(false);
        Assert.True(button.SceneObject.ActiveSelf, "Enable shows the button whatever its argument");
        controller.Init();
        test.Frame();

        test.Click(button);
        Assert.Equal((false, true, false, true), (controller.isActive, LooksSelected(button), whole.ActiveSelf, cut.ActiveSelf));
        Assert.Equal(SelectedLabel, Label(button).Color);
        test.Click(button);
        Assert.Equal((true, false, true, false), (controller.isActive, LooksSelected(button), whole.ActiveSelf, cut.ActiveSelf));
        Assert.Equal(NormalLabel, Label(button).Color);
        Assert.True(animator.GetBool("play"), "no animator is driven unless switchAnimation is set");
    }

    /// <summary>
    /// The parameter play runs opposite to the selected look: false after click 1, true after click
    /// 2. With model2 unset, the one model stays shown throughout.
    /// </summary>
    [Fact]
    public void SingleBtnController_with_switchAnimation_drives_play_and_with_one_model_changes_no_model()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var only = model.Part("only");
        var button = model.Button("SwitchBtn");
        var controller = model.Root.AddComponent<SingleBtnController>();
        controller.switchAnimation = true;
        controller.model1 = only;
        var animator = ContentModel.Animator(model.Root);
        test.Frame();
        model.EnterFocus();
        test.Frame();
        test.Click(button);
        Assert.Equal((false, true, true), (animator.GetBool("play"), LooksSelected(button), only.ActiveSelf));
        test.Click(button);
        Assert.Equal((true, false, true), (animator.GetBool("play"), LooksSelected(button), only.ActiveSelf));
    }

    /// <summary>
    /// The label authored on the button is stored as initialText in the first frame, and the second
    /// click restores it. The label colours are plain white and black, not the ones ContentModel
    /// gives to ButtonStyle.
    /// </summary>
    [Fact]
    public void SingleBtnModelController_sets_sprite_colour_and_label_through_ButtonUtil()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var outside = model.Part("outside");
        var inside = model.Part("inside", active: false);
        // This controller takes its sprites from ButtonUtil, so the button is built with that in
        // place of ButtonStyle.
        var button = model.Button("ModelBtn", label: "剖面", util: true);
        var controller = model.Root.AddComponent<SingleBtnModelController>();
        controller.modelArray = [outside, inside];
        controller.activeText = "外观";
        test.Frame();
        Assert.Equal("剖面", controller.initialText);
        model.EnterFocus();
        test.Frame();

        test.Click(button);
        Assert.Equal((true, "外观", White, false, true), (LooksSelected(button), Label(button).Content, Label(button).Color, outside.ActiveSelf, inside.ActiveSelf));
        test.Click(button);
        Assert.Equal((false, "剖面", Black, true, false), (LooksSelected(button), Label(button).Content, Label(button).Color, outside.ActiveSelf, inside.ActiveSelf));
    }

    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Black = new(0, 0, 0, 1);

    /// <summary>
    /// The two components pair look and object in opposite ways: TextModelBtnController looks
    /// selected while its object is hidden, BingchuanBtnController while it is shown.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool> Toggles => new()
    {
        // component, shown after click 1, selected after click 1, shown after click 2, selected after click 2
        { nameof(TextModelBtnController), true, false, false, true },
        { nameof(BingchuanBtnController), true, true, false, false },
    };

    /// <summary>
    /// The component comes as a name because the two classes keep their object in different fields,
    /// textModel and target. The object starts hidden, so the first click shows it in both cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(Toggles))]
    public void A_toggle_shows_and_hides_its_one_object_with_the_matching_look(string component, bool shown1, bool selected1, bool shown2, bool selected2)
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var target = model.Part("label", active: false);
        var button = model.Button("Btn");
        if (component == nameof(TextModelBtnController)) model.Root.AddComponent<TextModelBtnController>().textModel = target;
        else model.Root.AddComponent<BingchuanBtnController>().target = target;
        test.Frame();
        model.EnterFocus();
        test.Frame();
        test.Click(button);
        Assert.Equal((shown1, selected1), (target.ActiveSelf, LooksSelected(button)));
        test.Click(button);
        Assert.Equal((shown2, selected2), (target.ActiveSelf, LooksSelected(button)));
    }

    /// <summary>
    /// With textModel unset a click must still work, and the look keeps its usual phase: unselected
    /// after click 1, selected after click 2.
    /// </summary>
    [Fact]
    public void TextModelBtnController_without_a_text_model_only_changes_its_look()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var button = model.Button("Btn");
        model.Root.AddComponent<TextModelBtnController>();
        test.Frame();
        model.EnterFocus();
        test.Frame();
        test.Click(button);
        Assert.False(LooksSelected(button));
        test.Click(button);
        Assert.True(LooksSelected(button));
    }

    /// <summary>
    /// Starting fenli at true makes the first click visible as a change to false, together with the
    /// selected sprite; the second click restores both.
    /// </summary>
    [Fact]
    public void AnimControllerScript_toggles_fenli_with_the_sprite()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var button = model.Button("AnimBtn", util: true);
        model.Root.AddComponent<AnimControllerScript>();
        var animator = ContentModel.Animator(model.Root);
        animator.SetBool("fenli", true);
        test.Frame();
        model.EnterFocus();
        test.Frame();
        test.Click(button);
        Assert.Equal((false, true), (animator.GetBool("fenli"), LooksSelected(button)));
        test.Click(button);
        Assert.Equal((true, false), (animator.GetBool("fenli"), LooksSelected(button)));
    }

    /// <summary>
    /// The buttons are never assigned: btnArray is filled in the first frame in canvas order, and
    /// that order pairs them with modelArray. Button 0 already looks selected before focus.
    /// </summary>
    [Fact]
    public void SwitchBtnController_shows_only_the_clicked_buttons_model_and_selects_only_that_button()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var models = new[] { model.Part("A"), model.Part("B", active: false), model.Part("C", active: false) };
        var buttons = new[] { model.Button("ABtn", "A"), model.Button("BBtn", "B"), model.Button("CBtn", "C") };
        var controller = model.Root.AddComponent<SwitchBtnController>();
        controller.modelArray = models;
        test.Frame();
        Assert.Equal(buttons, controller.btnArray);
        Assert.True(LooksSelected(buttons[0]), "the first button starts with the selected sprite");
        Assert.Equal(SelectedLabel, Label(buttons[0]).Color);
        Assert.Equal("A", Label(buttons[0]).Content);

        model.EnterFocus();
        test.Frame();
        Assert.All(buttons, b => Assert.True(b.SceneObject.ActiveSelf));
        // The second round clicks the current button again and expects the same result, so a click
        // selects and does not toggle.
        for (int round = 0; round < 2; round++)
        {
            test.Click(buttons[2]);
            Assert.Equal([false, false, true], models.Select(m => m.ActiveSelf));
            Assert.Equal([false, false, true], buttons.Select(LooksSelected));
        }
        test.Click(buttons[0]);
        Assert.Equal([true, false, false], models.Select(m => m.ActiveSelf));
        Assert.Equal([true, false, false], buttons.Select(LooksSelected));

        controller.Enable(false);
        Assert.All(buttons, b => Assert.False(b.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Without modelArray a click on the second button changes nothing, and the first keeps the
    /// selected look it got at the start.
    /// </summary>
    [Fact]
    public void SwitchBtnController_without_models_ignores_clicks()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var buttons = new[] { model.Button("ABtn"), model.Button("BBtn") };
        model.Root.AddComponent<SwitchBtnController>();
        test.Frame();
        model.EnterFocus();
        test.Frame();
        test.Click(buttons[1]);
        Assert.Equal([true, false], buttons.Select(LooksSelected));
    }
}
