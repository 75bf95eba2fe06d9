using System.Numerics;
using Quell.Engine;
using Quell.Render.Tests.Infrastructure;

namespace Quell.Render.Tests.Cameras;

public sealed class CameraCompositionTests(WindowFixture window) : RenderTest(window)
{
    private const int OverlayLayer = 8;
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Green = new(0, 255, 0);
    private static readonly Color32 Blue = new(0, 0, 255);
    private static readonly Color32 Grey = new(118, 118, 118);

    /// <summary>
    /// The first camera clears to blue and draws a red cube in the middle; the second, later by depth, sees only
    /// the overlay layer, where a green cube sits to the right.
    /// </summary>
    private void TwoCameras(CameraClearMode laterClear, float earlierDepth = 0, float laterDepth = 1)
    {
        Build(() =>
        {
            SceneKit.Camera(new Vector3(0, 0, -5), depth: earlierDepth, background: new Color(0, 0, 1), cullingMask: ~(1 << OverlayLayer), name: "ARCamera");
            SceneKit.Camera(new Vector3(0, 0, -5), depth: laterDepth, clear: laterClear, background: new Color(118 / 255f, 118 / 255f, 118 / 255f), cullingMask: 1 << OverlayLayer, name: "FocusCamera");
            SceneKit.MeshObject(Shapes.Cube(1f), SceneKit.Unlit(Color.Red), Vector3.Zero);
            SceneKit.MeshObject(Shapes.Cube(1f), SceneKit.Unlit(Color.Green), new Vector3(2f, 0, 0), layer: OverlayLayer);
        });
    }

    private Vector2 RightOfCentre => Build(() => Camera.AllCameras[0].WorldToScreenPoint(new Vector3(2f, 0, 0)) is var p ? new Vector2(p.X, p.Y) : default);

    [Theory]
    [InlineData(CameraClearMode.SolidColor)]
    [InlineData(CameraClearMode.DepthOnly)]
    [InlineData(CameraClearMode.Nothing)]
    public void A_later_camera_draws_over_an_earlier_one_as_its_clear_mode_says(CameraClearMode laterClear)
    {
        TwoCameras(laterClear);
        var green = RightOfCentre;

        var frame = Frame($"compose-{laterClear}");

        // The later camera's own cube shows whatever its clear mode.
        Pixels.Near(Green, Pixels.At(frame, green.X, green.Y), where: "at the later camera's cube");
        var centre = Pixels.At(frame, Width / 2f, Height / 2f);
        var corner = Pixels.At(frame, 10, 10);
        if (laterClear == CameraClearMode.SolidColor)
        {
            // A grey solid clear hides the earlier camera's picture entirely.
            Pixels.Near(Grey, centre, where: "centre (earlier red cube hidden)");
            Pixels.Near(Grey, corner, where: "corner (earlier blue background hidden)");
        }
        else
        {
            Pixels.Near(Red, centre, where: "centre (earlier red cube kept)");
            Pixels.Near(Blue, corner, where: "corner (earlier background kept)");
        }
    }

    [Fact]
    public void Cameras_draw_in_rising_depth_whatever_their_order_in_the_scene()
    {
        // The grey-clearing camera comes first in the scene but has the lower depth: it draws first and the other covers it.
        TwoCameras(CameraClearMode.SolidColor, earlierDepth: 5, laterDepth: -1);

        var frame = Frame();

        Pixels.Near(Red, Pixels.At(frame, Width / 2f, Height / 2f), where: "centre");
        Pixels.Near(Blue, Pixels.At(frame, 10, 10), where: "corner");
    }

    [Fact]
    public void A_depth_only_camera_draws_its_nearer_model_over_the_earlier_picture_but_not_behind_it()
    {
        Build(() =>
        {
            SceneKit.Camera(new Vector3(0, 0, -5), depth: 0, background: new Color(0, 0, 1), cullingMask: ~(1 << OverlayLayer));
            SceneKit.Camera(new Vector3(0, 0, -5), depth: 1, clear: CameraClearMode.DepthOnly, cullingMask: 1 << OverlayLayer);
            SceneKit.MeshObject(Shapes.Cube(1f), SceneKit.Unlit(Color.Red), new Vector3(0, 0, -2f));
            // Far behind the red cube, yet drawn over it: depth was cleared between the cameras.
            SceneKit.MeshObject(Shapes.Cube(0.4f), SceneKit.Unlit(Color.Green), new Vector3(0, 0, 3f), layer: OverlayLayer);
        });

        var frame = Frame();

        Pixels.Near(Green, Pixels.At(frame, Width / 2f, Height / 2f), where: "centre");
    }

    [Fact]
    public void A_viewport_limits_a_camera_to_its_part_of_the_window()
    {
        Build(() =>
        {
            var left = SceneKit.Camera(new Vector3(0, 0, -5), background: new Color(0, 0, 1));
            left.Viewport = new Rect(0, 0, 0.5f, 1);
            var right = SceneKit.Camera(new Vector3(0, 0, -5), depth: 1, background: new Color(0, 1, 0));
            right.Viewport = new Rect(0.5f, 0, 0.5f, 1);
            SceneKit.MeshObject(Shapes.Cube(0.5f), SceneKit.Unlit(Color.Red), Vector3.Zero);
        });

        var frame = Frame("viewport");

        Pixels.Near(Blue, Pixels.At(frame, 10, Height / 2f), where: "left half");
        Pixels.Near(Green, Pixels.At(frame, Width - 10, Height / 2f), where: "right half");
        // The cube sits in the middle of each camera's own view.
        Pixels.Near(Red, Pixels.At(frame, Width * 0.25f, Height / 2f), where: "left view centre");
        Pixels.Near(Red, Pixels.At(frame, Width * 0.75f, Height / 2f), where: "right view centre");
    }
}
