using Quell.Engine;
using Quell.Engine.Physics;

namespace Quell.Tracking.Runtime;

/// <summary>
/// Hides a target's own geometry (the page picture an authoring view may show on the target's object) so that
/// only its content appears over the camera picture. Acts on the target's object itself, not on its children.
/// </summary>
public sealed class TargetGeometryHider : Component
{
    protected override void OnCreated() => Hide();

    protected override void OnEnabled() => Hide();

    private void Hide()
    {
        foreach (var renderer in SceneObject.GetComponents<Renderer>()) renderer.Enabled = false;
        foreach (var collider in SceneObject.GetComponents<Collider>()) collider.Enabled = false;
    }
}
