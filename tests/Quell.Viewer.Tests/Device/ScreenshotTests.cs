using System.Numerics;
using Quell.Engine;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;
using Xunit;

namespace Quell.Viewer.Tests.Device;

/// <summary>Snapshot runs headless: no renderer draws, but the host gets a JPEG of the screen's size per click.</summary>
public class ScreenshotTests
{
    private static (int Width, int Height) JpegSize(byte[] jpeg)
    {
        var decoded = ImageCodecs.Current.Decode(jpeg, ImageCodecs.MaxDimension);
        Assert.NotNull(decoded);
        return (decoded.Width, decoded.Height);
    }

    [Fact]
    public void A_snapshot_on_a_tall_screen_gives_the_host_one_jpeg_of_the_screen_size_a_frame_after_the_click()
    {
        using var rig = new FocusRig(screen: new Vector2(1080, 1920)).Started();
        var jpeg = SavedThroughTheHost(rig, rig.Plugin.Screenshot());
        Assert.Equal((1080, 1920), JpegSize(jpeg));
    }

    /// <summary>
    /// Starts a snapshot run and gives the one JPEG it hands the host's gallery: the picture is taken at the end
    /// of the frame, as drawn, and goes to the host a frame later, not before.
    /// </summary>
    internal static byte[] SavedThroughTheHost(FocusRig rig, System.Collections.IEnumerator snapshotRun)
    {
        rig.Manager.StartRoutine(snapshotRun);
        Assert.Empty(rig.Host.Calls);
        rig.Scene.Step();
        Assert.Empty(rig.Host.Calls);
        rig.Scene.Step();
        var call = Assert.Single(rig.Host.Calls);
        Assert.Equal("SaveImageToGallery", call.Method);
        var jpeg = Assert.IsType<byte[]>(Assert.Single(call.Arguments));
        Assert.Equal([0xFF, 0xD8], jpeg[..2]);
        return jpeg;
    }

    [Fact]
    public void A_snapshot_run_lets_go_of_its_render_texture_and_picture()
    {
        using var rig = new FocusRig().Started();
        rig.Scene.Run(2);
        long before = Asset.LiveCount;
        rig.Manager.StartRoutine(rig.Plugin.Screenshot());
        rig.Scene.Run(2);
        Assert.Single(rig.Host.Calls);
        rig.Scene.Step();
        Assert.Equal(before, Asset.LiveCount);
    }

    [Fact]
    public void Two_clicks_a_frame_apart_send_two_pictures()
    {
        using var rig = new FocusRig().Started("mill");
        rig.Tap("mill");
        rig.Scene.Step();
        rig.Tracked.Viewer.Frame(s => { s.MousePosition = FocusRig.ButtonCentres["SnapshootBtn"]; s.SetMouseButton(0, true); });
        rig.Tracked.Viewer.Frame(s => s.SetMouseButton(0, false));
        rig.ClickButton("SnapshootBtn");
        rig.Scene.Run(3);
        var pictures = rig.Host.Calls.Where(c => c.Method == "SaveImageToGallery").Select(c => (byte[])c.Arguments[0]!).ToList();
        Assert.Equal(2, pictures.Count);
        Assert.NotSame(pictures[0], pictures[1]);
        Assert.All(pictures, p => Assert.Equal((1280, 720), JpegSize(p)));
        Assert.Equal(2, rig.Count("vantorQuell FocusSceneManager Snapshot"));
    }
}
