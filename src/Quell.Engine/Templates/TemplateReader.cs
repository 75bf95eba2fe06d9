namespace Quell.Engine.Templates;

/// <summary>
/// Reads template files (see docs/template-format.md) and makes their objects. Parsing checks everything
/// that can be checked without the scene; instantiating makes every object and component of the file
/// dormant, sets their fields, and only then wakes the whole tree, so no life-cycle step runs before the
/// tree is complete. On any error nothing of the file stays in the scene.
/// </summary>
public static class TemplateReader
{
    /// <summary>Parses and checks a template; throws <see cref="TemplateException"/> naming the file, object, component and field at fault.</summary>
    public static TemplateDocument Parse(string json, string fileName) => TemplateParser.Parse(json, fileName);

    /// <summary>
    /// Parses a template; with <see cref="TemplateTolerance.SkipUnknownNames"/> a component class or field this
    /// build does not know is left out and listed in <see cref="TemplateDocument.Skipped"/> instead of failing the
    /// file (content made for a newer viewer still shows). Every other fault still throws.
    /// </summary>
    public static TemplateDocument Parse(string json, string fileName, TemplateTolerance tolerance) => TemplateParser.Parse(json, fileName, tolerance);

    /// <summary>Parses template bytes as every reader of template files does (see <see cref="TemplateText.Decode"/>).</summary>
    public static TemplateDocument Parse(ReadOnlySpan<byte> utf8, string fileName, TemplateTolerance tolerance = TemplateTolerance.Strict)
        => TemplateParser.Parse(TemplateText.Decode(utf8, fileName), fileName, tolerance);

    /// <summary>Makes the single root of <paramref name="document"/> in the current scene, under <paramref name="parent"/> when given.</summary>
    public static SceneObject Instantiate(TemplateDocument document, IAssetResolver? assets, Transform? parent = null, bool worldPositionStays = false)
    {
        if (document.RootIndices.Length != 1)
            throw new TemplateException(document.FileName, "", "", "", $"a template has one root object; this file has {document.RootIndices.Length} (load it as a scene file)");
        return Make(document, assets, parent, worldPositionStays, rootName: null)[0];
    }

    /// <summary>Makes every root of <paramref name="document"/> (a scene file) in the current scene, in file order.</summary>
    public static IReadOnlyList<SceneObject> InstantiateAll(TemplateDocument document, IAssetResolver? assets, Transform? parent = null, bool worldPositionStays = false)
        => Make(document, assets, parent, worldPositionStays, rootName: null);

    /// <summary>Parses and instantiates a one-root template.</summary>
    public static SceneObject Load(string json, string fileName, IAssetResolver? assets = null, Transform? parent = null)
        => Instantiate(Parse(json, fileName), assets, parent);

    /// <summary>Parses and instantiates a scene file of any number of roots.</summary>
    public static IReadOnlyList<SceneObject> LoadAll(string json, string fileName, IAssetResolver? assets = null, Transform? parent = null)
        => InstantiateAll(Parse(json, fileName), assets, parent);

    internal static IReadOnlyList<SceneObject> Make(TemplateDocument document, IAssetResolver? assets, Transform? parent, bool worldPositionStays, string? rootName)
    {
        if (parent is not null && !parent.IsAlive()) throw new ArgumentException("the parent is destroyed", nameof(parent));
        var scene = parent?.SceneObject.Scene ?? Scene.Current;
        var nodes = document.Nodes;
        var made = new TemplateInstantiation(document.FileName, nodes.Length, document.ComponentCount, assets);
        var roots = new List<SceneObject>(document.RootIndices.Length);
        try
        {
            for (int i = 0; i < nodes.Length; i++)
            {
                var node = nodes[i];
                var transform = node.Rect ? (Transform)FieldAccess.ConstructorOf(node.TransformType)() : new Transform();
                SceneObject sceneObject;
                if (node.Parent < 0)
                {
                    sceneObject = new SceneObject(node.Name, scene, transform, underConstruction: true);
                    roots.Add(sceneObject);
                }
                else
                {
                    sceneObject = new SceneObject(node.Name, made.Objects[node.Parent].Transform, transform);
                }
                if (node.Layer != 0) sceneObject.Layer = node.Layer;
                if (node.Tag != "Untagged") sceneObject.Tag = node.Tag;
                if (!node.Active) sceneObject.SetActiveSelfQuietly(false);
                transform.LocalPosition = node.Position;
                transform.LocalRotation = node.Rotation;
                transform.LocalScale = node.Scale;
                made.Objects[i] = sceneObject;
                foreach (var componentNode in node.Components)
                {
                    var component = componentNode.Create();
                    if (!componentNode.Enabled) component.Enabled = false;
                    sceneObject.AttachDormant(component);
                    made.Components[componentNode.Index] = component;
                }
            }
            for (int i = 0; i < nodes.Length; i++)
            {
                var node = nodes[i];
                if (node.TransformFields.Length > 0)
                {
                    var transform = made.Objects[i].Transform;
                    foreach (var field in node.TransformFields) field.Apply(transform, made);
                }
                foreach (var componentNode in node.Components)
                {
                    var component = made.Components[componentNode.Index];
                    foreach (var field in componentNode.Fields) field.Apply(component, made);
                }
            }
            if (rootName is not null) roots[0].Name = rootName;
            if (parent is not null)
                foreach (var root in roots) root.Transform.SetParent(parent, worldPositionStays);
            SceneObject.FinishConstruction(roots);
            return roots;
        }
        catch (Exception error)
        {
            foreach (var root in roots) EngineObject.DestroyImmediate(root);
            if (error is TemplateException) throw;
            throw new TemplateException(document.FileName, "", "", "", $"instantiating failed: {error.Message}", error);
        }
    }
}
