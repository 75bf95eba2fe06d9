/*
 * Tests the ease curves as plain functions, then the tweens as they run in a scene. The scene
 * steps at a fixed 60 frames a second, so each test turns a duration into a number of frames and
 * checks the value at a known point. The remaining tests cover how a tween ends: by finishing, by
 * being killed or by losing its target. The last one pins where tweens run between the update and
 * late update steps of a frame.
 */
using Quell.Engine.Tweens;

namespace Quell.Interaction.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// The expected values follow from the curve formulas: InOutQuad at 0.75 gives 1 - 2 * 0.25 *
    /// 0.25 = 0.875, and InSine at 0.5 gives 1 - cos(45°) = 0.29289.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    public void Ease_curves_have_their_shape(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void The_ease_list_numbers_linear_1_after_unset_and_the_default_is_out_quadratic()
    {
        Assert.Equal(0, (int)Ease.Unset);
        Assert.Equal(1, (int)Ease.Linear);
        Assert.Equal(Ease.OutQuad, Tweening.DefaultEase);
        // Evaluating the unset ease must fall back to the default curve, not to linear.
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, 0.3f), Easing.Evaluate(Ease.Unset, 0.3f));
    }

    [Fact]
    public void Every_ease_rises_from_0_to_1_without_going_back()
    {
        // Walks the whole enum, so the unset value and any ease added later are covered too.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            float previous = 0f;
            for (int i = 1; i <= 100; i++)
            {
                float value = Easing.Evaluate(ease, i / 100f);
                // The small tolerance allows for float rounding where a curve is nearly flat.
                Assert.True(value >= previous - 1e-6f, $"{ease} falls at {i / 100f}");
                previous = value;
            }
        }
    }

    [Fact]
    public void A_world_coordinate_tween_reaches_its_end_after_its_duration_with_the_default_out_quadratic_ease()
    {
        using var test = new TestScene();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(0, 10, 0);
        var moving = new SceneObject("Moving");
        moving.Transform.SetParent(parent.Transform, worldPositionStays: false);
        moving.Transform.LocalPosition = new Vector3(3, 0, 4);
        var tween = Tweening.MoveY(moving.Transform, 20f, 1f);
        // 30 frames are half the duration, where the out quadratic ease is at 0.75. The world
        // height starts at the parent's 10, so it should be 10 + 10 * 0.75 = 17.5.
        test.Frames(30);
        Assert.Equal(10f + 10f * 0.75f, moving.Transform.Position.Y, 3);
        test.Frames(30);
        Assert.Equal(20f, moving.Transform.Position.Y, 5);
        // World height 20 under a parent at 10 is local height 10; X and Z must keep their values.
        Assert.Equal(new Vector3(3, 10, 4), moving.Transform.LocalPosition);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_local_coordinate_tween_with_a_linear_ease_and_snapping()
    {
        using var test = new TestScene();
        var knob = new SceneObject("Knob");
        knob.Transform.LocalPosition = new Vector3(-20, 1, 0);
        var values = new List<float>();
        Tweening.LocalMoveX(knob.Transform, 20f, 0.2f, snapping: true).SetEase(Ease.Linear).OnUpdate(() => values.Add(knob.Transform.LocalPosition.X));
        test.Frames(12);
        Assert.Equal(20f, knob.Transform.LocalPosition.X);
        Assert.All(values, v => Assert.Equal(MathF.Round(v), v));
        // The first of 12 linear steps gives -20 + 3.33 = -16.67, which snaps to -17. Comparing
        // with 0 decimals rounds the expected value the same way.
        Assert.Equal(-20f + 40f / 12f, values[0], 0);
    }

    [Fact]
    public void A_float_tween_reads_its_start_through_the_getter_and_writes_through_the_setter()
    {
        using var test = new TestScene();
        float stored = 5f;
        var written = new List<float>();
        bool completed = false;
        // The setter clamps what it stores but records the raw value, so the end of 0.45 shows up
        // in the list while the stored value stops at 0.5.
        Tweening.To(() => stored, v => { stored = Math.Clamp(v, 0.5f, 10f); written.Add(v); }, 0.45f, 1f).OnComplete(() => completed = true);
        stored = 3f; // the start is read at the first step, not when the tween is made
        test.Frame();
        // From 3, the first step covers about 3.3% of the way to 0.45 and gives about 2.92. A
        // start of 5 would give about 4.85 and fail.
        Assert.True(written[0] < 3f && written[0] > 2.8f, $"first value {written[0]}");
        test.Frames(60);
        Assert.Equal(0.5f, stored);
        Assert.Equal(0.45f, written[^1]);
        Assert.True(completed);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_quietly()
    {
        using var test = new TestScene();
        var moving = new SceneObject("Moving");
        bool completed = false;
        var tween = Tweening.MoveX(moving.Transform, 5f, 1f).OnComplete(() => completed = true);
        test.Frames(10);
        EngineObject.Destroy(moving);
        // 80 frames in all pass the tween's 60, so a completion callback that still fired would be
        // seen.
        test.Frames(70);
        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.Empty(test.Log.Lines);
        // The runner must also have let go of the tween, not merely marked it inactive.
        Assert.Equal(0, TweenRunner.Of(test.Scene).ActiveCount);
    }

    [Fact]
    public void Two_tweens_on_one_value_run_side_by_side_and_the_later_one_writes_last()
    {
        using var test = new TestScene();
        var moving = new SceneObject("Moving");
        var first = Tweening.MoveY(moving.Transform, 10f, 1f);
        test.Frames(30);
        // Half a second from frame 30 ends on frame 60, the same frame in which the first tween
        // ends.
        var second = Tweening.MoveY(moving.Transform, -1f, 0.5f).SetEase(Ease.Linear);
        test.Frames(30);
        Assert.True(second.IsComplete);
        Assert.True(first.IsComplete);
        // Both end in the same frame; the one made later writes after the other.
        Assert.Equal(-1f, moving.Transform.Position.Y, 4);
    }

    [Fact]
    public void Killing_stops_a_tween_and_killing_with_completion_jumps_to_the_end()
    {
        using var test = new TestScene();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var stop = Tweening.MoveX(a.Transform, 10f, 1f);
        var finish = Tweening.MoveX(b.Transform, 10f, 1f);
        test.Frames(6);
        float where = a.Transform.Position.X;
        stop.Kill();
        // The call returns how many tweens it ended, here the single one on this transform.
        Assert.Equal(1, Tweening.Kill(b.Transform, complete: true));
        // Further frames show that neither tween writes again: the stopped one keeps its partial
        // value and the completed one stays at 10.
        test.Frames(6);
        Assert.Equal(where, a.Transform.Position.X);
        Assert.Equal(10f, b.Transform.Position.X);
        Assert.True(finish.IsComplete);
    }

    [Fact]
    public void Tweens_advance_after_the_every_frame_steps_and_before_the_after_update_steps()
    {
        using var test = new TestScene();
        var probe = new SceneObject("Probe").AddComponent<OrderProbe>();
        // The getter and setter touch no object; the setter only notes when the tween ran, in the
        // same list the probe writes to, so the three entries form one sequence.
        Tweening.To(() => 0f, v => probe.Order.Add("tween"), 1f, 1f);
        test.Frame();
        Assert.Equal(["update", "tween", "late"], probe.Order);
    }

    private sealed class OrderProbe : Component
    {
        public readonly List<string> Order = new();

        protected override void OnUpdate() => Order.Add("update");

        protected override void OnLateUpdate() => Order.Add("late");
    }
}
