/*
 * Serialises an ImportedModel to indented JSON, with components in the same order as Instantiate
 * adds them. Write first passes over the flat node list to gather child lists, object paths and
 * depths; then WriteChildren and WriteNode call each other to emit the nested objects. Paths are
 * complete before any JSON is written, so a bone can refer to an object that appears later in the
 * text. Assets are named by file and list index, so the text fits only a model whose lists keep
 * the same order.
 */
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quell.Engine;
using Quell.Engine.Templates;

namespace Quell.Content;

/// <summary>
/// Writes an imported model as a template file: one object per node with its pose, mesh filters and renderers
/// (or skinned renderers with their bones as references) and lights, naming the model's meshes and materials
/// by <see cref="ModelAssetNames"/> below the model's file name. Reading it back with the bundle as the asset
/// source gives the same tree as <see cref="ImportedModel.Instantiate"/>.
/// </summary>
public static class ModelTemplateWriter
{
    /// <summary>
    /// The relaxed encoder leaves characters such as é or + readable instead of writing them as
    /// Unicode escapes.
    /// </summary>
    private static readonly JsonWriterOptions Options = new() { Indented = true, MaxDepth = TemplateLimits.MaxJsonDepth, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The template of <paramref name="model"/> read from <paramref name="file"/>; its root is named <paramref name="rootName"/> (default: the model's name).</summary>
    public static string Write(ImportedModel model, string file, string? rootName = null)
    {
        rootName ??= model.Name;
        var children = new List<int>[model.Nodes.Count];
        var roots = new List<int>();
        for (int i = 0; i < model.Nodes.Count; i++)
        {
            // Parents must come before their children in model.Nodes, or the parent's list would
            // not exist yet when a child is added. Siblings keep their import order.
            children[i] = new List<int>();
            int parent = model.Nodes[i].Parent;
            if (parent < 0) roots.Add(i);
            else children[parent].Add(i);
        }
        var paths = new string[model.Nodes.Count];
        var depths = new int[model.Nodes.Count];
        string rootPath = ObjectPath.Escape(rootName);
        for (int i = 0; i < model.Nodes.Count; i++)
        {
            int parent = model.Nodes[i].Parent;
            // Names are escaped in paths only; the name properties carry the plain text. Bone
            // references are taken from this array.
            paths[i] = (parent < 0 ? rootPath : paths[parent]) + "/" + ObjectPath.Escape(model.Nodes[i].Name);
            // The template's root sits above the model's own nodes; a template holds no deeper chain than its readers take.
            depths[i] = parent < 0 ? 2 : depths[parent] + 1;
            // A chain of three nodes has depths 2, 3 and 4, and the message subtracts the root
            // again to report 3. The check also bounds the recursion that writes the nodes.
            if (depths[i] > TemplateLimits.MaxObjectDepth)
                throw new ContentException($"{file}: a chain of nodes {depths[i] - 1} deep, more than the limit of {TemplateLimits.MaxObjectDepth - 1} (the model's template could not hold it)");
        }
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it, so this block must end before the buffer is read.
        using (var json = new Utf8JsonWriter(buffer, Options))
        {
            json.WriteStartObject();
            json.WriteString("name", rootName);
            WriteChildren(json, model, roots, children, paths, file);
            json.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which can be longer than the text; Length
        // cuts off the unused end.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteChildren(Utf8JsonWriter json, ImportedModel model, List<int> nodes, List<int>[] children, string[] paths, string file)
    {
        // A leaf gets no children property at all, which also ends the recursion.
        if (nodes.Count == 0) return;
        json.WriteStartArray("children");
        foreach (int i in nodes) WriteNode(json, model, i, children, paths, file);
        json.WriteEndArray();
    }

    private static void WriteNode(Utf8JsonWriter json, ImportedModel model, int index, List<int>[] children, string[] paths, string file)
    {
        var node = model.Nodes[index];
        json.WriteStartObject();
        json.WriteString("name", node.Name);
        WriteTransform(json, node);
        bool hasComponents = node.Mesh >= 0 || node.Light is not null;
        if (hasComponents)
        {
            json.WriteStartArray("components");
            if (node.Mesh >= 0) WriteRenderer(json, model, node, paths, file);
            if (node.Light is { } light) WriteLight(json, light);
            json.WriteEndArray();
        }
        WriteChildren(json, model, children[index], children, paths, file);
        json.WriteEndObject();
    }

    private static void WriteTransform(Utf8JsonWriter json, ModelNode node)
    {
        // Parts at their default are left out. The comparison is exact, yet the -0 that mirroring
        // makes of a zero z still equals zero; a quaternion of (0, 0, 0, -1) is written although
        // it turns nothing.
        bool moved = node.LocalPosition != Vector3.Zero, turned = node.LocalRotation != Quaternion.Identity, scaled = node.LocalScale != Vector3.One;
        if (!moved && !turned && !scaled) return;
        json.WriteStartObject("transform");
        if (moved) Floats(json, "position", node.LocalPosition.X, node.LocalPosition.Y, node.LocalPosition.Z);
        if (turned) Floats(json, "rotation", node.LocalRotation.X, node.LocalRotation.Y, node.LocalRotation.Z, node.LocalRotation.W);
        if (scaled) Floats(json, "scale", node.LocalScale.X, node.LocalScale.Y, node.LocalScale.Z);
        json.WriteEndObject();
    }

    private static void WriteRenderer(Utf8JsonWriter json, ImportedModel model, ModelNode node, string[] paths, string file)
    {
        var mesh = model.Meshes[node.Mesh];
        string meshName = ModelAssetNames.Of(file, ModelPart.Mesh, node.Mesh);
        // An unskinned mesh takes two components, this filter for the mesh and the renderer below
        // for the materials; a skinned renderer carries both itself.
        if (node.Skin < 0)
        {
            json.WriteStartObject();
            json.WriteString("type", ComponentRegistry.NameOf(typeof(MeshFilter)));
            json.WriteStartObject("fields");
            Asset(json, nameof(MeshFilter.SharedMesh), meshName);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        json.WriteStartObject();
        json.WriteString("type", ComponentRegistry.NameOf(node.Skin < 0 ? typeof(MeshRenderer) : typeof(SkinnedMeshRenderer)));
        json.WriteStartObject("fields");
        json.WriteStartArray(nameof(Renderer.SharedMaterials));
        // One entry per sub-mesh in sub-mesh order, repeats included: [2, 0, 2] names material 2,
        // then 0, then 2 again.
        foreach (int m in mesh.Materials)
        {
            json.WriteStartObject();
            json.WriteString("asset", ModelAssetNames.Of(file, ModelPart.Material, m));
            json.WriteEndObject();
        }
        json.WriteEndArray();
        if (node.Skin >= 0)
        {
            Asset(json, nameof(SkinnedMeshRenderer.SharedMesh), meshName);
            json.WriteStartArray(nameof(SkinnedMeshRenderer.Bones));
            // A bone is known by its position in this array, so the order of Joints must be kept.
            foreach (int joint in model.Skins[node.Skin].Joints)
            {
                json.WriteStartObject();
                json.WriteString("ref", paths[joint]);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>
    /// Property names come from nameof, so renaming a Light member changes the written text. The
    /// type is stored as the enum member's name, not its number.
    /// </summary>
    private static void WriteLight(Utf8JsonWriter json, ModelLight light)
    {
        json.WriteStartObject();
        json.WriteString("type", ComponentRegistry.NameOf(typeof(Light)));
        json.WriteStartObject("fields");
        json.WriteString(nameof(Light.Type), light.Type.ToString());
        Floats(json, nameof(Light.Color), light.Color.R, light.Color.G, light.Color.B, light.Color.A);
        json.WriteNumber(nameof(Light.Intensity), light.Intensity);
        json.WriteNumber(nameof(Light.Range), light.Range);
        json.WriteNumber(nameof(Light.SpotAngle), light.SpotAngle);
        json.WriteEndObject();
        json.WriteEndObject();
    }

    private static void Asset(Utf8JsonWriter json, string field, string name)
    {
        json.WriteStartObject(field);
        json.WriteString("asset", name);
        json.WriteEndObject();
    }

    /// <summary>
    /// Utf8JsonWriter throws on NaN and infinity, so such a value is written as 0.
    /// </summary>
    private static void Floats(Utf8JsonWriter json, string name, params float[] values)
    {
        json.WriteStartArray(name);
        foreach (float v in values) json.WriteNumberValue(float.IsFinite(v) ? v : 0f);
        json.WriteEndArray();
    }
}
