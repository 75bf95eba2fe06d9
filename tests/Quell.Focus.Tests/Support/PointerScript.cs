using Quell.Engine;

namespace Quell.Focus.Tests.Support;

/// <summary>
/// Input for long runs in the window: an input-phase system, after the window's poll, that applies the
/// actions queued for the next frame (pointer position, buttons), as the desktop host's input scripts do.
/// </summary>
public sealed class PointerScript : IFrameSystem
{
    private readonly List<Action<InputState>> next = new();

    public FramePhase Phase => FramePhase.Input;

    public void Next(Action<InputState> action) => next.Add(action);

    public void Run(Scene scene)
    {
        foreach (var action in next) action(scene.Input);
        next.Clear();
    }
}
