using Quell.Engine;
using Quell.Engine.Templates;

namespace Vantor.Quell;

/// <summary>
/// Registers the viewer's component classes (and those of the layers it builds on) with the template
/// registry, so that the scene file and content bundles can name them, and installs the interaction frame
/// systems into the current scene. Safe to call any number of times.
/// </summary>
public static class ViewerModule
{
    private static readonly object Gate = new();
    private static bool registered;

    public static void Register()
    {
        EngineModule.Register();
        InteractionModule.Register();
        RegisterClasses();
    }

    /// <summary>Registers the component classes only, touching no scene (a start-up worker does this ahead of the main thread).</summary>
    public static void RegisterClasses()
    {
        EngineModule.Register();
        // The scene file's canvases are built with the interface's rect transform.
        SceneObject.RectTransformFactory ??= new Func<Transform>(static () => new global::Quell.Engine.Interface.RectTransform());
        lock (Gate)
        {
            if (registered) return;
            ComponentRegistry.RegisterAssembly(typeof(InteractionModule).Assembly);
            ComponentRegistry.RegisterAssembly(typeof(ViewerModule).Assembly);
            registered = true;
        }
    }
}
