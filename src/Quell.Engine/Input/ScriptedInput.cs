using System.Numerics;

namespace Quell.Engine;

/// <summary>
/// Input for tests and scripted runs: a list of actions keyed by frame number, applied in the input phase.
/// Held buttons and keys stay held until released.
/// </summary>
public sealed class ScriptedInput : IFrameSystem
{
    private readonly SortedDictionary<long, List<Action<InputState>>> actions = new();

    public FramePhase Phase => FramePhase.Input;

    public ScriptedInput At(long frame, Action<InputState> action)
    {
        if (!actions.TryGetValue(frame, out var list)) actions[frame] = list = new();
        list.Add(action);
        return this;
    }

    public ScriptedInput Click(long frame, Vector2 position, int button = 0) => At(frame, s =>
    {
        s.MousePosition = position;
        s.SetMouseButton(button, true);
    }).At(frame + 1, s => s.SetMouseButton(button, false));

    public ScriptedInput Press(long frame, Key key) => At(frame, s => s.SetKey(key, true)).At(frame + 1, s => s.SetKey(key, false));

    public void Run(Scene scene)
    {
        if (actions.Remove(scene.FrameCount, out var list))
            foreach (var action in list) action(scene.Input);
    }
}
