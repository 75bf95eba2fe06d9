using System.Numerics;
using System.Text.Json;
using Quell.Engine;
using Quell.Engine.Templates;

namespace Vantor.Quell;

/// <summary>
/// The assets the viewer's scene file names: pictures in the scene's folder, by their relative file name
/// ("icons/back.png"), as textures or sprites. A sprite covers the whole picture with its pivot at the centre
/// and 100 pixels per unit, unless "sprites.json" beside the scene gives it a border (sliced panels). Names
/// never leave the folder. Owns every asset it made; <see cref="Dispose"/> releases them.
/// </summary>
public sealed class SceneAssets : IAssetResolver, IAssetNamer, IDisposable
{
    public const string SpriteSettingsFile = "sprites.json";

    /// <summary>The largest picture side accepted for interface art.</summary>
    public const int MaxPictureSide = 4096;

    private readonly string folder;
    private readonly Dictionary<string, Vector4> borders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<Asset, string> names = new(ReferenceEqualityComparer.Instance);

    public SceneAssets(string folder)
    {
        this.folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var settings = Path.Combine(this.folder, SpriteSettingsFile);
        if (File.Exists(settings)) ReadSpriteSettings(File.ReadAllText(settings));
    }

    private void ReadSpriteSettings(string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        foreach (var sprite in document.RootElement.EnumerateObject())
        {
            if (!sprite.Value.TryGetProperty("border", out var border) || border.GetArrayLength() != 4)
                throw new InvalidDataException($"{SpriteSettingsFile}: \"{sprite.Name}\" needs a border of four numbers (left, bottom, right, top)");
            var v = border.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            borders[sprite.Name] = new Vector4(v[0], v[1], v[2], v[3]);
        }
    }

    public Asset? Resolve(string name, Type expectedType)
    {
        if (expectedType.IsAssignableFrom(typeof(Sprite))) return SpriteOf(name);
        if (expectedType.IsAssignableFrom(typeof(Texture2D))) return TextureOf(name);
        return null;
    }

    public string? NameOf(Asset asset) => names.GetValueOrDefault(asset);

    /// <summary>Makes <paramref name="asset"/> known under <paramref name="name"/>, so that a scene written with this namer refers to it.</summary>
    public void Name(Asset asset, string name) => names[asset] = name;

    public Sprite? SpriteOf(string name)
    {
        if (sprites.TryGetValue(name, out var known)) return known;
        var texture = TextureOf(name);
        if (texture is null) return null;
        var sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, borders.GetValueOrDefault(name)) { Name = name };
        sprites[name] = sprite;
        names[sprite] = name;
        return sprite;
    }

    public Texture2D? TextureOf(string name)
    {
        if (textures.TryGetValue(name, out var known)) return known;
        if (!EntryIsInside(name, out var path) || !File.Exists(path)) return null;
        var decoded = ImageCodecs.Current.Decode(File.ReadAllBytes(path), MaxPictureSide);
        if (decoded is null) return null;
        var texture = new Texture2D(decoded.Width, decoded.Height, decoded.Rgba) { Name = name };
        textures[name] = texture;
        names[texture] = name;
        return texture;
    }

    /// <summary>A relative name of plain parts ("icons/back.png") inside the folder; anything else is refused.</summary>
    private bool EntryIsInside(string name, out string path)
    {
        path = "";
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains('\0')) return false;
        if (name.Split('/').Any(part => part is "" or "." or "..")) return false;
        path = Path.GetFullPath(Path.Combine(folder, name));
        return path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        foreach (var sprite in sprites.Values) EngineObject.DestroyImmediate(sprite);
        foreach (var texture in textures.Values) EngineObject.DestroyImmediate(texture);
        sprites.Clear();
        textures.Clear();
        names.Clear();
    }
}
