namespace Quell.Content;

/// <summary>Upper bounds on what one glTF file may make; a file beyond them is refused before the memory is taken.</summary>
public sealed record ImportLimits
{
    public static readonly ImportLimits Default = new();

    public int MaxNodes { get; init; } = 65_536;

    /// <summary>The longest chain of nodes (a scene root alone is 1); the model's root object sits above them in its template.</summary>
    public int MaxNodeDepth { get; init; } = Quell.Engine.Templates.TemplateLimits.MaxObjectDepth - 1;

    /// <summary>Vertices over all meshes of the file.</summary>
    public int MaxVertices { get; init; } = 8_000_000;

    /// <summary>Triangles over all meshes of the file.</summary>
    public int MaxTriangles { get; init; } = 8_000_000;

    public int MaxImageDimension { get; init; } = 4096;

    public int MaxAnimationKeys { get; init; } = 4_000_000;
}
