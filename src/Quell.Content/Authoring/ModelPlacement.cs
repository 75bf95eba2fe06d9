using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quell.Engine;
using Quell.Engine.Templates;

namespace Quell.Content;

/// <summary>
/// A model asset's "placement" setting: where the model stands on its page and how large it is. The model's
/// own nodes (the children the glTF scene gives the root) are scaled, turned and moved; the root keeps the
/// identity pose, which the viewer sets on every placed model anyway. Lengths are page millimetres, angles
/// degrees about the page's axes (X to the right edge, Y up from the paper, Z to the top edge).
/// </summary>
public sealed record ModelPlacement
{
    public static readonly string[] Keys = ["scale", "rotation", "offset", "fitToPage", "pageWidthMm", "centre"];

    /// <summary>A uniform factor, after fitting (1 keeps the size).</summary>
    public float Scale { get; init; } = 1;

    /// <summary>Euler angles in degrees, in the scene's order (z, then x, then y).</summary>
    public Vector3 RotationDegrees { get; init; }

    /// <summary>Millimetres on the page, after scaling and turning.</summary>
    public Vector3 OffsetMm { get; init; }

    /// <summary>When set, the model's largest side becomes this fraction of the page width (before <see cref="Scale"/>).</summary>
    public float? FitToPage { get; init; }

    /// <summary>The width of the page the model is made for; null means <see cref="PageUnits.DefaultPageWidthMm"/>.</summary>
    public float? PageWidthMm { get; init; }

    /// <summary>Stand the model's footprint on the page centre, its lowest point on the paper, before the offset.</summary>
    public bool Centre { get; init; }

    public float EffectivePageWidthMm => PageWidthMm ?? PageUnits.DefaultPageWidthMm;

    /// <summary>Reads the setting; <paramref name="field"/> names it in errors ("bundle.json: field assets[0].placement").</summary>
    public static ModelPlacement Parse(JsonNode? node, string field)
    {
        if (node is not JsonObject settings) throw new ContentException($"{field}: must be an object of {string.Join(", ", Keys)}");
        foreach (var (key, _) in settings)
            if (!Keys.Contains(key)) throw new ContentException($"{field}.{key}: {UnknownKeys.Describe(key, Keys, "a placement setting")}");
        var placement = new ModelPlacement();
        if (settings["scale"] is { } scale) placement = placement with { Scale = Positive(scale, $"{field}.scale", 1000) };
        if (settings["rotation"] is { } rotation) placement = placement with { RotationDegrees = Vector(rotation, $"{field}.rotation", "[x, y, z] degrees") };
        if (settings["offset"] is { } offset) placement = placement with { OffsetMm = Vector(offset, $"{field}.offset", "[x, y, z] page millimetres") };
        if (settings["fitToPage"] is { } fit) placement = placement with { FitToPage = Positive(fit, $"{field}.fitToPage", 10) };
        if (settings["pageWidthMm"] is { } width) placement = placement with { PageWidthMm = Positive(width, $"{field}.pageWidthMm", 10000) };
        if (settings["centre"] is { } centre)
        {
            if (centre is not JsonValue value || !value.TryGetValue<bool>(out bool on)) throw new ContentException($"{field}.centre: must be true or false");
            placement = placement with { Centre = on };
        }
        return placement;
    }

    /// <summary>
    /// The pose given to each of the model's nodes: node' = translation ∘ rotation ∘ scale ∘ node, in model
    /// units. <paramref name="unplaced"/> is what the model draws before placement (needed to fit and centre).
    /// </summary>
    public (Vector3 Translation, Quaternion Rotation, float Scale) Resolve(Bounds? unplaced)
    {
        var rotation = Rotations.Euler(RotationDegrees);
        float scale = Scale;
        Vector3 translation = PageUnits.ToModelUnits(1) * OffsetMm;
        if (unplaced is { } bounds)
        {
            var turned = Turned(bounds, rotation);
            if (FitToPage is { } fraction)
            {
                float side = ModelBounds.LargestSideMm(turned);
                if (side > 0) scale *= fraction * EffectivePageWidthMm / side;
            }
            if (Centre)
            {
                var centre = turned.Center * scale;
                translation += new Vector3(-centre.X, -turned.Min.Y * scale, -centre.Z);
            }
        }
        return (translation, rotation, scale);
    }

    /// <summary>Applies the placement to the first <paramref name="modelNodes"/> children of the template's root (the model's own nodes).</summary>
    public string Apply(string template, int modelNodes, Bounds? unplaced, string field)
    {
        var (translation, rotation, scale) = Resolve(unplaced);
        var root = JsonNode.Parse(template, documentOptions: new JsonDocumentOptions { MaxDepth = TemplateLimits.MaxJsonDepth })!.AsObject();
        if (root["children"] is not JsonArray children) return template;
        for (int i = 0; i < Math.Min(modelNodes, children.Count); i++)
        {
            if (children[i] is not JsonObject node) continue;
            var pose = node["transform"] as JsonObject ?? new JsonObject();
            var position = Read(pose["position"], 3, Vector4.Zero, field);
            var turn = pose["rotation"] is JsonArray { Count: 3 } euler
                ? Rotations.Euler(Read(euler, 3, Vector4.Zero, field).AsVector3())
                : ToQuaternion(Read(pose["rotation"], 4, new Vector4(0, 0, 0, 1), field));
            var size = Read(pose["scale"], 3, Vector4.One, field).AsVector3();
            var placed = translation + Vector3.Transform(scale * position.AsVector3(), rotation);
            var placedTurn = Quaternion.Normalize(rotation * turn);
            var placedSize = scale * size;
            node["transform"] = new JsonObject
            {
                ["position"] = new JsonArray(placed.X, placed.Y, placed.Z),
                ["rotation"] = new JsonArray(placedTurn.X, placedTurn.Y, placedTurn.Z, placedTurn.W),
                ["scale"] = new JsonArray(placedSize.X, placedSize.Y, placedSize.Z),
            };
        }
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, MaxDepth = TemplateLimits.MaxJsonDepth, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    private static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Vector4 Read(JsonNode? node, int count, Vector4 fallback, string field)
    {
        if (node is null) return fallback;
        if (node is not JsonArray list || list.Count != count) throw new ContentException($"{field}: the model's node pose is not a list of {count} numbers");
        var values = new float[4];
        for (int i = 0; i < count; i++) values[i] = list[i]!.GetValue<float>();
        return count == 3 ? new Vector4(values[0], values[1], values[2], fallback.W) : new Vector4(values[0], values[1], values[2], values[3]);
    }

    private static float Positive(JsonNode node, string field, float largest)
    {
        if (node is JsonValue value && value.TryGetValue<double>(out double number) && double.IsFinite(number) && number > 0 && number <= largest) return (float)number;
        throw new ContentException(string.Create(CultureInfo.InvariantCulture, $"{field}: must be a number above 0 and at most {largest}"));
    }

    private static Vector3 Vector(JsonNode node, string field, string what)
    {
        if (node is JsonArray { Count: 3 } list && list.All(v => v is JsonValue value && value.TryGetValue<double>(out double d) && double.IsFinite(d)))
            return new Vector3(list[0]!.GetValue<float>(), list[1]!.GetValue<float>(), list[2]!.GetValue<float>());
        throw new ContentException($"{field}: must be {what}");
    }

    private static Bounds Turned(Bounds bounds, Quaternion rotation)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var turned = Vector3.Transform(corner, rotation);
            min = Vector3.Min(min, turned);
            max = Vector3.Max(max, turned);
        }
        return Bounds.FromMinMax(min, max);
    }
}
