namespace Quell.Engine;

/// <summary>
/// The points of a frame at which systems outside the component model run. A frame on the main thread goes:
/// <list type="number">
/// <item><see cref="Input"/>: input is polled (a window backend or a test script).</item>
/// <item><see cref="Tracking"/>: the tracking package raises target status changes.</item>
/// <item><see cref="Gestures"/>: gesture events are raised.</item>
/// <item>Start steps of components that have not started yet.</item>
/// <item>Every-frame steps.</item>
/// <item>Stepped routines resume (one frame, seconds passed, load finished).</item>
/// <item><see cref="Tweens"/>: tweens advance.</item>
/// <item>After-update steps.</item>
/// <item><see cref="Poses"/>: tracked poses are applied relative to the AR camera as it is now.</item>
/// <item><see cref="Render"/>: cameras render in rising depth, then the screen-space interface.</item>
/// <item>Routines waiting for the end of the frame resume, then <see cref="EndOfFrame"/> systems run.</item>
/// <item>Objects destroyed during the frame are removed; time advances.</item>
/// </list>
/// </summary>
public enum FramePhase
{
    Input,
    Tracking,
    Gestures,
    Tweens,
    Poses,
    Render,
    EndOfFrame,
}

/// <summary>A system that runs at one phase of every frame (tracking, gestures, tweens, rendering, …).</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }

    void Run(Scene scene);
}
