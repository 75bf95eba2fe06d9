/*
 * Checks images, text, buttons and sliders on an overlay canvas by reading back the pixels of one
 * drawn frame. Each test gets its canvas from BlueScreenAndCanvas, adds elements in a second
 * Build, draws with Frame and then samples points or counts ink. Canvas units are window pixels
 * from the bottom-left, so the numbers used for layout serve directly as sample positions. The
 * blue background holds no red or green, which lets the checks tell drawn pixels from empty ones.
 * Moving or resizing an element means moving its sample points too.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Engine.Interface;
using Quell.Render.Tests.Infrastructure;

namespace Quell.Render.Tests.Interface;

public sealed class InterfaceDrawingTests(WindowFixture window) : RenderTest(window)
{
    private static readonly Color32 Blue = new(0, 0, 255);
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Green = new(0, 255, 0);
    private static readonly Vector2 Centre = new(Width / 2f, Height / 2f);

    /// <summary>
    /// The canvas is made on the window thread but returned to the test, which should touch it
    /// again only inside another Build.
    /// </summary>
    private Canvas BlueScreenAndCanvas() => Build(() =>
    {
        SceneKit.Camera(new Vector3(0, 0, -5), background: new Color(0, 0, 1));
        return InterfaceBuilder.OverlayCanvas(Scene);
    });

    /// <summary>A 30 × 30 sprite with a 10-pixel border: red corners, blue-green edges, green centre.</summary>
    private static Sprite NinePatch()
    {
        var texture = new Texture2D(30, 30);
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < 30; x++)
            {
                // Columns and rows 0–9 and 20–29 count as edge. A pixel on both kinds of edge,
                // such as (5, 25), is a red corner; (5, 15) is on one and becomes blue-green; (15,
                // 15) is on neither and stays green.
                bool edgeX = x < 10 || x >= 20, edgeY = y < 10 || y >= 20;
                texture.SetPixel(x, y, edgeX && edgeY ? new Color32(255, 0, 0) : edgeX || edgeY ? new Color32(0, 128, 128) : new Color32(0, 255, 0));
            }
        // Point filtering keeps the colour borders hard; smoothing would mix neighbouring patches
        // where the edges and the centre are stretched, and the sampled colours would drift.
        texture.FilterMode = FilterMode.Point;
        texture.Apply();
        return new Sprite(texture, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, border: new Vector4(10, 10, 10, 10));
    }

    [Theory]
    [InlineData(60, 40)]
    [InlineData(200, 120)]
    [InlineData(400, 300)]
    public void A_sliced_image_keeps_its_corners_at_any_size(float width, float height)
    {
        var canvas = BlueScreenAndCanvas();
        Build(() =>
        {
            var image = InterfaceBuilder.Add<Image>(canvas, "Sliced", Centre, new Vector2(width, height));
            image.Sprite = NinePatch();
            image.Type = ImageType.Sliced;
        });

        var frame = Frame($"sliced-{width}x{height}");

        // For the 60 × 40 case the element spans x 210 to 270 and y 140 to 180, so the lower-left
        // corner is sampled at (215, 145).
        float left = Centre.X - width / 2, bottom = Centre.Y - height / 2, right = Centre.X + width / 2, top = Centre.Y + height / 2;
        // The corners stay 10 pixels square at every size; beyond them lie the stretched edges and centre.
        foreach (var (x, y) in new[] { (left + 5, bottom + 5), (right - 5, bottom + 5), (left + 5, top - 5), (right - 5, top - 5) })
            Pixels.Near(Red, Pixels.At(frame, x, y), where: $"corner at ({x}, {y})");
        Pixels.Near(new Color32(0, 128, 128), Pixels.At(frame, left + 5, Centre.Y), where: "left edge");
        Pixels.Near(new Color32(0, 128, 128), Pixels.At(frame, Centre.X, top - 5), where: "top edge");
        // This point is 5 pixels beyond the fixed corner. If the corners grew with the image, the
        // 400 × 300 case would make them about 133 × 100 pixels and the point would be red.
        Pixels.Near(Green, Pixels.At(frame, left + 15, bottom + 15), where: "centre, just past the corner");
        Pixels.Near(Blue, Pixels.At(frame, left - 3, Centre.Y), where: "outside");
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.5f, false)]
    public void The_rounded_rectangle_fills_its_corners_with_radius_0_and_leaves_them_empty_with_05(float radius, bool cornersFilled)
    {
        var canvas = BlueScreenAndCanvas();
        Build(() =>
        {
            var image = InterfaceBuilder.Add<Image>(canvas, "Rounded", Centre, new Vector2(200, 100));
            image.Color = Color.Red;
            image.Material = new Material(Shader.Find(BuiltinShaders.RoundedRect));
            // The shader is told the size separately from the layout, so these two values must
            // match the 200 × 100 element above.
            image.Material.SetFloat("_Width", 200);
            image.Material.SetFloat("_Height", 100);
            image.Material.SetFloat("_RoundRadius", radius);
        });

        var frame = Frame($"rounded-{radius}");

        // The points lie 2 or 3 pixels in from both sides of a corner. A point 3 pixels in falls
        // outside a corner arc once the arc's radius r passes about 10 pixels, where (r - 3) × √2
        // exceeds r.
        foreach (var (x, y) in new[] { (Centre.X - 98, Centre.Y - 48), (Centre.X + 97, Centre.Y + 47), (Centre.X - 97, Centre.Y + 47), (Centre.X + 97, Centre.Y - 47) })
            Pixels.Near(cornersFilled ? Red : Blue, Pixels.At(frame, x, y), where: $"corner at ({x}, {y})");
        Pixels.Near(Red, Pixels.At(frame, Centre.X, Centre.Y), where: "centre");
        // The middle of each side stays filled whatever the radius.
        Pixels.Near(Red, Pixels.At(frame, Centre.X - 98, Centre.Y), where: "middle of the left side");
        Pixels.Near(Red, Pixels.At(frame, Centre.X, Centre.Y + 48), where: "middle of the top side");
    }

    [Fact]
    public void A_raw_image_shows_its_uv_rect_of_any_texture_render_textures_included()
    {
        var canvas = BlueScreenAndCanvas();
        Build(() =>
        {
            var rt = new RenderTexture(32, 32);
            // This second camera sees no models, so its target is expected to hold nothing but the
            // green clear colour.
            var camera = SceneKit.Camera(new Vector3(0, 0, -3), depth: -5, background: new Color(0, 1, 0));
            camera.TargetTexture = rt;
            var picture = new Texture2D(2, 1);
            picture.SetPixel(0, 0, new Color32(255, 0, 0));
            picture.SetPixel(1, 0, new Color32(255, 255, 0));
            picture.FilterMode = FilterMode.Point;
            picture.Apply();
            var left = InterfaceBuilder.Add<RawImage>(canvas, "Picture", new Vector2(100, 100), new Vector2(80, 80));
            left.Texture = picture;
            // The rect runs from u = 0.5 to 1, which picks the second of the two texels, the
            // yellow one.
            left.UVRect = new Rect(0.5f, 0, 0.5f, 1);
            InterfaceBuilder.Add<RawImage>(canvas, "Target", new Vector2(300, 100), new Vector2(80, 80)).Texture = rt;
        });

        var frame = Frame("raw-images");

        Pixels.Near(new Color32(255, 255, 0), Pixels.At(frame, 100, 100), where: "right half of the picture");
        Pixels.Near(Green, Pixels.At(frame, 300, 100), where: "the render texture's clear colour");
    }

    [Fact]
    public void Text_is_drawn_in_its_colour_inside_its_rectangle_and_rich_text_colours_its_runs()
    {
        var canvas = BlueScreenAndCanvas();
        Build(() =>
        {
            var text = InterfaceBuilder.Add<Text>(canvas, "Label", Centre, new Vector2(400, 80));
            // Both runs hold the same eight letters and so are equally wide. Centred as one line,
            // they meet at the middle of the element, which is why the checks below look for red
            // in the left half and green in the right.
            text.Content = "<color=#FF0000>IIIIIIII</color><color=#00FF00>IIIIIIII</color>";
            text.FontSize = 48;
            text.Alignment = TextAnchor.MiddleCenter;
        });

        var frame = Frame("rich-text");

        // Count scans the whole frame and so also finds ink that spills out of the rectangle; the
        // two calls after it look at one half each, with stricter colour limits that leave out
        // faint glyph edges.
        var (reds, greens, outside) = Count(frame, (int)Centre.X - 200, (int)Centre.Y - 40, 400, 80);
        int leftReds = CountWhere(frame, (int)Centre.X - 200, (int)Centre.Y - 40, 200, 80, c => c.R > 180 && c.G < 80);
        int rightGreens = CountWhere(frame, (int)Centre.X, (int)Centre.Y - 40, 200, 80, c => c.G > 180 && c.R < 80);
        Assert.True(leftReds > 100, $"red ink on the left: {leftReds} pixels");
        Assert.True(rightGreens > 100, $"green ink on the right: {rightGreens} pixels");
        Assert.True(reds + greens > 200 && outside == 0, $"{reds} red, {greens} green pixels; {outside} ink pixels outside the text");
    }

    [Theory]
    [InlineData("中文字体")]
    [InlineData("Quell 中文 mixed")]
    public void Chinese_characters_render_with_a_font_that_covers_them(string content)
    {
        var canvas = BlueScreenAndCanvas();
        Build(() =>
        {
            var text = InterfaceBuilder.Add<Text>(canvas, "Label", Centre, new Vector2(440, 80));
            text.Content = content;
            text.FontSize = 40;
            text.Color = Color.White;
            text.Alignment = TextAnchor.MiddleLeft;
        });

        var frame = Frame("chinese-" + content.Length);

        // "中" is the first Chinese character: its ink must show in the cell where it stands.
        int firstChinese = content.IndexOf('中');
        // The text starts at the element's left side, x = 20. The 125 pixels that skip the Latin
        // prefix are fixed, not measured, so they depend on that prefix, the font and the size of
        // 40.
        float cell = firstChinese == 0 ? 0 : 125;
        int ink = CountWhere(frame, (int)(Centre.X - 220 + cell), (int)Centre.Y - 40, 40, 80, c => c.R > 160 && c.G > 160 && c.B > 160);
        Assert.True(ink > 60, $"ink of \"中\": {ink} pixels");
    }

    [Fact]
    public void A_disabled_button_shows_its_disabled_tint_and_an_enabled_one_its_normal_colour()
    {
        var canvas = BlueScreenAndCanvas();
        Build(() =>
        {
            var normal = InterfaceBuilder.Add<Image>(canvas, "Normal", new Vector2(120, 160), new Vector2(100, 60));
            normal.SceneObject.AddComponent<Button>();
            var disabled = InterfaceBuilder.Add<Image>(canvas, "Disabled", new Vector2(360, 160), new Vector2(100, 60));
            var button = disabled.SceneObject.AddComponent<Button>();
            // The with expression changes one colour and keeps the others of the button's current
            // set.
            button.Colors = button.Colors with { DisabledColor = new Color(1, 0, 0, 1) };
            button.Interactable = false;
        });

        var frame = Frame("buttons");

        // Only one frame has been drawn, so the tints must already be in full effect in it, not
        // still fading in.
        Pixels.Near(new Color32(255, 255, 255), Pixels.At(frame, 120, 160), where: "enabled button");
        Pixels.Near(Red, Pixels.At(frame, 360, 160), where: "disabled button");
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.75f)]
    public void A_slider_fills_to_its_value(float value)
    {
        var canvas = BlueScreenAndCanvas();
        Build(() =>
        {
            var background = InterfaceBuilder.Add<Image>(canvas, "Slider", Centre, new Vector2(400, 30));
            background.Color = Color.Black;
            var fill = new SceneObject("Fill");
            var fillRect = fill.AddComponent<RectTransform>();
            fillRect.SetParent(background.Transform, false);
            // The anchors span the full height but no width, at the left side of the background.
            // The fill therefore starts empty, and any width it shows comes from the slider's
            // value.
            fillRect.SetLayout(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(0.5f));
            fill.AddComponent<Image>().Color = Color.Green;
            var slider = background.SceneObject.AddComponent<Slider>();
            slider.FillRect = fillRect;
            slider.Value = value;
        });

        var frame = Frame();

        float left = Centre.X - 200;
        // The bar spans x 40 to 440, so a value of 0.25 puts the border at 140 and the samples at
        // 132 and 148.
        Pixels.Near(Green, Pixels.At(frame, left + 400 * value - 8, Centre.Y), where: "just inside the fill");
        Pixels.Near(new Color32(0, 0, 0), Pixels.At(frame, left + 400 * value + 8, Centre.Y), where: "just past the fill");
    }

    /// <summary>
    /// Sorts the ink of the whole frame into red and green inside the given rectangle, and anything
    /// outside it. The rectangle's right and top limits are exclusive.
    /// </summary>
    private static (int Reds, int Greens, int OutsideInk) Count(Texture2D frame, int x, int y, int w, int h)
    {
        int reds = 0, greens = 0, outside = 0;
        for (int py = 0; py < frame.Height; py++)
            for (int px = 0; px < frame.Width; px++)
            {
                var c = frame.GetPixel(px, py);
                // Pure blue background fails both tests and is skipped. Inside the rectangle, ink
                // with equal red and green, such as white, counts as green.
                bool ink = c.R > 100 || c.G > 100;
                bool inside = px >= x && px < x + w && py >= y && py < y + h;
                if (!ink) continue;
                if (!inside) outside++;
                else if (c.R > c.G) reds++;
                else greens++;
            }
        return (reds, greens, outside);
    }

    private static int CountWhere(Texture2D frame, int x, int y, int w, int h, Func<Color32, bool> test)
    {
        int n = 0;
        // The bounds are clipped to the frame, so a rectangle partly outside counts only its
        // visible pixels and one wholly outside gives 0.
        for (int py = Math.Max(0, y); py < Math.Min(frame.Height, y + h); py++)
            for (int px = Math.Max(0, x); px < Math.Min(frame.Width, x + w); px++)
                if (test(frame.GetPixel(px, py))) n++;
        return n;
    }
}
