using System.Runtime.CompilerServices;

namespace Quell.Engine.Animation;

/// <summary>
/// Evaluates the animators and legacy animations of one scene that are enabled on active objects, a frame
/// system of the <see cref="FramePhase.Tweens"/> phase installed after the tween runner: poses are applied
/// after tweens and routines, before the after-update steps. A component that fails is logged and the others
/// still run.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private static readonly ConditionalWeakTable<Scene, AnimationSystem> Systems = new();

    private readonly List<Component> animated = new();
    private Component[] pass = [];

    public static AnimationSystem Of(Scene scene)
    {
        if (Systems.TryGetValue(scene, out var existing)) return existing;
        var made = new AnimationSystem();
        Systems.Add(scene, made);
        scene.AddSystem(made);
        return made;
    }

    public FramePhase Phase => FramePhase.Tweens;

    public int Count => animated.Count;

    internal void Add(Component component)
    {
        if (!animated.Contains(component)) animated.Add(component);
    }

    internal void Remove(Component component) => animated.Remove(component);

    public void Run(Scene scene) => Evaluate(scene.Clock.DeltaTime);

    /// <summary>Evaluates every registered component by <paramref name="deltaTime"/> seconds.</summary>
    public void Evaluate(float deltaTime)
    {
        int n = animated.Count;
        if (pass.Length < n) pass = new Component[n * 2];
        animated.CopyTo(pass);
        for (int i = 0; i < n; i++)
        {
            var component = pass[i];
            pass[i] = null!;
            if (!component.IsActiveAndEnabled) continue;
            try
            {
                if (component is Animator animator) animator.Evaluate(deltaTime);
                else if (component is LegacyAnimation legacy) legacy.Evaluate(deltaTime);
            }
            catch (Exception error)
            {
                EngineLog.Error($"{component} failed to animate: {error.Message}");
            }
        }
    }
}
