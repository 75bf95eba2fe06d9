using System.Numerics;
using Quell.Engine;

namespace Vantor.Quell;

/// <summary>Keeps its object's forward axis pointed at the focus camera ("FocusCamera"), world up as up.</summary>
public class LookAt : Component
{
    private SceneObject? focusCamera;

    protected override void OnStarted() => focusCamera = Scene.Find("FocusCamera");

    protected override void OnUpdate()
    {
        if (!focusCamera.IsAlive()) return;
        Transform.LookAt(focusCamera.Transform.Position, Vector3.UnitY);
    }
}
