/*
 * Pins down the frame in which a routine goes on after each kind of wait, and what ends it early.
 * Runner's routines note the frame number on either side of a yield, and the tests compare these
 * notes with an exact list. StartRoutine runs a routine up to its first unfinished wait, so the
 * first note appears before the scene is stepped; scene.Run then drives the rest. With Stage's
 * step of 0.1 s, frame n stands at n tenths of a second.
 */
using System.Collections;

namespace Quell.Engine.Tests.Scene;

public sealed class RoutineTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Takes whatever a routine may yield: null for one frame, a Wait, a load operation or
        /// another running routine.
        /// </summary>
        public IEnumerator WaitFor(object? wait, string label)
        {
            Seen.Add($"{label} begins {Time.FrameCount}");
            yield return wait;
            Seen.Add($"{label} resumes {Time.FrameCount}");
        }

        public IEnumerator Outer()
        {
            Seen.Add("outer begins");
            // Yields the bare enumerator without StartRoutine, so Inner runs as part of this
            // routine and no second one is started.
            yield return Inner();
            Seen.Add($"outer resumes {Time.FrameCount}");
        }

        private IEnumerator Inner()
        {
            Seen.Add("inner begins");
            yield return null;
            Seen.Add($"inner ends {Time.FrameCount}");
        }
    }

    /// <summary>
    /// A load that finishes only when the test says so.
    /// </summary>
    private sealed class Load : ILoadOperation
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void A_routine_waiting_for_a_load_resumes_in_the_first_frame_it_is_done()
    {
        var scene = Stage.New();
        var runner = new SceneObject("r").AddComponent<Runner>();
        var load = new Load();
        runner.StartRoutine(runner.WaitFor(load, "load"));
        // Three steps use up frames 0 to 2, so a load finished now is noticed in frame 3.
        scene.Run(3);
        Assert.Equal(["load begins 0"], runner.Seen);
        load.IsDone = true;
        scene.Run(1);
        Assert.Equal(["load begins 0", "load resumes 3"], runner.Seen);
    }

    [Fact]
    public void A_load_already_done_and_a_condition_resume_without_a_wasted_frame()
    {
        var scene = Stage.New();
        var runner = new SceneObject("r").AddComponent<Runner>();
        // The finished load does not even interrupt StartRoutine: "done resumes 0" is noted before
        // the second routine begins, and that one begins before the scene is stepped.
        runner.StartRoutine(runner.WaitFor(new Load { IsDone = true }, "done"));
        int checks = 0;
        // Checked once when yielded, then once per frame: the third check comes in frame 1.
        runner.StartRoutine(runner.WaitFor(Wait.Until(() => ++checks >= 3), "until"));
        scene.Run(4);
        Assert.Equal(["done begins 0", "done resumes 0", "until begins 0", "until resumes 1"], runner.Seen);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_and_the_outer_goes_on_in_the_same_step()
    {
        var scene = Stage.New();
        var runner = new SceneObject("r").AddComponent<Runner>();
        var routine = runner.StartRoutine(runner.Outer());
        scene.Run(2);
        // Inner's end and Outer's continuation both fall into frame 1; returning from a nested
        // routine costs no extra frame.
        Assert.Equal(["outer begins", "inner begins", "inner ends 1", "outer resumes 1"], runner.Seen);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void One_routine_can_wait_for_another()
    {
        var scene = Stage.New();
        var runner = new SceneObject("r").AddComponent<Runner>();
        var first = runner.StartRoutine(runner.WaitFor(Wait.Seconds(0.3f), "first"));
        runner.StartRoutine(runner.WaitFor(first, "second"));
        scene.Run(6);
        // The waiting routine is checked after the one it waits for, so it goes on in the same frame.
        Assert.Equal(["first begins 0", "second begins 0", "first resumes 3", "second resumes 3"], runner.Seen);
    }

    /// <summary>
    /// A wait ends in the first frame whose time has reached it: 0.25 s is not over at 0.2, so it
    /// resumes at 0.3, in frame 3. Zero seconds go on in frame 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 1)]
    [InlineData(0.25f, 3)]
    [InlineData(1f, 10)]
    public void Seconds_count_game_time(float seconds, int frame)
    {
        var scene = Stage.New();
        var runner = new SceneObject("r").AddComponent<Runner>();
        runner.StartRoutine(runner.WaitFor(Wait.Seconds(seconds), "s"));
        scene.Run(12);
        Assert.Equal($"s resumes {frame}", runner.Seen[^1]);
    }

    [Fact]
    public void Stopping_a_routine_or_destroying_its_component_ends_it()
    {
        var scene = Stage.New();
        var runner = new SceneObject("r").AddComponent<Runner>();
        var stopped = runner.StartRoutine(runner.WaitFor(null, "stopped"));
        // Stopped before any frame ran, so the note from its start is the only one.
        runner.StopRoutine(stopped);
        var other = new SceneObject("o").AddComponent<Runner>();
        var orphan = other.StartRoutine(other.WaitFor(Wait.Seconds(0.1f), "orphan"));
        // Takes effect at the end of frame 0, ahead of frame 1, in which the wait of 0.1 s would
        // have been over.
        EngineObject.Destroy(other);
        scene.Run(3);
        Assert.True(stopped.IsDone);
        Assert.True(orphan.IsDone);
        Assert.Equal(["stopped begins 0"], runner.Seen);
        Assert.Equal(["orphan begins 0"], other.Seen);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var scene = Stage.New();
        using var log = new CaptureLogSink();
        var runner = new SceneObject("r").AddComponent<Runner>();
        runner.SceneObject.SetActive(false);
        // The refused call still returns a routine, already done, so callers can wait on it or
        // test it without a null check. Its body is never entered.
        var routine = runner.StartRoutine(runner.WaitFor(null, "x"));
        Assert.True(routine.IsDone);
        Assert.Empty(runner.Seen);
        Assert.True(log.Contains("not on an active object"));
        scene.Step();
    }
}
