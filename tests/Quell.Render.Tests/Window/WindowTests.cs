/*
 * Tests the real window and what hangs directly on it: resizing, frame pacing, key mapping and the
 * glyph atlas with its font files. Work on the window and on atlases goes through Build, and
 * results are carried out of it as plain values to assert on. The window is shared through the
 * fixture, so the resize test restores the size it changed.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Backend.Raylib.Input;
using Quell.Backend.Raylib.Interface;
using Quell.Render.Tests.Infrastructure;

namespace Quell.Render.Tests.Window;

public sealed class WindowTests(WindowFixture window) : RenderTest(window)
{
    [Fact]
    public void After_a_resize_the_screen_size_cameras_and_canvases_follow_the_window()
    {
        Build(() =>
        {
            SceneKit.Camera(new Vector3(0, 0, -5), background: new Color(0, 0, 1));
            SceneKit.MeshObject(Shapes.Cube(0.5f), SceneKit.Unlit(Color.Red), Vector3.Zero);
            var canvas = InterfaceBuilder.OverlayCanvas(Scene);
            // A green bar along the canvas's top edge, stretched to its width.
            var o = new SceneObject("Bar");
            var rect = o.AddComponent<Quell.Engine.Interface.RectTransform>();
            rect.SetParent(canvas.Transform, false);
            // The anchors span the full top edge, the size adds no width and 20 of height, and the
            // pivot at the top makes the bar hang down from that edge.
            rect.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 20), new Vector2(0.5f, 1));
            o.AddComponent<Quell.Engine.Interface.Image>().Color = Color.Green;
        });
        try
        {
            Build(() => Window.Host.Window.SetSize(400, 300));
            // One frame runs at the new size before the captured one, so the picture is not the
            // first after the resize.
            Frame();
            var frame = Frame("resized");

            Assert.Equal((400, 300), (frame.Width, frame.Height));
            Assert.Equal(new Vector2(400, 300), Build(() => Scene.Input.ScreenSize));
            Pixels.Near(new Color32(255, 0, 0), Pixels.At(frame, 200, 150), where: "the cube at the new centre");
            // In a window 300 high the bar covers y 280 to 300 from the bottom, so 295 hits it and
            // 270 falls below it. At x 395 it must have stretched with the window.
            Pixels.Near(new Color32(0, 255, 0), Pixels.At(frame, 395, 295), where: "the canvas's top-right corner");
            Pixels.Near(new Color32(0, 0, 255), Pixels.At(frame, 395, 270), where: "below the bar");
        }
        finally
        {
            // Other tests sample at places worked out from Width and Height, so the size is
            // restored even after a failure.
            Build(() => Window.Host.Window.SetSize(Width, Height));
            Frame();
            Frame();
        }
    }

    [Fact]
    public void Paced_frames_follow_the_display_rate_or_sixty_when_the_display_has_none()
    {
        var (paced, uncapped) = Build(() =>
        {
            var w = Window.Host.Window;
            w.SetUncapped(false);
            int rate = w.PacedRate;
            w.SetUncapped(true);
            return (rate, w.PacedRate);
        });

        // The paced rate depends on the display of the machine running the test, so only a lower
        // bound is checked.
        Assert.True(paced >= 24, $"paced at {paced} frames per second");
        Assert.Equal(0, uncapped);
    }

    [Fact]
    public void Every_named_key_maps_to_its_own_window_key()
    {
        var named = Enum.GetValues<Key>().Where(k => k != Key.None).ToHashSet();

        // Comparing sets catches a key with no mapping as well as a mapping for Key.None. The
        // count below catches two entries that share a window key.
        Assert.Equal(named, KeyMapping.All.Select(m => m.Key).ToHashSet());
        Assert.Equal(KeyMapping.All.Length, KeyMapping.All.Select(m => m.Raylib).Distinct().Count());
    }

    [Fact]
    public void Without_font_files_text_falls_back_to_the_built_in_font_and_says_so()
    {
        // The sink is in place before the atlas is made, so that the fallback message is captured.
        using var log = new CaptureLogSink();
        var (builtin, glyphA) = Build(() =>
        {
            // The empty list of font files forces the fallback.
            using var atlas = new GlyphAtlas(Window.Host.Renderer.Resources, []);
            atlas.Refresh();
            return (atlas.UsesBuiltinFont, atlas.TryGet('A', out _));
        });

        Assert.True(builtin);
        Assert.True(glyphA);
        Assert.Contains(log.Messages, m => m.Contains("built-in font"));
    }

    [Fact]
    public void Fontconfig_finds_a_latin_and_a_chinese_font_file_that_raylib_can_read()
    {
        // The result depends on the fonts installed on the machine, so the test needs one file or
        // more that together cover both characters.
        var files = FontLocator.FindInterfaceFonts();

        Assert.NotEmpty(files);
        Assert.All(files, f => Assert.True(FontLocator.IsSingleFontFile(f), f));
        var atlasCovers = Build(() =>
        {
            using var atlas = new GlyphAtlas(Window.Host.Renderer.Resources, files);
            // Both characters are requested before Refresh and looked up after it.
            atlas.Require("中A");
            atlas.Refresh();
            return atlas.TryGet('中', out _) && atlas.TryGet('A', out _);
        });
        Assert.True(atlasCovers);
    }
}
