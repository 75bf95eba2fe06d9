using System.Runtime.CompilerServices;

namespace Quell.Engine.Tweens;

/// <summary>
/// Advances the tweens of one scene, a frame system of the <see cref="FramePhase.Tweens"/> phase (after
/// routines resume, before the after-update steps). Tweens advance in the order they were made, so of two
/// tweens on the same value the later one writes last. A tween made during the pass starts in the next one.
/// </summary>
public sealed class TweenRunner : IFrameSystem
{
    private static readonly ConditionalWeakTable<Scene, TweenRunner> Runners = new();

    private readonly List<Tween> tweens = new();
    private readonly List<Tween> added = new();
    private bool running;

    /// <summary>The runner of <paramref name="scene"/>, made and installed on first use.</summary>
    public static TweenRunner Of(Scene scene)
    {
        if (Runners.TryGetValue(scene, out var existing)) return existing;
        var made = new TweenRunner();
        Runners.Add(scene, made);
        scene.AddSystem(made);
        return made;
    }

    public FramePhase Phase => FramePhase.Tweens;

    /// <summary>Tweens still running.</summary>
    public int ActiveCount => tweens.Count(t => t.IsActive) + added.Count(t => t.IsActive);

    internal Tween Add(Tween tween)
    {
        if (running) added.Add(tween);
        else tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween tied to <paramref name="target"/>; returns how many.</summary>
    public int Kill(EngineObject target, bool complete = false)
    {
        int count = 0;
        foreach (var tween in tweens.Concat(added).ToArray())
        {
            if (!tween.IsActive || !ReferenceEquals(tween.Target, target)) continue;
            tween.Kill(complete);
            count++;
        }
        return count;
    }

    public void Run(Scene scene)
    {
        float dt = scene.Clock.DeltaTime;
        running = true;
        try
        {
            for (int i = 0; i < tweens.Count; i++)
            {
                var tween = tweens[i];
                try
                {
                    tween.Step(dt);
                }
                catch (Exception error)
                {
                    tween.Kill();
                    EngineLog.Error($"a tween failed and was stopped: {error}");
                }
            }
        }
        finally
        {
            running = false;
        }
        tweens.RemoveAll(static t => !t.IsActive);
        if (added.Count > 0)
        {
            tweens.AddRange(added);
            added.Clear();
        }
    }
}
