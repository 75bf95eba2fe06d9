/*
 * Checks engine asset types by building small objects in memory and reading back what they derive:
 * sprite size and bounds, shader lookup and properties, material instances, mesh bounds and
 * skinning, light defaults. Each test makes its own objects, so none relies on another having run.
 * Expected numbers are worked out by hand from the inputs rather than taken from a second
 * calculation.
 */
using System.Numerics;
using Quell.Engine;

namespace Quell.Content.Tests;

/// <summary>The runtime's asset data as content uses it: sprites, materials and their per-renderer instances, shaders by name, meshes, lights.</summary>
public sealed class AssetDataTests : ContentTest
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]        // the preview pictures' pivot: bottom-left corner at the origin
    [InlineData(0.5f, 0.5f, -1.295f, -1.805f)]
    public void A_sprite_is_sized_by_pixels_per_unit_and_placed_by_its_pivot(float pivotX, float pivotY, float minX, float minY)
    {
        // At 100 pixels per unit, 259 by 361 pixels become 2.59 by 3.61 units. A centred pivot
        // puts the lower corner half of that below the origin, at -1.295 and -1.805; a zero pivot
        // leaves it at the origin.
        var texture = new Texture2D(259, 361);
        var sprite = new Sprite(texture, new Rect(0, 0, 259, 361), new Vector2(pivotX, pivotY), 100f, new Vector4(1, 2, 3, 4));
        Assert.Equal(new Vector2(2.59f, 3.61f), sprite.WorldSize);
        Assert.Equal(minX, sprite.Bounds.Min.X, 4);
        Assert.Equal(minY, sprite.Bounds.Min.Y, 4);
        Assert.Equal(new Vector4(1, 2, 3, 4), sprite.Border);
    }

    [Fact]
    public void Every_shipped_shader_is_found_by_name_with_its_parameters()
    {
        // Registration comes first because the lookups below go by name alone.
        BuiltinShaders.EnsureRegistered();
        foreach (var name in new[] { BuiltinShaders.Lit, BuiltinShaders.Unlit, BuiltinShaders.UnlitTexture, BuiltinShaders.Sprite, BuiltinShaders.Interface, BuiltinShaders.RoundedRect })
            Assert.True(Shader.Find(name) is { } shader && shader.HasProperty("_Color"), name);
        Assert.True(Shader.Find(BuiltinShaders.Lit)!.HasProperty("_MainTex"));
        Assert.True(Shader.Find(BuiltinShaders.RoundedRect)!.HasProperty("_RoundRadius"));
        Assert.Null(Shader.Find("Legacy Shaders/Diffuse"));
    }

    [Fact]
    public void Each_renderer_owns_material_instances_that_leave_the_shared_material_alone()
    {
        var shared = new Material(Shader.Find(BuiltinShaders.Lit)) { Name = "Red" };
        shared.SetColor("_Color", Color.Red);
        shared.SetFloat("_Mode", 1);
        var first = new SceneObject("A").AddComponent<MeshRenderer>();
        var second = new SceneObject("B").AddComponent<MeshRenderer>();
        first.SharedMaterials = [shared];
        second.SharedMaterials = [shared];
        // Only the first renderer's instance turns blue. The shared material and the second
        // renderer must still read red, which shows that the write went to a copy.
        first.Material!.SetColor("_Color", Color.Blue);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(Color.Red, second.Material!.Color);
        Assert.NotSame(first.Material, second.Material);
        Assert.Equal(1f, first.Material.GetFloat("_Mode"));
        Assert.Equal("Red (Instance)", first.Material.Name);
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.True(shared.IsAlive());
    }

    [Fact]
    public void Mesh_bounds_and_skinning_state_follow_its_data()
    {
        // No single vertex is a corner of the box: the minimum takes x from the first and z from
        // the second, so bounds must be gathered per axis.
        var mesh = new Mesh { Vertices = [new(-1, 0, 2), new(3, 4, -2), new(0, 1, 0)], Triangles = [0, 1, 2] };
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(-1, 0, -2), mesh.Bounds.Min);
        Assert.Equal(new Vector3(3, 4, 2), mesh.Bounds.Max);
        Assert.False(mesh.IsSkinned);
        mesh.BoneWeights = [new(0, 0, 0, 0, 1, 0, 0, 0), new(0, 0, 0, 0, 1, 0, 0, 0), new(0, 0, 0, 0, 1, 0, 0, 0)];
        mesh.BindPoses = [Matrix4x4.Identity];
        Assert.True(mesh.IsSkinned);
    }

    [Fact]
    public void A_new_light_is_a_white_directional_light()
    {
        var light = new SceneObject().AddComponent<Light>();
        Assert.Equal((LightType.Directional, Color.White, 1f, 10f), (light.Type, light.Color, light.Intensity, light.Range));
    }
}
