namespace Quell.Engine.Animation;

/// <summary>
/// What a layer of an animator is playing: the state's name, how far it has played (normalised time: 1 is one
/// full play; it keeps growing past 1, on looping and non-looping states alike), the length of one play in
/// seconds, and the state's speed.
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, string LayerName, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>"Layer.State".</summary>
    public string FullPath => LayerName + "." + Name;

    /// <summary>True for the state's own name or its "Layer.State" path.</summary>
    public bool IsName(string name) => !string.IsNullOrEmpty(Name) && (name == Name || name == FullPath);

    public static readonly AnimatorStateInfo None = new("", "", 0f, 0f, 0f, false);
}
