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

    private readonly Dictionary<(ProgramKind, bool), ShaderProgram> programs = new();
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

    public ShaderProgram Get(ProgramKind kind, bool skinned = false)
    {
        if (kind is ProgramKind.Interface or ProgramKind.RoundedRect or ProgramKind.Picture) skinned = false;
        if (programs.TryGetValue((kind, skinned), out var program)) return program;
        program = kind switch
        {
            ProgramKind.Lit => ShaderProgram.Load(Name(kind, skinned), ShaderSources.SceneVertex(skinned), ShaderSources.LitFragment),
            ProgramKind.Unlit or ProgramKind.UnlitTexture or ProgramKind.Sprite
                => ShaderProgram.Load(Name(kind, skinned), ShaderSources.SceneVertex(skinned), ShaderSources.UnlitFragment),
            ProgramKind.Interface => ShaderProgram.Load(Name(kind, false), ShaderSources.InterfaceVertex, ShaderSources.InterfaceFragment),
            ProgramKind.RoundedRect => ShaderProgram.Load(Name(kind, false), ShaderSources.InterfaceVertex, ShaderSources.RoundedRectFragment),
            ProgramKind.Picture => ShaderProgram.Load(Name(kind, false), ShaderSources.PictureVertex, ShaderSources.PictureFragment),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        programs[(kind, skinned)] = program;
        return program;
    }

    private static string Name(ProgramKind kind, bool skinned) => skinned ? kind + " (skinned)" : kind.ToString();

    public void Dispose()
    {
        foreach (var program in programs.Values) program.Dispose();
        programs.Clear();
    }
}
