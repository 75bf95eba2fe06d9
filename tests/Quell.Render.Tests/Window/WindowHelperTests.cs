/*
 * Covers what the window adds around a scene: the console, help and frame-time overlays, and the
 * input system's positions and screen size. Overlay tests switch helpers on through Helpers,
 * capture with FrameWithOverlays and read pixels, while Frame gives the scene picture for
 * comparison. The helpers belong to the window host, so Dispose hides them after each test. The
 * percentile and position tests are plain arithmetic and need no frame.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Backend.Raylib.Input;
using Quell.Backend.Raylib.Overlays;
using Quell.Render.Tests.Infrastructure;

namespace Quell.Render.Tests.Window;

public sealed class WindowHelperTests(WindowFixture window) : RenderTest(window)
{
    private Texture2D FrameWithOverlays(string name) => Window.OnWindow(() =>
    {
        Scene.MakeCurrent();
        var frame = Window.Host.StepAndCapture(Scene, withWindowOverlays: true);
        Pixels.Keep(frame, name);
        return frame;
    });

    /// <summary>
    /// Sets the three switches on each call, so an overlay left out of the arguments is hidden and
    /// a call with none hides them all.
    /// </summary>
    private void Helpers(bool console = false, bool frameTime = false, bool help = false) => Build(() =>
    {
        var h = Window.Host.Helpers;
        h.ConsoleVisible = console;
        h.FrameTimeVisible = frameTime;
        h.HelpVisible = help;
    });

    /// <summary>
    /// Hides the overlays before the base class cleans up, so that one left on does not reach the
    /// next test using this window.
    /// </summary>
    public override void Dispose()
    {
        Helpers();
        base.Dispose();
    }

    [Fact]
    public void The_console_shows_the_log_with_its_colour_tags_over_the_frame_and_stays_out_of_the_scene_picture()
    {
        Build(() => SceneKit.Camera(new Vector3(0, 0, -5), background: new Color(0, 0, 1)));
        Helpers(console: true);
        EngineLog.Info("<color=#00FF00>GREEN GREEN GREEN GREEN GREEN</color>");
        EngineLog.Error("an error line");

        var withOverlays = FrameWithOverlays("console");
        var scene = Frame();

        int green = 0, reddish = 0;
        // Rows count from the bottom, so this scans the upper half of the window, where the
        // console text is looked for.
        for (int y = Height / 2; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = withOverlays.GetPixel(x, y);
                // The blue background (0, 0, 255) passes neither test. Counting pixels over an
                // area avoids depending on where single glyphs fall.
                if (c.G > 180 && c.R < 100 && c.B < 100) green++;
                if (c.R > 180 && c.G < 150 && c.B < 150) reddish++;
            }
        Assert.True(green > 50, $"green console text: {green} pixels");
        Assert.True(reddish > 30, $"red error text: {reddish} pixels");
        Pixels.Near(new Color32(0, 0, 255), Pixels.At(scene, Width / 2f, Height - 20), where: "the scene picture under the console");
    }

    [Fact]
    public void The_help_lists_the_controls_and_shows_by_itself_only_on_the_first_start()
    {
        Build(() => SceneKit.Camera(new Vector3(0, 0, -5), background: new Color(0, 0, 1)));
        var marker = Path.Combine(Application.PersistentDataPath, "help-shown");
        // A marker left by an earlier run would make this a later start, so it is removed first.
        if (File.Exists(marker)) File.Delete(marker);

        Build(() => Window.Host.Helpers.ShowHelpOnFirstStart());
        bool first = Build(() => Window.Host.Helpers.HelpVisible);
        var frame = FrameWithOverlays("help");
        // Help is hidden again here, so the second reading is true only if ShowHelpOnFirstStart
        // opens it once more.
        Helpers();
        Build(() => Window.Host.Helpers.ShowHelpOnFirstStart());
        bool second = Build(() => Window.Host.Helpers.HelpVisible);

        Assert.True(first);
        Assert.False(second);
        Assert.True(File.Exists(marker));
        // The panel darkens the middle of the blue frame (looked at in its left margin, where no text is).
        var middle = Pixels.At(frame, Width / 2f - Math.Min(Width - 20, 620) / 2f + 6, Height / 2f);
        // The sample lies 6 pixels inside the left edge of a panel at most 620 wide. With a window
        // of 640 or more, that is 304 pixels left of the centre.
        Assert.True(middle.B < 150, $"help panel over the centre, got {middle}");
        Assert.Contains(HelpText.Controls, c => c.Control.Contains("F11"));
        Assert.Contains(HelpText.Controls, c => c.Control.Contains("wheel", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_frame_time_readout_reports_mean_and_99th_percentile()
    {
        // The samples fill the window exactly. The mean is (99 * 10 + 50) / 100 = 10.4; 99 of the
        // 100 values are 10, so the 99th percentile stays 10 and only the 100th reaches 50.
        var times = new FrameTimes(window: 100);
        for (int i = 0; i < 99; i++) times.Add(10);
        times.Add(50);

        Assert.Equal(10.4, times.MeanMilliseconds, 6);
        Assert.Equal(10, times.PercentileMilliseconds(99), 6);
        Assert.Equal(50, times.PercentileMilliseconds(100), 6);
    }

    /// <summary>
    /// Only y is flipped, as height minus y: 320 - 300 = 20. The top edge at 0 becomes 320, not
    /// 319.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 320f, 0f, 320f)]
    [InlineData(10f, 300f, 320f, 10f, 20f)]
    [InlineData(479f, 319f, 320f, 479f, 1f)]
    public void Window_positions_become_bottom_left_scene_positions(float x, float y, float height, float sceneX, float sceneY)
    {
        Assert.Equal(new Vector2(sceneX, sceneY), RaylibInputSystem.ToScene(new Vector2(x, y), height));
    }

    [Fact]
    public void The_input_system_reports_the_window_size_to_the_scene()
    {
        Frame();

        Assert.Equal(new Vector2(Width, Height), Build(() => Scene.Input.ScreenSize));
    }
}
