using System.Numerics;
using Quell.Desktop.Host;
using Quell.Engine;
using Quell.Focus.Tests.Support;
using Vantor.Quell;

namespace Quell.Focus.Tests;

/// <summary>
/// The reader's whole loop in a real window on the sample book, with mouse and keys sent to the window
/// through the X server: desk keys, picking the windmill, turning and zooming it, the two backgrounds, a
/// snapshot into the gallery, the tip panel, back to the pages, a video card, and quitting.
/// </summary>
[Collection(FocusWindowCollection.Name)]
public sealed class FocusWindowTests(FocusWindow window)
{
    private const int W = FocusWindow.Width;
    private const int H = FocusWindow.Height;
    private static readonly string[] FocusControls = ["WhiteBtn", "ARBtn", "SnapshootBtn"];

    /// <summary>The strip left of the model and below the back button, where only the background shows.</summary>
    private static float[] Beside(byte[] rgba, int width, int height) => Blocks.Means(rgba, width, height, 0.02, 0.25, 0.3, 0.8, 4, 6);

    [Fact]
    public void A_reader_goes_through_the_whole_focus_loop_with_mouse_and_keys()
    {
        window.Run(reader =>
        {
            using var log = new CaptureLogSink();
            var desk = reader.Run.Desk!;
            reader.StepUntil(() => reader.PlacedOn("page-02")?.Name == "Windmill", "the windmill on the first page");

            // Alt and a left drag turn the desk camera; the viewer does not see that press (no pick, no focus).
            var pose = desk.Camera.Pose;
            int picks = log.Messages.Count(m => m.Contains("是否选中模型", StringComparison.Ordinal));
            reader.Do(["windowfocus", window.WindowId, "sleep", "0.05", "keydown", "alt"], framesAfter: 0);
            reader.StepUntil(() => reader.Scene.Input.GetKey(Key.LeftAlt), "Alt to reach the window");
            reader.Do(["mousemove", "--window", window.WindowId, (W / 2).ToString(), (H / 2).ToString(), "sleep", "0.1", "mousedown", "1", "sleep", "0.3",
                "mousemove_relative", "--", "60", "0", "sleep", "0.3", "mousemove_relative", "--", "60", "0", "sleep", "0.3", "mouseup", "1", "sleep", "0.1"], framesAfter: 2);
            reader.Do(["keyup", "alt"]);
            Assert.True(Quaternion.Dot(pose.Rotation, desk.Camera.Pose.Rotation) < 0.9999f, "Alt and a drag did not turn the desk camera");
            Assert.Equal(ARStatus.ar_scan, reader.State.getMode());
            Assert.Equal(picks, log.Messages.Count(m => m.Contains("是否选中模型", StringComparison.Ordinal)));

            // Keys 1–9 and Left/Right move the desk camera from page to page.
            reader.Key("3");
            reader.StepUntil(() => reader.PlacedOn("page-03")?.Name == "Globe", "the globe after key 3");
            Assert.Equal(CentreOf(desk, "page-03"), desk.Camera.Pose.Position);
            reader.Key("Right");
            Assert.Equal(CentreOf(desk, "page-04"), desk.Camera.Pose.Position);
            reader.Key("Left");
            Assert.Equal(CentreOf(desk, "page-03"), desk.Camera.Pose.Position);
            reader.Key("2");
            reader.StepUntil(() => reader.PlacedOn("page-02")?.Name == "Windmill", "the windmill after key 2");
            reader.Scene.Run(5);

            // A click on the windmill takes it into the focus box.
            var windmill = reader.PlacedOn("page-02")!;
            Vector2 WindmillSeen() => reader.WhereSeen(windmill.Transform.TransformPoint(new Vector3(0, 0.07f, 0)));
            reader.StepUntil(() => WindmillSeen() is { X: > 0 and < W, Y: > 0 and < H }, "the windmill in view");
            var aim = WindmillSeen();
            reader.ClickAt(aim);
            Assert.True(reader.State.getMode() == ARStatus.focus, $"no focus after a click at {aim}: " + string.Join(" | ", log.Messages.TakeLast(12)));
            Assert.Same(windmill, reader.InFocusBox());
            Assert.All(new[] { "page-02", "page-03", "page-04", "page-05" }, p => Assert.Null(reader.PlacedOn(p)));
            Assert.All(FocusControls, b => Assert.True(reader.Shown(b), b + " hidden in focus"));
            Assert.True(reader.Shown("BackBtn"));
            Assert.False(reader.Shown("QuitBtn"));

            // A drag turns the view, the wheel brings it nearer.
            reader.Scene.Run(30);
            float yaw = reader.Orbit.IdealYaw;
            reader.Do(XdoChains.Drag(window.WindowId, W * 0.45f, H * 0.6f, 160));
            Assert.True(reader.Orbit.IdealYaw > yaw + 10, $"yaw {yaw} → {reader.Orbit.IdealYaw} after a drag to the right");
            float distance = reader.Orbit.IdealDistance;
            reader.Do(XdoChains.WheelUp(window.WindowId, W * 0.5f, H * 0.5f, 3));
            Assert.True(reader.Orbit.IdealDistance < distance - 0.5f, $"distance {distance} → {reader.Orbit.IdealDistance} after three wheel steps");
            reader.Scene.Run(60);

            // The white button lights up under the pointer and darkens while pressed; its click gives grey
            // around the model. AR: the camera picture around it.
            var white = reader.CentreOf(reader.Button("WhiteBtn"));
            float Brightness(byte[] frame)
            {
                var m = Blocks.Means(frame, W, H, (white.X - 20) / W, (white.X + 20) / W, (white.Y - 20) / H, (white.Y + 20) / H, 1, 1);
                return m[0] + m[1] + m[2];
            }
            reader.Do(["mousemove", "--window", window.WindowId, "20", "300"]);
            float resting = Brightness(reader.Capture());
            reader.Do(["mousemove", "--window", window.WindowId, ((int)white.X).ToString(), ((int)white.Y).ToString()]);
            float hovered = Brightness(reader.Capture());
            reader.Do(["mousedown", "1"], framesAfter: 0);
            reader.StepUntil(() => reader.Scene.Input.GetMouseButton(0), "the press on the white button");
            float pressed = Brightness(reader.Capture());
            reader.Do(["mouseup", "1"], framesAfter: 0);
            reader.StepUntil(() => !reader.Scene.Input.GetMouseButton(0), "the release on the white button");
            reader.Scene.Run(4);
            Assert.True(hovered > resting + 10 && pressed < resting - 30, $"button brightness at rest {resting:0}, hovered {hovered:0}, pressed {pressed:0}");
            var grey = Beside(reader.Capture(), W, H);
            Assert.True(Blocks.MaxDistanceFrom(grey, 118, 118, 118) <= 3, $"grey background off by {Blocks.MaxDistanceFrom(grey, 118, 118, 118):0.0} levels");
            reader.Click("ARBtn");
            var shown = Beside(reader.Capture(), W, H);
            var (picture, pw, ph) = reader.CameraPicture();
            double offPicture = Blocks.Difference(shown, Beside(picture, pw, ph));
            Assert.True(offPicture < 12, $"the background differs from the camera picture by {offPicture:0.0} levels");
            Assert.True(Blocks.MaxDistanceFrom(shown, 118, 118, 118) > 10, "still grey after AR");

            // Snapshot: a JPEG of the window's size in the gallery that looks like the window.
            reader.Click("SnapshootBtn");
            reader.StepUntil(() => Directory.GetFiles(reader.GalleryFolder).Length > 0, "the snapshot in the gallery", maxFrames: 60);
            var seen = reader.Capture();
            var file = Assert.Single(Directory.GetFiles(reader.GalleryFolder));
            var jpeg = ImageCodecs.Current.Decode(File.ReadAllBytes(file), ImageCodecs.MaxDimension);
            Assert.NotNull(jpeg);
            Assert.Equal((W, H), (jpeg.Width, jpeg.Height));
            double offWindow = Blocks.Difference(Blocks.Means(jpeg.Rgba, W, H, 0, 1, 0, 1, 24, 14), Blocks.Means(seen, W, H, 0, 1, 0, 1, 24, 14));
            Assert.True(offWindow < 6, $"the snapshot differs from the window by {offWindow:0.0} levels");

            // Tip three times, then OK once: the panel goes.
            for (int i = 0; i < 3; i++) reader.Click("TipBtn");
            Assert.True(reader.Shown("TipPanel"));
            reader.Click("OkBtn");
            Assert.False(reader.Shown("TipPanel"));

            // Back: scanning again; the page's model comes back when the page is seen again.
            reader.Click("BackBtn");
            Assert.Equal(ARStatus.ar_scan, reader.State.getMode());
            reader.Scene.Run(2);
            Assert.Null(reader.InFocusBox());
            Assert.All(FocusControls, b => Assert.False(reader.Shown(b), b + " shown while scanning"));
            Assert.True(reader.Shown("QuitBtn"));
            reader.Key("1");
            reader.Key("2");
            reader.StepUntil(() => reader.PlacedOn("page-02")?.Name == "Windmill", "the windmill back on its page");

            // A click on the video card reaches the host once, however many frames the button is held.
            reader.Key("4");
            reader.StepUntil(() => reader.PlacedOn("page-04")?.GetComponent<SpriteRenderer>()?.Sprite is not null, "the video card");
            reader.Scene.Run(3);
            int before = reader.Run.Host.Requests.Count;
            reader.ClickAt(reader.WhereSeen(reader.PlacedOn("page-04")!.Transform.Position));
            var played = reader.Run.Host.Requests.Skip(before).ToList();
            Assert.Equal("PlayVideo", Assert.Single(played).Method);

            // Quit reaches the host and empties the catalogue.
            reader.Click("QuitBtn");
            Assert.Contains(reader.Run.Host.Requests, r => r.Method == "gotoMainActivity");
            Assert.Empty(reader.State.Entries);
        });
    }

    private static Vector3 CentreOf(DeskCamera desk, string page)
    {
        Assert.True(desk.Layout.TryCentreOf(page, out var centre));
        return DeskLayout.Above(centre, InputScript.DefaultHeightMm).Position;
    }
}
