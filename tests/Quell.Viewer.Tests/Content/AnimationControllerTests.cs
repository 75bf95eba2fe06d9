/*
 * Exercises the content scripts that link model buttons to animators, sub models and camera views.
 * Each test builds a ContentModel with named buttons inside a BehaviourScene, adds the script and
 * runs a frame so that it can start, then usually enters focus before clicking. Results are read
 * from three places: the button's selected look, the active flags of the parts, and the animator's
 * current state and its "play" flag. Timed waits place the checks before or after the end of one
 * play or one camera move.
 */
using Quell.Engine;
using Quell.Engine.Animation;
using Vantor.Quell;
using static Quell.Viewer.Tests.Content.ContentModel;

namespace Quell.Viewer.Tests.Content;

public class AnimationControllerTests
{
    [Fact]
    public void SPAnimController_plays_its_state_from_the_start_and_ignores_clicks_until_one_play_is_done()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var button = model.Button("PlayBtn");
        model.Root.AddComponent<SPAnimController>().animName = "Anima";
        var animator = ContentModel.Animator(model.Root, ["Idle", "Anima"]);
        // Set beforehand so that the later check proves the click cleared it.
        animator.SetBool("play", true);
        test.Frame();
        model.EnterFocus();
        test.Frames(30);
        Assert.False(LooksSelected(button), "another state leaves the look alone");

        test.Click(button);
        test.Frame();
        var state = animator.GetCurrentStateInfo(0);
        Assert.True(state.IsName("Anima") && state.NormalizedTime < 0.1f, $"{state}");
        Assert.False(animator.GetBool("play"));
        Assert.True(LooksSelected(button));

        test.Seconds(0.5f);
        test.Click(button);
        // The click came after half a second. A restart would have put the time back near 0, so a
        // value above 0.5 shows that it was ignored.
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime > 0.5f, "a click while the state plays does not restart it");

        // Together with the first wait this makes 1.1 seconds, just past one play, so the script
        // accepts clicks again.
        test.Seconds(0.6f);
        Assert.False(LooksSelected(button), "past one play the next frame restores the normal look");
        test.Click(button);
        test.Frame();
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime < 0.1f, "a click then plays it again from the start");
        Assert.True(LooksSelected(button));
    }

    /// <summary>
    /// The animator's only state is also its starting one, so the look follows the state being
    /// played, with no click or focus involved. After 1.1 seconds the play is over and the look
    /// returns to normal.
    /// </summary>
    [Fact]
    public void SPAnimController_whose_animator_starts_in_its_state_looks_selected_before_focus()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var button = model.Button("PlayBtn", hidden: false);
        model.Root.AddComponent<SPAnimController>().animName = "Anima";
        ContentModel.Animator(model.Root, ["Anima"]);
        test.Frames(3);
        Assert.True(LooksSelected(button));
        test.Seconds(1.1f);
        Assert.False(LooksSelected(button));
    }

    [Fact]
    public void JingtiAnimController_swaps_the_still_and_the_animated_model_and_plays_only_when_animated()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var still = model.Part("still");
        var moving = model.Part("moving", active: false);
        var animator = ContentModel.Animator(moving, ["Idle", "Open"]);
        var button = model.Button("AnimBtn");
        var controller = model.Root.AddComponent<JingtiAnimController>();
        (controller.animName, controller.modelArray) = ("Open", [still, moving]);
        animator.SetBool("play", true);
        test.Frame();
        // The animator is found although the part that carries it is still inactive.
        Assert.Same(animator, controller.animationInfo);
        model.EnterFocus();
        test.Frame();

        test.Click(button);
        test.Frame();
        Assert.Equal((false, true, true, false), (still.ActiveSelf, moving.ActiveSelf, LooksSelected(button), animator.GetBool("play")));
        Assert.True(animator.GetCurrentStateInfo(0) is { } open && open.IsName("Open") && open.NormalizedTime < 0.1f);

        test.Seconds(0.5f);
        // The second click brings the still model back and deselects the button, but does not
        // rewind or replay the animation, so the time reached so far is kept.
        test.Click(button);
        Assert.Equal((true, false, false), (still.ActiveSelf, moving.ActiveSelf, LooksSelected(button)));
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime > 0.5f, "the still model leaves the animator alone");
    }

    public static TheoryData<int, float, float> Views => new()
    {
        // button, world Y, ideal distance (the camera's limits are 0.5 to 3)
        { 0, 0f, 1f },
        { 1, -0.17f, 0.5f },
        { 2, 0.22f, 0.5f },
        { 3, 0.22f, 1f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void ShijuntiAnimController_moves_the_model_and_the_camera_to_each_view_in_one_second(int button, float y, float distance)
    {
        using var test = new BehaviourScene();
        var camera = new SceneObject("FocusCamera");
        camera.AddComponent<Quell.Engine.Camera>();
        var orbit = camera.AddComponent<TBDragOrbit>();
        (orbit.minDistance, orbit.maxDistance) = (0.5f, 3f);
        var model = new ContentModel();
        model.Root.Transform.Position = new(0, 0.4f, 0);
        var buttons = Enumerable.Range(0, 4).Select(i => model.Button($"View{i}")).ToArray();
        var controller = model.Root.AddComponent<ShijuntiAnimController>();
        test.Frame();
        // The start itself begins a move to view 0. The model was placed at 0.4 and the camera is
        // put at 2.5 here, so reaching 0 and 1 after a second proves that the move ran on both.
        orbit.IdealDistance = 2.5f;
        Assert.True(LooksSelected(buttons[0]));
        Assert.Equal(new Color(1, 1, 1, 1), Label(buttons[0]).Color);
        test.Seconds(1.05f);
        Assert.Equal(0f, model.Root.Transform.Position.Y, 3);
        Assert.Equal(1f, orbit.IdealDistance, 3);

        model.EnterFocus();
        test.Frame();
        // View 3 has the same height as view 2, so it is entered from there: Y has to stay at 0.22
        // while the distance goes from 0.5 to 1. The other views are entered from view 0.
        if (button == 3)
        {
            test.Click(buttons[2]);
            test.Seconds(1.05f);
        }
        test.Click(buttons[button]);
        test.Seconds(0.5f);
        // Halfway through, the height need only lie between the lowest and highest values this
        // case can involve. For button 1 that is -0.17 to 0.22, with a small tolerance.
        Assert.InRange(model.Root.Transform.Position.Y, Math.Min(y, 0f) - 1e-3f, Math.Max(y, 0.22f) + 1e-3f);
        test.Seconds(0.6f);
        Assert.Equal(y, model.Root.Transform.Position.Y, 3);
        Assert.Equal(distance, orbit.IdealDistance, 3);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == button), buttons.Select(LooksSelected));
    }

    [Fact]
    public void SuojiAnimationScript_brings_in_the_play_button_for_model_1_and_every_model_button_stops_the_animation()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var a = model.Part("A");
        var b = model.Part("B", active: false);
        var buttons = new[] { model.Button("ABtn"), model.Button("BBtn"), model.Button("PlayBtn") };
        var script = model.Root.AddComponent<SuojiAnimationScript>();
        script.modelArray = [a, b];
        var animator = ContentModel.Animator(model.Root);
        test.Frame();
        Assert.True(LooksSelected(buttons[0]));
        model.EnterFocus();
        test.Frame();
        Assert.Contains("开始绑定按钮: 3", string.Join("\n", test.Lines));
        // Model A is the one chosen at first, so entering focus brings in the two model buttons
        // but not the play button.
        Assert.Equal([true, true, false], buttons.Select(x => x.SceneObject.ActiveSelf));

        // Choosing model B swaps the parts and brings in the play button; isActive becomes true
        // along with it.
        test.Click(buttons[1]);
        Assert.Equal((false, true, true, true), (a.ActiveSelf, b.ActiveSelf, buttons[2].SceneObject.ActiveSelf, script.isActive));
        test.Click(buttons[2]);
        Assert.Equal([false, false, true], buttons.Select(LooksSelected));
        Assert.True(animator.GetBool("play"));

        // Going back to A while the animation plays must undo everything the play button did: it
        // is hidden, the "play" flag is cleared and its selected look is removed. Without that
        // last step it would return already selected on the next click on B.
        test.Click(buttons[0]);
        Assert.Equal((true, false, false, false, false), (a.ActiveSelf, b.ActiveSelf, buttons[2].SceneObject.ActiveSelf, script.isActive, animator.GetBool("play")));
        Assert.False(LooksSelected(buttons[2]), "the play button's look was reset while it was in use");
        test.Click(buttons[1]);
        Assert.True(buttons[2].SceneObject.ActiveSelf);
        Assert.Equal([false, true, false], buttons.Select(LooksSelected));
    }

    /// <summary>
    /// With no modelArray given, the click on the second button still clears "play", but it does
    /// not bring in the play button as it does when there are models to switch.
    /// </summary>
    [Fact]
    public void SuojiAnimationScript_without_models_only_stops_the_animation()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var buttons = new[] { model.Button("ABtn"), model.Button("BBtn"), model.Button("PlayBtn") };
        model.Root.AddComponent<SuojiAnimationScript>();
        var animator = ContentModel.Animator(model.Root);
        animator.SetBool("play", true);
        test.Frame();
        model.EnterFocus();
        test.Frame();
        test.Click(buttons[1]);
        Assert.False(animator.GetBool("play"));
        Assert.False(buttons[2].SceneObject.ActiveSelf);
    }
}
