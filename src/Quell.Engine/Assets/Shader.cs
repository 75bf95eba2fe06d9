namespace Quell.Engine;

public enum ShaderPropertyKind
{
    Float,
    Color,
    Texture,
    Vector,
}

public readonly record struct ShaderProperty(string Name, ShaderPropertyKind Kind);

/// <summary>
/// A shader known by name. The runtime lists the shaders the viewer ships and their parameters; the
/// renderer supplies the programs behind the names.
/// </summary>
public sealed class Shader : Asset
{
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);

    public Shader(string name, IReadOnlyList<ShaderProperty> properties)
    {
        Name = name;
        Properties = properties;
    }

    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>Whether the running device can draw it (a renderer may clear this for shaders it lacks).</summary>
    public bool IsSupported { get; set; } = true;

    public bool HasProperty(string name) => Properties.Any(p => p.Name == name);

    /// <summary>The registered shader with exactly this name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (Registry) return Registry.TryGetValue(name, out var shader) ? shader : null;
    }

    /// <summary>The registered shader with exactly this name, or <paramref name="fallback"/> when there is none.</summary>
    public static Shader? Find(string name, Shader? fallback) => Find(name) ?? fallback;

    /// <summary>Adds a shader to the registry; a shader of the same name is replaced.</summary>
    public static Shader Register(Shader shader)
    {
        lock (Registry) Registry[shader.Name] = shader;
        return shader;
    }

    public static IReadOnlyList<Shader> All
    {
        get { lock (Registry) return Registry.Values.ToArray(); }
    }
}
