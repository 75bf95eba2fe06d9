/*
 * Runs FirstDrawRehearsal as a scene system and follows it from waiting, through showing its model
 * under the camera, to cleaning up. The test adds the camera late, watches the camera's children
 * frame by frame and compares the count of live assets before and after.
 */
namespace Quell.Engine.Tests.Scene;

public class FirstDrawRehearsalTests
{
    [Fact]
    public void The_rehearsal_waits_for_a_camera_shows_its_model_in_front_of_it_for_two_frames_and_leaves_nothing_behind()
    {
        var scene = Stage.New();
        BuiltinShaders.EnsureRegistered();
        var rehearsal = new FirstDrawRehearsal();
        scene.AddSystem(rehearsal);
        scene.Run(3);
        Assert.False(rehearsal.Done);
        // Taken before the camera exists, so whatever assets the rehearsal makes for its model
        // must be released again for the counts to match.
        long assetsBefore = Asset.LiveCount;
        var cameraObject = new SceneObject("camera") { Tag = Camera.MainTag };
        var camera = cameraObject.AddComponent<Camera>();
        scene.Step();
        var shown = Assert.Single(cameraObject.Transform.Children);
        Assert.Equal(2, shown.SceneObject.GetComponentsInChildren<Renderer>().Count);
        Assert.True(shown.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMesh!.IsSkinned);
        // In front of the camera, within its view, and too small to cover a pixel.
        var local = shown.LocalPosition;
        Assert.InRange(local.Z, camera.NearClipPlane, camera.FarClipPlane);
        Assert.True(shown.LocalScale.X * 2 < local.Z * 1e-4f);
        scene.Run(2);
        Assert.Single(cameraObject.Transform.Children);
        scene.Step();
        Assert.True(rehearsal.Done);
        Assert.Empty(cameraObject.Transform.Children);
        Assert.Equal(assetsBefore, Asset.LiveCount);
        // The camera is still there, yet a finished rehearsal must not show its model again.
        scene.Run(3);
        Assert.Empty(cameraObject.Transform.Children);
    }
}
