/*
 * Checks that holding a movement key shifts the virtual camera along the expected axis, by
 * stepping a scene with a controller bound to a source.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Tracking.Geometry;
using Quell.Tracking.Runtime;
using Quell.Tracking.Sources;

namespace Quell.Tracking.Tests.Runtime;

public class VirtualCameraControllerTests
{
    [Theory]
    [InlineData(Key.E, 0f, 1f, 0f)]
    [InlineData(Key.Q, 0f, -1f, 0f)]
    [InlineData(Key.D, 1f, 0f, 0f)]
    public void Held_keys_move_the_virtual_camera(Key key, float x, float y, float z)
    {
        var scene = new Scene();
        scene.Clock.FixedStep = 0.1;
        using var source = new VirtualCameraSource();
        source.Pose = new DeskPose(new Vector3(0, 400, 0), Quaternion.Identity);
        var controller = new SceneObject("rig").AddComponent<VirtualCameraController>();
        controller.Source = source;
        scene.Input.SetKey(key, true);
        scene.Run(5);
        // Five steps of 0.1 s make half a second of movement. Length is checked first because
        // normalising a zero vector gives NaN; a dot product above 0.99 allows about 8 degrees.
        var moved = source.Pose.Position - new Vector3(0, 400, 0);
        Assert.True(moved.Length() > 10f, $"moved {moved}");
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), new Vector3(x, y, z)) > 0.99f, $"moved {moved}");
    }
}
