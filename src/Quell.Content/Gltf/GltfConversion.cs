/*
 * Converts a parsed glTF schema into the index-linked lists of an ImportedModel. Run drives it:
 * limits are checked first, then the node tree is walked and numbered, then materials, meshes with
 * their skins, and clips are converted. The steps share the instance's lists and index maps, so
 * their order matters. Refuse builds the exceptions that end an import, while lesser problems
 * collect in the warnings. An instance serves a single Run, because its lists go into the result
 * uncopied and nodes already numbered would be refused.
 */
using System.Numerics;
using Quell.Engine;
using SharpGLTF.Schema2;
using GltfNode = SharpGLTF.Schema2.Node;
using Material = Quell.Engine.Material;

namespace Quell.Content;

/// <summary>
/// One import of a parsed glTF file into an <see cref="ImportedModel"/>: limits, the node tree, pictures and
/// materials, skins and meshes, animations (one file per part). Scene-space conversion goes through
/// <see cref="Handedness"/>.
/// </summary>
internal sealed partial class GltfConversion(ModelRoot schema, string modelName, ImportLimits limits, string origin)
{
    private readonly List<ModelNode> nodes = new();
    private readonly Dictionary<int, int> nodeOrder = new(); // glTF node index → our node index
    private readonly List<int> sourceOfNode = new();          // our node index → glTF node index
    private readonly List<ModelMesh> meshes = new();
    private readonly Dictionary<(int mesh, int skin), int> meshOrder = new();
    private readonly List<Material> materials = new();
    private readonly List<ModelSkin> skins = new();
    private readonly Dictionary<int, int> skinOrder = new();
    private readonly List<string> warnings = new();
    private Texture2D?[] images = [];
    private int defaultMaterial = -1;
    private long animationKeys;

    public ImportedModel Run()
    {
        CheckLimits();
        CollectNodes();
        DecodeImages();
        foreach (var material in schema.LogicalMaterials) materials.Add(ConvertMaterial(material));
        // Node records are immutable, so a mesh is attached by replacing the entry in this copy;
        // the nodes list keeps the versions without mesh or skin.
        var built = new List<ModelNode>(nodes);
        for (int i = 0; i < built.Count; i++)
        {
            var source = schema.LogicalNodes[SourceIndex(i)];
            if (source.Mesh is null) continue;
            int skin = source.Skin is null ? -1 : UseSkin(source.Skin);
            int mesh = UseMesh(source.Mesh, source.Skin, skin);
            // A negative mesh index leaves the node as it was, with its pose, light and children
            // but no skin either.
            if (mesh >= 0) built[i] = built[i] with { Mesh = mesh, Skin = skin };
        }
        var clips = schema.LogicalAnimations.Select(ConvertAnimation).ToList();
        // Missing and repeated images drop out, so a texture's position can differ from its
        // image's: [A, null, B, A] becomes [A, B].
        return new ImportedModel
        {
            Name = modelName,
            Nodes = built,
            Meshes = meshes,
            Materials = materials,
            Textures = images.Where(t => t is not null).Distinct().ToList()!,
            Skins = skins,
            Clips = clips,
            Warnings = warnings,
        };
    }

    private int SourceIndex(int ours) => sourceOfNode[ours];

    /// <summary>
    /// Counts cover the whole file, including nodes outside the chosen scene. As this runs ahead of
    /// CollectNodes, the depth check also bounds the recursion of Visit.
    /// </summary>
    private void CheckLimits()
    {
        if (schema.LogicalNodes.Count > limits.MaxNodes)
            throw Refuse($"{schema.LogicalNodes.Count} nodes, more than the limit of {limits.MaxNodes}");
        int depth = NodeDepth();
        if (depth > limits.MaxNodeDepth)
            throw Refuse($"a chain of nodes {depth} deep, more than the limit of {limits.MaxNodeDepth} (the model's template could not hold it)");
        // Summed as long so that many large accessors cannot overflow an int before the
        // comparison. A primitive with 36 indices adds 12 triangles; one with 9 positions and no
        // indices adds 3.
        long vertices = 0, triangles = 0;
        foreach (var mesh in schema.LogicalMeshes)
        {
            foreach (var primitive in mesh.Primitives)
            {
                vertices += primitive.GetVertexAccessor("POSITION")?.Count ?? 0;
                triangles += (primitive.IndexAccessor?.Count ?? primitive.GetVertexAccessor("POSITION")?.Count ?? 0) / 3;
            }
        }
        if (vertices > limits.MaxVertices) throw Refuse($"{vertices} vertices, more than the limit of {limits.MaxVertices}");
        if (triangles > limits.MaxTriangles) throw Refuse($"{triangles} triangles, more than the limit of {limits.MaxTriangles}");
    }

    /// <summary>The longest chain of nodes from a scene root down (a root alone is 1).</summary>
    private int NodeDepth()
    {
        var depthOf = new Dictionary<Node, int>();
        var chain = new List<Node>();
        int deepest = 0;
        foreach (var node in schema.LogicalNodes)
        {
            chain.Clear();
            var at = node;
            // Climbs to a root or to an ancestor whose depth is known; the count bound ends the
            // climb if parents ever form a loop.
            while (at is not null && !depthOf.ContainsKey(at) && chain.Count <= schema.LogicalNodes.Count)
            {
                chain.Add(at);
                at = at.VisualParent;
            }
            int depth = at is not null && depthOf.TryGetValue(at, out int known) ? known : 0;
            // Numbers the chain from the top down. For A over B over C, reached at C first, the
            // chain is [C, B, A] and gets A=1, B=2, C=3; a later turn for B finds its 2 ready.
            for (int i = chain.Count - 1; i >= 0; i--) depthOf[chain[i]] = ++depth;
            deepest = Math.Max(deepest, depth);
        }
        return deepest;
    }

    private ContentException Refuse(string reason) => new($"{origin}: {reason}");

    private void CollectNodes()
    {
        // With no scene in the file, the parentless nodes serve as roots. Nodes outside the chosen
        // scene get no index of ours.
        var scene = schema.DefaultScene ?? schema.LogicalScenes.FirstOrDefault();
        var roots = scene is not null
            ? scene.VisualChildren.ToList()
            : schema.LogicalNodes.Where(n => n.VisualParent is null).ToList();
        var visiting = new HashSet<int>();
        var rootNames = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var root in roots) Visit(root, -1, rootNames, visiting);
    }

    private void Visit(GltfNode node, int parent, Dictionary<string, int> siblingNames, HashSet<int> visiting)
    {
        // The set holds the path from the root to here, nodeOrder the nodes numbered so far;
        // refusing a repeat keeps the two index maps one-to-one.
        if (!visiting.Add(node.LogicalIndex) || nodeOrder.ContainsKey(node.LogicalIndex))
            throw Refuse($"node {node.LogicalIndex} appears twice in the node tree");
        var local = node.LocalTransform;
        Vector3 position, scale;
        Quaternion rotation;
        if (local.IsSRT)
        {
            position = local.Translation;
            rotation = local.Rotation;
            scale = local.Scale;
        }
        else if (!Matrix4x4.Decompose(node.LocalMatrix, out scale, out rotation, out position))
        {
            warnings.Add($"node {node.LogicalIndex}: its matrix has shear or no inverse; it is kept as its nearest pose");
        }
        // Taken before the children are visited, so a parent's index is lower than its children's;
        // Instantiate and ModelTemplateWriter rely on that in their forward passes.
        int index = nodes.Count;
        nodes.Add(new ModelNode
        {
            Name = UniqueName(node, siblingNames),
            Parent = parent,
            LocalPosition = Handedness.Point(position),
            LocalRotation = Quaternion.Normalize(Handedness.Rotation(rotation)),
            LocalScale = scale,
            Light = node.PunctualLight is { } light ? ConvertLight(light) : null,
        });
        sourceOfNode.Add(node.LogicalIndex);
        nodeOrder[node.LogicalIndex] = index;
        var childNames = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var child in node.VisualChildren) Visit(child, index, childNames, visiting);
        visiting.Remove(node.LogicalIndex);
    }

    /// <summary>Clip tracks and bone look-ups find nodes by name path, so sibling names must differ and hold no "/".</summary>
    private static string UniqueName(GltfNode node, Dictionary<string, int> siblingNames)
    {
        var name = string.IsNullOrWhiteSpace(node.Name) ? $"Node{node.LogicalIndex}" : node.Name.Replace('/', '_');
        // The stored count is the next suffix to try: three siblings named Arm become Arm, Arm (1)
        // and Arm (2). If a sibling already holds Arm (1), the loop moves on to a free number.
        if (siblingNames.TryGetValue(name, out int count))
        {
            siblingNames[name] = count + 1;
            var unique = $"{name} ({count})";
            while (siblingNames.ContainsKey(unique)) unique = $"{name} ({++count})";
            siblingNames[unique] = 1;
            return unique;
        }
        siblingNames[name] = 1;
        return name;
    }

    private static ModelLight ConvertLight(PunctualLight light)
    {
        var type = light.LightType switch
        {
            PunctualLightType.Point => LightType.Point,
            PunctualLightType.Spot => LightType.Spot,
            _ => LightType.Directional,
        };
        // A zero, negative, NaN or infinite range becomes 10.
        float range = light.Range > 0 && float.IsFinite(light.Range) ? light.Range : 10f;
        // The glTF cone angle is a half angle in radians; the result is the full angle in degrees,
        // so π/4 gives 90.
        float spot = type == LightType.Spot ? 2f * light.OuterConeAngle * 180f / MathF.PI : 30f;
        return new ModelLight(type, new Color(light.Color.X, light.Color.Y, light.Color.Z), light.Intensity, range, spot);
    }
}
