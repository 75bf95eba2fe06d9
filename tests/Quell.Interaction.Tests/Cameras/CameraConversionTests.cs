/*
 * Checks how Camera converts between world points, screen pixels and rays, and how it picks the
 * main camera and orders the list. MakeCamera sets up a 1280 by 720 screen, so the expected pixels
 * can be worked out by hand. Screen points have their origin at the bottom left, with Y growing
 * upwards and Z holding the depth along the view axis in world units. VectorComparer lets
 * directions differ by a small rounding error.
 */
namespace Quell.Interaction.Tests.Cameras;

public class CameraConversionTests
{
    private static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler, Rect? viewport = null)
    {
        // The scene comes first, because the camera's object is created without being handed one.
        var scene = new Scene();
        scene.Input.ScreenSize = new Vector2(1280, 720);
        var sceneObject = new SceneObject("Camera") { Tag = Camera.MainTag };
        var camera = sceneObject.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 5f;
        camera.FieldOfView = 60f;
        // Without a viewport the camera keeps its default one.
        if (viewport is { } v) camera.Viewport = v;
        sceneObject.Transform.Position = position;
        sceneObject.Transform.EulerAngles = euler;
        return camera;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_point_on_the_view_axis_lands_in_the_middle_of_the_screen(bool orthographic)
    {
        var camera = MakeCamera(orthographic, new Vector3(1, 2, -10), Vector3.Zero);
        var screen = camera.WorldToScreenPoint(new Vector3(1, 2, 5));
        Assert.Equal(640f, screen.X, 3);
        Assert.Equal(360f, screen.Y, 3);
        // Depth is measured from the camera and not from the world origin: 5 - (-10) = 15.
        Assert.Equal(15f, screen.Z, 3);
    }

    [Fact]
    public void Perspective_edges_follow_the_vertical_field_of_view()
    {
        var camera = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        // The field of view of 60 degrees is the full vertical angle, so half of it goes into the
        // tangent. At depth 10 the half height is about 5.77, and the 16:9 screen widens that to
        // about 10.26.
        float halfHeight = 10f * MathF.Tan(30f * MathF.PI / 180f);
        float halfWidth = halfHeight * 1280f / 720f;
        var top = camera.WorldToScreenPoint(new Vector3(0, halfHeight, 10));
        var right = camera.WorldToScreenPoint(new Vector3(halfWidth, 0, 10));
        Assert.Equal(720f, top.Y, 2);
        Assert.Equal(1280f, right.X, 2);
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height_in_world_units()
    {
        var camera = MakeCamera(true, Vector3.Zero, Vector3.Zero);
        var top = camera.WorldToScreenPoint(new Vector3(0, 5, 3));
        // The depths 3 and 30 differ on purpose, as distance must not change the size in an
        // orthographic view.
        var right = camera.WorldToScreenPoint(new Vector3(5f * 1280f / 720f, 0, 30));
        Assert.Equal(720f, top.Y, 2);
        Assert.Equal(1280f, right.X, 2);
    }

    /// <summary>
    /// The columns are orthographic, pixel X, pixel Y and depth. They cover the middle of the
    /// screen, points near its edges, and depths from 0.5 to 80.
    /// </summary>
    public static TheoryData<bool, float, float, float> RoundTrips => new()
    {
        { false, 100, 650, 4 },
        { false, 1279, 1, 50 },
        { false, 640, 360, 0.5f },
        { true, 100, 650, 4 },
        { true, 1200, 20, 80 },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Screen_to_world_and_back_returns_the_same_pixel_and_depth(bool orthographic, float x, float y, float depth)
    {
        // Turning about all three axes makes a wrong rotation order or a missed axis show up,
        // which a straight view would hide.
        var camera = MakeCamera(orthographic, new Vector3(3, -2, 7), new Vector3(20, 135, 10));
        var world = camera.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(depth, back.Z, 3);
    }

    [Theory]
    [InlineData(false, 200, 500)]
    [InlineData(false, 640, 360)]
    [InlineData(true, 200, 500)]
    [InlineData(true, 1000, 100)]
    public void A_screen_ray_passes_through_every_depth_of_its_pixel(bool orthographic, float x, float y)
    {
        var camera = MakeCamera(orthographic, new Vector3(0, 1, -4), new Vector3(-15, 30, 0));
        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        foreach (float distance in new[] { 1f, 10f, 100f })
        {
            var screen = camera.WorldToScreenPoint(ray.GetPoint(distance));
            Assert.Equal(x, screen.X, 1);
            Assert.Equal(y, screen.Y, 1);
        }
        // Orthographic rays all run along the camera's forward axis. Perspective rays fan out, so
        // the check is that the ray starts on the near plane, measured along forward rather than
        // along the ray.
        if (orthographic) Assert.Equal(camera.Transform.Forward, ray.Direction, new VectorComparer(1e-4f));
        else Assert.Equal(camera.NearClipPlane, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward), 3);
    }

    [Fact]
    public void A_viewport_maps_its_own_rectangle_of_pixels()
    {
        // The viewport is the upper right quarter, 640 to 1280 across and 360 to 720 up, so its
        // centre is (960, 540).
        var camera = MakeCamera(false, Vector3.Zero, Vector3.Zero, new Rect(0.5f, 0.5f, 0.5f, 0.5f));
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(960f, centre.X, 2);
        Assert.Equal(540f, centre.Y, 2);
        var ray = camera.ScreenPointToRay(new Vector2(960, 540));
        Assert.Equal(Vector3.UnitZ, ray.Direction, new VectorComparer(1e-4f));
    }

    [Fact]
    public void A_positive_pitch_looks_down_and_the_screen_centre_ray_follows_it()
    {
        var camera = MakeCamera(false, Vector3.Zero, new Vector3(30, 0, 0));
        var ray = camera.ScreenPointToRay(new Vector2(640, 360));
        // A pitch of 30 degrees gives a direction Y of -sin 30 = -0.5, and the limit leaves a
        // little room for rounding.
        Assert.True(ray.Direction.Y < -0.49f, $"direction {ray.Direction}");
        // The point lies 45 degrees below the horizon, so 15 below the view axis and inside the
        // half angle of 30. It lands at about Y = 193.
        var below = camera.WorldToScreenPoint(new Vector3(0, -10, 10));
        Assert.True(below.Y > 0 && below.Y < 720, $"screen {below}");
    }

    [Fact]
    public void The_main_camera_is_the_enabled_camera_tagged_main_and_cameras_list_by_depth()
    {
        var scene = new Scene();
        var back = new SceneObject("Back").AddComponent<Camera>();
        back.Depth = 5;
        var main = new SceneObject("Main") { Tag = Camera.MainTag }.AddComponent<Camera>();
        main.Depth = -1;
        var front = new SceneObject("Front").AddComponent<Camera>();
        front.Depth = 5;
        Assert.Same(main, Camera.Main);
        // Lower depths come first, and the two cameras at depth 5 keep the order in which they
        // were made.
        Assert.Equal([main, back, front], Camera.AllCameras);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Equal([back, front], Camera.AllCameras);
        _ = scene;
    }
}

internal sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Being within a tolerance can't be matched by a hash of the values: two vectors counted as
    /// equal could hash differently. One constant keeps the rule that equal items share a hash.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
