namespace Quell.Engine.Animation;

/// <summary>A layer of a controller: its states, transitions, default state and blend weight over the layers below.</summary>
public sealed record AnimatorLayer(string Name, float Weight, int DefaultState, IReadOnlyList<AnimatorState> States, IReadOnlyList<AnimatorTransition> Transitions)
{
    /// <summary>The index of the state called <paramref name="name"/> (or "Layer.State"), -1 when there is none.</summary>
    public int FindState(string name)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].Name == name) return i;
        if (name.Length > Name.Length + 1 && name.StartsWith(Name, StringComparison.Ordinal) && name[Name.Length] == '.')
            return FindState(name[(Name.Length + 1)..]);
        return -1;
    }
}
