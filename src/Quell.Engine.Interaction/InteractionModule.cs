using Quell.Engine.Animation;
using Quell.Engine.Gestures;
using Quell.Engine.Interface;
using Quell.Engine.Templates;
using Quell.Engine.Tweens;

namespace Quell.Engine;

/// <summary>
/// Sets up the interaction runtime: registers its component classes with the template registry, makes
/// objects built with a rect transform use the interface's <see cref="RectTransform"/>, and installs the
/// frame systems into a scene in the order the frame needs them:
/// <list type="number">
/// <item><see cref="FramePhase.Gestures"/>: <see cref="InterfaceEvents"/> first (pointer dispatch: presses,
/// clicks, drags of the interface), then <see cref="GestureRecognizer"/>, which leaves pointers that went down
/// on the interface alone, so a tap on a button does not also reach the scene as a gesture.</item>
/// <item><see cref="FramePhase.Tweens"/>: <see cref="TweenRunner"/>, then <see cref="AnimationSystem"/>
/// (animators and legacy animations pose after tweens and before the after-update steps).</item>
/// </list>
/// Each system is also made on first use in a scene that was not set up (a canvas, a tween, a gesture
/// subscription or an animator does it), but then the order inside a phase is the order of first use.
/// Safe to call any number of times.
/// </summary>
public static class InteractionModule
{
    private static readonly object Gate = new();
    private static bool registered;

    /// <summary>Registers the component classes and hooks once, and installs the frame systems into <paramref name="scene"/> (the current scene when null).</summary>
    public static void Register(Scene? scene = null)
    {
        lock (Gate)
        {
            if (!registered)
            {
                ComponentRegistry.RegisterAssembly(typeof(InteractionModule).Assembly);
                registered = true;
            }
        }
        SceneObject.RectTransformFactory = static () => new RectTransform();
        BuiltinShaders.EnsureRegistered();
        Install(scene ?? Scene.Current);
    }

    /// <summary>Installs the interaction frame systems into <paramref name="scene"/> (idempotent).</summary>
    public static void Install(Scene scene)
    {
        InterfaceEvents.Of(scene);
        GestureRecognizer.Of(scene);
        TweenRunner.Of(scene);
        AnimationSystem.Of(scene);
    }
}
