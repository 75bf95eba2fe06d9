using System.Collections;

namespace Quell.Engine;

/// <summary>
/// A stepped routine: an iterator run by the scene, one step per resume. It can yield null (next frame),
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitForSeconds"/>, any <see cref="ILoadOperation"/> (another
/// routine included) or a nested iterator, which runs to its end before the outer one goes on.
/// </summary>
public sealed class Routine : ILoadOperation
{
    internal readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        stack.Push(steps);
    }

    public Component Owner { get; }

    /// <summary>True when the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal WaitKind Kind { get; set; }
    internal long WaitFrame { get; set; }
    internal double WaitUntil { get; set; }
    internal ILoadOperation? WaitFor { get; set; }
}

internal enum WaitKind
{
    NextFrame,
    EndOfFrame,
    Seconds,
    Load,
}
