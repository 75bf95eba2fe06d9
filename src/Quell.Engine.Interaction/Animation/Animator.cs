namespace Quell.Engine.Animation;

/// <summary>
/// Plays the state machines of an <see cref="AnimatorController"/> on the objects below its own object.
/// Parameters are set and read by name; each layer is in one state at a time (or blending into the next)
/// and takes transitions whose conditions hold. The clips of the states are found by name among
/// <see cref="Clips"/>, then through the controller's resolver.
/// </summary>
/// <remarks>
/// Animators are evaluated by the scene's <see cref="AnimationSystem"/> in the tweens phase, after the
/// tweens (so a clip's pose wins over a tween of the same value) and before the after-update steps (so
/// cameras that follow an animated object see this frame's pose). Each evaluation first advances time,
/// then tests transitions (any-state transitions first, then the current state's, in file order), then
/// poses the objects: layer 0 as it is, higher layers blended over it by their weight.
/// A name that matches no parameter, state or object is reported once, naming the controller file and the name.
/// </remarks>
public sealed class Animator : Component
{
    public AnimatorController? Controller;
    /// <summary>Clips the controller's states may name.</summary>
    public List<AnimationClip> Clips = new();
    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed = 1f;

    [NonSerialized] private AnimatorController? bound;
    [NonSerialized] private float[] values = [];
    [NonSerialized] private LayerRun[] layers = [];
    [NonSerialized] private readonly Dictionary<AnimationClip, ClipBinding> bindings = new(ReferenceEqualityComparer.Instance);

    private struct LayerRun
    {
        public int State;
        public float Time;
        public int Next;          // -1 when not in a transition
        public float NextTime;
        public float Blend;       // seconds into the transition
        public float BlendLength; // seconds the transition lasts
        public float Weight;
    }

    /// <summary>The file name used in error lines.</summary>
    public string SourceName => Controller?.SourceName ?? $"animator on \"{Name}\"";

    public int LayerCount
    {
        get
        {
            EnsureBound();
            return layers.Length;
        }
    }

    protected override void OnEnabled()
    {
        EnsureBound();
        AnimationSystem.Of(Scene).Add(this);
    }

    protected override void OnDisabled() => AnimationSystem.Of(Scene).Remove(this);

    // Parameters

    public void SetBool(string name, bool value) => SetValue(name, value ? 1f : 0f, AnimatorParameterType.Bool);

    public bool GetBool(string name) => GetValue(name, AnimatorParameterType.Bool) > 0.5f;

    public void SetFloat(string name, float value) => SetValue(name, value, AnimatorParameterType.Float);

    public float GetFloat(string name) => GetValue(name, AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => SetValue(name, value, AnimatorParameterType.Int);

    public int GetInteger(string name) => (int)MathF.Round(GetValue(name, AnimatorParameterType.Int));

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name) => SetValue(name, 1f, AnimatorParameterType.Trigger);

    public void ResetTrigger(string name) => SetValue(name, 0f, AnimatorParameterType.Trigger);

    /// <summary>Whether the controller declares a parameter of this name.</summary>
    public bool HasParameter(string name)
    {
        EnsureBound();
        return bound?.FindParameter(name) >= 0;
    }

    // States

    /// <summary>
    /// Jumps to the state called <paramref name="stateName"/> (or "Layer.State") at once, cancelling any blend.
    /// <paramref name="layer"/> -1 takes the first layer that has the state. The state starts at
    /// <paramref name="normalizedTime"/> (in plays: 0 the start, 1 the end); left out, it starts from 0 unless
    /// the layer is already in that state, which then keeps its time.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        EnsureBound();
        if (bound is null)
        {
            ClipBinding.ReportOnce($"{SourceName}: cannot play \"{stateName}\" without a controller");
            return;
        }
        int layerIndex = layer, state = -1;
        if (layer < 0)
        {
            for (int i = 0; i < bound.Layers.Count && state < 0; i++)
            {
                state = bound.Layers[i].FindState(stateName);
                layerIndex = i;
            }
        }
        else if (layer < bound.Layers.Count) state = bound.Layers[layer].FindState(stateName);
        if (state < 0)
        {
            ClipBinding.ReportOnce($"{SourceName}: no state \"{stateName}\"" + (layer >= 0 ? $" on layer {layer}" : ""));
            return;
        }
        ref var run = ref layers[layerIndex];
        float length = StateLength(layerIndex, state);
        if (float.IsNegativeInfinity(normalizedTime)) run.Time = run.State == state && run.Next < 0 ? run.Time : 0f;
        else run.Time = normalizedTime * length;
        run.State = state;
        run.Next = -1;
        run.Blend = run.BlendLength = 0f;
    }

    /// <summary>The state layer <paramref name="layer"/> is in (the source state while a transition blends).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        EnsureBound();
        if (bound is null || (uint)layer >= (uint)layers.Length) return AnimatorStateInfo.None;
        return Info(layer, layers[layer].State, layers[layer].Time);
    }

    /// <summary>The state a transition on <paramref name="layer"/> is blending into, or <see cref="AnimatorStateInfo.None"/>.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        EnsureBound();
        if (bound is null || (uint)layer >= (uint)layers.Length || layers[layer].Next < 0) return AnimatorStateInfo.None;
        return Info(layer, layers[layer].Next, layers[layer].NextTime);
    }

    public bool IsInTransition(int layer) => (uint)layer < (uint)layers.Length && layers[layer].Next >= 0;

    public string GetLayerName(int layer) => bound is not null && (uint)layer < (uint)bound.Layers.Count ? bound.Layers[layer].Name : "";

    public int GetLayerIndex(string name)
    {
        EnsureBound();
        if (bound is null) return -1;
        for (int i = 0; i < bound.Layers.Count; i++)
            if (bound.Layers[i].Name == name) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) => (uint)layer < (uint)layers.Length ? layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        EnsureBound();
        if ((uint)layer < (uint)layers.Length) layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public bool HasState(int layer, string stateName)
    {
        EnsureBound();
        return bound is not null && (uint)layer < (uint)bound.Layers.Count && bound.Layers[layer].FindState(stateName) >= 0;
    }

    /// <summary>Forgets which objects the clips move (after the hierarchy below the animator changed).</summary>
    public void Rebind() => bindings.Clear();

    /// <summary>Advances by <paramref name="deltaTime"/> seconds, takes transitions and poses the objects.</summary>
    public void Evaluate(float deltaTime)
    {
        EnsureBound();
        if (bound is null) return;
        float dt = deltaTime * Speed;
        for (int layer = 0; layer < layers.Length; layer++)
        {
            Advance(layer, dt);
            TakeTransitions(layer);
        }
        for (int layer = 0; layer < layers.Length; layer++) Pose(layer);
    }

    private void EnsureBound()
    {
        var controller = Controller.IsAlive() ? Controller : null;
        if (ReferenceEquals(controller, bound)) return;
        bound = controller;
        bindings.Clear();
        if (controller is null)
        {
            values = [];
            layers = [];
            return;
        }
        values = controller.Parameters.Select(p => p.Default).ToArray();
        layers = new LayerRun[controller.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
            layers[i] = new LayerRun { State = controller.Layers[i].DefaultState, Next = -1, Weight = i == 0 ? 1f : controller.Layers[i].Weight };
    }

    private void Advance(int layer, float dt)
    {
        ref var run = ref layers[layer];
        var states = bound!.Layers[layer].States;
        run.Time += dt * states[run.State].Speed;
        if (run.Next < 0) return;
        run.NextTime += dt * states[run.Next].Speed;
        run.Blend += MathF.Abs(dt);
        if (run.Blend < run.BlendLength) return;
        run.State = run.Next;
        run.Time = run.NextTime;
        run.Next = -1;
        run.Blend = run.BlendLength = 0f;
    }

    private void TakeTransitions(int layer)
    {
        ref var run = ref layers[layer];
        if (run.Next >= 0) return;
        var definition = bound!.Layers[layer];
        var transitions = definition.Transitions;
        // Any-state transitions are tested first, then those of the current state, each group in file order.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < transitions.Count; i++)
            {
                var transition = transitions[i];
                bool anyState = transition.From < 0;
                if (pass == 0 ? !anyState : anyState) continue;
                if (!anyState && transition.From != run.State) continue;
                if (anyState && transition.To == run.State) continue;
                float length = StateLength(layer, run.State);
                if (transition.HasExitTime && run.Time / length < transition.ExitTime) continue;
                if (!ConditionsHold(transition)) continue;
                ConsumeTriggers(transition);
                float blend = transition.FixedDuration ? transition.Duration : transition.Duration * length;
                if (blend <= 0f)
                {
                    run.State = transition.To;
                    run.Time = 0f;
                    run.Next = -1;
                }
                else
                {
                    run.Next = transition.To;
                    run.NextTime = 0f;
                    run.Blend = 0f;
                    run.BlendLength = blend;
                }
                return;
            }
        }
    }

    private bool ConditionsHold(AnimatorTransition transition)
    {
        foreach (var condition in transition.Conditions)
        {
            float value = values[condition.Parameter];
            bool holds = condition.Mode switch
            {
                AnimatorConditionMode.If => value > 0.5f,
                AnimatorConditionMode.IfNot => value <= 0.5f,
                AnimatorConditionMode.Greater => value > condition.Threshold,
                AnimatorConditionMode.Less => value < condition.Threshold,
                AnimatorConditionMode.Equals => value == condition.Threshold,
                AnimatorConditionMode.NotEqual => value != condition.Threshold,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition transition)
    {
        foreach (var condition in transition.Conditions)
            if (bound!.Parameters[condition.Parameter].Type == AnimatorParameterType.Trigger) values[condition.Parameter] = 0f;
    }

    private void Pose(int layer)
    {
        ref var run = ref layers[layer];
        float weight = layer == 0 ? 1f : run.Weight;
        if (weight <= 0f) return;
        ApplyState(layer, run.State, run.Time, weight);
        if (run.Next >= 0 && run.BlendLength > 0)
            ApplyState(layer, run.Next, run.NextTime, weight * Math.Clamp(run.Blend / run.BlendLength, 0f, 1f));
    }

    private void ApplyState(int layer, int state, float time, float weight)
    {
        var clip = ClipOf(layer, state);
        if (clip is null || weight <= 0f) return;
        if (!bindings.TryGetValue(clip, out var binding))
        {
            binding = new ClipBinding(clip, Transform, SourceName);
            bindings[clip] = binding;
        }
        binding.Apply(SampleTime(clip, bound!.Layers[layer].States[state], time), weight);
    }

    private static float SampleTime(AnimationClip clip, AnimatorState state, float time)
    {
        float length = clip.Length;
        if (length <= 0f) return 0f;
        if (state.Loop ?? clip.Loop)
        {
            float wrapped = time % length;
            return wrapped < 0 ? wrapped + length : wrapped;
        }
        return Math.Clamp(time, 0f, length);
    }

    private AnimationClip? ClipOf(int layer, int state)
    {
        var definition = bound!.Layers[layer].States[state];
        if (definition.Clip.Length == 0) return null;
        foreach (var clip in Clips)
            if (clip.IsAlive() && clip.Name == definition.Clip) return clip;
        var resolved = bound.ClipResolver?.Invoke(definition.Clip);
        if (resolved.IsAlive()) return resolved;
        ClipBinding.ReportOnce($"{SourceName}: state \"{definition.Name}\" plays clip \"{definition.Clip}\", which is not loaded");
        return null;
    }

    /// <summary>Seconds of one play of a state: its clip's length, or 1 for a state without a clip.</summary>
    private float StateLength(int layer, int state)
    {
        var clip = ClipOf(layer, state);
        return clip is not null && clip.Length > 0 ? clip.Length : 1f;
    }

    private AnimatorStateInfo Info(int layer, int state, float time)
    {
        var definition = bound!.Layers[layer].States[state];
        float length = StateLength(layer, state);
        var clip = ClipOf(layer, state);
        return new AnimatorStateInfo(definition.Name, bound.Layers[layer].Name, time / length, length, definition.Speed * Speed, definition.Loop ?? clip?.Loop ?? false);
    }

    private void SetValue(string name, float value, AnimatorParameterType type)
    {
        int index = FindParameter(name, type);
        if (index >= 0) values[index] = type == AnimatorParameterType.Int ? MathF.Round(value) : value;
    }

    private float GetValue(string name, AnimatorParameterType type)
    {
        int index = FindParameter(name, type);
        return index >= 0 ? values[index] : 0f;
    }

    private int FindParameter(string name, AnimatorParameterType type)
    {
        EnsureBound();
        int index = bound?.FindParameter(name) ?? -1;
        if (index < 0)
        {
            ClipBinding.ReportOnce($"{SourceName}: no parameter \"{name}\"");
            return -1;
        }
        var declared = bound!.Parameters[index].Type;
        bool compatible = declared == type || (type == AnimatorParameterType.Bool && declared == AnimatorParameterType.Trigger)
            || (type is AnimatorParameterType.Float or AnimatorParameterType.Int && declared is AnimatorParameterType.Float or AnimatorParameterType.Int);
        if (!compatible)
        {
            ClipBinding.ReportOnce($"{SourceName}: parameter \"{name}\" is a {declared.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}");
            return -1;
        }
        return index;
    }
}
