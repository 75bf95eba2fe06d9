namespace Quell.Engine.Templates;

/// <summary>
/// A template file after parsing and checking: every class name is registered, every field exists and has a
/// value of its type, every reference inside the file points at an object or component of the file. A document
/// holds no scene objects and can be instantiated any number of times (<see cref="TemplateReader.Instantiate"/>).
/// </summary>
public sealed class TemplateDocument
{
    internal TemplateDocument(string fileName, TemplateObjectNode[] nodes, int[] roots, int componentCount, IReadOnlyList<TemplateAssetName> assets)
    {
        FileName = fileName;
        Nodes = nodes;
        RootIndices = roots;
        ComponentCount = componentCount;
        AssetNames = assets;
        RootNames = roots.Select(r => nodes[r].Name).ToArray();
    }

    public string FileName { get; }

    /// <summary>Names of the root objects in file order (a content template has one root, a scene file any number).</summary>
    public IReadOnlyList<string> RootNames { get; }

    public int ObjectCount => Nodes.Length;

    public int ComponentCount { get; }

    /// <summary>Every asset the file names, once per name and type, in order of first appearance.</summary>
    public IReadOnlyList<TemplateAssetName> AssetNames { get; }

    /// <summary>
    /// Component classes and fields this build does not know, left out when the file was read with
    /// <see cref="TemplateTolerance.SkipUnknownNames"/> (always empty for a strict read), in file order.
    /// </summary>
    public IReadOnlyList<TemplateSkip> Skipped { get; internal init; } = [];

    internal TemplateObjectNode[] Nodes { get; }

    internal int[] RootIndices { get; }
}

/// <summary>An asset a template names, with the type of the field that takes it.</summary>
public readonly record struct TemplateAssetName(string Name, Type Type);
