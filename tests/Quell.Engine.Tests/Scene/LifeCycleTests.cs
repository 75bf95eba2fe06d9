/*
 * Covers the basic behaviour of components and objects: the order of life-cycle steps, late
 * creation on inactive objects, routines, Euler angles and cloning. The scenes are stepped by
 * hand, with a fixed step of 0.1 s where time matters, so frame numbers can be foretold exactly.
 * Recorder writes to a static log shared by its instances, which the tests that read it clear
 * first.
 */
using System.Collections;
using System.Numerics;
using Quell.Engine;

namespace Quell.Engine.Tests.Scene;

public sealed class LifeCycleTests
{
    private sealed class Recorder : Component
    {
        public static readonly List<string> Log = new();
        public string Label = "";
        protected override void OnCreated() => Log.Add($"{Label}:created");
        protected override void OnEnabled() => Log.Add($"{Label}:enabled");
        protected override void OnStarted() => Log.Add($"{Label}:started");
        protected override void OnUpdate() => Log.Add($"{Label}:update");
        protected override void OnLateUpdate() => Log.Add($"{Label}:late");
        protected override void OnDisabled() => Log.Add($"{Label}:disabled");
        protected override void OnDestroyed() => Log.Add($"{Label}:destroyed");
    }

    private sealed class Spawner : Component
    {
        protected override void OnUpdate()
        {
            // Adds the recorder from inside the update of frame 0, when that frame's steps are
            // already under way.
            if (Time.FrameCount == 0) SceneObject.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void Steps_run_in_documented_order_and_a_component_added_during_update_starts_next_frame()
    {
        var scene = new Quell.Engine.Scene();
        scene.Clock.FixedStep = 0.1;
        Recorder.Log.Clear();
        var holder = new SceneObject("holder");
        holder.AddComponent<Spawner>();
        scene.Step();
        // The recorder has no label yet, so entries look like ":created", and the part after the
        // colon is the step's name.
        Assert.Equal(["created", "enabled"], Recorder.Log.Select(l => l.Split(':')[1]));
        scene.Step();
        Assert.Equal(["created", "enabled", "started", "update", "late"], Recorder.Log.Select(l => l.Split(':')[1]));
        // Called between frames, Destroy only marks the holder: it stays alive until the next step
        // has run.
        EngineObject.Destroy(holder);
        Assert.True(holder.IsAlive());
        scene.Step();
        Assert.False(holder.IsAlive());
        Assert.Equal(["disabled", "destroyed"], Recorder.Log.TakeLast(2).Select(l => l.Split(':')[1]));
    }

    [Fact]
    public void Component_on_inactive_object_is_created_on_first_activation()
    {
        var scene = new Quell.Engine.Scene();
        Recorder.Log.Clear();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        // The label can be set after AddComponent and still show in "c:created", because creation
        // waits until the parent is switched on.
        child.AddComponent<Recorder>().Label = "c";
        Assert.Empty(Recorder.Log);
        Assert.Null(SceneObject.Find("child"));
        parent.SetActive(true);
        Assert.Equal(["c:created", "c:enabled"], Recorder.Log);
        Assert.Same(child, SceneObject.Find("child"));
        parent.SetActive(false);
        Assert.Equal("c:disabled", Recorder.Log[^1]);
        scene.Step();
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Kept per waiter, so two routines on different objects do not mix their entries.
        /// </summary>
        public readonly List<string> Seen = new();
        public IEnumerator Steps()
        {
            Seen.Add($"begin {Time.FrameCount}");
            yield return null;
            Seen.Add($"frame {Time.FrameCount}");
            yield return Wait.EndOfFrame;
            Seen.Add($"end {Time.FrameCount}");
            yield return Wait.Seconds(0.5f);
            Seen.Add($"seconds {Time.FrameCount}");
        }
    }

    [Fact]
    public void Routines_resume_at_their_waits_and_stop_on_deactivation()
    {
        var scene = new Quell.Engine.Scene();
        scene.Clock.FixedStep = 0.1;
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Steps());
        scene.Run(8);
        // The routine runs up to its first yield inside StartRoutine, hence "begin 0". The
        // end-of-frame wait finishes within frame 1, at time 0.1, and half a second more gives
        // 0.6, which is frame 6.
        Assert.Equal(["begin 0", "frame 1", "end 1", "seconds 6"], waiter.Seen);

        var second = new SceneObject("w2").AddComponent<Waiter>();
        var routine = second.StartRoutine(second.Steps());
        // Switching the object off ends the routine for good; switching it on again does not take
        // it up, so only "begin 8" is ever seen.
        second.SceneObject.SetActive(false);
        Assert.True(routine.IsDone);
        second.SceneObject.SetActive(true);
        scene.Run(3);
        Assert.Equal(["begin 8"], second.Seen);
    }

    /// <summary>
    /// The pitch (x) stays within 90 degrees of level, 350 counting as -10. A steeper pitch has a
    /// second set of angles for the same rotation, (180 - x, y + 180, z + 180), and the comparison
    /// could then fail on a correct rotation.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 200, 300)]
    [InlineData(350, 20, 5)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var back = Rotations.ToEuler(Rotations.Euler(x, y, z));
        Assert.Equal(x, back.X, 0.01f);
        Assert.Equal(y, back.Y, 0.01f);
        Assert.Equal(z, back.Z, 0.01f);
    }

    [Fact]
    public void Yaw_turns_forward_to_right_and_pitch_tilts_it_down()
    {
        var yaw = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, 90, 0));
        Assert.True(Vector3.Distance(yaw, Vector3.UnitX) < 1e-5f);
        var pitch = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(90, 0, 0));
        Assert.True(Vector3.Distance(pitch, -Vector3.UnitY) < 1e-5f);
        // z first, then x, then y: the roll happens in the object's own plane before pitch and yaw.
        var q = Rotations.Euler(90, 90, 0);
        // Forward shows the order: pitch first sends +Z to -Y, which yaw leaves alone. Yaw first
        // would send it to +X, where pitch could not move it.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, q), -Vector3.UnitY) < 1e-5f);
        // Pitch leaves +X alone, as it is the pitch axis; the yaw then turns it to -Z.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX, q), -Vector3.UnitZ) < 1e-5f);
    }

    /// <summary>
    /// Holds references in plain fields and in a list, so cloning has to follow both.
    /// </summary>
    private sealed class Linker : Component
    {
        public SceneObject? Inside;
        public SceneObject? Outside;
        public List<Transform> Many = new();
    }

    [Fact]
    public void Clone_names_with_suffix_and_remaps_inside_references()
    {
        var scene = new Quell.Engine.Scene();
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var linker = root.AddComponent<Linker>();
        linker.Inside = child;
        linker.Outside = outside;
        linker.Many.Add(child.Transform);
        var copy = SceneObject.Instantiate(root);
        Assert.Equal("root(Clone)", copy.Name);
        var copiedLinker = copy.GetComponent<Linker>()!;
        var copiedChild = copy.Transform.Find("child")!.SceneObject;
        // References to objects inside the cloned tree point into the copy, while the one to
        // "outside" is kept as it is. The list must be a new one, or a change to the copy would
        // reach the original.
        Assert.Same(copiedChild, copiedLinker.Inside);
        Assert.Same(outside, copiedLinker.Outside);
        Assert.Same(copiedChild.Transform, copiedLinker.Many[0]);
        Assert.NotSame(linker.Many, copiedLinker.Many);
        scene.Step();
    }
}
