using Quell.Engine.Templates;

namespace Quell.Engine;

/// <summary>Registers the runtime's own component classes with the template registry and the shipped shaders. Safe to call any number of times.</summary>
public static class EngineModule
{
    public static void Register()
    {
        ComponentRegistry.Register(typeof(Camera));
        ComponentRegistry.Register(typeof(Light));
        ComponentRegistry.Register(typeof(MeshFilter));
        ComponentRegistry.Register(typeof(MeshRenderer));
        ComponentRegistry.Register(typeof(SkinnedMeshRenderer));
        ComponentRegistry.Register(typeof(SpriteRenderer));
        ComponentRegistry.Register(typeof(LineRenderer));
        BuiltinShaders.EnsureRegistered();
    }
}
