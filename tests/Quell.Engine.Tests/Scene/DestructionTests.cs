/*
 * Checks when the engine takes scene objects and components away, and which life-cycle steps they
 * still get before they go. The tests build a scene with Stage.New and step it by hand; where
 * steps matter, they attach recorders through Record and compare the static StepRecorder.Story
 * with an exact list, so order counts too. Stage.New empties that story, so it has to run before
 * the first Record.
 */
namespace Quell.Engine.Tests.Scene;

public sealed class DestructionTests
{
    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_while_DestroyImmediate_acts_at_once()
    {
        var scene = Stage.New();
        var late = new SceneObject("late");
        var now = new SceneObject("now");
        late.Record("killer").WhenUpdated = _ =>
        {
            // Frame 0 passes untouched so that the recorders are created, started and updated
            // once; the destruction falls into frame 1.
            if (Time.FrameCount != 1) return;
            EngineObject.Destroy(late);
            EngineObject.DestroyImmediate(now);
        };
        late.Record("late");
        now.Record("now");
        scene.Step();
        // Drops the entries of creation and of frame 0, leaving only what frame 1 adds.
        StepRecorder.Story.Clear();
        scene.Step();
        // "late" still runs its own step of this frame; "now" is gone before its turn comes.
        Assert.Equal(["killer:update", "now:disabled", "now:destroyed", "late:update", "killer:disabled", "late:disabled", "killer:destroyed", "late:destroyed"], StepRecorder.Story);
        Assert.False(late.IsAlive());
        Assert.False(now.IsAlive());
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void Destroying_an_object_destroys_its_subtree_and_old_references_read_as_gone()
    {
        var scene = Stage.New();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var recorder = child.Record("c");
        EngineObject.DestroyImmediate(root);
        Assert.False(child.IsAlive());
        Assert.False(recorder.IsAlive());
        Assert.False(child.Transform.IsAlive());
        Assert.Null(SceneObject.Find("child"));
        Assert.Equal(["c:created", "c:enabled", "c:disabled", "c:destroyed"], StepRecorder.Story);
        EngineObject.Destroy(root); // destroying again does nothing
        scene.Step();
        Assert.False(((EngineObject?)null).IsAlive());
    }

    [Fact]
    public void A_delayed_destroy_waits_that_much_game_time()
    {
        var scene = Stage.New();
        var target = new SceneObject("t");
        // With steps of 0.1 s, frames 0 to 4 reach game time 0.4, so the target outlives five
        // steps and goes in the sixth, at 0.5.
        EngineObject.Destroy(target, 0.5f);
        scene.Run(5);
        Assert.True(target.IsAlive());
        scene.Run(1);
        Assert.False(target.IsAlive());
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_a_never_created_one_gets_no_destroyed_step()
    {
        var scene = Stage.New();
        var holder = new SceneObject("holder");
        var recorder = holder.Record("r");
        // Destroyed before its first frame, the recorder still starts and updates in that frame
        // and goes at its end.
        EngineObject.Destroy(recorder);
        scene.Step();
        Assert.True(holder.IsAlive());
        Assert.Null(holder.GetComponent<StepRecorder>());
        Assert.Equal(["r:created", "r:enabled", "r:started", "r:update", "r:disabled", "r:destroyed"], StepRecorder.Story);

        StepRecorder.Story.Clear();
        var sleeping = new SceneObject("sleeping");
        // Must come before Record: on an inactive object the recorder gets no created step, hence
        // no destroyed one.
        sleeping.SetActive(false);
        sleeping.Record("s");
        EngineObject.DestroyImmediate(sleeping);
        Assert.Empty(StepRecorder.Story);
    }
}
