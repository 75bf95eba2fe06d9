using Quell.Engine;

namespace Quell.Backend.Raylib.Shaders;

/// <summary>
/// The programs behind the shipped shader names, compiled on first use (3D programs in a plain and a skinned
/// variant). A material whose shader name is unknown draws with the lit program; the name is logged once.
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

    private readonly Dictionary<(ProgramKind, bool, bool), ShaderProgram> programs = new();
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
    /// The program for <paramref name="kind"/>; 3D programs in a skinned variant and, for meshes without vertex
    /// colours (<paramref name="coloured"/> false), in a variant that does not carry them.
    /// </summary>
    public ShaderProgram Get(ProgramKind kind, bool skinned = false, bool coloured = true)
    {
        if (kind is ProgramKind.Interface or ProgramKind.RoundedRect or ProgramKind.Picture) (skinned, coloured) = (false, true);
        if (programs.TryGetValue((kind, skinned, coloured), out var program)) return program;
        string Fragment(string source) => coloured ? source : ShaderSources.Uncoloured(source);
        program = kind switch
        {
            ProgramKind.Lit => ShaderProgram.Load(Name(kind, skinned, coloured), ShaderSources.SceneVertex(skinned, coloured), Fragment(ShaderSources.LitFragment)),
            ProgramKind.Unlit or ProgramKind.UnlitTexture or ProgramKind.Sprite
                => ShaderProgram.Load(Name(kind, skinned, coloured), ShaderSources.SceneVertex(skinned, coloured), Fragment(ShaderSources.UnlitFragment)),
            ProgramKind.Interface => ShaderProgram.Load(Name(kind, false, true), ShaderSources.InterfaceVertex, ShaderSources.InterfaceFragment),
            ProgramKind.RoundedRect => ShaderProgram.Load(Name(kind, false, true), ShaderSources.InterfaceVertex, ShaderSources.RoundedRectFragment),
            ProgramKind.Picture => ShaderProgram.Load(Name(kind, false, true), ShaderSources.PictureVertex, ShaderSources.PictureFragment),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        programs[(kind, skinned, coloured)] = program;
        return program;
    }

    private static string Name(ProgramKind kind, bool skinned, bool coloured) =>
        kind + (skinned ? " (skinned)" : "") + (coloured ? "" : " (no vertex colours)");

    public void Dispose()
    {
        foreach (var program in programs.Values) program.Dispose();
        programs.Clear();
    }
}
