/*
 * Keeps parameter values in one dictionary per kind, beside an optional shader. The setters for
 * values and shader call MarkChanged, so a backend can compare Revision to learn that its copy is
 * stale. Getters don't fail on a name that was never set but return a fallback for the kind.
 */
using System.Numerics;

namespace Quell.Engine;

/// <summary>A shader with its parameter values: floats, colours, vectors and textures by parameter name.</summary>
public sealed class Material : Asset
{
    /// <summary>
    /// Ordinal keys make names case-sensitive: "_color" and "_Color" are separate entries.
    /// </summary>
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private Shader? shader;

    public Material(Shader? shader)
    {
        // Writes the field, not the property, so a new material starts at Revision 0.
        this.shader = shader;
        Name = shader?.Name ?? "Material";
    }

    /// <summary>A copy with the same shader and values; renderers make their own instances this way.</summary>
    public Material(Material source)
    {
        // The dictionaries are filled anew, so later edits to either material leave the other
        // alone, but the texture objects themselves are shared.
        shader = source.shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.vectors) vectors[k] = v;
        foreach (var (k, v) in source.textures) textures[k] = v;
    }

    public Shader? Shader
    {
        get => shader;
        // Stored values survive a change of shader, including those the new one does not declare.
        set { shader = value; MarkChanged(); }
    }

    /// <summary>Draw order bucket: below 2450 opaque, 2450–2999 cutout, 3000 and above blended.</summary>
    public int RenderQueue { get; set; } = 2000;

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>
    /// A stored value counts even if the shader does not declare it, and so does a texture entry
    /// set to null.
    /// </summary>
    public bool HasProperty(string name) => shader?.HasProperty(name) == true || floats.ContainsKey(name) || colors.ContainsKey(name) || textures.ContainsKey(name);

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value) { floats[name] = value; MarkChanged(); }

    /// <summary>
    /// White leaves a colour unchanged when multiplied; a parameter that should be black must be
    /// set explicitly.
    /// </summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : Color.White;

    public void SetColor(string name, Color value) { colors[name] = value; MarkChanged(); }

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetVector(string name, Vector4 value) { vectors[name] = value; MarkChanged(); }

    /// <summary>
    /// A destroyed texture reads as null although its entry stays in the dictionary.
    /// </summary>
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var v) && v.IsAlive() ? v : null;

    public void SetTexture(string name, Texture? value) { textures[name] = value; MarkChanged(); }

    public IReadOnlyDictionary<string, float> Floats => floats;

    public IReadOnlyDictionary<string, Color> Colors => colors;

    /// <summary>
    /// Entries come unfiltered and may be null or destroyed, unlike the result of GetTexture.
    /// </summary>
    public IReadOnlyDictionary<string, Texture?> Textures => textures;
}
