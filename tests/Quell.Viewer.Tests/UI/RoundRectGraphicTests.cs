/*
 * Checks how KvRoundRectGraphic makes, updates and releases the material that draws its rounded
 * corners, and what two field attributes and a title attribute store. Panel builds a graphic on
 * its own canvas with the shader and corner size already set, and the first frame then creates the
 * material if the shader can run. The tests follow that material through a resize, a corner change
 * and the destruction of its owner, and check the fallback when there is no usable shader.
 */
using System.Numerics;
using Korvex.UIExtensions;
using Quell.Engine;
using Quell.Engine.Interface;
using Quell.Viewer.Tests.Content;
using Vantor.Quell;

namespace Quell.Viewer.Tests.UI;

public class RoundRectGraphicTests
{
    private static (KvRoundRectGraphic Graphic, RectTransform Rect) Panel(float cornerArea, Shader? shader)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel");
        var rect = panel.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, worldPositionStays: false);
        // Both anchors sit at the centre, so the size is absolute: 300 by 120 whatever the canvas
        // measures. These are the numbers expected in the material's _Width and _Height.
        rect.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(300, 120), new Vector2(0.5f));
        var graphic = panel.AddComponent<KvRoundRectGraphic>();
        graphic.shader = shader;
        graphic._cornerArea = cornerArea;
        return (graphic, rect);
    }

    [Fact]
    public void The_material_follows_the_rectangle_and_the_corner_size_within_a_frame()
    {
        using var test = new BehaviourScene();
        // Shader.Find looks the shader up by name, so the built-in ones have to be registered
        // first.
        BuiltinShaders.EnsureRegistered();
        var (graphic, rect) = Panel(0.25f, Shader.Find(BuiltinShaders.RoundedRect));
        test.Frame();
        var material = graphic.GeneratedMaterial!;
        Assert.Same(material, graphic.Material);
        Assert.Equal(BuiltinShaders.RoundedRect, material.Shader!.Name);
        Assert.Equal((300f, 120f, 0.25f), (material.GetFloat("_Width"), material.GetFloat("_Height"), material.GetFloat("_RoundRadius")));

        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 180);
        // No frame runs between the resize and this check: a new size reaches the material at
        // once, whereas the corner size, set directly on the graphic, is checked after the next
        // frame. The same material instance is updated in both cases.
        Assert.Equal(180f, material.GetFloat("_Width"));
        graphic._cornerArea = 0;
        test.Frame();
        Assert.Equal(0f, material.GetFloat("_RoundRadius"));
    }

    [Fact]
    public void A_destroyed_graphic_destroys_its_own_material_and_nothing_else()
    {
        using var test = new BehaviourScene();
        BuiltinShaders.EnsureRegistered();
        var (graphic, _) = Panel(0.1f, Shader.Find(BuiltinShaders.RoundedRect));
        test.Frame();
        // The reference is taken before the destruction, because afterwards it is the only way to
        // ask whether the material is still alive.
        var material = graphic.GeneratedMaterial!;
        EngineObject.DestroyImmediate(graphic.SceneObject);
        Assert.False(material.IsAlive());

        var authored = new Material(Shader.Find(BuiltinShaders.Interface));
        var (plain, _) = Panel(0.1f, shader: null);
        // A material assigned from outside belongs to whoever made it. With no shader the graphic
        // generates none of its own, so destroying it must leave this one alive.
        plain.Material = authored;
        test.Frame();
        Assert.Null(plain.GeneratedMaterial);
        EngineObject.DestroyImmediate(plain.SceneObject);
        Assert.True(authored.IsAlive());
    }

    [Fact]
    public void Without_a_runnable_shader_the_graphic_keeps_the_default_material()
    {
        using var test = new BehaviourScene();
        // A shader that exists but reports itself unsupported is treated like a missing one: both
        // graphics render with the shared default material.
        var unsupported = new Shader("Test/Unsupported", []) { IsSupported = false };
        var (graphic, _) = Panel(0.3f, unsupported);
        var (none, _) = Panel(0.3f, null);
        test.Frames(2);
        Assert.Same(Graphic.DefaultMaterial, graphic.MaterialForRendering);
        Assert.Same(Graphic.DefaultMaterial, none.MaterialForRendering);
    }

    [Fact]
    public void Field_attributes_keep_their_values_and_say_how_a_field_is_offered()
    {
        // The meaning of the first argument depends on the overload. With three arguments it is
        // the source field and Name becomes "nonum"; with two it is the name, the source field
        // comes second, and the compare value and hide flag fall back to empty and false.
        var threeArguments = new ConditionalHideAttribute("isReviseText", "true", true);
        Assert.Equal(("nonum", "isReviseText", "true", true), (threeArguments.Name, threeArguments.ConditionalSourceField, threeArguments.CompareField, threeArguments.HideInInspector));
        var twoArguments = new ConditionalHideAttribute("model1", "switchmodel");
        Assert.Equal(("model1", "switchmodel", "", false), (twoArguments.Name, twoArguments.ConditionalSourceField, twoArguments.CompareField, twoArguments.HideInInspector));
        Assert.Equal("shown only while isReviseText is true", threeArguments.Describe());
        var title = new TitleAttribute("Look", "#ff8800");
        Assert.Equal(("Look", "#ff8800"), (title.title, title.htmlColor));
        Assert.Equal("Zoom", new EnumNameAttribute("Zoom").name);
    }
}
