namespace Quell.Engine.Templates;

/// <summary>
/// Bounds on one template file, the same for the viewer and the authoring tools. A real model or scene stays
/// far below them (a glTF file may have 65,536 nodes, and bone chains of tails, ropes or hair are a few dozen
/// deep); a hostile file that nests or repeats objects without end is refused with a clear line before its
/// objects are made.
/// </summary>
public static class TemplateLimits
{
    /// <summary>How deep objects may nest, the root counting as 1.</summary>
    public const int MaxObjectDepth = 128;

    /// <summary>Objects in one file, all roots together.</summary>
    public const int MaxObjects = 131_072;

    /// <summary>Components in one file.</summary>
    public const int MaxComponents = 262_144;

    /// <summary>
    /// The JSON nesting the reader allows: an object level costs two (the object and its list of children), and
    /// a field value may nest a little further.
    /// </summary>
    public const int MaxJsonDepth = 2 * MaxObjectDepth + 64;
}
