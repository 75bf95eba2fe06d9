/*
 * Checks that an exception in one component's start, update or late update neither stops its
 * neighbours nor floods the log. A Faulty sits between two Counters on one object, so that both
 * the component before it and the one after it are watched. Lines is added to the engine's log for
 * the length of the test and collects the errors, which are then searched for the failure's text.
 */
using Quell.Engine;

namespace Quell.Engine.Tests.Scene;

/// <summary>A behaviour whose frame step throws is reported once and skipped; the rest of the scene goes on.</summary>
public sealed class FailingStepTests
{
    private sealed class Counter : Component
    {
        public int Updates, Lates;
        protected override void OnUpdate() => Updates++;
        protected override void OnLateUpdate() => Lates++;
    }

    private sealed class Faulty : Component
    {
        /// <summary>
        /// Names the step that throws. It is read when the step runs, so setting it after
        /// AddComponent but before the first frame is early enough even for "start".
        /// </summary>
        public string FailIn = "";
        public int Calls;
        protected override void OnStarted() { if (FailIn == "start") throw new InvalidOperationException("start broke"); }
        protected override void OnUpdate()
        {
            // Counted before the throw, so a failing update still shows as a call.
            Calls++;
            if (FailIn == "update") throw new InvalidOperationException("update broke");
        }
        protected override void OnLateUpdate() { if (FailIn == "late update") throw new NullReferenceException(); }
    }

    private sealed class Lines : ILogSink
    {
        public readonly List<string> Errors = new();
        /// <summary>
        /// Keeps errors only; the lock lets several threads write without damaging the list.
        /// </summary>
        public void Write(LogLevel level, string message) { if (level == LogLevel.Error) lock (Errors) Errors.Add(message); }
    }

    [Theory]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("late update")]
    public void The_components_before_and_after_a_failing_one_keep_their_steps_and_the_failure_is_logged_once(string step)
    {
        var lines = new Lines();
        EngineLog.AddSink(lines);
        try
        {
            var scene = new Quell.Engine.Scene();
            var holder = new SceneObject("shelf");
            var before = holder.AddComponent<Counter>();
            var faulty = holder.AddComponent<Faulty>();
            faulty.FailIn = step;
            var after = holder.AddComponent<Counter>();

            scene.Run(5);

            Assert.Equal((5, 5), (before.Updates, before.Lates));
            Assert.Equal((5, 5), (after.Updates, after.Lates));
            // A failed start does not take the component out of its frame steps.
            Assert.Equal(5, faulty.Calls);
            // Filters by component and object name, because the sink also receives errors that
            // have nothing to do with this object. An update that throws in all five frames must
            // still leave one line.
            var mine = lines.Errors.Where(e => e.Contains("Faulty on \"shelf\"")).ToList();
            Assert.Single(mine);
            Assert.Contains($"its {step} failed", mine[0]);
        }
        finally
        {
            EngineLog.RemoveSink(lines);
        }
    }
}
