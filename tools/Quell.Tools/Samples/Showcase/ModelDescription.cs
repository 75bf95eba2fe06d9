using System.Text.Json.Nodes;
using Quell.Engine;
using Quell.Engine.Templates;

namespace Quell.Tools.Samples.Showcase;

/// <summary>
/// Turns a model's settings, built as a stand-in object tree, into the "components", "objects" and "children"
/// of a bundle description. The stand-in root is named like the model asset; stand-ins of the glTF file's
/// nodes (listed by path) carry only the components added to those nodes, everything else is added to the
/// model as it is. The tree is built below a switched-off root, so none of its components runs.
/// </summary>
public sealed class ModelDescription : IAssetNamer
{
    private readonly Dictionary<Asset, string> names = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> modelNodes;

    public ModelDescription(string assetName, IEnumerable<string> modelNodePaths)
    {
        Root = new SceneObject(assetName);
        Root.SetActive(false);
        modelNodes = modelNodePaths.ToHashSet(StringComparer.Ordinal);
    }

    public SceneObject Root { get; }

    /// <summary>A stand-in for the glTF node at <paramref name="path"/> (made once).</summary>
    public SceneObject Node(string path)
    {
        if (!modelNodes.Contains(path)) throw new ArgumentException($"\"{path}\" is not a node of the model", nameof(path));
        var at = Root.Transform;
        foreach (var segment in path.Split('/'))
        {
            var next = at.Find(segment);
            if (next is null)
            {
                next = new SceneObject(segment).Transform;
                next.SetParent(at, worldPositionStays: false);
            }
            at = next;
        }
        return at.SceneObject;
    }

    /// <summary>Names <paramref name="asset"/> for the template (a bundle asset, a model part or a shader name).</summary>
    public T Named<T>(T asset, string name) where T : Asset
    {
        names[asset] = name;
        return asset;
    }

    public string? NameOf(Asset asset) => names.TryGetValue(asset, out var name) ? name : null;

    /// <summary>The model asset's entry: <paramref name="entry"/> with the settings added.</summary>
    public JsonObject Describe(JsonObject entry)
    {
        var root = JsonNode.Parse(TemplateWriter.Write(Root, this), documentOptions: new System.Text.Json.JsonDocumentOptions { MaxDepth = TemplateLimits.MaxJsonDepth })!.AsObject();
        if (root["components"] is JsonArray components) entry["components"] = components.DeepClone();
        var objects = new JsonObject();
        var children = new JsonArray();
        foreach (var child in Children(root)) Split(child, "", objects, children);
        if (objects.Count > 0) entry["objects"] = objects;
        if (children.Count > 0) entry["children"] = children;
        EngineObject.DestroyImmediate(Root);
        return entry;
    }

    private void Split(JsonObject node, string parentPath, JsonObject objects, JsonArray addedHere)
    {
        string name = node["name"]!.GetValue<string>();
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        if (!modelNodes.Contains(path))
        {
            addedHere.Add(node.DeepClone());
            return;
        }
        var settings = new JsonObject();
        if (node["active"] is JsonValue active && !active.GetValue<bool>()) settings["active"] = false;
        if (node["components"] is JsonArray components) settings["components"] = components.DeepClone();
        var added = new JsonArray();
        foreach (var child in Children(node)) Split(child, path, objects, added);
        if (added.Count > 0) settings["children"] = added;
        if (settings.Count > 0) objects[path] = settings;
    }

    private static IEnumerable<JsonObject> Children(JsonObject node)
        => node["children"] is JsonArray children ? children.OfType<JsonObject>() : [];
}
