/*
 * Checks what an Image hands to rendering: where the grid lines of a sliced or simple sprite fall,
 * and which shader draws it. The tests set a sprite and a type on an Image, then read its output
 * directly. The caller owns the SliceGrid and can pass the same one to GetSliceGrid again, which
 * refills it.
 */
using Quell.Engine.Interface;

namespace Quell.Interaction.Tests.Interface;

public class ImageTests
{
    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        using var test = new TestScene();
        var texture = new Texture2D(64, 32);
        // The border vector reads left 10, bottom 4, right 6, top 8, in texture pixels.
        var sprite = new Sprite(texture, new Rect(0, 0, 64, 32), new Vector2(0.5f), 100f, new Vector4(10, 4, 6, 8));
        var rect = new SceneObject("Panel").AddComponent<RectTransform>();
        rect.SetLayout(new(0.5f), new(0.5f), new(200, 100), Vector2.Zero);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        var grid = new SliceGrid();
        image.GetSliceGrid(grid);
        Assert.Equal((3, 3), (grid.Columns, grid.Rows));
        // On the 200 × 100 rectangle the far lines are 200 - 6 = 194 and 100 - 8 = 92. U and V
        // divide the same borders by the 64 × 32 texture, so the far ones are 58 / 64 and 24 / 32.
        Assert.Equal([0f, 10f, 194f, 200f], grid.X);
        Assert.Equal([0f, 4f, 92f, 100f], grid.Y);
        Assert.Equal([0f, 10f / 64, 58f / 64, 1f], grid.U);
        Assert.Equal([0f, 4f / 32, 24f / 32, 1f], grid.V);
        Assert.Same(texture, image.MainTexture);
    }

    [Fact]
    public void Borders_wider_than_the_rectangle_shrink_to_meet_and_a_simple_image_is_one_cell()
    {
        using var test = new TestScene();
        var sprite = new Sprite(new Texture2D(32, 32), new Rect(0, 0, 32, 32), new Vector2(0.5f), 100f, new Vector4(10, 10, 30, 10));
        var rect = new SceneObject("Small").AddComponent<RectTransform>();
        rect.SetLayout(new(0.5f), new(0.5f), new(20, 40), Vector2.Zero);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        var grid = new SliceGrid();
        image.GetSliceGrid(grid);
        // The side borders ask for 10 + 30 = 40 but only 20 is there, so both are halved to 5 and
        // 15. They meet at x = 5 and the middle column has no width.
        Assert.Equal([0f, 5f, 5f, 20f], grid.X);
        image.Type = ImageType.Simple;
        image.GetSliceGrid(grid);
        Assert.Equal((1, 1), (grid.Columns, grid.Rows));
        Assert.Equal((0f, 20f), (grid.X[0], grid.X[1]));
    }

    [Fact]
    public void Graphics_without_a_material_draw_with_the_interface_shader()
    {
        using var test = new TestScene();
        var image = new SceneObject("Image").AddComponent<Image>();
        Assert.Equal(BuiltinShaders.Interface, image.MaterialForRendering.Shader!.Name);
        var own = new Material(Shader.Find(BuiltinShaders.RoundedRect));
        image.Material = own;
        Assert.Same(own, image.MaterialForRendering);
    }
}
