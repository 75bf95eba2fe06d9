/*
 * Merges an author's settings into template text by parsing it to a mutable JSON tree, editing
 * that tree in place and writing it out again. Apply handles the root's components and children
 * first, then resolves each path under "objects" with Find and applies the settings listed there.
 * Because of that order, a path can reach a child that the overlay itself has just added. Mistakes
 * in the overlay's structure throw ContentException with the field's full path, while the added
 * items are copied without being inspected.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quell.Engine.Templates;

namespace Quell.Content;

/// <summary>
/// Adds an author's settings to a generated model template: components on the root or on any object by its
/// path below the root, an object's active flag, tag and layer, and extra child objects. Values are written in
/// the template format and checked when the finished template is parsed.
/// </summary>
internal static class TemplateOverlay
{
    /// <summary>
    /// Serves only the error text and its guess; the switch in Apply decides what is accepted, so a
    /// new setting has to go into both.
    /// </summary>
    private static readonly string[] ObjectSettings = ["components", "children", "active", "tag", "layer"];

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, MaxDepth = TemplateLimits.MaxJsonDepth, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Applies <paramref name="overlay"/> (the asset's entry of the bundle description) to <paramref name="template"/>; <paramref name="where"/> prefixes errors.</summary>
    public static string Apply(string template, JsonObject overlay, string where)
    {
        var root = JsonNode.Parse(template, documentOptions: new JsonDocumentOptions { MaxDepth = TemplateLimits.MaxJsonDepth })!.AsObject();
        // An absent key and an explicit null both read as null here and are skipped; inside
        // "objects" a null list reaches AddComponents or AddChildren and is refused.
        if (overlay["components"] is { } rootComponents) AddComponents(root, rootComponents, $"{where}.components");
        if (overlay["children"] is { } rootChildren) AddChildren(root, rootChildren, $"{where}.children");
        if (overlay["objects"] is { } objects)
        {
            if (objects is not JsonObject byPath) throw new ContentException($"{where}.objects: must be an object of paths below the model's root");
            foreach (var (path, settings) in byPath)
            {
                var field = $"{where}.objects[\"{path}\"]";
                if (settings is not JsonObject change) throw new ContentException($"{field}: must be an object");
                // Find gives null for a path that does not parse as well as for one that matches
                // nothing, so both end in this message.
                var target = Find(root, path) ?? throw new ContentException($"{field}: the model has no object at \"{path}\" (paths start below the root, e.g. \"{FirstChildName(root)}\")");
                foreach (var (key, value) in change)
                {
                    switch (key)
                    {
                        case "components": AddComponents(target, value, $"{field}.components"); break;
                        case "children": AddChildren(target, value, $"{field}.children"); break;
                        // Replaces the generated value, unlike the two lists, which are appended
                        // to; a null is stored as JSON null and does not remove the key.
                        case "active" or "tag" or "layer": target[key] = value?.DeepClone(); break;
                        default: throw new ContentException($"{field}: {UnknownKeys.Describe(key, ObjectSettings, "a setting of an object")}{(key == "transform" ? "; a model's size and pose on the page are set by the asset's \"placement\"" : "")}");
                    }
                }
            }
        }
        return root.ToJsonString(Indented);
    }

    private static string FirstChildName(JsonObject root)
        => root["children"] is JsonArray { Count: > 0 } children && NameOf(children[0]) is { } name ? name : "Child";

    private static string? NameOf(JsonNode? node)
        => node is JsonObject obj && obj["name"] is JsonValue value && value.TryGetValue<string>(out var name) ? name : null;

    private static void AddComponents(JsonObject target, JsonNode? components, string field)
    {
        if (components is not JsonArray list) throw new ContentException($"{field}: must be a list of components");
        if (target["components"] is not JsonArray existing) target["components"] = existing = new JsonArray();
        // A JSON node can have only one parent, so adding the overlay's own node would throw; the
        // clone also leaves the overlay unchanged.
        foreach (var item in list) existing.Add(item?.DeepClone());
    }

    private static void AddChildren(JsonObject target, JsonNode? children, string field)
    {
        if (children is not JsonArray list) throw new ContentException($"{field}: must be a list of objects");
        if (target["children"] is not JsonArray existing) target["children"] = existing = new JsonArray();
        // Added children go after the existing ones, so the occurrence numbers of generated
        // siblings stay as they were.
        foreach (var item in list) existing.Add(item?.DeepClone());
    }

    /// <summary>The object at a path below the root ("" is the root itself); names may use the "name[n]" form for equal siblings.</summary>
    private static JsonObject? Find(JsonObject root, string path)
    {
        if (path.Length == 0) return root;
        if (!ObjectPath.TryParse(path, out var segments)) return null;
        var node = root;
        foreach (var segment in segments)
        {
            if (node["children"] is not JsonArray children) return null;
            int seen = 0;
            JsonObject? next = null;
            foreach (var child in children)
            {
                if (child is not JsonObject candidate || NameOf(candidate) != segment.Name) continue;
                // Counts only siblings of this name, from zero: among A, B, A, occurrence 1 of A
                // skips the first A (0), passes over B and takes the last.
                if (seen++ == segment.Occurrence)
                {
                    next = candidate;
                    break;
                }
            }
            if (next is null) return null;
            node = next;
        }
        return node;
    }
}
