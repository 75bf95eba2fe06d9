/*
 * Checks how an Animator plays, blends and switches states from a JSON controller, and how it
 * reports a broken one. A test opens a TestScene, builds a model with an arm, sets parameters or
 * calls Play, runs frames and then reads both the state info and the arm's position. A frame
 * stands for 1/60 second, so expected times come from frame counts: 60 frames are half of a
 * two-second clip. The scene is made before the model, because the model is built without being
 * handed one.
 */
using Quell.Engine.Animation;
using static Quell.Interaction.Tests.Animation.AnimationFixtures;

namespace Quell.Interaction.Tests.Animation;

public class AnimatorTests
{
    [Fact]
    public void A_bool_starts_the_state_and_its_normalised_time_keeps_growing_past_1()
    {
        using var test = new TestScene();
        var animator = Animate(Model(out var arm));
        test.Frame();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        animator.SetBool("play", true);
        Assert.True(animator.GetBool("play"));
        // One frame to take the transition and 60 to play give 1 second, or 0.5 of the 2-second
        // clip.
        test.Frames(61); // the transition is taken in the first frame, the state plays from the next
        var info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Anima"));
        // A state answers to its bare name and to the name prefixed with its layer.
        Assert.True(info.IsName("Base Layer.Anima"));
        Assert.False(info.IsName("Idle"));
        Assert.Equal(2f, info.Length);
        Assert.Equal(0.5f, info.NormalizedTime, 2);
        Assert.Equal(1f, arm.LocalPosition.X, 1);
        // 120 more frames are one more full length, so normalised time reaches 1.5. The clip
        // doesn't loop, so the time runs past 1 while the pose stays at the last key, X = 2.
        test.Frames(120);
        info = animator.GetCurrentStateInfo(0);
        Assert.False(info.Loop);
        Assert.Equal(1.5f, info.NormalizedTime, 2);
        Assert.Equal(2f, arm.LocalPosition.X, 4);
    }

    [Fact]
    public void Clearing_the_bool_blends_back_over_the_transition_time()
    {
        using var test = new TestScene();
        var animator = Animate(Model(out var arm));
        animator.SetBool("play", true);
        // 150 frames are longer than the 2-second clip, so the arm rests at its end before the
        // blend back starts.
        test.Frames(150);
        Assert.Equal(2f, arm.LocalPosition.X, 4);
        animator.SetBool("play", false);
        test.Frames(15);
        // While blending, the state being left is still the current one and the target is the next
        // one. The two swap over only when the transition ends.
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Anima"));
        Assert.True(animator.GetNextStateInfo(0).IsName("Idle"));
        // The range leaves out both end poses, 2 and 0, so a jump in either direction would fail
        // here.
        Assert.InRange(arm.LocalPosition.X, 0.2f, 1.8f);
        test.Frames(16);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, arm.LocalPosition.X, 4);
    }

    [Fact]
    public void Exit_time_moves_on_once_the_state_has_played_that_far()
    {
        using var test = new TestScene();
        const string json = """
            { "layers": [ { "states": [ { "name": "Open", "clip": "open" }, { "name": "Rest" } ],
                            "transitions": [ { "from": "Open", "to": "Rest", "hasExitTime": true, "exitTime": 0.75, "duration": 0 } ] } ] }
            """;
        var animator = Animate(Model(out _), json);
        // Exit time 0.75 of a 2-second clip is 1.5 seconds, or 90 frames. The checks at 89 and 91
        // frames sit one frame on either side.
        test.Frames(89);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Open"));
        test.Frames(2);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Rest"));
        // Rest has no clip, and such a state reports a length of 1.
        Assert.Equal(1f, animator.GetCurrentStateInfo(0).Length);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_that_tests_it()
    {
        using var test = new TestScene();
        var animator = Animate(Model(out _));
        animator.SetTrigger("poke");
        test.Frame();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Poked"));
        // Taking the transition resets the trigger. If it stayed set, it could fire the same
        // transition again later.
        Assert.False(animator.GetBool("poke"));
        animator.SetInteger("level", 3);
        test.Frame();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Done"));
        Assert.Equal(3, animator.GetInteger("level"));
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_normalised_time()
    {
        using var test = new TestScene();
        var animator = Animate(Model(out var arm));
        test.Frame();
        // Play takes effect at once: the state info shows the new state and time before another
        // frame runs.
        animator.Play("Anima", 0, 0.25f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Anima"));
        Assert.Equal(0.25f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
        // Evaluating with a step of 0 writes the pose without moving time on. The arm's X is twice
        // the normalised time here, so 0.25 gives 0.5.
        animator.Evaluate(0f);
        Assert.Equal(0.5f, arm.LocalPosition.X, 4);
        // Layer -1 names no particular layer, yet the state is found and restarts from 0.
        animator.Play("Anima", -1, 0f);
        animator.Evaluate(0f);
        Assert.Equal(0f, arm.LocalPosition.X, 4);
    }

    [Fact]
    public void Names_that_match_nothing_give_one_error_each_naming_the_file_and_the_frame_goes_on()
    {
        using var test = new TestScene();
        // Three names are wrong in the text itself: the default state, one transition's target and
        // one condition's parameter. The third transition is sound and has to survive the other
        // two.
        const string json = """
            { "parameters": [ { "name": "play", "type": "bool" } ],
              "layers": [ { "defaultState": "Nowhere",
                            "states": [ { "name": "Idle", "clip": "idle" }, { "name": "Wave", "clip": "wave" } ],
                            "transitions": [
                              { "from": "Idle", "to": "Missing", "conditions": [ { "parameter": "play" } ] },
                              { "from": "Idle", "to": "Wave", "conditions": [ { "parameter": "ghost" } ] },
                              { "from": "Idle", "to": "Wave", "conditions": [ { "parameter": "play" } ], "duration": 0 } ] } ] }
            """;
        var model = Model(out _);
        // The wave clip moves a path that the model lacks, which adds a fourth error from binding
        // rather than from reading the text.
        var animator = Animate(model, json, "bad.controller.json", Slide("idle", 1, 0, 0, true), Slide("wave", 1, 0, 1, path: "Arm/Finger"));
        Assert.Single(animator.Controller!.Layers[0].Transitions);
        // The unknown parameter is set twice on purpose, as the repeat must not log again.
        animator.SetBool("nothing", true);
        animator.SetBool("nothing", true);
        animator.Play("Missing");
        animator.SetBool("play", true);
        test.Frames(3);
        // The remaining transition starts at Idle, so reaching Wave also shows that the unknown
        // default state fell back to Idle and that Play("Missing") changed nothing.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Wave"));
        var errors = test.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.All(errors, e => Assert.StartsWith("bad.controller.json: ", e));
        Assert.Single(errors, e => e.Contains("\"Nowhere\""));
        // "Missing" is wrong in two places, as a transition's target and as the argument of Play.
        // The word "transition" in the message tells the two errors apart.
        Assert.Single(errors, e => e.Contains("\"Missing\"") && e.Contains("transition"));
        Assert.Single(errors, e => e.Contains("\"ghost\""));
        Assert.Single(errors, e => e.Contains("\"nothing\""));
        Assert.Single(errors, e => e.Contains("\"Missing\"") && !e.Contains("transition"));
        Assert.Single(errors, e => e.Contains("\"Arm/Finger\""));
        Assert.Equal(6, errors.Count);
    }

    /// <summary>
    /// The cases are text that doesn't parse, an object with an empty layer list, and valid JSON
    /// whose root is an array.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{ \"layers\": [] }")]
    [InlineData("[1, 2, 3]")]
    public void Text_that_is_no_controller_gives_one_error_and_no_controller(string json)
    {
        using var test = new TestScene();
        Assert.Null(AnimatorController.FromJson(json, "broken.json"));
        var error = Assert.Single(test.Log.Lines);
        Assert.StartsWith("broken.json: ", error.Message);
    }

    [Fact]
    public void A_higher_layer_blends_over_the_base_by_its_weight()
    {
        using var test = new TestScene();
        const string json = """
            { "layers": [ { "name": "Base", "states": [ { "name": "Low", "clip": "low" } ] },
                          { "name": "Top", "weight": 0.5, "states": [ { "name": "High", "clip": "high" } ] } ] }
            """;
        var animator = Animate(Model(out var arm), json, "layers.json", Slide("low", 1, 0, 0, true), Slide("high", 1, 4, 4, true));
        // The top layer starts at weight 0.5, so the arm lands halfway between the two constant
        // poses: 0 + (4 - 0) * 0.5 = 2. At weight 1 the base no longer shows and X is 4.
        test.Frame();
        Assert.Equal(2f, arm.LocalPosition.X, 4);
        animator.SetLayerWeight(1, 1f);
        test.Frame();
        Assert.Equal(4f, arm.LocalPosition.X, 4);
        Assert.Equal(1, animator.GetLayerIndex("Top"));
    }

    [Fact]
    public void Clips_resolve_through_the_controller_and_switch_objects_on_and_off()
    {
        using var test = new TestScene();
        var model = Model(out var arm);
        var blink = new AnimationClip { Name = "blink", Length = 1f };
        // The X component carries the switch: 1 is on and 0 is off. Step interpolation holds a key
        // until the next, so the hand is on from 0 and off from 0.5 seconds.
        blink.Tracks.Add(new AnimationTrack
        {
            Path = "Arm/Hand",
            Property = AnimatedProperty.Active,
            Interpolation = TrackInterpolation.Step,
            Times = [0f, 0.5f],
            Values = [new Vector4(1, 0, 0, 0), new Vector4(0, 0, 0, 0)],
        });
        var controller = AnimatorController.FromJson("""{ "layers": [ { "states": [ { "name": "Blink", "clip": "blink" } ] } ] }""", "blink.json")!;
        // The resolver is set before the animator receives the controller, so that the clip's name
        // can be looked up when it is needed.
        controller.ClipResolver = name => name == "blink" ? blink : null;
        var animator = model.AddComponent<Animator>();
        animator.Controller = controller;
        var hand = arm.Find("Hand")!.SceneObject;
        // 10 frames are about 0.17 seconds, before the second key. The 30 after them bring it to
        // about 0.67 seconds, past that key.
        test.Frames(10);
        Assert.True(hand.ActiveSelf);
        test.Frames(30);
        Assert.False(hand.ActiveSelf);
        Assert.Empty(test.Log.Lines);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_time()
    {
        using var test = new TestScene();
        var animator = Animate(Model(out var arm));
        animator.SetBool("play", true);
        test.Frames(30);
        float x = arm.LocalPosition.X;
        animator.Enabled = false;
        test.Frames(30);
        Assert.Equal(x, arm.LocalPosition.X);
        animator.Enabled = true;
        // Only the 60 enabled frames count, about 1 second and X = 1. Had time run on while
        // disabled, X would be near 1.5.
        test.Frames(30);
        Assert.Equal(1f, arm.LocalPosition.X, 1);
    }
}
