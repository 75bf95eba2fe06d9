using System.Collections;

namespace Quell.Engine;

/// <summary>Resumes the scene's routines at their points of the frame.</summary>
internal sealed class RoutineScheduler(Scene scene)
{
    /// <summary>
    /// Slack when comparing game time with a due time: waits are given in float seconds and frame times add up
    /// in float steps, so three frames of 0.1 s read as a hair under the 0.3 s they are.
    /// </summary>
    internal const double TimeTolerance = 1e-5;

    private readonly List<Routine> active = new();

    public int Count => active.Count;

    public Routine Start(Component owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        if (!owner.IsAlive() || !owner.SceneObject.ActiveInHierarchy)
        {
            EngineLog.Error($"routine not started: {owner} is not on an active object");
            routine.IsDone = true;
            return routine;
        }
        active.Add(routine);
        Advance(routine, scene.FrameCount, scene.Clock.Time);
        return routine;
    }

    public void Stop(Routine routine)
    {
        bool wasRunning = !routine.IsDone;
        routine.IsDone = true;
        active.Remove(routine);
        if (wasRunning) Abandon(routine);
    }

    public void StopAll(Component owner)
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            if (active[i].Owner != owner) continue;
            var routine = active[i];
            routine.IsDone = true;
            active.RemoveAt(i);
            Abandon(routine);
        }
    }

    /// <summary>
    /// Disposes the iterators of a routine stopped before its end, innermost first, so that their
    /// <c>finally</c> blocks run and whatever they hold (a loader, a file) is released.
    /// </summary>
    private static void Abandon(Routine routine)
    {
        while (routine.stack.Count > 0)
        {
            var steps = routine.stack.Pop();
            try
            {
                (steps as IDisposable)?.Dispose();
            }
            catch (Exception error)
            {
                EngineLog.Error($"routine of {routine.Owner} failed while stopping: {error}");
            }
        }
    }

    public void ResumeFrame(long frame, double time)
    {
        if (active.Count == 0) return;
        foreach (var routine in active.ToArray())
        {
            if (routine.IsDone) continue;
            bool due = routine.Kind switch
            {
                WaitKind.NextFrame => routine.WaitFrame < frame,
                WaitKind.Seconds => routine.WaitUntil <= time + TimeTolerance,
                WaitKind.Load => routine.WaitFor!.IsDone,
                _ => false,
            };
            if (due) Advance(routine, frame, time);
        }
    }

    public void ResumeEndOfFrame(long frame)
    {
        if (active.Count == 0) return;
        foreach (var routine in active.ToArray())
            if (!routine.IsDone && routine.Kind == WaitKind.EndOfFrame && routine.WaitFrame <= frame)
                Advance(routine, frame, scene.Clock.Time);
    }

    private void Advance(Routine routine, long frame, double time)
    {
        while (true)
        {
            if (routine.IsDone) return;
            var top = routine.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception error)
            {
                EngineLog.Error($"routine of {routine.Owner} failed: {error}");
                Finish(routine);
                return;
            }
            if (routine.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                routine.stack.Pop();
                if (routine.stack.Count == 0)
                {
                    Finish(routine);
                    return;
                }
                continue; // the outer iterator goes on in the same step
            }
            switch (top.Current)
            {
                case null:
                    routine.Kind = WaitKind.NextFrame;
                    routine.WaitFrame = frame;
                    return;
                case WaitForEndOfFrame:
                    routine.Kind = WaitKind.EndOfFrame;
                    routine.WaitFrame = frame;
                    return;
                case WaitForSeconds seconds:
                    routine.Kind = WaitKind.Seconds;
                    routine.WaitUntil = time + seconds.Seconds;
                    return;
                case ILoadOperation load:
                    if (load.IsDone) continue;
                    routine.Kind = WaitKind.Load;
                    routine.WaitFor = load;
                    return;
                case IEnumerator nested:
                    routine.stack.Push(nested);
                    continue;
                default:
                    routine.Kind = WaitKind.NextFrame;
                    routine.WaitFrame = frame;
                    return;
            }
        }
    }

    private void Finish(Routine routine)
    {
        routine.IsDone = true;
        active.Remove(routine);
    }
}
