using Quell.Engine;

namespace Quell.Content;

/// <summary>
/// Registers what content loading needs: the runtime's component classes (the model templates name mesh
/// filters, renderers and lights) and the shipped shaders. Safe to call any number of times.
/// </summary>
public static class ContentModule
{
    public static void Register() => EngineModule.Register();
}
