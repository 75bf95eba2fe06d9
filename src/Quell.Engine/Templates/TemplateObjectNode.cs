/*
 * Holds a template's objects and components as plain data that TemplateParser fills in, linked by
 * index rather than by reference to scene objects, so that one document can serve many instances.
 */
using System.Numerics;

namespace Quell.Engine.Templates;

/// <summary>One object of a parsed template, in the document's depth-first order.</summary>
internal sealed class TemplateObjectNode
{
    public required string Name { get; init; }
    public required string Path { get; init; }
    /// <summary>
    /// Index of the parent in the document's nodes, lower than this node's own; -1 marks a root.
    /// </summary>
    public int Parent { get; init; } = -1;
    public List<int> Children { get; } = new();
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public bool Rect { get; set; }
    public Type TransformType { get; set; } = typeof(Transform);
    public FieldAssignment[] TransformFields { get; set; } = [];
    public List<TemplateComponentNode> Components { get; } = new();
}

/// <summary>One component of a parsed template.</summary>
internal sealed class TemplateComponentNode
{
    public required string TypeName { get; init; }
    public required Type Type { get; init; }
    public required Func<Component> Create { get; init; }
    /// <summary>
    /// Counted over the whole file, not per object; it is the slot in
    /// TemplateInstantiation.Components.
    /// </summary>
    public required int Index { get; init; }
    public bool Enabled { get; set; } = true;
    public FieldAssignment[] Fields { get; set; } = [];
}
