/*
 * Checks that a 3D point drawn by the engine camera falls on the same spot as that point in the
 * camera picture behind it. The expected place comes from projecting the point with the picture's
 * intrinsics and passing the pixel through Shown; the actual one comes from a Camera set up by
 * PictureAlignment.Apply.
 */
using System.Numerics;
using Quell.Desktop.Host;
using Quell.Engine;
using Quell.Tracking.Geometry;

namespace Quell.Viewer.Tests.Host;

public sealed class PictureAlignmentTests
{
    /// <summary>Where the renderer shows a picture pixel (picture origin top-left) in a view it covers, origin bottom-left.</summary>
    private static Vector2 Shown(Vector2 pixel, Intrinsics picture, Vector2 view)
    {
        var cover = Quell.Backend.Raylib.CameraPicture.CameraPictureLayout.Cover(picture.Width, picture.Height, view.X, view.Y);
        // Picture rows count downwards and the view's upwards, so v is flipped: pixel row 0 gives
        // v = 1.
        float u = pixel.X / picture.Width, v = 1 - pixel.Y / picture.Height;
        // The cover rectangle is in picture fractions: u equal to cover.X lands at 0, and cover.X
        // + cover.Width lands at view.X.
        return new Vector2((u - cover.X) / cover.Width * view.X, (v - cover.Y) / cover.Height * view.Y);
    }

    [Theory]
    [InlineData(640, 480, 1280, 720, 0, 0)]
    [InlineData(640, 360, 800, 600, 0, 0)]
    [InlineData(640, 480, 1280, 720, 24, -18)]
    [InlineData(640, 480, 480, 800, -30, 12)]
    public void A_point_the_camera_pictures_lands_on_its_place_in_the_shown_picture(int width, int height, int viewWidth, int viewHeight, double shiftX, double shiftY)
    {
        // The shifts move the principal point off centre: 640 by 480 with 24 and -18 gives (344,
        // 222).
        var picture = Intrinsics.FromHorizontalFieldOfView(width, height, 60) with { Cx = width / 2.0 + shiftX, Cy = height / 2.0 + shiftY };
        var scene = new Quell.Engine.Scene();
        scene.Input.ScreenSize = new Vector2(viewWidth, viewHeight);
        var camera = new SceneObject("ARCamera").AddComponent<Camera>();
        PictureAlignment.Apply(camera, picture);
        foreach (var point in new[] { new Vector3(0, 0, 300), new Vector3(60, -40, 300), new Vector3(-90, 50, 420) })
        {
            Assert.True(Projection.TryProject(picture, point, out var pixel));
            var expected = Shown(pixel, picture, new Vector2(viewWidth, viewHeight));
            var actual = camera.WorldToScreenPoint(point);
            Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 0.5f, $"{point}: expected {expected}, drawn at ({actual.X}, {actual.Y})");
        }
    }
}
