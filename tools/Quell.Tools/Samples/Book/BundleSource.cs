using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quell.Tools.Samples.Book;

/// <summary>
/// Writes the content folders that the bundle packer turns into bundles: a "bundle.json" description with
/// the files it names. Models get the components that make them tappable; lights are small templates.
/// </summary>
public static class BundleSource
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>A model bundle's folder: the model file and a description whose one asset is the model with a box collider around it and the <paramref name="components"/> after it.</summary>
    public static void WriteModel(string folder, string assetName, string modelFile, Action<string> writeModel, System.Numerics.Vector3 colliderCentre, System.Numerics.Vector3 colliderSize, params JsonObject[] components)
    {
        Directory.CreateDirectory(folder);
        writeModel(Path.Combine(folder, modelFile));
        var description = new JsonObject
        {
            ["name"] = assetName.ToLowerInvariant(),
            ["assets"] = new JsonArray(new JsonObject
            {
                ["name"] = assetName,
                ["model"] = modelFile,
                ["components"] = new JsonArray([new JsonObject
                {
                    ["type"] = "BoxCollider",
                    ["fields"] = new JsonObject
                    {
                        ["Center"] = Vector(colliderCentre),
                        ["Size"] = Vector(colliderSize),
                    },
                }, .. components]),
            }),
        };
        File.WriteAllText(Path.Combine(folder, "bundle.json"), description.ToJsonString(Indented) + "\n");
    }

    /// <summary>A light bundle's folder: one template holding a light.</summary>
    public static void WriteLight(string folder, string assetName, string lightType, float[] colour, float intensity, float range, System.Numerics.Vector3 position, System.Numerics.Vector3 eulerDegrees)
    {
        Directory.CreateDirectory(folder);
        var template = new JsonObject
        {
            ["name"] = assetName,
            ["transform"] = new JsonObject
            {
                ["position"] = Vector(position),
                ["rotation"] = Vector(eulerDegrees),
            },
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Light",
                ["fields"] = new JsonObject
                {
                    ["Type"] = lightType,
                    ["Color"] = new JsonArray(colour.Select(c => (JsonNode)JsonValue.Create(c)).ToArray()),
                    ["Intensity"] = intensity,
                    ["Range"] = range,
                },
            }),
        };
        File.WriteAllText(Path.Combine(folder, "light.json"), template.ToJsonString(Indented) + "\n");
        var description = new JsonObject
        {
            ["name"] = assetName.ToLowerInvariant(),
            ["assets"] = new JsonArray(new JsonObject { ["name"] = assetName, ["template"] = "light.json" }),
        };
        File.WriteAllText(Path.Combine(folder, "bundle.json"), description.ToJsonString(Indented) + "\n");
    }

    /// <summary>A component entry of a description: its registered class and the fields it sets.</summary>
    public static JsonObject Component(string type, JsonObject fields) => new() { ["type"] = type, ["fields"] = fields };

    public static JsonArray Vector(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);
}
