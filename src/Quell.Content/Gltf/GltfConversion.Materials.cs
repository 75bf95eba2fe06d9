/*
 * Decodes the model's pictures and maps its glTF materials onto the shipped shaders. DecodeImages
 * fills images with one slot per glTF image and must run before ConvertMaterial, whose textures
 * TextureOf looks up there. A picture that cannot be used leaves an empty slot and a warning, and
 * materials are then built without it. DefaultMaterial makes one shared fallback, on demand, for
 * primitives that name no material.
 */
using System.Numerics;
using Quell.Engine;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;
using Material = Quell.Engine.Material;

namespace Quell.Content;

/// <summary>Pictures and materials: images decode in parallel, PBR materials map onto the shipped shaders.</summary>
internal sealed partial class GltfConversion
{
    private void DecodeImages()
    {
        // The array is sized before any early return, so a glTF image index remains a valid
        // position here even when the slots stay null for want of a codec.
        images = new Texture2D?[schema.LogicalImages.Count];
        if (images.Length == 0) return;
        if (!ImageCodecs.IsAvailable)
        {
            warnings.Add("no image codec is registered; the model's textures are left out");
            return;
        }
        var codec = ImageCodecs.Current;
        var decoded = new DecodedImage?[images.Length];
        var contents = schema.LogicalImages.Select(i => i.Content).ToArray();
        // Each pass writes only its own slot of decoded, so no lock is needed. Warnings and
        // textures wait for the sequential loop below, which also keeps the warnings in image
        // order.
        Parallel.For(0, images.Length, i =>
        {
            var content = contents[i];
            if (content.IsEmpty || !(content.IsPng || content.IsJpg)) return;
            decoded[i] = codec.Decode(content.Content.Span, limits.MaxImageDimension);
        });
        for (int i = 0; i < images.Length; i++)
        {
            var image = schema.LogicalImages[i];
            // Null covers both an empty or other-format image, skipped above, and one the codec
            // returned nothing for; the single warning names both causes.
            if (decoded[i] is not { } pixels)
            {
                warnings.Add($"image {i} \"{image.Name}\" is not a PNG or JPEG picture of at most {limits.MaxImageDimension} pixels a side; left out");
                continue;
            }
            images[i] = new Texture2D(pixels.Width, pixels.Height, pixels.Rgba) { Name = string.IsNullOrEmpty(image.Name) ? $"{modelName}_image{i}" : image.Name };
        }
    }

    private Material ConvertMaterial(GltfMaterial source)
    {
        bool unlit = source.Unlit;
        var baseColor = source.FindChannel("BaseColor") ?? source.FindChannel("Diffuse");
        var texture = baseColor is { } channel ? TextureOf(channel) : null;
        // Only the unlit case needs a different shader when there is no texture; Lit serves both.
        // A picture that was left out counts as no texture here.
        var shaderName = unlit ? (texture is null ? BuiltinShaders.Unlit : BuiltinShaders.UnlitTexture) : BuiltinShaders.Lit;
        BuiltinShaders.EnsureRegistered();
        var material = new Material(Shader.Find(shaderName))
        {
            Name = string.IsNullOrEmpty(source.Name) ? $"{modelName}_material{source.LogicalIndex}" : source.Name,
        };
        // Without a base colour channel the tint is opaque white, which leaves a multiplied colour
        // unchanged.
        var color = baseColor?.Color ?? Vector4.One;
        material.SetColor("_Color", new Color(color.X, color.Y, color.Z, color.W));
        if (texture is not null) material.SetTexture("_MainTex", texture);
        if (!unlit)
        {
            if (source.FindChannel("MetallicRoughness") is { } pbr)
            {
                material.SetFloat("_Metallic", pbr.GetFactor("MetallicFactor"));
                // Glossiness is the complement of roughness: a roughness of 0.25 becomes 0.75.
                material.SetFloat("_Glossiness", 1f - pbr.GetFactor("RoughnessFactor"));
            }
            if (source.FindChannel("Emissive") is { } emissive)
            {
                var e = emissive.Color;
                material.SetColor("_EmissionColor", new Color(e.X, e.Y, e.Z));
            }
        }
        // Mode and render queue are set together in each case, so a change to one case must keep
        // the pair in step.
        switch (source.Alpha)
        {
            case AlphaMode.MASK:
                material.SetFloat("_Mode", BuiltinShaders.Cutout);
                material.SetFloat("_Cutoff", source.AlphaCutoff);
                material.RenderQueue = 2450;
                break;
            case AlphaMode.BLEND:
                material.SetFloat("_Mode", BuiltinShaders.Transparent);
                material.RenderQueue = 3000;
                break;
            default:
                material.SetFloat("_Mode", BuiltinShaders.Opaque);
                material.RenderQueue = 2000;
                break;
        }
        material.SetFloat("_DoubleSided", source.DoubleSided ? 1f : 0f);
        return material;
    }

    private Texture2D? TextureOf(MaterialChannel channel)
    {
        var image = channel.Texture?.PrimaryImage;
        // Null means "draw without a texture" to the caller, whether the channel names none or its
        // image was left out.
        if (image is null || image.LogicalIndex >= images.Length) return null;
        var texture = images[image.LogicalIndex];
        // These settings go onto the image's one Texture2D, which all materials using that image
        // share. Without a sampler the texture keeps the settings it has.
        if (texture is not null && channel.TextureSampler is { } sampler)
        {
            texture.WrapMode = sampler.WrapS switch
            {
                TextureWrapMode.CLAMP_TO_EDGE => WrapMode.Clamp,
                TextureWrapMode.MIRRORED_REPEAT => WrapMode.Mirror,
                _ => WrapMode.Repeat,
            };
            texture.FilterMode = sampler.MagFilter == TextureInterpolationFilter.NEAREST ? FilterMode.Point : FilterMode.Bilinear;
        }
        return texture;
    }

    /// <summary>
    /// Returns the fallback's position in materials, making it on the first call; a negative
    /// defaultMaterial means not made yet. UseMesh's sub-meshes store this position alongside glTF
    /// material indices, so the glTF materials must already fill the front of the list: after four
    /// of them, the fallback gets 4.
    /// </summary>
    private int DefaultMaterial()
    {
        if (defaultMaterial >= 0) return defaultMaterial;
        BuiltinShaders.EnsureRegistered();
        var material = new Material(Shader.Find(BuiltinShaders.Lit)) { Name = $"{modelName}_default" };
        material.SetColor("_Color", Color.White);
        material.SetFloat("_Mode", BuiltinShaders.Opaque);
        materials.Add(material);
        defaultMaterial = materials.Count - 1;
        return defaultMaterial;
    }
}
