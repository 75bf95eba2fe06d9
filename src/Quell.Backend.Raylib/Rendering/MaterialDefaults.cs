using Quell.Engine;

namespace Quell.Backend.Raylib.Rendering;

/// <summary>The values a program's parameters take when a material does not set them.</summary>
internal static class MaterialDefaults
{
    public static float Float(Material material, string name, float fallback)
        => material.Floats.TryGetValue(name, out var value) ? value : fallback;

    public static Color Colour(Material? material, string name, Color fallback)
        => material is not null && material.Colors.TryGetValue(name, out var value) ? value : fallback;

    /// <summary>Blended when the lit "_Mode" says transparent or the queue is the transparent one.</summary>
    public static bool IsBlended(Material? material)
    {
        if (material is null) return false;
        if (material.RenderQueue >= 3000) return true;
        return Float(material, "_Mode", BuiltinShaders.Opaque) >= BuiltinShaders.Transparent - 0.5f;
    }
}
