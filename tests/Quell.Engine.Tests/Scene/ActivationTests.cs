/*
 * Checks which lifecycle steps run, and in what order, as objects and components are switched on
 * and off or moved. Each test takes a scene from Stage.New, attaches recorders with Record and
 * advances frames with Step or Run. The recorders append "name:step" to the one static
 * StepRecorder.Story, so the tests compare the whole list and need it empty at the start.
 */
using System.Collections;

namespace Quell.Engine.Tests.Scene;

public sealed class ActivationTests
{
    [Fact]
    public void Deactivating_disables_every_component_below_and_reactivating_enables_them_without_a_second_created_step()
    {
        var scene = Stage.New();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.Record("p");
        child.Record("c");
        scene.Step();
        // Drops the created, enabled and started entries of the first frame, so the next list
        // holds only what deactivation causes.
        StepRecorder.Story.Clear();

        parent.SetActive(false);
        scene.Step();
        // A frame has passed since the switch, so the list also shows that neither object was
        // updated while inactive.
        Assert.Equal(["p:disabled", "c:disabled"], StepRecorder.Story);
        Assert.False(child.ActiveInHierarchy);
        // The child's own switch is untouched, which is why reactivating the parent alone brings
        // it back.
        Assert.True(child.ActiveSelf);

        StepRecorder.Story.Clear();
        parent.SetActive(true);
        scene.Step();
        Assert.Equal(["p:enabled", "c:enabled", "p:update", "c:update"], StepRecorder.Story);
    }

    [Fact]
    public void Switching_a_component_off_and_on_runs_its_disabled_and_enabled_steps_and_starts_it_once()
    {
        var scene = Stage.New();
        var recorder = new SceneObject("o").Record("r");
        // The object is active, so created and enabled have already run inside Record. Started
        // waits for a frame in which the component is enabled, and is therefore missing from the
        // first list.
        recorder.Enabled = false;
        scene.Step();
        Assert.Equal(["r:created", "r:enabled", "r:disabled"], StepRecorder.Story);
        recorder.Enabled = true;
        scene.Step();
        // Off and on between two frames: both steps are still recorded, but started isn't
        // repeated.
        recorder.Enabled = false;
        recorder.Enabled = true;
        scene.Step();
        Assert.Equal(["r:created", "r:enabled", "r:disabled", "r:enabled", "r:started", "r:update", "r:disabled", "r:enabled", "r:update"], StepRecorder.Story);
    }

    [Fact]
    public void A_component_disabled_before_its_object_is_first_activated_is_created_but_not_enabled()
    {
        var scene = Stage.New();
        var holder = new SceneObject("holder");
        // Must come before Record, as on an active object the created and enabled steps would run
        // at once.
        holder.SetActive(false);
        var recorder = holder.Record("r");
        recorder.Enabled = false;
        holder.SetActive(true);
        scene.Step();
        Assert.Equal(["r:created"], StepRecorder.Story);
        Assert.False(recorder.IsActiveAndEnabled);
    }

    [Fact]
    public void A_component_enabled_by_another_start_step_starts_in_the_same_frame()
    {
        var scene = Stage.New();
        var second = new SceneObject("second").Record("b");
        second.Enabled = false;
        // The callback enables b in the middle of the start phase. b must still start before the
        // first update, and it updates after a although it was created earlier, because a was
        // enabled first.
        new SceneObject("first").Record("a").WhenStarted = _ => second.Enabled = true;
        scene.Step();
        Assert.Equal(["b:created", "b:enabled", "b:disabled", "a:created", "a:enabled", "a:started", "b:enabled", "b:started", "a:update", "b:update"], StepRecorder.Story);
    }

    private sealed class Looper : Component
    {
        public int Rounds;

        public IEnumerator Loop()
        {
            // Never ends by itself, so IsDone can become true only by the routine being stopped.
            while (true)
            {
                Rounds++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Deactivation_stops_routines_and_they_do_not_come_back_on_reactivation()
    {
        var scene = Stage.New();
        var looper = new SceneObject("l").AddComponent<Looper>();
        var routine = looper.StartRoutine(looper.Loop());
        scene.Run(3);
        // No frame runs before the object is switched on again, so the deactivation itself has to
        // stop the routine.
        looper.SceneObject.SetActive(false);
        int seen = looper.Rounds;
        looper.SceneObject.SetActive(true);
        scene.Run(3);
        Assert.True(routine.IsDone);
        Assert.Equal(seen, looper.Rounds);
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_deactivates_it()
    {
        var scene = Stage.New();
        var sleeping = new SceneObject("sleeping");
        sleeping.SetActive(false);
        var mover = new SceneObject("mover");
        mover.Record("m");
        mover.Transform.SetParent(sleeping.Transform);
        Assert.False(mover.ActiveInHierarchy);
        // Reparenting alone caused the disabled step; no frame has run yet.
        Assert.Equal(["m:created", "m:enabled", "m:disabled"], StepRecorder.Story);
        mover.Transform.SetParent(null);
        Assert.True(mover.ActiveInHierarchy);
        scene.Step();
    }
}
