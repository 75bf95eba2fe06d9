/*
 * Draws sprites and lines and checks single pixels of the captured frame. Each test calls
 * OrthographicCamera, adds its object in a second Build, draws with Frame, then maps world points
 * through ToWindow and compares what Pixels reads there. The camera clears to blue, so Blue means
 * that nothing was drawn at a point. The camera's size and ToWindow must agree: changing one alone
 * moves the sample points off their targets.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Render.Tests.Infrastructure;

namespace Quell.Render.Tests.Drawing;

public sealed class SpriteAndLineTests(WindowFixture window) : RenderTest(window)
{
    private static readonly Color32 Blue = new(0, 0, 255);

    /// <summary>An orthographic camera 1 unit half-height: 160 window pixels per unit, the origin at the window's centre.</summary>
    private void OrthographicCamera() => Build(() =>
    {
        var camera = SceneKit.Camera(new Vector3(0, 0, -10), background: new Color(0, 0, 1));
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
    });

    /// <summary>
    /// Both axes scale by half the height, because the camera's size of 1 is its vertical
    /// half-extent. In a 480 × 320 window (0.4, 0.5) becomes (240 + 64, 160 + 80) = (304, 240).
    /// </summary>
    private static Vector2 ToWindow(float x, float y) => new(Width / 2f + x * Height / 2f, Height / 2f + y * Height / 2f);

    /// <summary>
    /// The expected lower-left corner is minus the pivot times the size of 1 × 0.5 units, so pivot
    /// (1, 1) gives (-1, -0.5) for an object at the origin.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, -1f, -0.5f)]
    [InlineData(0.5f, 0.5f, -0.5f, -0.25f)]
    public void A_sprite_is_sized_by_its_pixels_per_unit_and_placed_by_its_pivot(float pivotX, float pivotY, float minX, float minY)
    {
        OrthographicCamera();
        Build(() =>
        {
            var texture = SceneKit.Solid(100, 50, new Color32(255, 255, 255));
            var sprite = new Sprite(texture, new Rect(0, 0, 100, 50), new Vector2(pivotX, pivotY), pixelsPerUnit: 100);
            var renderer = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Color = new Color(1, 0, 0);
        });

        var frame = Frame($"sprite-{pivotX}-{pivotY}");

        // 100 × 50 pixels at 100 per unit: 1 × 0.5 units from (minX, minY).
        var inside = ToWindow(minX + 0.5f, minY + 0.25f);
        Pixels.Near(new Color32(255, 0, 0), Pixels.At(frame, inside.X, inside.Y), where: "sprite centre, tinted red");
        // One point past each edge, 0.05 units or 8 window pixels out, catches a sprite that is
        // too large or shifted.
        foreach (var (x, y) in new[] { (minX - 0.05f, minY + 0.25f), (minX + 1.05f, minY + 0.25f), (minX + 0.5f, minY - 0.05f), (minX + 0.5f, minY + 0.55f) })
        {
            var p = ToWindow(x, y);
            Pixels.Near(Blue, Pixels.At(frame, p.X, p.Y), where: $"just outside the sprite at ({x}, {y})");
        }
    }

    [Fact]
    public void A_sprite_shows_its_own_part_of_the_texture_and_is_transparent_where_the_texture_is()
    {
        OrthographicCamera();
        Build(() =>
        {
            var texture = new Texture2D(4, 2);
            for (int x = 0; x < 4; x++)
            {
                texture.SetPixel(x, 0, x < 2 ? new Color32(0, 255, 0) : new Color32(255, 0, 0));
                texture.SetPixel(x, 1, new Color32(0, 0, 0, 0));
            }
            texture.FilterMode = FilterMode.Point;
            texture.Apply();
            // The right half of the bottom row (red) and the transparent row above it.
            var sprite = new Sprite(texture, new Rect(2, 0, 2, 2), new Vector2(0.5f, 0.5f), pixelsPerUnit: 2);
            new SceneObject("Sprite").AddComponent<SpriteRenderer>().Sprite = sprite;
        });

        var frame = Frame();

        // At 2 pixels per unit the 2 × 2 rect covers one unit square round the origin, so these
        // points hit the middle of each texture row, at window y 120 and 200.
        var bottom = ToWindow(0, -0.25f);
        var top = ToWindow(0, 0.25f);
        Pixels.Near(new Color32(255, 0, 0), Pixels.At(frame, bottom.X, bottom.Y), where: "bottom half of the sprite");
        Pixels.Near(Blue, Pixels.At(frame, top.X, top.Y), where: "transparent top half");
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0.5f)]
    public void A_line_is_drawn_through_its_points_in_world_or_local_space(bool worldSpace, float expectedY)
    {
        OrthographicCamera();
        Build(() =>
        {
            var o = new SceneObject("Line");
            // The object is raised by 0.5 while the points keep y = 0, so only a line in local
            // space moves up with it.
            o.Transform.Position = new Vector3(0, 0.5f, 0);
            var line = o.AddComponent<LineRenderer>();
            line.UseWorldSpace = worldSpace;
            line.SetPositions([new Vector3(-0.8f, 0, 0), new Vector3(0, 0, 0), new Vector3(0.8f, 0, 0)]);
            line.StartWidth = line.EndWidth = 0.1f;
            line.StartColor = line.EndColor = Color.Red;
        });

        var frame = Frame($"line-{worldSpace}");

        // The line reaches 0.05 to each side and ends at x = 0.8, which leaves the two background
        // points 0.1 units clear of it.
        var on = ToWindow(0.4f, expectedY);
        var off = ToWindow(0.4f, expectedY + 0.15f);
        var beyond = ToWindow(0.9f, expectedY);
        Pixels.Near(new Color32(255, 0, 0), Pixels.At(frame, on.X, on.Y), where: "on the line");
        Pixels.Near(Blue, Pixels.At(frame, off.X, off.Y), where: "beside the line (width 0.1)");
        Pixels.Near(Blue, Pixels.At(frame, beyond.X, beyond.Y), where: "past the line's end");
    }

    [Fact]
    public void A_line_blends_from_its_start_colour_to_its_end_colour_and_width()
    {
        OrthographicCamera();
        Build(() =>
        {
            var line = new SceneObject("Line").AddComponent<LineRenderer>();
            line.SetPositions([new Vector3(-1, 0, 0), new Vector3(1, 0, 0)]);
            line.StartWidth = 0.4f;
            line.EndWidth = 0.02f;
            line.StartColor = Color.Red;
            line.EndColor = Color.Green;
        });

        var frame = Frame();

        // x = -0.9 is 5% of the way along, where a straight blend gives about R 242 and G 13; x =
        // 0.9 mirrors that at 95%.
        var start = Pixels.At(frame, ToWindow(-0.9f, 0).X, Height / 2f);
        var end = Pixels.At(frame, ToWindow(0.9f, 0).X, Height / 2f);
        Assert.True(start.R > 200 && start.G < 60, $"start should be red, got {start}");
        Assert.True(end.G > 200 && end.R < 60, $"end should be green, got {end}");
        // Wide at the start, thin at the end.
        Pixels.Near(new Color32(start.R, start.G, 0), Pixels.At(frame, ToWindow(-0.9f, 0).X, ToWindow(0, 0.15f).Y), tolerance: 30, where: "inside the wide start");
        // The width here is about 0.039, so the edge lies 0.02 from the axis. At the start it is
        // about 0.381, which still covers the point at 0.15.
        Pixels.Near(Blue, Pixels.At(frame, ToWindow(0.9f, 0).X, ToWindow(0, 0.1f).Y), where: "outside the thin end");
    }
}
