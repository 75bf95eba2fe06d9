using System.Diagnostics;
using Quell.Engine;

namespace Quell.Benchmarks.FirstSight;

/// <summary>
/// Splits a frame into its steps with marker systems at the edges of the frame phases: input and tracking,
/// component starts with every-frame steps and routines ("update"), tweens, after-update steps and poses
/// ("late"), the camera passes, the interface and the renderer's spare work ("draw"), and the window's overlays
/// with presenting, where a software GL finishes the frame's rasterizing ("present"). Marks are taken on every
/// frame; <see cref="Last"/> gives the figures of the frame that ran last. Add it after the window host is attached.
/// </summary>
internal sealed class FramePhaseClock
{
    public static readonly string[] Steps = ["input", "update", "late", "draw", "present"];

    private readonly long[] marks = new long[Steps.Length + 1];

    public FramePhaseClock(Scene scene)
    {
        scene.AddSystemFirst(new Mark(FramePhase.Input, () => marks[0] = Stopwatch.GetTimestamp()));
        scene.AddSystem(new Mark(FramePhase.Gestures, () => marks[1] = Stopwatch.GetTimestamp()));
        scene.AddSystemFirst(new Mark(FramePhase.Tweens, () => marks[2] = Stopwatch.GetTimestamp()));
        scene.AddSystemFirst(new Mark(FramePhase.Render, () => marks[3] = Stopwatch.GetTimestamp()));
        scene.AddSystem(new Mark(FramePhase.Render, () => marks[4] = Stopwatch.GetTimestamp()));
        scene.AddSystem(new Mark(FramePhase.EndOfFrame, () => marks[5] = Stopwatch.GetTimestamp()));
    }

    /// <summary>Milliseconds of each step of the last frame, in the order of <see cref="Steps"/>.</summary>
    public double[] Last()
    {
        var result = new double[Steps.Length];
        for (int i = 0; i < Steps.Length; i++) result[i] = Stopwatch.GetElapsedTime(marks[i], marks[i + 1]).TotalMilliseconds;
        return result;
    }

    /// <summary>Runs <paramref name="action"/> at one edge of a phase.</summary>
    private sealed class Mark(FramePhase phase, Action action) : IFrameSystem
    {
        public FramePhase Phase => phase;

        public void Run(Scene scene) => action();
    }
}
