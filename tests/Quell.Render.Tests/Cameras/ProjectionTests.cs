/*
 * Draws small scenes of unlit red shapes on a blue background and samples single pixels to check
 * that the picture agrees with the camera's own maths. Each test fills its scene through Build,
 * draws it with Frame and reads colours with Pixels, so red means the shape covers that point and
 * blue means it does not. The cases cover perspective and orthographic views under rotation, the
 * winding of faces, and which way is up.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Render.Tests.Infrastructure;

namespace Quell.Render.Tests.Cameras;

public sealed class ProjectionTests(WindowFixture window) : RenderTest(window)
{
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Blue = new(0, 0, 255);

    [Theory]
    [InlineData(0f, 0f, 0f, 60f, false)]
    [InlineData(10f, 25f, 0f, 45f, false)]
    [InlineData(-5f, -30f, 15f, 70f, false)]
    [InlineData(0f, 20f, 0f, 3f, true)]
    public void A_red_cube_lands_where_the_camera_projects_it(float pitch, float yaw, float roll, float fovOrSize, bool orthographic)
    {
        var (camera, centre) = Build(() =>
        {
            var cam = SceneKit.Camera(new Vector3(0.5f, 1f, -6f), new Vector3(pitch, yaw, roll), background: new Color(0, 0, 1));
            cam.Orthographic = orthographic;
            // The fourth number of each case is a field of view or an orthographic size, depending
            // on the flag.
            if (orthographic) cam.OrthographicSize = fovOrSize;
            else cam.FieldOfView = fovOrSize;
            // Put the cube off the view's centre, 5 units ahead and up-right of the view axis.
            var t = cam.Transform;
            // The offset follows the camera's own axes, so the cube keeps its place in the view
            // whatever the pitch, yaw and roll.
            var position = t.Position + t.Forward * 5 + t.Right * 1.2f + t.Up * 0.6f;
            SceneKit.MeshObject(Shapes.Cube(0.5f), SceneKit.Unlit(Color.Red), position, new Vector3(0, 30, 0));
            return (cam, position);
        });

        var frame = Frame($"projection-{pitch}-{yaw}-{roll}-{orthographic}");
        // The current scene is process-wide, so this test's scene is made current before the
        // camera is asked.
        var predicted = Window.OnWindow(() => { Scene.MakeCurrent(); return camera.WorldToScreenPoint(centre); });

        Assert.InRange(predicted.X, 0, Width);
        Assert.InRange(predicted.Y, 0, Height);
        Pixels.Near(Red, Pixels.At(frame, predicted.X, predicted.Y), where: $"at the cube's predicted centre {predicted}");
        // The cube is small: a point well beside it, on each side, shows the background.
        float away = orthographic ? 40 : 60;
        foreach (var offset in new[] { new Vector2(away, 0), new Vector2(-away, 0), new Vector2(0, away), new Vector2(0, -away) })
            Pixels.Near(Blue, Pixels.At(frame, predicted.X + offset.X, predicted.Y + offset.Y), where: $"beside the cube at {offset}");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Only_faces_wound_clockwise_towards_the_camera_are_drawn(bool facingAway, bool visible)
    {
        Build(() =>
        {
            SceneKit.Camera(new Vector3(0, 0, -3), background: new Color(0, 0, 1));
            SceneKit.MeshObject(Shapes.Quad(2f, facingAway), SceneKit.Unlit(Color.Red), Vector3.Zero);
        });

        var centre = Pixels.At(Frame(), Width / 2f, Height / 2f);

        // The quad covers the centre in both cases, so blue here means the face was culled.
        Pixels.Near(visible ? Red : Blue, centre, where: "at the quad's centre");
    }

    [Fact]
    public void The_top_of_the_scene_is_the_top_of_the_window()
    {
        Build(() =>
        {
            SceneKit.Camera(new Vector3(0, 0, -5), background: new Color(0, 0, 1));
            SceneKit.MeshObject(Shapes.Cube(0.6f), SceneKit.Unlit(Color.Red), new Vector3(0, 1.2f, 0));
        });

        var frame = Frame();

        // GetPixel counts y from the bottom: the cube above the axis shows in the upper half.
        Pixels.Near(Red, Pixels.At(frame, Width / 2f, Height * 0.5f + Height * 0.2f), where: "upper half");
        // The mirrored point must be empty, so a picture drawn upside down fails both checks.
        Pixels.Near(Blue, Pixels.At(frame, Width / 2f, Height * 0.5f - Height * 0.2f), where: "lower half");
    }
}
