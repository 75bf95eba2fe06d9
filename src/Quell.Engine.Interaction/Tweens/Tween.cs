namespace Quell.Engine.Tweens;

/// <summary>
/// A float that moves from its value at the tween's first step to <see cref="EndValue"/> over
/// <see cref="Duration"/> seconds of game time, written through a setter every frame in the tweens phase.
/// Settings are chained: <c>Tweening.MoveY(t, 1, 2).SetEase(Ease.Linear).OnComplete(done)</c>.
/// A tween whose <see cref="Target"/> is destroyed ends quietly: no more steps, no completion callback.
/// </summary>
public sealed class Tween
{
    private readonly Func<float> getter;
    private readonly Action<float> setter;
    private Action? completed;
    private Action? updated;
    private bool started;
    private float startValue;

    internal Tween(EngineObject? target, Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        Target = target;
        this.getter = getter;
        this.setter = setter;
        EndValue = endValue;
        Duration = MathF.Max(0f, duration);
    }

    /// <summary>The object whose destruction ends the tween (a transform for position tweens), or null.</summary>
    public EngineObject? Target { get; private set; }

    public float EndValue { get; }

    public float Duration { get; }

    /// <summary>Seconds of the tween run so far (after its delay).</summary>
    public float Elapsed { get; private set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.Unset;

    /// <summary>Rounds every written value to a whole number.</summary>
    public bool Snapping { get; private set; }

    /// <summary>The value the tween started from (known after its first step).</summary>
    public float StartValue => startValue;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetSnapping(bool snapping)
    {
        Snapping = snapping;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Ties the tween to an object: when it is destroyed the tween ends quietly.</summary>
    public Tween SetTarget(EngineObject? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Adds a callback run once when the tween reaches its end value.</summary>
    public Tween OnComplete(Action callback)
    {
        completed += callback;
        return this;
    }

    /// <summary>Adds a callback run after every step.</summary>
    public Tween OnUpdate(Action callback)
    {
        updated += callback;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end (and runs the completion callbacks).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        IsActive = false;
    }

    /// <summary>Advances by <paramref name="deltaTime"/>; false once the tween is over.</summary>
    internal bool Step(float deltaTime)
    {
        if (!IsActive) return false;
        if (Target is not null && !TargetAlive())
        {
            IsActive = false;
            return false;
        }
        float step = deltaTime;
        if (Delay > 0)
        {
            float used = MathF.Min(Delay, step);
            Delay -= used;
            step -= used;
            if (Delay > 0) return true;
        }
        if (!started)
        {
            startValue = getter();
            started = true;
        }
        Elapsed += step;
        // A tolerance of a microsecond keeps a sum of fixed frame steps from falling a rounding short of the end.
        if (Elapsed >= Duration - 1e-6f)
        {
            Finish();
            IsActive = false;
            return false;
        }
        float eased = Easing.Evaluate(Ease == Ease.Unset ? Tweening.DefaultEase : Ease, Elapsed / Duration);
        Write(startValue + (EndValue - startValue) * eased);
        updated?.Invoke();
        return true;
    }

    private void Finish()
    {
        if (IsComplete) return;
        if (!started)
        {
            startValue = getter();
            started = true;
        }
        Elapsed = Duration;
        Write(EndValue);
        IsComplete = true;
        updated?.Invoke();
        completed?.Invoke();
    }

    private void Write(float value) => setter(Snapping ? MathF.Round(value) : value);

    private bool TargetAlive() => Target switch
    {
        Component component => component.IsAlive() && component.SceneObject.IsAlive(),
        _ => Target.IsAlive(),
    };
}
