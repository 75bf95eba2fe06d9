using Quell.Backend.Raylib.Shaders;
using Raylib_cs;

namespace Quell.Backend.Raylib.Benchmarking;

/// <summary>
/// What the GL driver keeps per linked program, for a memory measurement to attribute the driver's share of the
/// heap: compiles the renderer's lit program in its light-slot and skinning variants (distinct sources, so the
/// driver shares nothing between them) in the open window, keeping them until <see cref="Unload"/>.
/// </summary>
public static class ProgramCost
{
    private static readonly List<ShaderProgram> loaded = new();

    /// <summary>Compiles and links <paramref name="count"/> variants (at most 16); returns how many were linked.</summary>
    public static int LoadLitVariants(int count)
    {
        for (int i = 0; i < Math.Min(count, 2 * ShaderSources.MaxLights); i++)
        {
            bool skinned = i >= ShaderSources.MaxLights;
            int slots = i % ShaderSources.MaxLights + 1;
            loaded.Add(ShaderProgram.Load($"lit {slots}{(skinned ? " skinned" : "")}", ShaderSources.SceneVertex(skinned, true, false, slots),
                ShaderSources.LitFragment(false, false, slots), slots));
        }
        return loaded.Count;
    }

    public static void Unload()
    {
        foreach (var program in loaded) program.Dispose();
        loaded.Clear();
    }
}
