/*
 * Holds the shader names and registers a Shader under each, listing its parameters with their
 * kinds. Materials store values under the same parameter names, so a name changed here must change
 * wherever it is set or read. EnsureRegistered may be called repeatedly, because a flag lets the
 * registrations run once per process.
 */
namespace Quell.Engine;

/// <summary>The shaders the viewer ships, by name, with the parameters each one reads.</summary>
public static class BuiltinShaders
{
    public const string Lit = "Quell/Lit";
    public const string Unlit = "Quell/Unlit";
    public const string UnlitTexture = "Quell/UnlitTexture";
    public const string Sprite = "Quell/Sprite";
    public const string Interface = "Quell/UI";
    public const string RoundedRect = "Quell/RoundedRect";

    /// <summary>Blend mode values of the lit shader's "_Mode" parameter.</summary>
    public const float Opaque = 0, Cutout = 1, Transparent = 2;

    private static readonly object Gate = new();
    private static bool registered;

    /// <summary>Registers the shipped shaders once; safe to call any number of times.</summary>
    public static void EnsureRegistered()
    {
        // The flag is tested and set under one lock, so when several threads call at once, just
        // one goes on to register.
        lock (Gate)
        {
            if (registered) return;
            registered = true;
        }
        // "_Mode" takes Opaque, Cutout or Transparent; a material that never set it reads 0 from
        // GetFloat, which is Opaque.
        Shader.Register(new Shader(Lit, [
            new("_Color", ShaderPropertyKind.Color), new("_MainTex", ShaderPropertyKind.Texture),
            new("_Mode", ShaderPropertyKind.Float), new("_Cutoff", ShaderPropertyKind.Float),
            new("_EmissionColor", ShaderPropertyKind.Color), new("_Metallic", ShaderPropertyKind.Float),
            new("_Glossiness", ShaderPropertyKind.Float)]));
        Shader.Register(new Shader(Unlit, [new("_Color", ShaderPropertyKind.Color)]));
        Shader.Register(new Shader(UnlitTexture, [new("_Color", ShaderPropertyKind.Color), new("_MainTex", ShaderPropertyKind.Texture)]));
        Shader.Register(new Shader(Sprite, [new("_Color", ShaderPropertyKind.Color), new("_MainTex", ShaderPropertyKind.Texture)]));
        Shader.Register(new Shader(Interface, [new("_Color", ShaderPropertyKind.Color), new("_MainTex", ShaderPropertyKind.Texture)]));
        // The size and radius carry no default here: Material.GetFloat gives 0 for each until it
        // is set.
        Shader.Register(new Shader(RoundedRect, [
            new("_Color", ShaderPropertyKind.Color), new("_MainTex", ShaderPropertyKind.Texture),
            new("_Width", ShaderPropertyKind.Float), new("_Height", ShaderPropertyKind.Float),
            new("_RoundRadius", ShaderPropertyKind.Float)]));
    }
}
