namespace Quell.Engine.Animation;

/// <summary>
/// Plays named clips directly, without a state machine. Each clip has an <see cref="AnimationState"/>
/// (<c>animation["name"]</c>) with its own time and speed. <see cref="Play()"/> plays the default
/// <see cref="Clip"/>; playing a state stops the others but does not rewind it, so a state whose time and a
/// negative speed were set first plays backwards from there. A state that does not loop stops at the end it
/// reaches (its pose stays there) and is rewound to 0; a speed of 0 holds the pose at the state's time.
/// </summary>
/// <remarks>Evaluated by the scene's <see cref="AnimationSystem"/> in the tweens phase, like animators.</remarks>
public sealed class LegacyAnimation : Component
{
    /// <summary>The default clip.</summary>
    public AnimationClip? Clip;
    /// <summary>Every clip the component can play (the default clip is added if missing).</summary>
    public List<AnimationClip> Clips = new();
    /// <summary>Play the default clip whenever the component is enabled.</summary>
    public bool PlayAutomatically = true;

    [NonSerialized] private readonly List<AnimationState> states = new();
    [NonSerialized] private readonly Dictionary<AnimationClip, ClipBinding> bindings = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private int builtCount = -1;
    [NonSerialized] private AnimationClip? builtDefault;

    /// <summary>The state of the clip called <paramref name="name"/>, or null (reported once) when there is none.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            var state = Find(name);
            if (state is null) ClipBinding.ReportOnce($"legacy animation on \"{Name}\": no clip \"{name}\"");
            return state;
        }
    }

    public IReadOnlyList<AnimationState> States
    {
        get
        {
            Build();
            return states;
        }
    }

    public int ClipCount => States.Count;

    /// <summary>Whether any state is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            Build();
            foreach (var state in states)
                if (state.Enabled) return true;
            return false;
        }
    }

    /// <summary>Whether the state called <paramref name="name"/> is playing.</summary>
    public bool IsStatePlaying(string name) => Find(name)?.Enabled == true;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        Build();
        if (!Clip.IsAlive())
        {
            ClipBinding.ReportOnce($"legacy animation on \"{Name}\": no default clip to play");
            return false;
        }
        return Play(StateName(Clip));
    }

    /// <summary>Plays the state called <paramref name="name"/> and stops the others; false when there is none.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null) return false;
        foreach (var other in states)
        {
            if (ReferenceEquals(other, state) || !other.Enabled) continue;
            other.Enabled = false;
            other.Time = 0f;
        }
        state.Enabled = true;
        return true;
    }

    /// <summary>Stops every state and rewinds it.</summary>
    public void Stop()
    {
        Build();
        foreach (var state in states)
        {
            state.Enabled = false;
            state.Time = 0f;
        }
    }

    public void Stop(string name)
    {
        var state = Find(name);
        if (state is null) return;
        state.Enabled = false;
        state.Time = 0f;
    }

    /// <summary>Rewinds every state to 0 without stopping it.</summary>
    public void Rewind()
    {
        Build();
        foreach (var state in states) state.Time = 0f;
    }

    /// <summary>Adds a clip under <paramref name="name"/> (replacing a state of that name).</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        Build();
        states.RemoveAll(s => s.Name == name);
        states.Add(new AnimationState(name, clip));
    }

    /// <summary>Poses the objects as the playing states are now, without advancing time.</summary>
    public void Sample() => Evaluate(0f);

    /// <summary>Advances every playing state by <paramref name="deltaTime"/> and poses the objects.</summary>
    public void Evaluate(float deltaTime)
    {
        Build();
        bool first = true;
        foreach (var state in states)
        {
            if (!state.Enabled) continue;
            float length = state.Length;
            state.Time += deltaTime * state.Speed;
            float sampleAt = state.Time;
            bool finished = false;
            if (state.Loop && length > 0)
            {
                sampleAt %= length;
                if (sampleAt < 0) sampleAt += length;
            }
            else if (state.Speed > 0 && state.Time >= length)
            {
                sampleAt = length;
                finished = true;
            }
            else if (state.Speed < 0 && state.Time <= 0)
            {
                sampleAt = 0f;
                finished = true;
            }
            else sampleAt = Math.Clamp(sampleAt, 0f, MathF.Max(length, 0f));
            Bind(state.Clip).Apply(sampleAt, first ? 1f : state.Weight);
            first = false;
            if (finished)
            {
                state.Enabled = false;
                state.Time = 0f;
            }
        }
    }

    protected override void OnCreated() => Build();

    protected override void OnEnabled()
    {
        AnimationSystem.Of(Scene).Add(this);
        if (PlayAutomatically && Clip.IsAlive()) Play();
    }

    protected override void OnDisabled() => AnimationSystem.Of(Scene).Remove(this);

    private AnimationState? Find(string name)
    {
        Build();
        foreach (var state in states)
            if (state.Name == name) return state;
        return null;
    }

    /// <summary>Makes states for clips added to <see cref="Clips"/> or <see cref="Clip"/> since the last look.</summary>
    private void Build()
    {
        if (builtCount == Clips.Count && ReferenceEquals(builtDefault, Clip)) return;
        builtCount = Clips.Count;
        builtDefault = Clip;
        foreach (var clip in Clips)
            if (clip.IsAlive() && !states.Exists(s => s.Name == StateName(clip))) states.Add(new AnimationState(StateName(clip), clip));
        if (Clip.IsAlive() && !states.Exists(s => s.Name == StateName(Clip))) states.Add(new AnimationState(StateName(Clip), Clip));
    }

    private static string StateName(AnimationClip clip) => clip.Name;

    private ClipBinding Bind(AnimationClip clip)
    {
        if (!bindings.TryGetValue(clip, out var binding))
        {
            binding = new ClipBinding(clip, Transform, $"legacy animation on \"{Name}\"");
            bindings[clip] = binding;
        }
        return binding;
    }
}
