/*
 * Draws quads with chosen shaders, modes and render queues, and compares pixels whose colour can
 * be worked out by hand. Each test builds its scene in Build, captures it with Frame and samples
 * points where a wrong mode or a wrong drawing order gives a clearly different colour. The last
 * two tests look at shader lookup: what happens when a shader has no program, and whether the
 * listed built-in names have one.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Render.Tests.Infrastructure;

namespace Quell.Render.Tests.Drawing;

public sealed class MaterialTests(WindowFixture window) : RenderTest(window)
{
    private static readonly Color32 Blue = new(0, 0, 255);

    /// <summary>A 2 × 1 texture: the left texel opaque red, the right one red at the given alpha.</summary>
    private static Texture2D HalfTransparent(byte alpha)
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        texture.SetPixel(1, 0, new Color32(255, 0, 0, alpha));
        // Point filtering leaves only the two alphas set above. Values blended between them would
        // make the cutoff depend on where the pixel is sampled.
        texture.FilterMode = FilterMode.Point;
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Each row holds a mode and the colour expected on the right half. For the blended row, alpha
    /// 128 / 255 is about 0.502, so red gives 128 and the blue background keeps 255 - 128 = 127.
    /// </summary>
    [Theory]
    [InlineData(BuiltinShaders.Opaque, 255, 0, 0)]
    [InlineData(BuiltinShaders.Cutout, 0, 0, 255)]
    [InlineData(BuiltinShaders.Transparent, 128, 0, 127)]
    public void The_lit_shader_draws_opaque_cutout_and_blended(float mode, byte r, byte g, byte b)
    {
        // The right half of the quad has alpha 0.5: opaque ignores it, cutout (at 0.6) drops it, blended mixes it with the blue behind.
        Build(() =>
        {
            SceneKit.Camera(new Vector3(0, 0, -3), background: new Color(0, 0, 1));
            var material = new Material(Shader.Find(BuiltinShaders.Lit)) { MainTexture = HalfTransparent(128) };
            material.SetFloat("_Mode", mode);
            // The cutoff lies between the two alphas, 0.502 and 1, so cutout drops the right half
            // and keeps the left.
            material.SetFloat("_Cutoff", 0.6f);
            material.SetColor("_EmissionColor", new Color(1, 0, 0));
            material.SetFloat("_Glossiness", 0);
            if (mode == BuiltinShaders.Transparent) material.RenderQueue = 3000;
            SceneKit.MeshObject(Shapes.Quad(2f), material, Vector3.Zero);
        });

        var frame = Frame($"lit-mode-{mode}");
        var right = Pixels.At(frame, Width / 2f + Height * 0.15f, Height / 2f);
        var left = Pixels.At(frame, Width / 2f - Height * 0.15f, Height / 2f);

        Pixels.Near(new Color32(255, 0, 0), left, where: "opaque left half");
        // A red emission saturates the red texel without lights; the blended case keeps half the blue behind.
        Pixels.Near(new Color32(r, g, b), right, tolerance: 20, where: $"right half in mode {mode}");
    }

    [Fact]
    public void Blended_surfaces_draw_back_to_front_over_opaque_ones()
    {
        Build(() =>
        {
            SceneKit.Camera(new Vector3(0, 0, -5), background: new Color(0, 0, 0));
            SceneKit.MeshObject(Shapes.Quad(3f), SceneKit.Unlit(new Color(0, 0, 1)), new Vector3(0, 0, 2));
            var near = SceneKit.Unlit(new Color(1, 0, 0, 0.5f));
            near.RenderQueue = 3000;
            var far = SceneKit.Unlit(new Color(0, 1, 0, 0.5f));
            far.RenderQueue = 3000;
            // Listed near first: sorting must still draw the far one first.
            SceneKit.MeshObject(Shapes.Quad(2f), near, new Vector3(0, 0, 0));
            SceneKit.MeshObject(Shapes.Quad(2.5f), far, new Vector3(0, 0, 1));
        });

        // Blended in the wrong order, red first and green over it, the centre would come out near
        // (64, 128, 64), far outside the tolerance of 6.
        var centre = Pixels.At(Frame(), Width / 2f, Height / 2f);

        // blue, then green at half, then red at half: (0.5, 0.25, 0.25).
        Pixels.Near(new Color32(128, 64, 64), centre, tolerance: 6, where: "centre");
    }

    [Fact]
    public void A_material_whose_shader_the_renderer_lacks_draws_lit_and_is_reported_once()
    {
        // The sink is opened before the scene is built, so the report is caught whichever step
        // writes it.
        using var log = new CaptureLogSink();
        var shader = Build(() =>
        {
            SceneKit.Camera(new Vector3(0, 0, -3), background: Color.Black);
            var unknown = new Shader("Legacy Shaders/Diffuse", []);
            var material = new Material(unknown) { Color = Color.White };
            material.SetColor("_EmissionColor", new Color(0, 1, 0));
            SceneKit.MeshObject(Shapes.Quad(1f), material, Vector3.Zero);
            // A second object with the same material, and a second frame below, give the renderer
            // several chances to repeat its report; the test accepts one message only.
            SceneKit.MeshObject(Shapes.Quad(1f), material, new Vector3(0.5f, 0, 0));
            return unknown;
        });

        var frame = Frame();
        Frame();

        Assert.True(Pixels.At(frame, Width / 2f, Height / 2f).G > 200, "drawn with the lit program (green emission)");
        Assert.Single(log.Messages, m => m.Contains("Legacy Shaders/Diffuse"));
        // Read after the frames, on the same shader instance that was drawn.
        Assert.False(shader.IsSupported);
    }

    [Fact]
    public void Every_shipped_shader_name_has_a_program()
    {
        var names = Build(() =>
        {
            BuiltinShaders.EnsureRegistered();
            // Collects the names that fail either check, no program in the library or no shader
            // found, so a failing assert lists them.
            return new[] { BuiltinShaders.Lit, BuiltinShaders.Unlit, BuiltinShaders.UnlitTexture, BuiltinShaders.Sprite, BuiltinShaders.Interface, BuiltinShaders.RoundedRect }
                .Where(n => !Quell.Backend.Raylib.Shaders.ShaderLibrary.Knows(n) || Shader.Find(n) is null).ToList();
        });

        Assert.Empty(names);
    }
}
