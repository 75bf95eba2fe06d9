using Quell.Engine;

namespace Quell.Backend.Raylib.Shaders;

/// <summary>
/// The programs behind the shipped shader names, compiled on first use (3D programs in a plain and a skinned
/// variant, the lit one also in the forms of <see cref="LitShading"/> and for a given number of lights). A
/// material whose shader name is unknown draws with the lit program; the name is logged once.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private static readonly Dictionary<string, ProgramKind> Kinds = new(StringComparer.Ordinal)
    {
        [BuiltinShaders.Lit] = ProgramKind.Lit,
        [BuiltinShaders.Unlit] = ProgramKind.Unlit,
        [BuiltinShaders.UnlitTexture] = ProgramKind.UnlitTexture,
        [BuiltinShaders.Sprite] = ProgramKind.Sprite,
        [BuiltinShaders.Interface] = ProgramKind.Interface,
        [BuiltinShaders.RoundedRect] = ProgramKind.RoundedRect,
    };

    private readonly Dictionary<(ProgramKind, bool, bool, LitShading, int), ShaderProgram> programs = new();
    private readonly List<(ProgramKind, bool, bool, LitShading, int)> wanted = new();
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);

    public int LoadedCount => programs.Count;

    public static bool Knows(string name) => Kinds.ContainsKey(name);

    /// <summary>The program kind a material's shader asks for.</summary>
    public ProgramKind KindOf(Engine.Shader? shader)
    {
        if (shader is null) return ProgramKind.Lit;
        if (Kinds.TryGetValue(shader.Name, out var kind)) return kind;
        if (reportedUnknown.Add(shader.Name))
        {
            shader.IsSupported = false;
            EngineLog.Info($"renderer: no program for shader \"{shader.Name}\"; drawing it with {BuiltinShaders.Lit}");
        }
        return ProgramKind.Lit;
    }

    /// <summary>
    /// The program for <paramref name="kind"/>, compiled now if it is not yet; 3D programs in a skinned variant
    /// and, for meshes without vertex colours (<paramref name="coloured"/> false), in a variant that does not
    /// carry them; the lit program also in the cheaper forms of <paramref name="shading"/> and with as many
    /// light slots as <paramref name="lightSlots"/>.
    /// </summary>
    public ShaderProgram Get(ProgramKind kind, bool skinned = false, bool coloured = true, LitShading shading = LitShading.Full, int lightSlots = ShaderSources.MaxLights)
    {
        var key = Key(kind, skinned, coloured, shading, lightSlots);
        if (programs.TryGetValue(key, out var program)) return program;
        wanted.Remove(key);
        (kind, skinned, coloured, shading, lightSlots) = key;
        bool vertexLit = shading.HasFlag(LitShading.VertexLit);
        string Fragment(string source) => coloured ? source : ShaderSources.Uncoloured(source);
        string name = Name(kind, skinned, coloured, shading, lightSlots);
        program = kind switch
        {
            ProgramKind.Lit => ShaderProgram.Load(name, ShaderSources.SceneVertex(skinned, coloured, vertexLit, lightSlots),
                Fragment(ShaderSources.LitFragment(shading.HasFlag(LitShading.Opaque), vertexLit, lightSlots)), lightSlots),
            ProgramKind.Unlit or ProgramKind.UnlitTexture or ProgramKind.Sprite
                => ShaderProgram.Load(name, ShaderSources.SceneVertex(skinned, coloured), Fragment(ShaderSources.UnlitFragment)),
            ProgramKind.Interface => ShaderProgram.Load(name, ShaderSources.InterfaceVertex, ShaderSources.InterfaceFragment),
            ProgramKind.RoundedRect => ShaderProgram.Load(name, ShaderSources.InterfaceVertex, ShaderSources.RoundedRectFragment),
            ProgramKind.Picture => ShaderProgram.Load(name, ShaderSources.PictureVertex, ShaderSources.PictureFragment),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        programs[key] = program;
        return program;
    }

    /// <summary>
    /// The lit program with exactly <paramref name="lightSlots"/> slots when it is compiled; otherwise the one with
    /// every slot, which draws the same pixels (compiled now if need be), and the exact one is put on the list of
    /// programs to compile in spare time (<see cref="TakeWanted"/>).
    /// </summary>
    public ShaderProgram GetLit(bool skinned, bool coloured, LitShading shading, int lightSlots)
    {
        var key = Key(ProgramKind.Lit, skinned, coloured, shading, lightSlots);
        if (programs.TryGetValue(key, out var program)) return program;
        if (!wanted.Contains(key)) wanted.Add(key);
        // A material that is opaque draws the same with the cutout test as without.
        return Get(ProgramKind.Lit, skinned, coloured, shading & ~LitShading.Opaque, ShaderSources.MaxLights);
    }

    /// <summary>How many programs <see cref="GetLit"/> left to compile in spare time.</summary>
    public int WantedCount => wanted.Count;

    /// <summary>Compiles the program waiting longest for spare time; null when none waits.</summary>
    public ShaderProgram? TakeWanted()
    {
        if (wanted.Count == 0) return null;
        var (kind, skinned, coloured, shading, slots) = wanted[0];
        return Get(kind, skinned, coloured, shading, slots);
    }

    private static (ProgramKind, bool, bool, LitShading, int) Key(ProgramKind kind, bool skinned, bool coloured, LitShading shading, int lightSlots)
    {
        if (kind is ProgramKind.Interface or ProgramKind.RoundedRect or ProgramKind.Picture) (skinned, coloured) = (false, true);
        if (kind != ProgramKind.Lit) (shading, lightSlots) = (LitShading.Full, ShaderSources.MaxLights);
        return (kind, skinned, coloured, shading, Math.Clamp(lightSlots, 1, ShaderSources.MaxLights));
    }

    private static string Name(ProgramKind kind, bool skinned, bool coloured, LitShading shading, int lightSlots) =>
        kind + (skinned ? " (skinned)" : "") + (coloured ? "" : " (no vertex colours)")
        + (shading.HasFlag(LitShading.Opaque) ? " (opaque)" : "") + (shading.HasFlag(LitShading.VertexLit) ? " (lit per vertex)" : "")
        + (kind == ProgramKind.Lit && lightSlots != ShaderSources.MaxLights ? $" ({lightSlots} lights)" : "");

    public void Dispose()
    {
        foreach (var program in programs.Values) program.Dispose();
        programs.Clear();
        wanted.Clear();
    }
}
