using Quell.Engine;

namespace Quell.Content;

/// <summary>
/// A glTF file imported once into plain data in scene space: a node tree, meshes, materials, textures, skins
/// and animation clips. <see cref="Instantiate"/> makes a scene object tree from it as often as needed; every
/// instance shares the meshes, materials, textures and clips (renderers make their own material instances
/// when asked).
/// </summary>
public sealed class ImportedModel
{
    public required string Name { get; init; }

    /// <summary>Nodes in an order where every parent comes before its children.</summary>
    public required IReadOnlyList<ModelNode> Nodes { get; init; }

    public required IReadOnlyList<ModelMesh> Meshes { get; init; }

    public required IReadOnlyList<Material> Materials { get; init; }

    public required IReadOnlyList<Texture2D> Textures { get; init; }

    public required IReadOnlyList<ModelSkin> Skins { get; init; }

    /// <summary>Clips whose tracks name nodes by their path below the model's root object.</summary>
    public required IReadOnlyList<AnimationClip> Clips { get; init; }

    /// <summary>What the importer left out (unsupported features, images it could not decode).</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];

    public int TriangleCount => Meshes.Sum(m => m.Mesh.TriangleCount);

    /// <summary>Every asset the model holds, for release.</summary>
    public IEnumerable<Asset> Assets =>
        Meshes.Select(m => (Asset)m.Mesh).Concat(Materials).Concat(Textures).Concat(Clips);

    /// <summary>True while none of the model's assets has been destroyed.</summary>
    public bool IsIntact => Assets.All(a => a.IsAlive());

    /// <summary>The path of node <paramref name="index"/> below the model's root, names joined by "/".</summary>
    public string PathOf(int index)
    {
        var names = new Stack<string>();
        for (int i = index; i >= 0; i = Nodes[i].Parent) names.Push(Nodes[i].Name);
        return string.Join('/', names);
    }

    /// <summary>
    /// Makes the model's object tree: a root named after the model with the file's scene nodes below it. The tree
    /// is built dormant and wakes in one pass, so created steps already see the whole tree.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var root = SceneObject.Construct(Name);
        var objects = new SceneObject[Nodes.Count];
        for (int i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            var made = new SceneObject(node.Name);
            var transform = made.Transform;
            transform.SetParent(node.Parent < 0 ? root.Transform : objects[node.Parent].Transform, worldPositionStays: false);
            transform.LocalPosition = node.LocalPosition;
            transform.LocalRotation = node.LocalRotation;
            transform.LocalScale = node.LocalScale;
            objects[i] = made;
        }
        for (int i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            if (node.Mesh >= 0) AddRenderer(objects, objects[i], node);
            if (node.Light is { } light)
            {
                var component = objects[i].AddComponent<Light>();
                component.Type = light.Type;
                component.Color = light.Color;
                component.Intensity = light.Intensity;
                component.Range = light.Range;
                component.SpotAngle = light.SpotAngle;
            }
        }
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
        root.FinishConstruction();
        return root;
    }

    private void AddRenderer(SceneObject[] objects, SceneObject target, ModelNode node)
    {
        var mesh = Meshes[node.Mesh];
        var materials = new List<Material>(mesh.Materials.Length);
        foreach (int m in mesh.Materials) materials.Add(Materials[m]);
        if (node.Skin >= 0)
        {
            var renderer = target.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = mesh.Mesh;
            renderer.SharedMaterials = materials;
            var joints = Skins[node.Skin].Joints;
            var bones = new Transform[joints.Length];
            for (int j = 0; j < joints.Length; j++) bones[j] = objects[joints[j]].Transform;
            renderer.Bones = bones;
        }
        else
        {
            target.AddComponent<MeshFilter>().SharedMesh = mesh.Mesh;
            target.AddComponent<MeshRenderer>().SharedMaterials = materials;
        }
    }

    /// <summary>Destroys every asset of the model; instances made before keep their references but the assets read as gone.</summary>
    public void Release()
    {
        foreach (var asset in Assets) EngineObject.DestroyImmediate(asset);
    }
}
