/*
 * Renders small lit scenes and reads single pixels back to check how lights and a base texture
 * reach a surface. The cube tests go through LitCube, which builds the camera, the cube and the
 * caller's lights in one Build call, captures a frame and hands back two brightness values to
 * compare. The texture test builds its own quad instead, because it needs colour channels above
 * and below the centre.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Render.Tests.Infrastructure;

namespace Quell.Render.Tests.Drawing;

public sealed class LightingTests(WindowFixture window) : RenderTest(window)
{
    /// <summary>
    /// A white lit cube turned 45° about Y shows two faces to the camera: the left one faces -X, the right one +X.
    /// Returns the brightness of a point on each.
    /// </summary>
    private (float Left, float Right) LitCube(Action addLights)
    {
        Build(() =>
        {
            SceneKit.Camera(new Vector3(0, 0, -5), background: Color.Black);
            SceneKit.MeshObject(Shapes.Cube(1.6f), SceneKit.Lit(Color.White), Vector3.Zero, new Vector3(0, 45, 0));
            addLights();
        });
        var frame = Frame();
        // The cube's near vertical edge projects onto the centre of the window, so a step of 6% of
        // the width to either side lands on one face each.
        float offset = Width * 0.06f;
        return (Pixels.Brightness(Pixels.At(frame, Width / 2f - offset, Height / 2f)), Pixels.Brightness(Pixels.At(frame, Width / 2f + offset, Height / 2f)));
    }

    [Theory]
    [InlineData(LightType.Directional)]
    [InlineData(LightType.Point)]
    [InlineData(LightType.Spot)]
    public void A_lit_cube_is_brighter_on_the_side_facing_the_light(LightType type)
    {
        // The light stands to the left and shines to the right (+X), towards the cube.
        var (left, right) = LitCube(() => SceneKit.Light(type, new Vector3(-3f, 0, -1.5f), new Vector3(0, 63, 0), intensity: 1.2f, range: 12, spotAngle: 50));

        Assert.True(left > right + 40, $"{type}: the face towards the light reads {left}, the face away {right}");
    }

    [Fact]
    public void Without_lights_a_lit_surface_shows_only_the_ambient_light()
    {
        var (left, right) = LitCube(() => { });

        // The range shows that some light is left, yet far from full white; the near equality
        // below shows that it has no direction.
        Assert.InRange(left, 20, 80);
        Assert.Equal(left, right, 3f);
    }

    [Fact]
    public void A_disabled_light_and_a_light_on_an_inactive_object_do_not_shine()
    {
        var (left, right) = LitCube(() =>
        {
            // Both lights shine along +X, onto the left face only. If either still counted, left
            // would rise above right and the equality would fail.
            SceneKit.Light(LightType.Directional, Vector3.Zero, new Vector3(0, 90, 0)).Enabled = false;
            SceneKit.Light(LightType.Directional, Vector3.Zero, new Vector3(0, 90, 0)).SceneObject.SetActive(false);
        });

        Assert.Equal(left, right, 3f);
    }

    [Fact]
    public void The_base_texture_tints_the_lit_colour()
    {
        Build(() =>
        {
            SceneKit.Camera(new Vector3(0, 0, -3), background: Color.Black);
            var texture = new Texture2D(2, 2);
            // Bottom row green, top row blue: uv (0, 0) is the bottom-left of the picture.
            texture.SetPixel(0, 0, new Color32(0, 255, 0)); texture.SetPixel(1, 0, new Color32(0, 255, 0));
            texture.SetPixel(0, 1, new Color32(0, 0, 255)); texture.SetPixel(1, 1, new Color32(0, 0, 255));
            // Point filtering keeps the two rows apart; smooth filtering could mix green into blue
            // at the sampled points and break the limit of 40.
            texture.FilterMode = FilterMode.Point;
            texture.Apply();
            var material = SceneKit.Lit(Color.White, texture);
            material.SetColor("_EmissionColor", new Color(0, 0, 0));
            SceneKit.MeshObject(Shapes.Quad(2f), material, Vector3.Zero);
            // Without rotation the light travels along +Z, as the camera looks, so it meets the
            // quad straight on.
            SceneKit.Light(LightType.Directional, Vector3.Zero, Vector3.Zero, intensity: 1f);
        });

        var frame = Frame("lit-texture");
        var top = Pixels.At(frame, Width / 2f, Height / 2f + Height * 0.15f);
        var bottom = Pixels.At(frame, Width / 2f, Height / 2f - Height * 0.15f);

        Assert.True(top.B > 150 && top.G < 40, $"top half should be blue, got {top}");
        Assert.True(bottom.G > 150 && bottom.B < 40, $"bottom half should be green, got {bottom}");
    }
}
