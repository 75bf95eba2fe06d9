using System.Numerics;
using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// A billboard: keeps its object aligned with the focus camera's orientation ("FocusCamera"), facing the
/// way the camera looks when <see cref="isForword"/> and back towards the camera otherwise, upright in the
/// camera's frame.
/// </summary>
public class LookForwardCamera : Component
{
    public bool isForword = true;
    private SceneObject? focusCamera;

    protected override void OnStarted() => focusCamera = Scene.Find("FocusCamera");

    protected override void OnUpdate()
    {
        if (!focusCamera.IsAlive()) return;
        var rotation = focusCamera.Transform.Rotation;
        var forward = Vector3.Transform(isForword ? Vector3.UnitZ : -Vector3.UnitZ, rotation);
        Transform.LookAt(Transform.Position + forward, Vector3.Transform(Vector3.UnitY, rotation));
    }
}
