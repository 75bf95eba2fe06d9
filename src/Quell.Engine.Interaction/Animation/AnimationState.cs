namespace Quell.Engine.Animation;

/// <summary>
/// One named clip of a <see cref="LegacyAnimation"/> and how it plays: enabled (playing) or not, its time in
/// seconds, speed (negative plays backwards, 0 holds the pose), weight, and whether it loops.
/// </summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        Loop = clip.Loop;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Whether the state is playing.</summary>
    public bool Enabled { get; set; }

    /// <summary>Seconds into the clip. Setting it does not start the state.</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1f;

    public float Weight { get; set; } = 1f;

    /// <summary>Whether the state wraps at its ends; a state that does not loop stops at the end it runs into.</summary>
    public bool Loop { get; set; }

    /// <summary>Length of the clip in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>Time as a fraction of the length (1 is the end).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public override string ToString() => $"AnimationState \"{Name}\" t={Time:0.###} speed={Speed}";
}
