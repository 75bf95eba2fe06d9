using System.Globalization;

namespace Quell.Content;

public enum ModelPart
{
    Mesh,
    Material,
    Texture,
    Clip,
}

/// <summary>
/// Names of the assets inside a model file, as templates write them: "models/heart.glb#mesh/0",
/// "…#material/2", "…#texture/1", "…#clip/0" (indices in the imported model's lists).
/// </summary>
public static class ModelAssetNames
{
    public static string Of(string file, ModelPart part, int index)
        => $"{file}#{part.ToString().ToLowerInvariant()}/{index.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>Splits "file#part/index"; false for a plain asset name.</summary>
    public static bool TryParse(string name, out string file, out ModelPart part, out int index)
    {
        file = "";
        part = default;
        index = -1;
        int hash = name.LastIndexOf('#');
        if (hash <= 0) return false;
        var fragment = name.AsSpan(hash + 1);
        int slash = fragment.IndexOf('/');
        if (slash <= 0) return false;
        if (!Enum.TryParse(fragment[..slash], ignoreCase: true, out part) || !Enum.IsDefined(part)) return false;
        if (!int.TryParse(fragment[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out index)) return false;
        file = name[..hash];
        return true;
    }

    /// <summary>The asset of an imported model that a parsed name points at, or null when the index is out of range.</summary>
    public static Engine.Asset? Find(ImportedModel model, ModelPart part, int index) => part switch
    {
        ModelPart.Mesh => index < model.Meshes.Count ? model.Meshes[index].Mesh : null,
        ModelPart.Material => index < model.Materials.Count ? model.Materials[index] : null,
        ModelPart.Texture => index < model.Textures.Count ? model.Textures[index] : null,
        ModelPart.Clip => index < model.Clips.Count ? model.Clips[index] : null,
        _ => null,
    };
}
